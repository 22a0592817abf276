/*
 * Drives a walking figure's controller through stick, keys, forced flags and direct calls, and
 * checks its movement, animation clip and sound. Nearly every test builds a Rig, which loads a
 * scene holding one dog, steps it once and gives short access to its parts. A test then sets
 * input, advances the host by a counted number of frames and compares the result with Speed or
 * Turn times the elapsed time. Input set on the host stays in force until changed, so the order of
 * setting, stepping and releasing is what each test is about.
 */
using System.Numerics;
using Haulpad.Actors;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.World;

namespace Haulpad.Tests.Actors;

public class WalkerTests
{
    // 50 frames a second: one physics step per frame.
    private const float Dt = 0.02f;
    /// <summary>
    /// Metres and degrees per second, handed to the figure when it is built. Expected distances and
    /// angles are worked out from these same constants, so they may be changed together with the
    /// sound of the tests intact.
    /// </summary>
    private const float Speed = 2f, Turn = 90f;

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(frameTime: Dt);
        /// <summary>
        /// Assigned inside the Load callback, so it and the properties below that read through it
        /// are usable only once the constructor has finished.
        /// </summary>
        public Human_Controller1 Walker = null!;
        public AudioSource Source => Walker.GetComponent<AudioSource>()!;
        public Engine.Animation Anim => Walker.GetComponent<Engine.Animation>()!;
        public Transform T => Walker.transform;

        /// <summary>A dog floating at the origin facing −Z, moved only by its own controller.</summary>
        public Rig()
        {
            Host.Load(_ =>
            {
                var go = new GameObject("Dog");
                Walker = WalkerModel.MakeWalker(go, WalkerModel.Dog, new Color(0.6f, 0.45f, 0.3f), Speed, Turn);
                // The scene has no ground, so a dynamic body would fall under gravity; a kinematic
                // one changes place only when the controller moves it.
                go.GetComponent<Rigidbody>()!.isKinematic = true;
            });
            // Spends the first frame with the input at rest, so the frames a test counts start
            // from a loaded figure still at the origin.
            Host.Step();
        }

        /// <summary>
        /// Sets both axes at once: leaving out h puts the horizontal one back to zero. The values
        /// hold over all following steps until the next call.
        /// </summary>
        public void Axes(float v, float h = 0f)
        {
            Host.Runtime.Input.SetVirtualAxis("Vertical", v);
            Host.Runtime.Input.SetVirtualAxis("Horizontal", h);
        }

        /// <summary>Distance moved along the starting forward (−Z).</summary>
        public float Ahead => -T.position.Z;
        /// <summary>
        /// Degrees about the vertical. As the figure faces −Z, a growing yaw swings it towards −X,
        /// so positive is a left turn.
        /// </summary>
        public float Yaw => T.eulerAngles.Y;
        public bool Playing(string clip) => Anim.IsPlaying(clip);
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// speedFactor is signed and multiplies Speed. Fifty frames of 0.02 s make one second, so the
    /// distance equals the velocity: 1.8 gives 2 × 1.8 = 3.6 m ahead, and −1 gives 2 m back.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false, 0f, "Idle")]
    [InlineData(0.2f, false, false, 1f, "Walk")]
    [InlineData(0.5f, false, false, 1f, "Walk")]    // the top of the walking range
    [InlineData(0.51f, false, false, 1.8f, "Run")]  // anything above it runs
    [InlineData(1f, false, false, 1.8f, "Run")]
    [InlineData(-0.1f, false, false, -1f, "Walk")]  // back at a walk
    [InlineData(1f, true, false, -1f, "Walk")]      // forced backward beats the stick
    [InlineData(1f, true, true, -1f, "Walk")]       // and forced forward
    [InlineData(0f, false, true, 1f, "Walk")]       // forced forward walks with the stick at rest
    [InlineData(1f, false, true, 1f, "Walk")]       // and never runs
    public void The_stick_and_forced_inputs_pick_the_gait(float v, bool backward, bool forward, float speedFactor, string clip)
    {
        using var rig = new Rig();
        rig.Walker.backward = backward;
        rig.Walker.forward = forward;
        rig.Axes(v);

        rig.Host.Step(50);

        Assert.Equal(Speed * speedFactor, rig.Ahead, 1);
        Assert.True(rig.Playing(clip), $"expected {clip}, playing {rig.Anim.currentClip?.name}");
        // Forward input alone must not bend the path, so there is no sideways drift.
        Assert.Equal(0f, rig.T.position.X, 3);
    }

