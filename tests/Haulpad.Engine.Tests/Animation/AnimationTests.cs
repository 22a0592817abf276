/*
 * Checks clip sampling, playback, cross-fading, events and automatic start by running a headless
 * host for a counted number of frames and reading back where an object ended up. Build makes a
 * Body with an Arm child and loads the clips; a test then starts a clip, steps the host and
 * compares the Arm's x, the weights or the clip time. Slide makes x reveal the clip time (x is
 * twice the seconds), while Hold makes x reveal the blend weights. The sampling test needs no
 * host, and the last two tests build their own scenes because they are about how playback starts
 * without a Play call.
 */
using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Animation;

public class AnimationTests
{
    // Quarter-second frames keep every time used here an exact number of frames.
    private const float Frame = 0.25f;

    /// <summary>
    /// Ties the host's lifetime to the test: disposing the rig disposes the host, so a test holds
    /// it with using.
    /// </summary>
    private sealed record Rig(HeadlessHost Host, Engine.Animation Anim, Transform Arm) : IDisposable
    {
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The scene is made inside the Load callback, which fills the two captured variables before
    /// the rig is returned. Automatic play is turned off so that a test decides when time starts to
    /// count.
    /// </summary>
    private static Rig Build(params AnimationClip[] clips)
    {
        var host = new HeadlessHost(frameTime: Frame);
        Engine.Animation anim = null!;
        Transform arm = null!;
        host.Load(_ =>
        {
            var body = new GameObject("Body");
            arm = new GameObject("Arm").transform;
            arm.SetParent(body.transform, false);
            // The resting height of 1 differs from the 0 in the Slide and Hold curves, so a test
            // can tell whether a curve replaced the Y as well.
            arm.localPosition = new Vector3(0, 1, 0);
            anim = body.AddComponent<Engine.Animation>();
            anim.playAutomatically = false;
            foreach (var c in clips) anim.AddClip(c);
        });
        return new Rig(host, anim, arm);
    }

    /// <summary>Arm slides from x 0 to x 2 over one second.</summary>
    private static AnimationClip Slide(string name = "Slide", bool loop = false) =>
        new AnimationClip(name, 1f, loop).Position("Arm", (0f, Vector3.Zero), (1f, new Vector3(2, 0, 0)));

    /// <summary>
    /// A single key gives the same x at whatever time the clip is sampled, and looping keeps the
    /// clip from ending during a long fade.
    /// </summary>
    private static AnimationClip Hold(string name, float x) =>
        new AnimationClip(name, 1f, loop: true).Position("Arm", (0f, new Vector3(x, 0, 0)));

    [Theory]
    [InlineData(0.0f, 0, 0)]    // first key
    [InlineData(0.5f, 45, 1)]   // half way between keys
    [InlineData(1.0f, 90, 2)]   // last key
    [InlineData(3.0f, 90, 2)]   // past the end holds the last key
    [InlineData(-1f, 0, 0)]     // before the start holds the first
    public void A_clip_interpolates_between_its_keys(float time, float yaw, float x)
    {
        var clip = new AnimationClip("Turn", 1f)
            .Position("Leg", (1f, new Vector3(2, 0, 0)), (0f, Vector3.Zero)) // keys out of order are sorted
            .Rotation("Leg", (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0)));
        // These values occur in none of the keys, so a rest value leaking into an animated
        // channel, or a lost one in a channel without a curve, shows up.
        var rest = new LocalPose(new Vector3(9, 9, 9), Quaternion.Identity, new Vector3(3, 3, 3));

        var pose = clip.Sample("Leg", time, rest);

        Assert.Equal(x, pose.Position.X, 4);
        Assert.Equal(yaw, MathEx.Angle(Quaternion.Identity, pose.Rotation), 2);
        Assert.Equal(rest.Scale, pose.Scale);                     // not animated: the rest pose stands
        Assert.Equal(rest, clip.Sample("Tail", time, rest));      // a part the clip does not name
    }

