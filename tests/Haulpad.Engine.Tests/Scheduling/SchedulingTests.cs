/*
 * Checks how the engine runs work over time: coroutines, delayed calls, tweens and the easing
 * curves behind them. Setup loads a scene with one Timeline in a headless host; a timed test
 * starts work on it, moves time on by stepping the host, then reads the marks the Timeline
 * gathered. The order matters: work has to be started before the steps meant to carry it out. The
 * curve tests call Easing.Evaluate directly and need no host.
 */
using System.Collections;
using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Scheduling;

internal sealed class Timeline : Component
{
    /// <summary>
    /// Marks stay in the order they were made, so tests can check sequence as well as time. The
    /// time is the scaled game time, which stands still at time scale zero.
    /// </summary>
    public readonly List<(string What, float At)> events = new();
    public void Mark(string what) => events.Add((what, Time.time));
    public void Ping() => Mark("ping");
    public void Done() => Mark("done");

    public IEnumerator Ticker(float every)
    {
        // The loop has no end, so only a stop, a deactivation or the end of the host silences it.
        // The mark comes before the wait, which puts the first tick at the very start.
        while (true)
        {
            Mark("tick");
            yield return new WaitForSeconds(every);
        }
    }
}

public class SchedulingTests
{
    // 50 fps keeps every time used here an exact number of frames.
    private static (HeadlessHost, Timeline) Setup()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        Timeline t = null!;
        host.Load(_ => t = new GameObject("director").AddComponent<Timeline>());
        return (host, t);
    }

    [Fact]
    public void Deactivating_stops_a_coroutine_while_a_delayed_call_goes_on()
    {
        var (host, t) = Setup();
        using var _ = host;
        t.StartCoroutine(t.Ticker(0.5f));
        t.Invoke(t.Ping, 1.5f);
        host.StepSeconds(0.7f);                // ticks at 0 and 0.5
        // At 0.7 s both are pending: the next tick is due at 1.0 and the ping at 1.5. The step
        // after this runs to 1.7 s, past both, so two ticks in all prove the routine stopped while
        // the ping still came.
        t.gameObject.SetActive(false);
        host.StepSeconds(1.0f);
        Assert.Equal(2, t.events.Count(e => e.What == "tick"));
        var ping = Assert.Single(t.events, e => e.What == "ping");
        Assert.Equal(1.5f, ping.At, 2);
        // The object is still inactive here, and starting a routine on it is refused with an
        // exception rather than ignored.
        Assert.Throws<InvalidOperationException>(() => t.StartCoroutine(t.Ticker(1)));
    }

    [Fact]
    public void A_coroutine_runs_to_its_first_yield_at_once()
    {
        var (host, t) = Setup();
        using var _ = host;
        t.StartCoroutine(t.Ticker(1f));
        // No frame was stepped, so the one mark can only have come from within StartCoroutine.
        Assert.Single(t.events);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_and_a_stopped_routine_never_resumes()
    {
        var (host, t) = Setup();
        using var _ = host;
        IEnumerator Inner() { t.Mark("inner"); yield return new WaitForSeconds(0.2f); t.Mark("inner-end"); }
        IEnumerator Outer() { yield return Inner(); t.Mark("outer-end"); }
        t.StartCoroutine(Outer());
        var stopped = t.StartCoroutine(t.Ticker(0.1f));
        // The ticker has already made its first tick by now. Its next would fall at 0.1 s, inside
        // the 0.3 s stepped below, so a routine that lived on would show in the list.
        t.StopCoroutine(stopped);
        host.StepSeconds(0.3f);
        Assert.Equal(new[] { "inner", "tick", "inner-end", "outer-end" }, t.events.Select(e => e.What));
        // Index 2 is "inner-end", timed by Inner's own wait of 0.2 s. Outer resumes only after it,
        // which is why "outer-end" comes last.
        Assert.Equal(0.2f, t.events[2].At, 3);
    }

    [Fact]
    public void Time_scale_zero_freezes_delayed_calls_routines_and_tweens()
    {
        var (host, t) = Setup();
        using var _ = host;
        t.Invoke(t.Ping, 0.5f);
        t.StartCoroutine(t.Ticker(0.5f));
        var tween = Tween.Scale(t.transform, new Vector3(2, 2, 2), 1f);
        // Time is frozen after the three were started, so the ticker's first tick is already in
        // the list and is the one counted below.
        Time.timeScale = 0f;
        host.StepSeconds(3f);
        Assert.DoesNotContain(t.events, e => e.What == "ping");
        Assert.Single(t.events, e => e.What == "tick");
        Assert.Equal(Vector3.One, t.transform.localScale);
        Time.timeScale = 1f;
        // One frame more than the tween's full second, so that it has surely ended; the ping
        // needed only 0.5 s of it.
        host.StepSeconds(1.02f);
        Assert.Contains(t.events, e => e.What == "ping");
        Assert.Equal(new Vector3(2, 2, 2), t.transform.localScale);
        Assert.False(tween.isRunning);
    }

    [Fact]
    public void Cancel_invoke_removes_only_the_named_method_and_a_destroyed_owner_gets_no_call()
    {
        var (host, t) = Setup();
        using var _ = host;
        t.Invoke(t.Ping, 0.1f);
        t.Invoke(t.Done, 0.1f);
        // Both calls are due at the same moment, so the method alone tells them apart.
        t.CancelInvoke(t.Ping);
        Assert.True(t.IsInvoking(t.Done));
        Assert.False(t.IsInvoking(t.Ping));
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "done" }, t.events.Select(e => e.What));

        t.Invoke(t.Ping, 0.1f);
        EngineObject.Destroy(t.gameObject);
        host.StepSeconds(0.3f);
        Assert.DoesNotContain(t.events, e => e.What == "ping");
    }

    [Fact]
    public void A_scale_tween_waits_for_its_delay_then_completes_once_at_its_target()
    {
        var (host, t) = Setup();
        using var _ = host;
        t.transform.localScale = Vector3.Zero;
        // The delay comes on top of the duration: start at 0.5 s, half way at 1.0 s, end at 1.5 s.
        // The three steps below stop at 0.5, 1.0 and 1.6 s to look at each stage.
        Tween.Scale(t.transform, Vector3.One, 1f).SetDelay(0.5f).SetEase(Ease.OutBack).SetOnComplete(t.Done);
        host.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, t.transform.localScale);
        host.StepSeconds(0.5f);
        Assert.True(t.transform.localScale.X > 1f, "ease-out-back passes its target half way");
        host.StepSeconds(0.6f);
        Assert.Equal(Vector3.One, t.transform.localScale);
        var done = Assert.Single(t.events);
        Assert.Equal(1.5f, done.At, 2);
    }

    [Fact]
    public void Ping_pong_returns_to_its_start_and_goes_on_without_completing()
    {
        var (host, t) = Setup();
        using var _ = host;
        t.transform.localScale = new Vector3(1, 1, 1);
        Tween.Scale(t.transform, new Vector3(1.2f, 1.2f, 1.2f), 0.5f).SetLoopPingPong().SetOnComplete(t.Done);
        host.StepSeconds(0.5f);
        Assert.Equal(1.2f, t.transform.localScale.X, 3);
        host.StepSeconds(0.5f);
        Assert.Equal(1f, t.transform.localScale.X, 3);
        // Five seconds are ten more legs of 0.5 s, so a completion at the end of any leg would
        // have left a mark.
        host.StepSeconds(5f);
        Assert.True(Tween.IsTweening(t.transform));
        Assert.Empty(t.events);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_silently()
    {
        var (host, t) = Setup();
        using var _ = host;
        var child = new GameObject("panel");
        Tween.Scale(child.transform, Vector3.Zero, 1f).SetOnComplete(t.Done);
        // One frame lets the tween get going, so the object is destroyed in the middle of it. The
        // 2 s that follow outlast its 1 s, leaving time for a wrong completion to show.
        host.Step();
        EngineObject.Destroy(child);
        host.StepSeconds(2f);
        Assert.Empty(t.events);
        Assert.False(Tween.IsTweening(child.transform));
    }

    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        // Listing the enum's values brings a newly added curve under the test without an edit
        // here.
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_and_ends_at_one(Ease e)
    {
        Assert.Equal(0f, Easing.Evaluate(e, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(e, 1f), 4);
    }

    /// <summary>
    /// Points are chosen where the result can be worked by hand. OutCubic at 0.5 is 1 − 0.5³ =
    /// 0.875, and InOutCubic at 0.75 is 1 − 4 × 0.25³ = 0.9375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Curves_match_their_formulas_at_known_points(Ease e, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(e, t), 4);

    [Fact]
    public void Back_curves_overshoot_and_elastic_curves_oscillate()
    {
        // Samples run from 0.01 to 0.99, leaving out the ends, where the curve must be exactly 0
        // and 1.
        var outBack = Enumerable.Range(1, 99).Select(i => Easing.Evaluate(Ease.OutBack, i / 100f)).ToArray();
        Assert.True(outBack.Max() > 1.05f);
        var inBack = Enumerable.Range(1, 99).Select(i => Easing.Evaluate(Ease.InBack, i / 100f)).ToArray();
        Assert.True(inBack.Min() < -0.05f);
        var outElastic = Enumerable.Range(1, 99).Select(i => Easing.Evaluate(Ease.OutElastic, i / 100f)).ToArray();
        Assert.True(outElastic.Max() > 1f && outElastic.Min() > -0.1f);
    }
}
