/*
 * Runs parsed options through GameProgram and checks the exit code and the files left in the data
 * folder. The in-process tests use a temporary folder of their own: xUnit builds a new instance
 * for each test, and Dispose removes the folder afterwards. The full-disk test starts the game as
 * a separate process instead and reads its output streams.
 */
using Haulpad;
using Haulpad.Tests.EndToEnd;

namespace Haulpad.Tests.Program;

/// <summary>The program's run as a whole, headless, in this process. A run starts the session's camera view from the
/// settings, which is process-wide: these run apart from the tests that set it.</summary>
[Collection(Haulpad.Tests.Cameras.CameraSession.Collection)]
public sealed class GameProgramTests : IDisposable
{
    /// <summary>
    /// Only a path is made here. Tests that put a file in the folder first must create it; the
    /// others leave that to the run.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "haulpad-run-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Deleting a folder that was never created throws DirectoryNotFoundException, which is an
    /// IOException, so that case passes quietly too.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void A_headless_run_exits_zero_stores_the_choice_and_writes_the_log_in_the_data_folder()
    {
        var o = CommandLine.Parse(new[] { "--headless", "--frames", "30", "--data-dir", dir, "--mode", "3", "--level", "4" }, out _)!;
        Assert.Equal(0, GameProgram.Run(o));
        var prefs = File.ReadAllText(Path.Combine(dir, "prefs.json"));
        // Matches the JSON text itself, so a change in the spacing the store writes would fail
        // here even with the right value.
        Assert.Contains("\"Mode\": 3", prefs);
        Assert.Contains("\"CurrentLevel3\": 4", prefs);
        Assert.True(File.Exists(Path.Combine(dir, "player.log")));
    }

    [Fact]
    public void An_unknown_scene_exits_two()
    {
        var o = CommandLine.Parse(new[] { "--headless", "--scene", "Nowhere", "--data-dir", dir }, out _)!;
        Assert.Equal(2, GameProgram.Run(o));
    }

    [Fact]
    public void A_damaged_save_is_set_aside_and_the_run_still_succeeds_with_a_fresh_store()
    {
        Directory.CreateDirectory(dir);
        // The text breaks off inside a key, as an interrupted write would leave it, so it cannot
        // be read as JSON.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"Mode\": 1, \"LevelLo");
        var o = CommandLine.Parse(new[] { "--headless", "--frames", "10", "--data-dir", dir }, out _)!;
        Assert.Equal(0, GameProgram.Run(o));
        // Exactly one set-aside copy is expected: the damaged content is kept under a new name.
        Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*"));
        Assert.Contains("is damaged", File.ReadAllText(Path.Combine(dir, "player.log")));
    }

    [Fact]
    public void The_icon_is_written_as_a_picture_with_a_clear_rounded_corner_and_a_filled_middle()
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "haulpad.png");
        Assert.Equal(0, GameProgram.WriteIcon(path));
        var img = Haulpad.Tests.EndToEnd.PngImage.Load(path);
        Assert.Equal((256, 256), (img.Width, img.Height));
        // Two pixels in from both edges is still outside the rounding, so the alpha there is zero;
        // the centre must be opaque.
        Assert.Equal(0f, img.Alpha(2, 2));
        Assert.Equal(1f, img.Alpha(128, 128));
    }

    [FullDiskFact]
    public void On_a_full_disk_the_game_runs_on_and_ends_cleanly_leaving_no_temporary_file()
    {
        using var disk = FullDisk.Mount();
        // The command line's choice is saved before the first scene: that save and every log line after it fail.
        var r = GameProcess.Run(new[] { "--headless", "--frames", "120", "--data-dir", disk.Folder, "--mode", "2", "--level", "3" });
        // The child's output goes into the failure message, since its exceptions cannot reach this
        // process.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Output}");
        Assert.Contains("Could not save progress", r.Stderr);
        Assert.Contains("Ran 120 frames headless", r.Stdout);
        Assert.Empty(Directory.GetFiles(disk.Folder, "*.tmp"));
    }
}