    /// <summary>
    /// Each frame adds 0.25 s and x is twice the clip time, so 3 frames give 1.5. Looped, 11 frames
    /// make 2.75 s, which wraps to 0.75 and again gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0.5f, true)]
    [InlineData(false, 3, 1.5f, true)]
    [InlineData(false, 4, 2.0f, false)]  // reached its end: stops and holds the last pose
    [InlineData(false, 9, 2.0f, false)]
    [InlineData(true, 4, 0.0f, true)]    // a loop wraps to its start
    [InlineData(true, 5, 0.5f, true)]
    [InlineData(true, 11, 1.5f, true)]
    public void Playback_follows_scaled_time_and_wraps_or_stops(bool loop, int frames, float x, bool playing)
    {
        using var rig = Build(Slide(loop: loop));
        rig.Anim.Play("Slide");
        Assert.Equal(0f, rig.Arm.localPosition.X);     // posed at once
        Assert.Equal(0f, rig.Arm.localPosition.Y, 4);  // a curve sets the whole position, Y too

        rig.Host.Step(frames);

        Assert.Equal(x, rig.Arm.localPosition.X, 4);
        Assert.Equal(playing, rig.Anim.IsPlaying("Slide"));
        Assert.Equal(playing, rig.Anim.isPlaying);
        // The clip stays current after it has ended; only the playing state goes false.
        Assert.Equal("Slide", rig.Anim.currentClip!.name);
    }

    /// <summary>
    /// Two frames at half scale advance the clip by 0.25 s, so x is 0.5. At scale 0 the frames
    /// still run but the pose must not move.
    /// </summary>
    [Fact]
    public void Time_scale_slows_playback()
    {
        using var rig = Build(Slide());
        rig.Anim.Play("Slide");
        Time.timeScale = 0.5f;
        rig.Host.Step(2);
        Assert.Equal(0.5f, rig.Arm.localPosition.X, 4);
        Time.timeScale = 0f;
        rig.Host.Step(2);
        Assert.Equal(0.5f, rig.Arm.localPosition.X, 4);
    }

    [Fact]
    public void A_cross_fade_blends_the_held_pose_into_the_new_clip_over_its_time()
    {
        using var rig = Build(Hold("A", 0), Hold("B", 4));
        rig.Anim.Play("A");
        rig.Host.Step(2);

        rig.Anim.CrossFade("B", 1f);
        // Only the target of the fade counts as playing, although A still carries weight in the
        // blend until the fade is over.
        Assert.True(rig.Anim.IsPlaying("B"));
        Assert.False(rig.Anim.IsPlaying("A"));

        var seen = new List<(float wa, float wb, float x)>();
        for (int i = 0; i < 5; i++)
        {
            rig.Host.Step();
            seen.Add((rig.Anim["A"]!.weight, rig.Anim["B"]!.weight, rig.Arm.localPosition.X));
        }

        // A one-second fade moves a quarter of the weight per frame. A holds x at 0, so x is 4
        // times B's weight: 2 after the second frame. The fifth frame checks that the weights stay
        // put once the fade is complete.
        float[] wb = [0.25f, 0.5f, 0.75f, 1f, 1f];
        for (int i = 0; i < wb.Length; i++)
        {
            Assert.Equal(wb[i], seen[i].wb, 4);
            Assert.Equal(1 - wb[i], seen[i].wa, 4);
            Assert.Equal(4 * wb[i], seen[i].x, 4);
        }
    }

    /// <summary>
    /// Three frames in all put Walk at 0.75 s and x at 1.5. Had the repeated calls rewound the
    /// clip, the last frame would leave it at 0.25 s and x at 0.5.
    /// </summary>
    [Fact]
    public void Fading_into_the_clip_already_playing_does_not_restart_it()
    {
        using var rig = Build(Slide("Walk", loop: true), Hold("Idle", 0));
        rig.Anim.CrossFade("Walk", 0.3f); // nothing playing yet: starts at once
        rig.Host.Step(2);
        for (int i = 0; i < 3; i++) rig.Anim.CrossFade("Walk", 0.3f);
        rig.Host.Step();

        Assert.Equal(0.75f, rig.Anim["Walk"]!.time, 4);
        Assert.Equal(1.5f, rig.Arm.localPosition.X, 4);
        Assert.Equal(1f, rig.Anim["Walk"]!.weight);
    }

