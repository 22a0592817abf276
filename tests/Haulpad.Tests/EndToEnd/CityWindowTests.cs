namespace Haulpad.Tests.EndToEnd;

/// <summary>The real program showing a level of each mission in the city: a picture with the variety of a street
/// scene, not a blank or one-coloured screen.</summary>
public class CityWindowTests
{
    [DisplayTheory]
    [InlineData(1, 1)]
    [InlineData(2, 4)]
    [InlineData(3, 9)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    [InlineData(1, 6)]
    public void A_level_shows_its_city(int mode, int level)
    {
        var dataDir = Directory.CreateTempSubdirectory("haulpad-city-").FullName;
        var shot = Path.Combine(dataDir, "city.png");
        var r = GameProcess.Run(new[] { "--scene", "GamePlay", "--mode", mode.ToString(), "--level", level.ToString(),
            "--frames", "45", "--screenshot", shot, "--data-dir", dataDir });
        Assert.True(r.ExitCode == 0, r.Output);
        var png = PngImage.Load(shot);
        // Coarse colours over the world where the interface leaves it bare (above and below the briefing, clear of
        // the buttons): even a grey rainy pad has several, a blank screen one.
        var colours = new HashSet<int>();
        for (int y = 4; y < png.Height; y += 12)
            for (int x = 4; x < png.Width; x += 16)
            {
                bool bare = (y < 170 || y > 590) && x > 120 && x < 1150 && (x < 520 || x > 760);
                if (!bare) continue;
                var (cr, cg, cb) = png[x, y];
                colours.Add(((int)(cr * 7.99f) << 6) | ((int)(cg * 7.99f) << 3) | (int)(cb * 7.99f));
            }
        Assert.True(colours.Count >= 4, $"only {colours.Count} colours in the picture of mode {mode} level {level}");
        // The world shows above the briefing: the top band is not one flat colour.
        var (r0, g0, b0) = png.Mean(0, 0, png.Width / 2, 150);
        var (r1, g1, b1) = png.Mean(png.Width / 2, 0, png.Width, 150);
        var (r2, g2, b2) = png.Mean(0, png.Height - 120, png.Width, png.Height);
        float spread = MathF.Abs(r0 - r2) + MathF.Abs(g0 - g2) + MathF.Abs(b0 - b2) + MathF.Abs(r1 - r2) + MathF.Abs(g1 - g2) + MathF.Abs(b1 - b2);
        Assert.True(spread > 0.05f, $"sky and ground look alike in mode {mode} level {level}");
    }
}
