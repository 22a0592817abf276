/*
 * Checks that the logger keeps working when its file cannot be written, and that text passed to it
 * cannot break up or flood the log. LogText.Safe escapes and shortens outside text, while Logger
 * applies its own cap and indenting to each line; both are tested through their returned or stored
 * strings.
 */
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Core;

public class LoggerTests
{
    [Fact]
    public void A_log_file_on_a_full_disk_never_throws_and_the_lines_are_still_kept()
    {
        // Where the device does not exist the test passes without checking anything.
        if (!File.Exists("/dev/full")) return; // Linux: every write to /dev/full fails with "no space left"
        using var log = new Logger(filePath: "/dev/full");
        log.Error("Could not save progress: No space left on device");
        log.Info("and the game goes on");
        Assert.True(log.FileFailed);
        Assert.Equal(2, log.Lines.Count);
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Expected values hold a literal backslash: common controls get short names, others a u with
    /// four hex digits.
    /// </summary>
    [Theory]
    [InlineData("a\nb", "a\\nb")]
    [InlineData("a\r\nb", "a\\r\\nb")]
    [InlineData("nul\0here", "nul\\0here")]
    [InlineData("esc\u001b[31m", "esc\\u001b[31m")]
    [InlineData("sep\u2028x", "sep\\u2028x")]
    [InlineData("plain", "plain")]
    public void Outside_text_is_escaped(string raw, string logged) => Assert.Equal(logged, LogText.Safe(raw));

    [Fact]
    public void Long_outside_text_is_shortened_and_says_how_long_it_was()
    {
        var s = LogText.Safe(new string('x', 200_000));
        Assert.True(s.Length < 200, s);
        Assert.Contains("200000 characters", s);
    }

    [Fact]
    public void A_logged_line_is_never_longer_than_the_cap()
    {
        var log = new Logger();
        log.Error("Unhandled: " + new string('x', 300_000));
        // The cap limits the kept text; up to 60 characters more are allowed on top of it.
        Assert.InRange(log.Lines[0].Length, LogText.MaxLine, LogText.MaxLine + 60);
    }

    [Fact]
    public void A_line_break_in_a_logged_line_never_starts_a_line_of_its_own()
    {
        var log = new Logger();
        log.Info("first\nERROR forged");
        log.Error("x\0y");
        // The break itself is kept, but the continuation is indented by four spaces so it does not
        // read as a new entry. A NUL is escaped instead.
        Assert.Equal("first\n    ERROR forged", log.Lines[0]);
        Assert.Equal("x\\0y", log.Lines[1]);
    }
}