    /// <summary>
    /// A direction of 1 is left, −1 right and 0 no turn. The turn rate does not grow with the
    /// stick: −0.8 and −1 both end at 90 × 0.5 = 45 degrees.
    /// </summary>
    [Theory]
    [InlineData(-0.8f, false, false, 1)]   // 0.8 in single precision is past the threshold: turns left
    [InlineData(-1f, false, false, 1)]
    [InlineData(-0.79f, false, false, 0)]
    [InlineData(0.8f, false, false, -1)]   // right
    [InlineData(0.79f, false, false, 0)]
    [InlineData(0f, true, false, 1)]       // `right` forces the left turn
    [InlineData(0f, false, true, -1)]      // and `left` the right turn
    [InlineData(0.9f, true, false, 1)]     // the left case is tested first
    public void The_stick_turns_on_the_spot_past_its_threshold(float h, bool right, bool left, int direction)
    {
        using var rig = new Rig();
        rig.Walker.right = right;
        rig.Walker.left = left;
        rig.Axes(0f, h);

        rig.Host.Step(25); // half a second

        // DeltaAngle brings the yaw into the range −180 to 180, so a right turn read as 315
        // degrees compares as −45.
        Assert.Equal(direction * Turn * 0.5f, Mathf.DeltaAngle(0f, rig.Yaw), 1);
        Assert.Equal(0f, rig.Ahead, 3);
        // There is no separate turning clip: turning on the spot uses Walk although the figure
        // covers no ground.
        Assert.Equal(direction != 0 ? "Walk" : "Idle", rig.Anim.currentClip!.name);
    }

    [Theory]
    [InlineData(KeyCode.A, 1)]
    [InlineData(KeyCode.LeftArrow, 1)]
    [InlineData(KeyCode.D, -1)]
    [InlineData(KeyCode.RightArrow, -1)]
    public void Turning_keys_turn_for_as_long_as_they_are_held(KeyCode key, int direction)
    {
        using var rig = new Rig();
        rig.Host.Input.Hold(key);
        rig.Host.Step(25); // half a second
        rig.Host.Input.Release(key);
        // Five more frames after the release would add 5 × 0.02 × 90 = 9 degrees if the turn
        // carried on, which the check below would catch.
        rig.Host.Step(5);

        Assert.Equal(direction * Turn * 0.5f, Mathf.DeltaAngle(0f, rig.Yaw), 1);
        Assert.Equal(0f, rig.Ahead, 3);
    }

    [Theory]
    [InlineData(new[] { KeyCode.W }, 1f, "Walk")]
    [InlineData(new[] { KeyCode.UpArrow }, 1f, "Walk")]
    [InlineData(new[] { KeyCode.W, KeyCode.LeftShift }, 1.8f, "Run")]
    [InlineData(new[] { KeyCode.S }, -1f, "Walk")]
    [InlineData(new[] { KeyCode.DownArrow, KeyCode.RightShift }, -1f, "Walk")] // backing up never runs
    public void Forward_keys_walk_and_run_only_with_Run_held(KeyCode[] keys, float speedFactor, string clip)
    {
        using var rig = new Rig();
        foreach (var k in keys) rig.Host.Input.Hold(k);
        rig.Host.Step(50);

        Assert.Equal(Speed * speedFactor, rig.Ahead, 1);
        Assert.True(rig.Playing(clip), $"expected {clip}, playing {rig.Anim.currentClip?.name}");
    }

    [Fact]
    public void Keys_follow_the_bindings_so_a_rebound_key_walks_and_the_old_one_does_nothing()
    {
        using var rig = new Rig();
        // The table belongs to this game (games side by side each keep their own), so it is set once the rig exists.
        var b = Settings.Bindings.Current.Clone();
        b[Settings.GameAction.WalkForward] = new Settings.Bindings.Binding(KeyCode.I, KeyCode.None, Settings.Bindings.NoButton);
        Settings.Bindings.Current = b;
        rig.Host.Input.Hold(KeyCode.W);
        rig.Host.Step(25);
        Assert.Equal(0f, rig.Ahead, 3);
        rig.Host.Input.Release(KeyCode.W).Hold(KeyCode.I);
        rig.Host.Step(25);
        Assert.Equal(Speed * 0.5f, rig.Ahead, 1);
    }

