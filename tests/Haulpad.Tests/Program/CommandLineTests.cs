/*
 * Checks how command-line arguments become run options, without starting the game.
 * CommandLine.Parse reports in two ways at once: a refused list gives null options and a message,
 * an accepted one gives options and a null error. Each test passes its own argument array, so the
 * cases don't depend on one another.
 */
using Haulpad;

namespace Haulpad.Tests.Program;

public class CommandLineTests
{
    /// <summary>
    /// The rows sit at the edges of what is accepted: frames must be a number above zero, mode 6
    /// and level 11 lie one past the top, and a following option such as --headless is not taken as
    /// the value of --scene.
    /// </summary>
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
    [InlineData(new[] { "--write-icon" }, "--write-icon needs a file path")]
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
        // Null means that --quality was not given, which differs from giving auto.
        Assert.Null(o.Quality);
        // The capital M is accepted although the error text lists the names in lower case.
        Assert.Equal(Haulpad.Engine.QualityChoice.Medium, CommandLine.Parse(new[] { "--quality", "Medium" }, out _)!.Quality);
        Assert.Equal(Haulpad.Engine.QualityChoice.Auto, CommandLine.Parse(new[] { "--quality", "auto" }, out _)!.Quality);
    }

    [Fact]
    public void The_version_is_asked_for_and_reads_as_the_built_one()
    {
        Assert.True(CommandLine.Parse(new[] { "--version" }, out _)!.Version);
        // The pattern is tied to the start only, so text after the three numbers still passes.
        Assert.Matches(@"^Haulpad \d+\.\d+\.\d+", CommandLine.VersionText);
    }
}
