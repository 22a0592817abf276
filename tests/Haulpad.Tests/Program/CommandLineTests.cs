using Haulpad;

namespace Haulpad.Tests.Program;

public class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs")]
    [InlineData(new[] { "--mode", "6" }, "--mode needs")]
    [InlineData(new[] { "--mode", "1", "--level", "11" }, "--level needs a level")]
    [InlineData(new[] { "--level", "3" }, "--level needs --mode")]
    [InlineData(new[] { "--scene" }, "--scene needs")]
    [InlineData(new[] { "--scene", "--headless" }, "--scene needs")]
    [InlineData(new[] { "--windowed", "--fullscreen" }, "Choose one")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "needs a window")]
    [InlineData(new[] { "--fly" }, "Unknown option '--fly'")]
    [InlineData(new[] { "--quality" }, "--quality needs one of low, medium, high, auto")]
    [InlineData(new[] { "--quality", "ultra" }, "--quality needs one of")]
    public void Bad_arguments_are_refused_with_a_message_that_says_what_is_wrong(string[] args, string message)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void Good_arguments_are_read()
    {
        var o = CommandLine.Parse(new[] { "--headless", "--scene", "GamePlay", "--mode", "2", "--level", "7", "--frames", "600", "--data-dir", "/tmp/x" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Headless);
        Assert.Equal(("GamePlay", 2, 7, 600, "/tmp/x"), (o.Scene, o.Mode, o.Level, o.Frames, o.DataDir));
        Assert.Null(o.Quality);
        Assert.Equal(Haulpad.Engine.QualityChoice.Medium, CommandLine.Parse(new[] { "--quality", "Medium" }, out _)!.Quality);
        Assert.Equal(Haulpad.Engine.QualityChoice.Auto, CommandLine.Parse(new[] { "--quality", "auto" }, out _)!.Quality);
    }
}

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "haulpad-run-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void A_headless_run_exits_zero_stores_the_choice_and_writes_the_log_in_the_data_folder()
    {
        var o = CommandLine.Parse(new[] { "--headless", "--frames", "30", "--data-dir", dir, "--mode", "3", "--level", "4" }, out _)!;
        Assert.Equal(0, GameProgram.Run(o));
        var prefs = File.ReadAllText(Path.Combine(dir, "prefs.json"));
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
}

public sealed class DamagedSaveRunTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "haulpad-damaged-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void A_damaged_save_is_set_aside_and_the_run_still_succeeds_with_a_fresh_store()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"Mode\": 1, \"LevelLo");
        var o = CommandLine.Parse(new[] { "--headless", "--frames", "10", "--data-dir", dir }, out _)!;
        Assert.Equal(0, GameProgram.Run(o));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*"));
        Assert.Contains("is damaged", File.ReadAllText(Path.Combine(dir, "player.log")));
    }
}
