/*
 * Follows an event from CustomAnalytics.logLevelStarted to the IAnalyticsService held in
 * GameServices.Current and to the runtime log. The tests create the host first, then either put
 * their own service in place or use the one already there. A recording service shows the name
 * sent, a throwing one shows that failure stays inside the call, and JsonLinesAnalytics is checked
 * on disk and in memory.
 */
using System.Text.Json;
using Haulpad.Engine;
using Haulpad.Services;

namespace Haulpad.Tests.Services;

internal sealed class RecordingAnalytics : IAnalyticsService
{
    public readonly List<string> Events = new();
    public void Send(string eventName) => Events.Add(eventName);
}

/// <summary>
/// Throws on every event, with a fixed message that the test can look for in the log.
/// </summary>
internal sealed class FailingAnalytics : IAnalyticsService
{
    public void Send(string eventName) => throw new IOException("disk full");
}

public class AnalyticsTests
{
    [Theory]
    [InlineData("GP_Fail", "12", "GP_Fail12")]
    [InlineData("Play", "", "Play")]
    [InlineData(null, "7", "7")]
    [InlineData("GP_Resume", null, "GP_Resume")]
    public void The_event_name_joins_both_texts_and_three_lines_are_logged(string? level, string? levelNo, string sent)
    {
        using var host = new HeadlessHost();
        var rec = new RecordingAnalytics();
        GameServices.Current.Analytics = rec;
        CustomAnalytics.logLevelStarted(level, levelNo);
        Assert.Equal(new[] { sent }, rec.Events);
        string l = level ?? "", n = levelNo ?? "";
        // The separators differ from line to line: "GP_Fail" and "12" are sent as "GP_Fail12" but
        // logged as "level_startedGP_Fail_12" and "logLevelStarted:GP_Fail:12". A null text counts
        // as empty in all of them.
        Assert.Equal(new[] { "level  " + l, $"Analytics: level_started{l}_{n}", $"Analytics: logLevelStarted:{l}:{n}" }, host.Runtime.Log.Lines);
    }

    [Fact]
    public void A_failing_service_is_logged_and_the_call_returns()
    {
        using var host = new HeadlessHost();
        GameServices.Current.Analytics = new FailingAnalytics();
        CustomAnalytics.logLevelStarted("GP_Next", "3");
        // The "level" line is there because it is written before the send; the error line takes
        // the place of the two that follow a success.
        Assert.Equal(new[] { "level  GP_Next", "Analytics: Error in Analytics: disk full" }, host.Runtime.Log.Lines);
        Assert.Empty(host.Runtime.Log.Errors); // the game's own error count is not raised by an outside service
    }

    [Fact]
    public void Events_are_appended_as_json_lines_in_the_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("haulpad-analytics-").FullName;
        try
        {
            using var host = new HeadlessHost(dataFolder: dir);
            var clock = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
            // A fixed session and clock make those two fields of the written line exact, down to
            // the milliseconds and the Z for UTC.
            GameServices.Current.Analytics = new JsonLinesAnalytics(dir, "s1", () => clock);
            CustomAnalytics.logLevelStarted("Level", "3");
            CustomAnalytics.logLevelStarted("GP_Pause", "3");
            // Read while the service is still in use, so each event must have reached the file by
            // the time its call returned.
            var lines = File.ReadAllLines(Path.Combine(dir, JsonLinesAnalytics.FileName));
            Assert.Equal(2, lines.Length);
            using var second = JsonDocument.Parse(lines[1]);
            Assert.Equal("GP_Pause3", second.RootElement.GetProperty("event").GetString());
            Assert.Equal("2026-05-01T12:00:00.000Z", second.RootElement.GetProperty("time").GetString());
            Assert.Equal("s1", second.RootElement.GetProperty("session").GetString());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_unwritable_data_folder_loses_the_event_but_not_the_game()
    {
        var file = Path.GetTempFileName(); // a file where a folder should be: every append fails
        try
        {
            using var host = new HeadlessHost(dataFolder: file);
            var service = (JsonLinesAnalytics)GameServices.Current.Analytics;
            CustomAnalytics.logLevelStarted("Level", "1");
            // An event joins Sent only when its append worked, so the list stays empty here.
            Assert.Empty(service.Sent);
            // Only the start of the line is compared, since the rest is the system's own error
            // text.
            Assert.StartsWith("Analytics: Error in Analytics: ", host.Runtime.Log.Lines[^1]);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Without_a_data_folder_events_stay_in_memory()
    {
        using var host = new HeadlessHost();
        CustomAnalytics.logLevelStarted("Play", "");
        Assert.Equal(new[] { "Play" }, ((JsonLinesAnalytics)GameServices.Current.Analytics).Sent);
    }
}
