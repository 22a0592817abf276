/*
 * Pins down the level countdown, its ten-second warning and the separate hint text by stepping a
 * headless level frame by frame. Most cases go through Running, which starts a level, sets the
 * seconds left and clears earlier events, so that a later TakeEvents shows only what the countdown
 * caused. The timings rest on frames of 0.02 s, except where a test sets FrameTime itself.
 */
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Timer = Haulpad.Rules.Timer;

namespace Haulpad.Tests.Level;
public class CountdownTests
{
    // A started level with the countdown set to `left` seconds.
    private static GamePlayHarness Running(float left, int mode = 2, int level = 4)
    {
        var h = new GamePlayHarness(mode, level);
        h.D.StartLevel();
        // Set after StartLevel, so the count goes on from this value whatever limit the level came
        // with.
        h.D.timerScript.time = left;
        h.TakeEvents();
        return h;
    }

    private static AudioSource Alert(GamePlayHarness h) => GameObject.Find(Timer.AlertObject)!.GetComponent<AudioSource>()!;

    [Theory]
    [InlineData(120f, "2:0")]
    [InlineData(180f, "3:0")]
    [InlineData(65.3f, "1:5")]
    [InlineData(59.7f, "0:60")]
    [InlineData(60.5f, "1:1")]  // a half goes up
    [InlineData(0.4f, "0:0")]
    public void The_display_shows_truncated_minutes_and_rounded_seconds(float left, string shown)
    {
        using var h = Running(left);
        // The text shows the time before this frame is subtracted: 120 reads 2:0, while 119.98
        // would read 1:60. Rounded seconds do not carry into the minutes, so 59.7 reads 0:60.
        h.Host.Step();
        Assert.Equal(shown, h.D.timerScript.timerText.text);
        Assert.Equal(shown, h.D.timerScript.minutes + ":" + h.D.timerScript.seconds);
    }

    [Fact]
    public void Nothing_counts_during_the_briefing()
    {
        // Built directly because Running would start the level and so end the briefing.
        using var h = new GamePlayHarness(1, 1);
        float set = h.D.timerScript.time;
        h.StepSeconds(2f);
        Assert.Equal(set, h.D.timerScript.time);
        Assert.Equal("2:0", h.D.timerScript.timerText.text); // what the scene gave it
    }

    [Fact]
    public void The_warning_starts_at_ten_seconds_and_blinks_red_and_white()
    {
        using var h = Running(10.1f);
        var t = h.D.timerScript;
        h.StepSeconds(0.06f);
        Assert.False(t.once);
        h.StepSeconds(0.06f);           // 9.98 s left
        Assert.True(t.once);
        Assert.Equal(Color.red, t.timerText.color);
        Assert.True(Alert(h).isPlaying);
        // Each colour lasts half a second, so this lands in the white phase and the next wait in
        // the red one.
        h.StepSeconds(0.5f);
        Assert.Equal(Color.white, t.timerText.color);
        h.StepSeconds(0.5f);
        Assert.Equal(Color.red, t.timerText.color);
        Assert.Equal(1, Alert(h).playCount); // begun once only
    }

    [Fact]
    public void A_limit_of_ten_seconds_or_less_warns_on_the_first_counted_frame()
    {
        using var h = Running(8f);
        h.Host.Step();
        Assert.True(h.D.timerScript.once);
        Assert.Equal("0:8", h.D.timerScript.timerText.text);
    }

    [Fact]
    public void Pausing_freezes_the_digits_while_the_blink_goes_on()
    {
        using var h = Running(9f);
        var t = h.D.timerScript;
        h.StepSeconds(0.1f);
        h.D.Pause();
        string frozen = t.timerText.text;
        float left = t.time;
        var colours = new HashSet<Color>();
        // A hundred frames make 2 s, long enough for several half-second phases, so both colours
        // must turn up.
        for (int i = 0; i < 100; i++) { h.Host.Step(); colours.Add(t.timerText.color); }
        Assert.Equal(frozen, t.timerText.text);
        Assert.Equal(left, t.time);
        Assert.Equal(new HashSet<Color> { Color.red, Color.white }, colours);

        h.D.Resume();
        h.StepSeconds(1f);
        Assert.True(t.time < left - 0.9f); // goes on from the same value
    }

