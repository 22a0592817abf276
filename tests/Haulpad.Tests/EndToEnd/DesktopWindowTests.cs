using System.Diagnostics;
using Haulpad.World;

namespace Haulpad.Tests.EndToEnd;

/// <summary>A fact that needs a display; skipped, saying why, where there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The window tests run on Linux under Xvfb.";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "No DISPLAY: run under Xvfb (xvfb-run) to test the real window.";
    }
}

/// <summary>Window tests run one at a time: a busy virtual screen sometimes refuses a connection opened at the same
/// moment as another, and the graphics library cannot survive that.</summary>
public static class WindowTests
{
    public const string Collection = "Real window";
}

/// <summary>The real program in a real window: started as a process on the showcase scene, its screenshot read back.</summary>
[Collection(WindowTests.Collection)]
public class DesktopWindowTests
{
    private sealed record Run(int ExitCode, string Output, string DataDir);

    /// <summary>Runs the built game with these arguments and waits for it (a minute at most).</summary>
    private static (int ExitCode, string Output) RunProgram(IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(GameScenes).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("The program did not exit within a minute."); }
        return (p.ExitCode, stdout + stderr.GetAwaiter().GetResult());
    }

    private static Run Start(string screenshot, int frames)
    {
        var dataDir = Directory.CreateTempSubdirectory("haulpad-e2e-").FullName;
        // Hide ALSA so miniaudio falls back to its paced null output: the real sound path runs without a sound card.
        var noAlsa = Path.Combine(dataDir, "no-alsa");
        Directory.CreateDirectory(noAlsa);
        File.WriteAllBytes(Path.Combine(noAlsa, "libasound.so.2"), Array.Empty<byte>());
        var env = new Dictionary<string, string>
        {
            ["LD_LIBRARY_PATH"] = noAlsa + (Environment.GetEnvironmentVariable("LD_LIBRARY_PATH") is { Length: > 0 } l ? ":" + l : ""),
        };
        var (code, output) = RunProgram(new[] { "--scene", "Showcase", "--screenshot", screenshot, "--frames", frames.ToString(), "--data-dir", dataDir }, env);
        return new Run(code, output, dataDir);
    }

    [DisplayFact]
    public void Showcase_window_shows_the_sky_the_street_and_the_panel_where_it_belongs()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"haulpad-showcase-{Environment.ProcessId}.png");
        var run = Start(shot, 30);
        try
        {
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}");
            // The engine hum starts on the (null) sound device.
            Assert.DoesNotContain("runs silent", run.Output);
            Assert.Matches(@"Sound: [1-9]\d* sounds started", run.Output);
            var img = PngImage.Load(shot);
            Assert.Equal((1280, 720), (img.Width, img.Height));

            // Not blank: many different colours across the picture.
            var colours = new HashSet<int>();
            for (int y = 0; y < img.Height; y += 7)
                for (int x = 0; x < img.Width; x += 7)
                {
                    var (r, g, b) = img[x, y];
                    colours.Add((int)(r * 31) << 10 | (int)(g * 31) << 5 | (int)(b * 31));
                }
            Assert.True(colours.Count > 150, $"only {colours.Count} colours: the picture is nearly blank");

            // The sky at the top centre, between the buildings: blue above, paler towards the horizon.
            var top = img.Mean(560, 0, 720, 30);
            var lower = img.Mean(560, 120, 720, 150);
            Assert.True(top.B > top.R + 0.2f && top.B > top.G + 0.1f, $"top of the picture is not sky blue: {top}");
            Assert.True(lower.R > top.R, $"the sky does not pale towards the horizon: {top} then {lower}");

            // The panel: 40 px in from the bottom left, 460 × 230, its own dark blue, with white title text in it.
            var p = ShowcaseScene.PanelColor;
            var inside = img.Mean(46, 460, 64, 670);
            Assert.True(Math.Abs(inside.R - p.r) < 0.08f && Math.Abs(inside.G - p.g) < 0.08f && Math.Abs(inside.B - p.b) < 0.08f, $"panel area is {inside}, expected about {p}");
            var outside = img.Mean(520, 600, 560, 650);
            Assert.True(Math.Abs(outside.B - p.b) > 0.1f || Math.Abs(outside.R - p.r) > 0.1f, $"the panel spills beyond its right edge: {outside}");
            int bright = 0;
            for (int y = 470; y < 515; y++) for (int x = 120; x < 420; x++) if (img[x, y].R > 0.85f && img[x, y].G > 0.85f) bright++;
            Assert.True(bright > 300, $"no title text in the panel ({bright} white pixels)");

            Assert.True(File.Exists(Path.Combine(run.DataDir, "window.ini")), "the window size was not remembered");
        }
        finally
        {
            File.Delete(shot);
            Directory.Delete(run.DataDir, true);
        }
    }

    [Fact]
    public void An_unreachable_display_ends_the_program_with_a_message_not_a_crash()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dataDir = Directory.CreateTempSubdirectory("haulpad-e2e-nodisplay-").FullName;
        try
        {
            var (code, output) = RunProgram(new[] { "--scene", "Showcase", "--frames", "2", "--data-dir", dataDir }, new Dictionary<string, string> { ["DISPLAY"] = ":7391" });
            Assert.Equal(2, code);
            Assert.Contains("cannot be opened", output);
        }
        finally { Directory.Delete(dataDir, true); }
    }

    [DisplayFact]
    public void A_remembered_window_size_is_used_and_the_interface_scales_to_it()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"haulpad-small-{Environment.ProcessId}.png");
        var dataDir = Directory.CreateTempSubdirectory("haulpad-e2e-size-").FullName;
        File.WriteAllText(Path.Combine(dataDir, "window.ini"), "width=640\nheight=360\nfullscreen=0\n");
        try
        {
            var (code, output) = RunProgram(new[] { "--scene", "Showcase", "--screenshot", shot, "--frames", "5", "--data-dir", dataDir });
            Assert.True(code == 0, output);
            var img = PngImage.Load(shot);
            Assert.Equal((640, 360), (img.Width, img.Height));
            // Half the window, half the layout: the panel now starts 20 px in and is 230 px wide.
            var p = ShowcaseScene.PanelColor;
            var inside = img.Mean(23, 230, 32, 335);
            Assert.True(Math.Abs(inside.B - p.b) < 0.08f && Math.Abs(inside.R - p.r) < 0.08f, $"panel area is {inside}");
        }
        finally
        {
            File.Delete(shot);
            Directory.Delete(dataDir, true);
        }
    }
}