    [Fact]
    public void Letting_go_of_the_keys_stands_the_figure_idle_and_stops_the_footsteps()
    {
        using var rig = new Rig();
        rig.Host.Input.Hold(KeyCode.W).Hold(KeyCode.LeftShift);
        rig.Host.Step(20);
        Assert.True(rig.Source.enabled);
        rig.Host.Input.ReleaseAll();
        rig.Host.Step(20);

        Assert.True(rig.Playing("Idle"));
        Assert.False(rig.Source.enabled);
    }

    /// <summary>
    /// The key leads from the kick into getting up, unlike a direct call to Kick(), which goes back
    /// to Idle. With 1.0 s for the kick and 2.7 s for the get-up, the checks fall at 0.12 s (Kick),
    /// 1.12 s (Up) and 4.12 s (Idle, past 3.7 s).
    /// </summary>
    [Fact]
    public void Space_kicks_then_the_figure_gets_up_and_stands_idle()
    {
        using var rig = new Rig();
        rig.Host.Input.Hold(KeyCode.Space);
        rig.Host.Step();
        rig.Host.Input.Release(KeyCode.Space);
        rig.Host.Step(5);
        Assert.True(rig.Playing("Kick"));
        Assert.Same(GameSounds.Kick, rig.Source.clip);
        rig.Host.StepSeconds(1f);
        Assert.True(rig.Playing("Up"));
        Assert.Same(GameSounds.GetUp, rig.Source.clip);
        rig.Host.StepSeconds(3f);
        Assert.True(rig.Playing("Idle"));
        Assert.False(rig.Source.enabled);
    }

    [Fact]
    public void Running_while_turning_plays_Walk_but_keeps_the_running_pace()
    {
        using var rig = new Rig();
        rig.Axes(1f, -1f);
        rig.Host.Step(10);

        Assert.True(rig.Playing("Walk"));
        // The path is 2 × 1.8 × 0.2 = 0.72 m long while the heading turns 18 degrees. The straight
        // line between its ends is about 0.717 m, which still rounds to 0.72.
        Assert.Equal(Speed * 1.8f * 10 * Dt, Vector3.Distance(Vector3.Zero, rig.T.position), 2); // a chord of the arc
        Assert.True(rig.Yaw > 0); // turning left swings the path towards −X
        Assert.True(rig.T.position.X < 0);
    }