    [Fact]
    public void Running_out_shows_zero_ends_the_level_once_and_stops_the_blink_and_alert()
    {
        using var h = Running(3f);
        var t = h.D.timerScript;
        // Leaves about 0.1 s, so the level must still be running here and end within the next 0.2
        // s.
        h.StepSeconds(2.9f);
        Assert.True(Alert(h).isPlaying);
        Assert.False(Manager.Instance.gameOver);
        h.StepSeconds(0.2f);
        Assert.True(Manager.Instance.gameOver);
        Assert.Equal(new[] { "GP_TimesUp14" }, h.TakeEvents());
        Assert.Equal("0:0", t.timerText.text);
        // Slightly longer than one blink phase, so a colour change already pending has had its
        // turn before the colour is sampled.
        h.StepSeconds(0.52f);
        Assert.False(Alert(h).isPlaying);
        var colour = t.timerText.color;
        h.StepSeconds(2f);
        Assert.Equal(colour, t.timerText.color); // the blink ended in the colour it had
        Assert.Empty(h.TakeEvents());
    }

    [Fact]
    public void One_long_frame_to_zero_calls_time_over_first_then_begins_the_warning()
    {
        using var h = Running(30f);
        var t = h.D.timerScript;
        // One frame longer than the time left takes the count from 30 past both the ten-second
        // mark and zero. The text was written before the subtraction, so it stays at 0:30, while
        // the warning looks at the reduced time and begins in the same frame.
        h.Host.FrameTime = 31f;
        h.Host.Step();
        Assert.Equal(new[] { "GP_TimesUp14" }, h.TakeEvents());
        Assert.Equal("0:30", t.timerText.text);
        Assert.True(t.once);
        Assert.Equal(Color.red, t.timerText.color);
        Assert.True(Alert(h).isPlaying); // started after time-over had stopped it; the listener is paused anyway
        Assert.True(AudioListener.pause);
        // Back to short frames, so that the second below is stepped finely enough to show a blink.
        h.Host.FrameTime = 0.02f;
        h.StepSeconds(1f);
        Assert.Equal(Color.red, t.timerText.color); // the blink never got going
    }

    [Fact]
    public void Completing_with_seconds_left_stops_the_count_but_not_the_blink()
    {
        using var h = Running(6f);
        var t = h.D.timerScript;
        h.StepSeconds(0.2f);
        Manager.Instance.levelComplete = true;
        float left = t.time;
        var colours = new HashSet<Color>();
        // 400 frames make 8 s, more than the 5.8 s left, so a count still running would reach zero
        // and set gameOver.
        for (int i = 0; i < 400; i++) { h.Host.Step(); colours.Add(t.timerText.color); }
        Assert.Equal(left, t.time);
        Assert.False(Manager.Instance.gameOver);
        Assert.Equal(2, colours.Count);
    }

    [Fact]
    public void The_hint_blinks_five_times_each_way_and_hides_at_ten_seconds()
    {
        using var h = new GamePlayHarness(1, 3);
        var hint = h.D.indicationText;
        var text = hint.GetComponent<Text>()!;
        Assert.True(hint.activeSelf);
        var phases = new List<Color> { text.color };
        float hiddenAt = -1;
        // Stops at the frame that hides the hint, or after 600 frames (12 s) if none does. Only
        // changes of colour are recorded, so the ten phases expected in 10 s average one second
        // each.
        for (int i = 0; i < 600 && hiddenAt < 0; i++)
        {
            h.Host.Step();
            if (!hint.activeSelf) hiddenAt = h.Host.Time;
            else if (text.color != phases[^1]) phases.Add(text.color);
        }
        Assert.Equal(new[] { Color.red, Color.white, Color.red, Color.white, Color.red, Color.white, Color.red, Color.white, Color.red, Color.white }, phases);
        Assert.Equal(10f, hiddenAt, 2); // shown by the setup at the scene's start

        // Shown again by the start of the level, it is not hidden a second time.
        h.D.StartLevel();
        // Longer than the 10 s after which the hint was hidden the first time, so a second hiding
        // would show.
        h.StepSeconds(12f);
        Assert.True(hint.activeSelf);
    }

    [Fact]
    public void The_hint_shows_only_in_the_first_three_levels_of_the_first_mode()
    {
        // These two cases sit just outside the rule, one by its level and the other by its mode.
        // Both start the level, since that is a moment at which the hint can be shown.
        using var later = new GamePlayHarness(1, 4);
        later.D.StartLevel();
        Assert.False(later.D.indicationText.activeSelf);
        using var other = new GamePlayHarness(2, 1);
        other.D.StartLevel();
        Assert.False(other.D.indicationText.activeSelf);
    }
}