    /// <summary>
    /// Run is asked for and dropped again before any time passes, so it never gains weight. Walk
    /// must keep both its full weight and its clock: three frames make 0.75 s, not a fresh start on
    /// each return.
    /// </summary>
    [Fact]
    public void Fading_back_into_a_clip_that_is_still_fading_out_picks_it_up_where_it_is()
    {
        using var rig = Build(Slide("Walk", loop: true), Hold("Run", 0));
        rig.Anim.Play("Walk");
        for (int i = 0; i < 3; i++)
        {
            // Two calls in one frame, as a character that runs and turns in the same step makes them.
            rig.Anim.CrossFade("Run", 1f);
            rig.Anim.CrossFade("Walk", 1f);
            rig.Host.Step();
        }

        Assert.Equal(0.75f, rig.Anim["Walk"]!.time, 4);
        Assert.Equal(1f, rig.Anim["Walk"]!.weight, 4);
        Assert.Equal(0f, rig.Anim["Run"]!.weight, 4);
        Assert.Equal(1.5f, rig.Arm.localPosition.X, 4);
    }

    /// <summary>
    /// The second fade begins while the first is unfinished, so A and B both shrink from 0.5 rather
    /// than jumping to 0 or 1. Half way through, x is 0.25 × 0 + 0.25 × 4 + 0.5 × 8 = 5.
    /// </summary>
    [Fact]
    public void A_fade_into_a_third_clip_takes_every_weight_from_where_it_stands()
    {
        using var rig = Build(Hold("A", 0), Hold("B", 4), Hold("C", 8));
        rig.Anim.Play("A");
        rig.Anim.CrossFade("B", 1f);
        rig.Host.Step(2);                  // A 0.5, B 0.5
        rig.Anim.CrossFade("C", 0.5f);
        rig.Host.Step();                   // half way: A 0.25, B 0.25, C 0.5

        Assert.Equal(0.25f, rig.Anim["A"]!.weight, 4);
        Assert.Equal(0.25f, rig.Anim["B"]!.weight, 4);
        Assert.Equal(0.5f, rig.Anim["C"]!.weight, 4);
        Assert.Equal(0.25f * 0 + 0.25f * 4 + 0.5f * 8, rig.Arm.localPosition.X, 4);
        rig.Host.Step();
        Assert.Equal(8f, rig.Arm.localPosition.X, 4);
        // A clip that has faded out completely is switched off, not merely left at weight 0.
        Assert.False(rig.Anim["A"]!.enabled);
    }

    /// <summary>
    /// Counterpart of the rule that fading into the playing clip leaves it alone: five frames run
    /// 1.25 s, past the one-second end, so Kick no longer plays and the fade rewinds it. One frame
    /// later its time is 0.25.
    /// </summary>
    [Fact]
    public void A_single_clip_that_ended_starts_again_on_a_fade_into_it()
    {
        using var rig = Build(Slide("Kick"), Hold("Idle", 0));
        rig.Anim.Play("Kick");
        rig.Host.Step(5);
        Assert.False(rig.Anim.IsPlaying("Kick"));

        rig.Anim.CrossFade("Kick", 0.5f);
        rig.Host.Step(1);

        Assert.True(rig.Anim.IsPlaying("Kick"));
        Assert.Equal(0.25f, rig.Anim["Kick"]!.time, 4);
    }

    /// <summary>
    /// The refused calls return false and neither stop nor rewind Walk: one frame before and one
    /// after make 0.5 s, so x is 1.
    /// </summary>
    [Fact]
    public void An_unknown_clip_changes_nothing_and_says_so()
    {
        using var rig = Build(Slide("Walk", loop: true));
        rig.Anim.Play("Walk");
        rig.Host.Step();

        Assert.False(rig.Anim.CrossFade("Swim", 0.3f));
        Assert.False(rig.Anim.Play("Swim"));
        rig.Host.Step();

        Assert.True(rig.Anim.IsPlaying("Walk"));
        Assert.Equal(1f, rig.Arm.localPosition.X, 4);
        Assert.Contains(rig.Host.Runtime.Log.Lines, l => l.Contains("'Swim'"));
    }

    /// <summary>
    /// The rig has no Tail. Its curve is listed before the Arm's, so the Arm reaching 5 shows that
    /// a missing part does not stop the ones after it.
    /// </summary>
    [Fact]
    public void A_part_that_is_missing_is_left_out()
    {
        using var rig = Build(new AnimationClip("Wag", 1f).Position("Tail", (0f, Vector3.One)).Position("Arm", (0f, new Vector3(5, 0, 0))));
        rig.Anim.Play("Wag");
        rig.Host.Step();
        Assert.Equal(5f, rig.Arm.localPosition.X);
    }

