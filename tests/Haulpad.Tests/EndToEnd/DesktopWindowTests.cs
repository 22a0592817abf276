using Haulpad.World;

namespace Haulpad.Tests.EndToEnd;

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

    private static Run Start(string screenshot, int frames)
    {
        var dataDir = Directory.CreateTempSubdirectory("haulpad-e2e-").FullName;
        var r = GameProcess.Run(new[] { "--scene", "Showcase", "--screenshot", screenshot, "--frames", frames.ToString(), "--data-dir", dataDir });
        return new Run(r.ExitCode, r.Output, dataDir);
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

    [DisplayFact]
    public void The_quality_option_holds_and_an_idle_menu_leaves_most_frames_undrawn()
    {
        var dataDir = Directory.CreateTempSubdirectory("haulpad-quality-").FullName;
        try
        {
            var r = GameProcess.Run(new[] { "--scene", "MainMenu", "--frames", "150", "--quality", "medium", "--data-dir", dataDir });
            var (code, output) = (r.ExitCode, r.Output);
            Assert.True(code == 0, $"exit {code}: {output}");
            Assert.Contains("quality medium", output);
            Assert.DoesNotContain("Quality down", output); // a fixed choice does not adapt
            // The menu's yard drifts slowly and nothing else moves: only a fraction of the frames needs drawing.
            var m = System.Text.RegularExpressions.Regex.Match(output, @"(\d+) of 150 frames drawn");
            Assert.True(m.Success, output);
            Assert.InRange(int.Parse(m.Groups[1].Value), 2, 90);
            Assert.DoesNotContain("auto-quality", File.ReadAllText(Path.Combine(dataDir, "window.ini")));
        }
        finally { Directory.Delete(dataDir, true); }
    }

    [Fact]
    public void An_unreachable_display_ends_the_program_with_a_message_not_a_crash()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dataDir = Directory.CreateTempSubdirectory("haulpad-e2e-nodisplay-").FullName;
        try
        {
            var r = GameProcess.Run(new[] { "--scene", "Showcase", "--frames", "2", "--data-dir", dataDir }, new Dictionary<string, string?> { ["DISPLAY"] = ":7391" });
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("cannot be opened", r.Stderr);
        }
        finally { Directory.Delete(dataDir, true); }
    }

    [DisplayTheory]
    [InlineData(640, 360, 640, 360)]
    [InlineData(16384, 16384, 1280, 720)] // larger than the screen: kept within it, and saved back so
    [InlineData(1280, 16384, 1280, 720)]
    public void A_remembered_window_size_is_used_within_the_screen_and_the_interface_scales_to_it(int w, int h, int shownW, int shownH)
    {
        var dataDir = Directory.CreateTempSubdirectory("haulpad-e2e-size-").FullName;
        var shot = Path.Combine(dataDir, "shot.png");
        File.WriteAllText(Path.Combine(dataDir, "window.ini"), $"width={w}\nheight={h}\nfullscreen=0\n");
        try
        {
            var r = GameProcess.Run(new[] { "--scene", "Showcase", "--screenshot", shot, "--frames", "5", "--data-dir", dataDir });
            Assert.True(r.ExitCode == 0, r.Output);
            var img = PngImage.Load(shot);
            Assert.Equal((shownW, shownH), (img.Width, img.Height));
            Assert.Contains($"width={shownW}\nheight={shownH}\n", File.ReadAllText(Path.Combine(dataDir, "window.ini")));
            // The layout scales with the window: the panel starts 40 px in at 1280 wide, 20 px at 640.
            var p = ShowcaseScene.PanelColor;
            float k = shownW / 1280f;
            var inside = img.Mean((int)(46 * k), (int)(460 * k), (int)(64 * k), (int)(670 * k));
            Assert.True(Math.Abs(inside.B - p.b) < 0.08f && Math.Abs(inside.R - p.r) < 0.08f, $"panel area is {inside}");
        }
        finally { Directory.Delete(dataDir, true); }
    }

    [DisplayFact]
    public void A_save_that_fails_is_told_on_screen_and_the_game_plays_on()
    {
        var dataDir = Directory.CreateTempSubdirectory("haulpad-e2e-note-").FullName;
        Directory.CreateDirectory(Path.Combine(dataDir, "prefs.json")); // a folder where the file goes: every save fails
        var shot = Path.Combine(dataDir, "shot.png");
        try
        {
            var r = GameProcess.Run(new[] { "--scene", "MainMenu", "--mode", "2", "--level", "3", "--screenshot", shot, "--frames", "20", "--data-dir", dataDir });
            Assert.True(r.ExitCode == 0, r.Output);
            var img = PngImage.Load(shot);
            // The note: a dark bar across the top centre with light text in it.
            var bar = img.Mean(280, 46, 300, 90);
            Assert.True(bar.R < 0.2f && bar.G < 0.2f && bar.B < 0.3f, $"no dark note at the top: {bar}");
            int light = 0;
            for (int y = 50; y < 90; y++) for (int x = 320; x < 960; x++) if (img[x, y].R > 0.8f && img[x, y].G > 0.8f) light++;
            Assert.True(light > 300, $"no text in the note ({light} light pixels)");
        }
        finally { Directory.Delete(dataDir, true); }
    }

    [XvfbFact]
    public void A_display_that_cannot_give_OpenGL_ends_the_program_with_one_line_saying_what_is_missing()
    {
        foreach (var (screen, missing) in new[]
        {
            (new[] { "-extension", "GLX", "-screen", "0", "1280x720x24" }, "no GLX extension"),
            (new[] { "-screen", "0", "1280x720x8" }, "GLX"), // an 8-bit screen: Xvfb offers no OpenGL there
        })
        {
            using var x = VirtualScreen.Start(screen);
            var dataDir = Directory.CreateTempSubdirectory("haulpad-e2e-nogl-").FullName;
            try
            {
                var r = GameProcess.Run(new[] { "--scene", "Showcase", "--frames", "2", "--data-dir", dataDir }, new Dictionary<string, string?> { ["DISPLAY"] = x.Display });
                Assert.True(r.ExitCode == 2, $"{string.Join(' ', screen)}: exit {r.ExitCode} {r.Output}");
                var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                Assert.Single(lines);
                Assert.Contains(missing, lines[0]);
                Assert.Contains("--headless", lines[0]);
            }
            finally { Directory.Delete(dataDir, true); }
        }
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_the_game_is_running_and_exits_two()
    {
        var dataDir = Directory.CreateTempSubdirectory("haulpad-e2e-lock-").FullName;
        try
        {
            using (var first = Haulpad.Engine.DataFolderLock.TryTake(dataDir, out var why))
            {
                Assert.True(first != null, why);
                var r = GameProcess.Run(new[] { "--headless", "--frames", "2", "--data-dir", dataDir });
                Assert.Equal(2, r.ExitCode);
                Assert.Contains("already running with the data folder", r.Stderr);
                Assert.False(File.Exists(Path.Combine(dataDir, "prefs.json")) || File.Exists(Path.Combine(dataDir, "player.log")), "the second copy touched the folder");
            }
            // The first copy gone, the folder is free again.
            Assert.Equal(0, GameProcess.Run(new[] { "--headless", "--frames", "2", "--data-dir", dataDir }).ExitCode);
        }
        finally { Directory.Delete(dataDir, true); }
    }
}