    [Fact]
    public void The_figure_is_kept_upright_on_its_heading()
    {
        using var rig = new Rig();
        // Pitch and roll must be gone after a single step, while the yaw of 40 degrees survives.
        rig.T.rotation = MathEx.Euler(25, 40, -15);
        rig.Host.Step();
        var e = rig.T.eulerAngles;
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Z, 3);
        Assert.Equal(40f, e.Y, 2);
    }

    /// <summary>
    /// The stick differs from the keys here: centring it stops the movement but not the clip or the
    /// sound, whereas letting go of the keys brings Idle and disables the source. Ending a stick
    /// walk takes a call to up().
    /// </summary>
    [Fact]
    public void Releasing_the_stick_leaves_the_last_clip_and_footsteps_going()
    {
        using var rig = new Rig();
        rig.Axes(0.3f);
        rig.Host.Step(10);
        rig.Axes(0f);
        // Read before the next step, so even one frame of movement after centring the stick would
        // show.
        float stopped = rig.Ahead;
        rig.Host.Step(30);

        Assert.True(rig.Playing("Walk"));
        Assert.True(rig.Source.enabled);
        Assert.True(rig.Source.isPlaying);
        Assert.Same(GameSounds.Footsteps, rig.Source.clip);
        Assert.True(rig.Source.loop);
        Assert.Equal(0.5f, rig.Source.pitch);
        Assert.Equal(stopped, rig.Ahead, 4);
    }

    [Fact]
    public void Up_returns_to_Idle_and_silences_the_footsteps_through_the_directors_interface()
    {
        using var rig = new Rig();
        rig.Axes(0.3f);
        rig.Host.Step(10);
        rig.Axes(0f);

        rig.Walker.gameObject.GetComponent<IOnFootCharacter>()!.up();
        rig.Host.Step(20);

        Assert.True(rig.Playing("Idle"));
        Assert.False(rig.Source.enabled);
        Assert.False(rig.Source.isPlaying);
    }

    /// <summary>
    /// Needs a host of its own, because the Rig's dog is active and already stepped. Here up() is
    /// called before any frame has run with the horse shown, so it must not depend on one.
    /// </summary>
    [Fact]
    public void Up_works_on_a_figure_shown_in_the_same_frame()
    {
        using var host = new HeadlessHost(frameTime: Dt);
        GameObject horse = null!;
        host.Load(_ =>
        {
            horse = new GameObject("Horse");
            WalkerModel.MakeWalker(horse, WalkerModel.Horse, new Color(0.45f, 0.3f, 0.2f), Speed, Turn);
            horse.SetActive(false);
        });
        host.Step();

        horse.SetActive(true);
        horse.GetComponent<IOnFootCharacter>()!.up();
        host.Step(20);

        Assert.True(horse.GetComponent<Engine.Animation>()!.IsPlaying("Idle"));
        Assert.False(horse.GetComponent<AudioSource>()!.enabled);
    }

    [Theory]
    [InlineData(true, 1.0f)]
    [InlineData(false, 2.7f)]
    public void A_kick_or_a_get_up_plays_its_sound_once_then_falls_back_to_Idle(bool isKick, float seconds)
    {
        using var rig = new Rig();
        // Walking first leaves the source looping at the footsteps' pitch of 0.5, so the loop and
        // pitch checks below prove that the one-shot resets both. The stick is centred again
        // because walking would replace the clip.
        rig.Axes(0.3f);
        rig.Host.Step(5);
        rig.Axes(0f);
        // A count taken beforehand, so only lines logged by the call itself are compared: one for
        // a get-up, none for a kick.
        int logged = rig.Host.Runtime.Log.Lines.Count(l => l == "work");

        if (isKick) rig.Walker.Kick(); else rig.Walker._downstate();
        string clip = isKick ? "Kick" : "Up";
        var sound = isKick ? GameSounds.Kick : GameSounds.GetUp;

        Assert.True(rig.Walker.checksound);
        Assert.Equal(1, rig.Source.oneShotCount);
        Assert.Same(sound, rig.Source.lastOneShot);
        Assert.Same(sound, rig.Source.clip);
        Assert.False(rig.Source.loop);
        Assert.Equal(1f, rig.Source.pitch);
        Assert.Equal(isKick ? 0 : 1, rig.Host.Runtime.Log.Lines.Count(l => l == "work") - logged);

        // Brackets the end of the routine: a kick is checked at 0.96 s, still going, and three
        // frames later at 1.02 s, back in Idle.
        rig.Host.StepSeconds(seconds - 0.04f);
        Assert.True(rig.Playing(clip) || rig.Anim.currentClip!.name == clip);
        Assert.True(rig.Source.enabled);

        rig.Host.Step(3);
        Assert.True(rig.Playing("Idle"));
        Assert.False(rig.Source.enabled);
    }

    /// <summary>
    /// checksound is raised by a one-shot and marks that the footstep loop has to be started again.
    /// Only the forward gait clears it, and five forward frames add exactly one play, so the loop
    /// is not restarted on every step.
    /// </summary>
    [Fact]
    public void After_a_one_shot_the_first_forward_step_restarts_the_footstep_loop_but_a_backward_one_does_not()
    {
        using var rig = new Rig();
        rig.Walker.Kick();
        rig.Host.Step();
        int plays = rig.Source.playCount;

        rig.Axes(-0.5f);
        rig.Host.Step(5);
        Assert.True(rig.Walker.checksound);
        Assert.Equal(plays, rig.Source.playCount);

        rig.Axes(0.4f);
        rig.Host.Step(5);
        Assert.False(rig.Walker.checksound);
        Assert.Equal(plays + 1, rig.Source.playCount);
        Assert.Same(GameSounds.Footsteps, rig.Source.clip);
        Assert.True(rig.Source.isPlaying);
    }

    [Fact]
    public void Walking_during_the_kick_does_not_cancel_its_return_to_Idle()
    {
        using var rig = new Rig();
        rig.Walker.Kick();
        rig.Axes(0.3f);
        rig.Host.StepSeconds(0.5f);
        Assert.True(rig.Playing("Walk"));

        rig.Host.StepSeconds(0.52f); // the routine ends: Idle and a silent source, then the next step walks again
        Assert.True(rig.Source.enabled);
        Assert.True(rig.Playing("Walk"));

        // With the stick centred nothing starts the walk again, so the Idle and the disabled
        // source left by the second kick's end stay visible at 1.02 s.
        rig.Axes(0f);
        rig.Walker.Kick();
        rig.Host.StepSeconds(1.02f);
        Assert.True(rig.Playing("Idle"));
        Assert.False(rig.Source.enabled);
    }
}