    /// <summary>
    /// For a loop, an event at the clip's end counts as one at time 0. That is why 2.25 s gives
    /// three calls (0, 1 and 2) and not just the two cycle ends at 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 3.0f, 1)]   // a single clip: once, however long it then rests
    [InlineData(false, 0.0f, 3.0f, 1)]   // at its very start
    [InlineData(false, 1.0f, 3.0f, 1)]   // at its very end
    [InlineData(false, 0.5f, 0.25f, 0)]  // not reached yet
    [InlineData(true, 0.5f, 2.5f, 3)]    // a loop: once per cycle (0.5, 1.5, 2.5)
    [InlineData(true, 0.0f, 2.25f, 3)]   // at the loop's start: 0, 1, 2
    [InlineData(true, 1.0f, 2.25f, 3)]   // the end of a cycle is the start of the next
    public void An_event_fires_each_time_playback_passes_it(bool loop, float at, float seconds, int expected)
    {
        var calls = new List<GameObject>();
        var clip = Slide(loop: loop).AddEvent(at, go => calls.Add(go));
        using var rig = Build(clip);
        rig.Anim.Play("Slide");

        rig.Host.StepSeconds(seconds);

        Assert.Equal(expected, calls.Count);
        // The handler is given the object that carries the animation component, not the animated
        // child.
        Assert.All(calls, go => Assert.Equal("Body", go.name));
    }

    /// <summary>
    /// The 0.2 s clip is shorter than one 0.25 s frame, so its event and its end fall in the same
    /// step. The handler starts another clip while Kick is still being advanced, which must neither
    /// fire the event again nor lose the fade to Idle.
    /// </summary>
    [Fact]
    public void An_event_fires_once_even_when_one_long_frame_passes_it_and_another_clip_is_started_from_it()
    {
        // The rig comes first and Kick is added afterwards, because Kick's handler needs the rig's
        // animation.
        var rig = Build(Hold("Idle", 7));
        using var _ = rig;
        int kicks = 0;
        var kick = new AnimationClip("Kick", 0.2f).AddEvent(0.1f, () => { kicks++; rig.Anim.CrossFade("Idle", 0.25f); });
        rig.Anim.AddClip(kick);
        rig.Anim.Play("Kick");

        rig.Host.Step(4);

        Assert.Equal(1, kicks);
        Assert.True(rig.Anim.IsPlaying("Idle"));
        Assert.Equal(7f, rig.Arm.localPosition.X, 4);
    }

    /// <summary>
    /// The clip added first is the default, so Idle plays and not Run. Clearing the flag after
    /// adding a clip still works, as adding alone starts nothing.
    /// </summary>
    [Fact]
    public void The_default_clip_plays_by_itself_unless_told_not_to()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        Engine.Animation auto = null!, manual = null!;
        host.Load(_ =>
        {
            auto = new GameObject("Auto").AddComponent<Engine.Animation>();
            auto.AddClip(Hold("Idle", 1));
            auto.AddClip(Hold("Run", 2));
            manual = new GameObject("Manual").AddComponent<Engine.Animation>();
            manual.AddClip(Hold("Idle", 1));
            manual.playAutomatically = false;
        });
        host.Step();
        Assert.True(auto.IsPlaying("Idle"));
        Assert.False(manual.isPlaying);
        Assert.Null(manual.current);
    }

    [Fact]
    public void An_animator_waits_until_it_is_switched_on_then_plays_its_default_clip_from_the_start()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        Animator animator = null!;
        Transform arm = null!;
        host.Load(_ =>
        {
            var bridge = new GameObject("Bridge");
            arm = new GameObject("Arm").transform;
            arm.SetParent(bridge.transform, false);
            animator = bridge.AddComponent<Animator>();
            animator.AddClip(Slide());
            animator.enabled = false;
        });
        host.Step(3);
        Assert.Equal(Vector3.Zero, arm.localPosition);
        // Slide also begins at zero, so the position alone would not prove that nothing had
        // started; the missing current clip does.
        Assert.Null(animator.current);

        animator.enabled = true;
        host.Step(2);
        Assert.True(animator.IsPlaying("Slide"));
        Assert.Equal(1f, arm.localPosition.X, 4);

        animator.enabled = false;   // holds where it is
        host.Step(2);
        Assert.Equal(1f, arm.localPosition.X, 4);

        animator.enabled = true;    // and starts over when switched on again
        host.Step(1);
        // One frame from the start gives 0.5; carrying on from the held pose would have given 1.5.
        Assert.Equal(0.5f, arm.localPosition.X, 4);
    }
}
