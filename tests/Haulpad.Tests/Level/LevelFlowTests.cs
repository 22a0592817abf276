/*
 * Follows a level through the director's public calls: start, pause and resume, the endings,
 * respawn and the ways out to other scenes. Each test builds a GamePlayHarness for a mode and
 * level, calls the director and then checks panels, body, sound, stored progress and the events
 * sent. TakeEvents empties the list it returns, so tests call it once after the start to drop the
 * setup's events. Time moves only when the harness steps, 0.02 s a frame, which lets the waits
 * fall just before or after a tween's end.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.Services;
using Haulpad.Vehicles;

namespace Haulpad.Tests.Level;
public class LevelFlowTests
{
    private static Rigidbody Body(VL17GamePlay d) => d.mainPlayer.GetComponent<Rigidbody>()!;
    private static float Scale(GameObject panel) => panel.transform.localScale.X;

    [Theory]
    [InlineData(1, 180f)]
    [InlineData(2, 120f)]
    [InlineData(3, 180f)]
    [InlineData(4, 120f)]
    [InlineData(5, 120f)]
    [InlineData(6, 180f)]
    [InlineData(7, 120f)]
    [InlineData(8, 120f)]
    [InlineData(9, 120f)]
    [InlineData(10, 120f)]
    public void Starting_gives_the_level_its_time_limit(int level, float limit)
    {
        // Level 1 is given an odd scene value first, to see that it is replaced.
        using var h = new GamePlayHarness(2, level, before: d => d.timerScript.time = level == 1 ? 180f : 0f);
        h.D.StartLevel();
        // Level 1 goes in with 180 and must come out with 120. The others go in with 0 and must
        // get the limit of their row, so level 3 ends up with 180.
        Assert.Equal(level == 1 ? 120f : limit, h.D.timerScript.time);
        Assert.True(h.D.levelStarted);
    }

    [Fact]
    public void Starting_a_car_level_hands_over_the_car_and_shows_its_controls()
    {
        using var h = new GamePlayHarness(1, 2);
        var d = h.D;
        var typing = h.Find("TypingSound").GetComponent<AudioSource>()!;
        // Played by hand so that there is certainly a sound for StartLevel to stop.
        typing.Play();
        Assert.True(Body(d).isKinematic);
        d.StartLevel();
        Assert.False(typing.isPlaying);
        Assert.False(d.storyPanel.activeSelf);
        Assert.True(d.mainPlayer.GetComponent<VehicleController>()!.canControl);
        Assert.False(Body(d).isKinematic);
        Assert.True(d.indicationText.activeSelf);
        Assert.Equal(Vector3.One, d.map.transform.localScale);
        Assert.Equal(Vector3.One, d.controlBt.transform.localScale);
        foreach (var child in new[] { "Gas", "Brake", "Right", "Left" })
        {
            var c = d.controlBt.transform.Find(child)!;
            Assert.True(c.gameObject.activeSelf);
            Assert.Equal(Vector3.One, c.localScale);
        }
        Assert.False(d.heliUI.activeSelf || d.animalUI.activeSelf);
        Assert.True(GameObject.Find(HouseBannerMediation.ObjectName)?.activeInHierarchy);
        Assert.Equal(4, OrvaneAds.Instance!.SceneIndex);
        Assert.Empty(h.TakeEvents().Skip(1)); // only the setup's "Level"
    }

    [Fact]
    public void The_briefing_types_its_objective_until_start_cuts_it_short()
    {
        using var h = new GamePlayHarness(1, 2);
        var d = h.D;
        var objective = d.storyPanel.transform.Find("Objective")!.GetComponent<Text>()!;
        var typing = h.Find("TypingSound").GetComponent<AudioSource>()!;
        h.StepSeconds(1f);
        Assert.True(typing.isPlaying);
        // Taken before the start: if the typing went on, the 2 s below would make the objective
        // longer than this.
        string typed = objective.text;
        Assert.NotEmpty(typed);
        d.StartLevel();
        Assert.False(typing.isPlaying);
        h.StepSeconds(2f);
        Assert.Equal(typed, objective.text); // the text stays as far as it got
    }

    [Theory]
    [InlineData(3, 6, "HeliControls")]
    [InlineData(5, 1, "AnimalControls")]
    public void A_flight_or_a_walk_gets_the_reduced_vehicle_set_for_the_rest_of_the_level(int mode, int level, string set)
    {
        using var h = new GamePlayHarness(mode, level);
        var d = h.D;
        // Set beforehand so that the check after the start sees StartLevel clear it, not a value
        // that was false already.
        AudioListener.pause = true;
        bool frozen = Body(d).isKinematic;
        d.StartLevel();
        Assert.Equal(frozen, Body(d).isKinematic); // these bodies are left as the scene has them
        Assert.False(AudioListener.pause);
        // GameObject.Find returns active objects only, so null means the drag area is switched off
        // or absent.
        Assert.Null(GameObject.Find("MobileDrag"));
        // Run after the start and again after the resume, since both must give the same set. Gas
        // and Brake are switched off as objects, while Right and Left are hidden by a zero scale,
        // so a change to one way of hiding does not cover the other pair.
        void Reduced()
        {
            Assert.Equal(Vector3.One, d.map.transform.localScale);
            Assert.Equal(Vector3.One, d.controlBt.transform.localScale);
            Assert.False(d.controlBt.transform.Find("Gas")!.gameObject.activeSelf);
            Assert.False(d.controlBt.transform.Find("Brake")!.gameObject.activeSelf);
            Assert.Equal(Vector3.Zero, d.controlBt.transform.Find("Right")!.localScale);
            Assert.Equal(Vector3.Zero, d.controlBt.transform.Find("Left")!.localScale);
            Assert.NotNull(GameObject.Find(set));
        }
        Reduced();
        d.Pause();
        Assert.Equal(Vector3.Zero, d.map.transform.localScale);
        Assert.Equal(Vector3.Zero, d.controlBt.transform.localScale);
        Assert.False(d.heliUI.activeSelf || d.animalUI.activeSelf);
        d.Resume();
        // Just past the one-second pop-out, at whose end the controls come back.
        h.StepSeconds(1.02f);
        Reduced();
    }

    [Fact]
    public void Pause_freezes_and_pops_the_panel_in_and_resume_pops_it_out_then_shows_the_controls()
    {
        using var h = new GamePlayHarness(3, 2);
        var d = h.D;
        d.StartLevel();
        h.TakeEvents();

        d.Pause();
        // The number in an event is level + 10 * (mode - 1): mode 3, level 2 gives 22. The call
        // also empties the list, so the later check sees the resume event alone.
        Assert.Equal(new[] { "GP_Pause22" }, h.TakeEvents());
        Assert.True(Manager.Instance.pause);
        Assert.True(Body(d).isKinematic);
        Assert.True(AudioListener.pause);
        Assert.True(d.pausePanel.activeSelf);
        Assert.Equal(Vector3.Zero, d.controlBt.transform.localScale);
        h.StepSeconds(0.5f);
        Assert.InRange(Scale(d.pausePanel), 0.5f, 1.1f); // ease-out-back is past its middle by then
        // Brings the total to 1.02 s, one frame past the end of the one-second pop, where the
        // scale must be exactly one and no longer overshoot.
        h.StepSeconds(0.52f);
        Assert.Equal(Vector3.One, d.pausePanel.transform.localScale);

        d.Resume();
        Assert.Equal(new[] { "GP_Resume" }, h.TakeEvents());
        Assert.False(Manager.Instance.pause);
        Assert.False(Body(d).isKinematic);
        Assert.False(AudioListener.pause);
        // The waits from here close in on two moments: the pop-out ends and the controls return at
        // about 1 s, and the panel is switched off at about 1.1 s. Changing either duration in the
        // director means moving these steps.
        h.StepSeconds(0.96f);
        Assert.Equal(Vector3.Zero, d.controlBt.transform.localScale); // not yet: the panel is still shrinking
        Assert.True(Scale(d.pausePanel) > 0f);
        h.StepSeconds(0.06f);                                          // 1.02 s
        Assert.Equal(Vector3.Zero, d.pausePanel.transform.localScale);
        Assert.Equal(Vector3.One, d.controlBt.transform.localScale);
        Assert.True(d.pausePanel.activeSelf);
        h.StepSeconds(0.06f);                                          // 1.08 s
        Assert.True(d.pausePanel.activeSelf);
        h.StepSeconds(0.04f);                                          // 1.12 s
        Assert.False(d.pausePanel.activeSelf);
    }

    [Fact]
    public void Pausing_again_during_the_resume_pop_out_leaves_one_tween_on_the_panel()
    {
        using var h = new GamePlayHarness(1, 1);
        var d = h.D;
        d.StartLevel();
        d.Pause();
        h.StepSeconds(1.02f);
        d.Resume();
        // Half way through the pop-out, so its tween and its final step are still pending when the
        // second pause comes.
        h.StepSeconds(0.5f);
        d.Pause();
        // Enough for the new pop-in to finish. A surviving pop-out would have ended in this time
        // too, pulling the scale to zero and showing the controls.
        h.StepSeconds(1.02f);
        Assert.Equal(Vector3.One, d.pausePanel.transform.localScale);
        Assert.Equal(Vector3.Zero, d.controlBt.transform.localScale); // the cancelled pop-out never showed them
    }

    [Fact]
    public void Game_over_pops_its_panel_in_after_half_a_second_and_leaves_the_body_moving()
    {
        using var h = new GamePlayHarness(3, 2);
        var d = h.D;
        d.StartLevel();
        h.TakeEvents();
        d.GameOver();
        Assert.Equal(new[] { "GP_Fail22" }, h.TakeEvents());
        Assert.True(Manager.Instance.gameOver);
        Assert.True(AudioListener.pause);
        Assert.False(Body(d).isKinematic);
        Assert.True(d.gameOverPanel.activeSelf);
        Assert.Equal(Vector3.Zero, d.controlBt.transform.localScale);
        // 0.48 s lies one frame short of the half-second delay, and the next 0.1 s crosses it. The
        // last second takes the total to 1.58 s, past the delay plus the one-second pop.
        h.StepSeconds(0.48f);
        Assert.Equal(0f, Scale(d.gameOverPanel));
        h.StepSeconds(0.1f);
        Assert.True(Scale(d.gameOverPanel) > 0f);
        h.StepSeconds(1f);
        Assert.Equal(Vector3.One, d.gameOverPanel.transform.localScale);
    }

    [Fact]
    public void Time_over_freezes_the_body_silences_the_alert_and_pops_its_panel_at_once()
    {
        using var h = new GamePlayHarness(2, 5);
        var d = h.D;
        d.StartLevel();
        h.TakeEvents();
        var alert = h.Find("TimeAlert").GetComponent<AudioSource>()!;
        // Started by hand, as the level is far from running out of time and nothing else here
        // would give TimeOver an alert to silence.
        alert.Play();
        d.TimeOver();
        Assert.Equal(new[] { "GP_TimesUp15" }, h.TakeEvents());
        Assert.True(Manager.Instance.gameOver);
        Assert.False(alert.isPlaying);
        Assert.True(Body(d).isKinematic);
        Assert.True(AudioListener.pause);
        // Unlike the game over panel this one has no delay, so a few frames are enough to see it
        // grow.
        h.StepSeconds(0.1f);
        Assert.True(Scale(d.timeOverPanel) > 0f);
    }

    /// <summary>
    /// The rows cover the unlock rule. Finishing the highest open level opens the next (3 to 4, 9
    /// to 10), finishing an earlier one leaves the lock alone (level 2 with 4 open stays at 4), and
    /// level 10 is the last, so the lock stays at 10.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 3, 4)]
    [InlineData(1, 2, 4, 4)]
    [InlineData(2, 9, 9, 10)]
    [InlineData(5, 10, 10, 10)]
    public void Completing_a_level_shows_the_result_and_applies_the_unlock_rule(int mode, int level, int lockBefore, int lockAfter)
    {
        using var h = new GamePlayHarness(mode, level, unlocked: lockBefore);
        var d = h.D;
        d.StartLevel();
        h.TakeEvents();
        d.LevelComplete();
        Assert.Equal(new[] { "GP_Success" + (level + 10 * (mode - 1)) }, h.TakeEvents());
        Assert.True(Manager.Instance.levelComplete);
        Assert.True(AudioListener.pause);
        Assert.Equal(lockAfter, ProgressKeys.Unlocked(mode));
        h.StepSeconds(0.1f);
        Assert.True(Scale(d.levelCompletePanel) > 0f);
    }

    [Fact]
    public void Two_endings_in_one_level_both_run()
    {
        using var h = new GamePlayHarness(1, 5);
        var d = h.D;
        d.StartLevel();
        h.TakeEvents();
        d.LevelComplete();
        d.GameOver();
        Assert.Equal(new[] { "GP_Success5", "GP_Fail5" }, h.TakeEvents());
        Assert.True(Manager.Instance.levelComplete && Manager.Instance.gameOver);
        // Covers the slower of the two panels: game over waits 0.5 s and then takes 1 s to pop in,
        // while the result starts at once.
        h.StepSeconds(1.6f);
        Assert.Equal(Vector3.One, d.levelCompletePanel.transform.localScale);
        Assert.Equal(Vector3.One, d.gameOverPanel.transform.localScale);
    }

    /// <summary>
    /// Replay and GotoMenu keep the chosen level. NextLevel stores the level after it and goes to
    /// level selection, so 4 becomes 5; from level 10 there is no next one, so the choice stays at
    /// 10 and the player is sent to mode selection.
    /// </summary>
    [Theory]
    [InlineData("Replay", 2, 4, "GP_Restart14", SceneNames.GamePlay, 4)]
    [InlineData("NextLevel", 2, 4, "GP_Next14", SceneNames.LevelSelection, 5)]
    [InlineData("NextLevel", 4, 7, "GP_Next37", SceneNames.LevelSelection, 8)]
    [InlineData("NextLevel", 3, 10, "GP_Next30", SceneNames.ModeSelection, 10)]
    [InlineData("GotoMenu", 1, 9, "GP_Home9", SceneNames.MainMenu, 9)]
    public void The_ways_out_send_their_event_reset_time_and_load_the_next_scene(string way, int mode, int level, string ev, string scene, int chosenAfter)
    {
        using var h = new GamePlayHarness(mode, level);
        var d = h.D;
        h.TakeEvents();
        // A slowed clock, so that the check for 1 proves the call resets it.
        Time.timeScale = 0.25f;
        // The method is found by its name in the row, and GetMethod sees public methods only.
        // Renaming one of them or making it private still compiles but fails here at run time.
        typeof(VL17GamePlay).GetMethod(way)!.Invoke(d, null);
        Assert.Equal(new[] { ev }, h.TakeEvents());
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(chosenAfter, ProgressKeys.ChosenLevel(mode));
        // The active scene is read only after a frame, which gives the requested load time to take
        // effect.
        h.Host.Step();
        Assert.Equal(scene, h.Host.ActiveScene.name);
    }

    [Fact]
    public void Respawn_puts_the_body_back_at_its_start_and_the_count_goes_on()
    {
        using var h = new GamePlayHarness(1, 4);
        var d = h.D;
        d.StartLevel();
        var startPose = (d.mainPlayer.transform.position, d.mainPlayer.transform.rotation);
        h.StepSeconds(1f);
        // Far from the start and turned on all three axes, so that both position and rotation have
        // to be restored.
        d.mainPlayer.transform.SetPositionAndRotation(new Vector3(500, 3, -200), MathEx.Euler(10, 170, 5));
        float left = d.timerScript.time;
        d.Respawn();
        Assert.Equal(startPose.position, d.mainPlayer.transform.position);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped; a value near 1 means the same pose.
        Assert.True(MathF.Abs(Quaternion.Dot(startPose.rotation, d.mainPlayer.transform.rotation)) > 0.9999f);
        Assert.False(Body(d).isKinematic);
        h.StepSeconds(1f);
        // The clock must lose about a second from where it stood before the respawn, which shows
        // that it was neither refilled nor stopped. The 0.1 s is slack for frame rounding.
        Assert.True(d.timerScript.time < left - 0.9f);
    }

    [Fact]
    public void Play_idle_gets_a_walking_body_up_and_leaves_a_vehicle_alone()
    {
        // The horse carries the walking character: up() cross-fades it to "Idle" and silences its footsteps.
        using var walk = new GamePlayHarness(5, 2);
        var horse = walk.D.mainPlayer;
        horse.GetComponent<Haulpad.Actors.Human_Controller1>()!.Kick();
        walk.D.PlayIdle();
        walk.StepSeconds(0.5f);
        Assert.True(horse.GetComponent<Animation>()!.IsPlaying("Idle"));
        Assert.False(horse.GetComponent<AudioSource>()!.enabled);

        // D reads one static director, so once this second scene is loaded walk.D no longer leads
        // to the horse. The checks on the walk therefore have to come before this line.
        using var drive = new GamePlayHarness(1, 1);
        var before = drive.D.mainPlayer.transform.position;
        drive.D.PlayIdle();
        Assert.Equal(before, drive.D.mainPlayer.transform.position);
        // The first event is the one the setup sends; PlayIdle must add none.
        Assert.Empty(drive.TakeEvents().Skip(1));
    }

    [Fact]
    public void The_panels_rest_at_nothing_and_their_buttons_reach_the_director_through_the_interface()
    {
        using var h = new GamePlayHarness(1, 1);
        var d = h.D;
        foreach (var p in new[] { d.pausePanel, d.gameOverPanel, d.timeOverPanel, d.levelCompletePanel })
        {
            Assert.Equal(Vector3.Zero, p.transform.localScale);
            Assert.False(p.activeSelf);
        }
        h.Host.ClickOn(d.storyPanel.GetComponentInChildren<Button>()!.gameObject);
        Assert.True(d.levelStarted);
        h.Host.ClickOn(h.Find("PauseButton"));
        Assert.True(Manager.Instance.pause);
        // The panel pops in from zero scale, so it needs this second before its button has a size
        // that can be clicked.
        h.StepSeconds(1f);
        h.Host.ClickOn(d.pausePanel.transform.Find("ResumeButton")!.gameObject);
        Assert.False(Manager.Instance.pause);
    }
}
