namespace Haulpad.Tests.EndToEnd;

/// <summary>A level of the real program in a real window: its briefing and HUD where the player expects them.</summary>
public class LevelWindowTests
{
    [DisplayFact]
    public void A_level_opens_on_its_briefing_with_the_HUD_where_it_belongs()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"haulpad-level-{Environment.ProcessId}.png");
        var dataDir = Directory.CreateTempSubdirectory("haulpad-e2e-level-").FullName;
        try
        {
            var run = GameProcess.Run(new[] { "--scene", "GamePlay", "--mode", "1", "--level", "2", "--frames", "20", "--screenshot", shot, "--data-dir", dataDir, "--windowed" },
                timeoutMs: 150_000); // the whole city is built and drawn under a software renderer
            Assert.True(run.ExitCode == 0, run.Output);
            var img = PngImage.Load(shot);
            Assert.Equal((1280, 720), (img.Width, img.Height));

            static bool Night((float R, float G, float B) c) => c.B < 0.35f && c.R < 0.25f && c.B >= c.R;
            // The pause button: a dark round button in the top left, a light icon in its middle.
            Assert.True(Night(img.Mean(30, 98, 38, 110)), $"pause button face {img.Mean(30, 98, 38, 110)}");
            var icon = img.Mean(52, 92, 56, 116);
            Assert.True(icon.R > 0.7f && icon.G > 0.7f, $"pause icon {icon}");
            // The countdown's panel at the top centre, its digits light.
            Assert.True(Night(img.Mean(552, 70, 566, 80)), $"countdown panel {img.Mean(552, 70, 566, 80)}");
            int light = 0;
            for (int y = 80; y < 115; y++) for (int x = 620; x < 710; x++) if (img[x, y].R > 0.8f && img[x, y].G > 0.8f) light++;
            Assert.True(light > 150, $"no digits on the countdown ({light} light pixels)");
            // The briefing: a gold header across its top and a green Start button below the middle.
            var header = img.Mean(290, 205, 330, 240);
            Assert.True(header.R > 0.8f && header.G > 0.55f && header.B < 0.4f, $"briefing header {header}");
            var start = img.Mean(530, 525, 560, 545);
            Assert.True(start.G > start.R + 0.25f && start.G > start.B + 0.25f, $"start button {start}");
            // The respawn and camera buttons down the right side, dark and round.
            Assert.True(Night(img.Mean(1184, 334, 1190, 346)), $"respawn button {img.Mean(1184, 334, 1190, 346)}");
            Assert.True(Night(img.Mean(1184, 454, 1190, 466)), $"camera button {img.Mean(1184, 454, 1190, 466)}");
        }
        finally
        {
            File.Delete(shot);
            Directory.Delete(dataDir, true);
        }
    }
}
