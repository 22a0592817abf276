/*
 * Checks that a paused, ended or not yet started level keeps its controls hidden and its body out
 * of the player's hands. Each test loads a scene through GamePlayHarness, moves the director into
 * a state, then tries a pause, a resume or held input and reads the result. The state is shared
 * through Manager.Instance, whose flags the endings raise, and End produces the four endings for
 * the theories. Waits are simulated seconds, chosen to outlast the panel tweens.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.Vehicles;

namespace Haulpad.Tests.Level;

/// <summary>Pause and resume around the endings, and who may move the body when.</summary>
public class LevelEndingGuardTests
{
    private static Rigidbody Body(VL17GamePlay d) => d.mainPlayer.GetComponent<Rigidbody>()!;

    [Fact]
    public void Pausing_again_soon_after_a_resume_keeps_the_pause_panel_shown()
    {
        using var h = new GamePlayHarness(1, 2);
        var d = h.D;
        d.StartLevel();
        d.Pause();
        h.StepSeconds(1.2f);
        d.Resume();
        // The second pause comes 0.5 s into the resume, when its hide is still 0.6 s away. The 2 s
        // wait further down runs past that moment, so a hide left pending would switch the panel
        // off again.
        h.StepSeconds(0.5f);
        d.Pause();
        h.StepSeconds(2f); // well past the resume's 1.1 s hide
        Assert.True(d.pausePanel.activeSelf);
        Assert.Equal(1f, d.pausePanel.transform.localScale.X, 3);
        Assert.True(Manager.Instance.pause);
    }

    public static TheoryData<string> Endings => new() { "GameOver", "TimeOver", "LevelComplete", "Completing" };

    /// <summary>
    /// Brings the level into one of the states listed in Endings. A name added there needs its own
    /// case here, because an unlisted one takes the default branch, which only raises the flag and
    /// calls nothing on the director.
    /// </summary>
    private static void End(VL17GamePlay d, string ending)
    {
        switch (ending)
        {
            case "GameOver": Manager.Instance.gameOver = true; d.GameOver(); break;
            case "TimeOver": Manager.Instance.gameOver = true; d.TimeOver(); break;
            case "LevelComplete": d.LevelComplete(); break;
            default: Manager.Instance.levelComplete = true; break; // the gauge has filled, the result is 6 s away
        }
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void An_ended_level_is_paused_neither_by_the_button_nor_by_Esc(string ending)
    {
        using var h = new GamePlayHarness(1, 2);
        var d = h.D;
        d.StartLevel();
        End(d, ending);
        // Long enough for the game over panel's half-second delay and one-second pop. Together
        // with the wait after Esc it makes about 3 s, so "Completing" is still short of its result
        // when the checks run.
        h.StepSeconds(1.5f);
        h.Host.ClickOn(h.Find("PauseButton"));
        h.Host.Input.Hold(KeyCode.Escape);
        h.Host.Step();
        h.Host.Input.Release(KeyCode.Escape);
        h.StepSeconds(1.5f);
        Assert.False(Manager.Instance.pause);
        Assert.False(d.pausePanel.activeSelf);
        Assert.DoesNotContain(h.TakeEvents(), e => e.StartsWith("GP_Pause"));
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void Resuming_after_the_level_ended_behind_the_panel_brings_back_neither_controls_nor_a_free_body(string ending)
    {
        using var h = new GamePlayHarness(1, 2);
        var d = h.D;
        d.StartLevel();
        d.Pause();
        h.StepSeconds(1.2f);
        End(d, ending);
        d.Resume();
        // A normal resume brings the controls back after about a second, so 2 s would show them if
        // the ending were ignored.
        h.StepSeconds(2f);
        Assert.False(d.pausePanel.activeSelf);
        Assert.Equal(Vector3.Zero, d.controlBt.transform.localScale);
        Assert.Equal(Vector3.Zero, d.map.transform.localScale);
        // A game over alone leaves the body free, so in that case a frozen body shows that Resume
        // did not undo the freeze made by Pause.
        Assert.True(Body(d).isKinematic);
    }

    [Fact]
    public void The_helicopter_takes_no_input_before_the_start_while_paused_or_after_an_ending()
    {
        using var h = new GamePlayHarness(1, LevelTables.FlightLevel);
        var d = h.D;
        var heli = d.heli.GetComponent<HelicopterController>()!;
        float Height() => d.heli.transform.position.Y;
        float ground = Height();
        // R stays held until the end of the test, so the phases differ only in the state of the
        // level and not in what the player asks for.
        h.Host.Input.Hold(KeyCode.R);
        h.StepSeconds(5f);
        Assert.True(Height() < ground + 0.3f, $"lifted to {Height()} during the briefing");
        // Measured again because the body may settle a little during the briefing; the climb is
        // counted from where it rests now.
        ground = Height();

        d.StartLevel();
        h.StepSeconds(5f);
        Assert.True(Height() > ground + 3f, "climbs once started");

        d.Pause();
        float paused = Height();
        h.StepSeconds(2f);
        Assert.Equal(paused, Height(), 2);
        d.Resume();
        h.StepSeconds(1.5f);

        Manager.Instance.gameOver = true;
        d.GameOver();
        h.StepSeconds(0.2f);
        float over = Height();
        h.StepSeconds(3f);
        // The 1.5 m allowance is for the motion the body still has when the level ends; a climb
        // under power would go beyond it.
        Assert.True(Height() < over + 1.5f, "a game over stops the climb the player asks for");
        Assert.False(Body(d).isKinematic); // it keeps its own motion
        h.Host.Input.Release(KeyCode.R);
    }

    [Theory]
    [InlineData("briefing")]
    [InlineData("paused")]
    [InlineData("over")]
    public void An_animal_does_not_walk_before_the_start_while_paused_or_after_an_ending(string when)
    {
        using var h = new GamePlayHarness(5, 1);
        var d = h.D;
        if (when != "briefing") d.StartLevel();
        if (when == "paused") d.Pause();
        if (when == "over") { Manager.Instance.gameOver = true; d.GameOver(); }
        // One frame passes before the start position is read, so the chosen state has taken hold
        // by then.
        h.Host.Step();
        var start = d.mainPlayer.transform.position;
        h.Host.Input.Hold(KeyCode.W);
        h.Host.Runtime.Input.SetVirtualAxis("Vertical", 1f);
        h.StepSeconds(1f);
        h.Host.Input.Release(KeyCode.W);
        h.Host.Runtime.Input.SetVirtualAxis("Vertical", 0f);
        var moved = d.mainPlayer.transform.position - start;
        // Only the ground plane counts: height is left out, so settling on the ground is not taken
        // for walking.
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.05f, $"moved {moved}");
    }
}
