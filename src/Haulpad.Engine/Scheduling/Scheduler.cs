/*
 * Runs timed work for one runtime from four lists: delayed calls, coroutines, tweens and pending
 * destroys. Other methods add entries or mark them dead, and Tick does the due work list by list.
 * Callbacks may add or cancel work while Tick is looping, so cancelling only sets a flag and dead
 * entries are swept out after their pass. Delayed calls and coroutines added during their own pass
 * wait for a later Tick, though a coroutine's first step runs inside StartCoroutine.
 */
using System.Collections;

namespace Haulpad.Engine;

/// <summary>Delayed calls, coroutines, tweens and delayed destroys of one runtime, all on scaled time
/// (a tween may ask for unscaled time). Ticked once a frame after Update.</summary>
public sealed class Scheduler
{
    private struct Pending
    {
        public Component Owner;
        public Action Method;
        public double Due;
        public float Repeat; // < 0: once
        public bool Live;
    }

    private readonly Runtime rt;
    private Pending[] invokes = new Pending[32];
    private int invokeCount;
    private readonly List<Coroutine> coroutines = new();
    private readonly List<Tween> tweens = new();
    private readonly List<(EngineObject Obj, double Due)> destroys = new();
    /// <summary>
    /// True while Tick runs, which holds off compaction so that slots do not move under its loop.
    /// </summary>
    private bool ticking;

    internal Scheduler(Runtime rt) { this.rt = rt; }

    private double Now => rt.Clock.TimeD;
    // A tolerance so a wait of exactly n frames' worth of time is not pushed to the next frame by rounding.
    private const double Slack = 1e-5;

    internal void Invoke(Component owner, Action method, float delay, float repeat)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (owner.isDestroyed) return;
        if (invokeCount == invokes.Length) Array.Resize(ref invokes, invokeCount * 2);
        // A negative delay counts as zero. The call still waits for a Tick, even when it is due at
        // once.
        invokes[invokeCount++] = new Pending { Owner = owner, Method = method, Due = Now + Math.Max(0f, delay), Repeat = repeat, Live = true };
    }

    internal void CancelInvokes(Component owner, Action? method)
    {
        for (int i = 0; i < invokeCount; i++)
        {
            ref var p = ref invokes[i];
            // Delegate equality compares target and method, so a new delegate made from the same
            // method group still matches.
            if (p.Live && p.Owner == owner && (method == null || p.Method.Equals(method))) p.Live = false;
        }
        if (!ticking) CompactInvokes();
    }

    internal bool IsInvoking(Component owner, Action? method)
    {
        for (int i = 0; i < invokeCount; i++)
        {
            ref var p = ref invokes[i];
            if (p.Live && p.Owner == owner && (method == null || p.Method.Equals(method))) return true;
        }
        return false;
    }

    internal Coroutine StartCoroutine(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        // Added before the first step, so StopCoroutines called from inside that step finds it. A
        // routine that ends at once stays listed until the next Tick.
        coroutines.Add(co);
        // The routine runs at once up to its first yield, as callers expect.
        Advance(co, fromStart: true);
        return co;
    }

    internal void StopCoroutine(Coroutine co) => co.Stop();

    internal void StopCoroutines(Component owner)
    {
        for (int i = 0; i < coroutines.Count; i++) if (coroutines[i].Owner == owner) coroutines[i].Stop();
    }

    internal Tween AddTween(Tween t)
    {
        // The Tween factories add the tween before any Set method runs, so SetUseUnscaledTime
        // stamps the time again when it switches clocks.
        t.createdAt = t.useUnscaledTime ? rt.Clock.UnscaledTimeD : Now;
        tweens.Add(t);
        return t;
    }

    internal void CancelTweens(object target, bool callComplete)
    {
        // Targets are compared by reference. Kill may run a completion that adds tweens, which an
        // index loop tolerates and a foreach would not.
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i].Target == target) tweens[i].Kill(callComplete);
    }

    internal bool IsTweening(object target)
    {
        for (int i = 0; i < tweens.Count; i++) if (tweens[i].Target == target && !tweens[i].killed) return true;
        return false;
    }

    internal void DestroyLater(EngineObject obj, float delay) => destroys.Add((obj, Now + delay));

    /// <summary>One frame: due delayed calls, then coroutines, then tweens, then delayed destroys.</summary>
    internal void Tick()
    {
        ticking = true;
        try
        {
            double now = Now;
            // Calls added by the methods below land past n and wait for the next Tick, so a method
            // that reschedules itself with no delay cannot loop forever here.
            int n = invokeCount;
            for (int i = 0; i < n; i++)
            {
                ref var p = ref invokes[i];
                if (!p.Live || p.Due > now + Slack) continue;
                if (p.Owner.isDestroyed) { p.Live = false; continue; }
                var method = p.Method;
                // Updated before the call, because the method may grow the array and leave p
                // pointing at the old one. Repeats count from the due time, not from now: due 1.0,
                // repeat 0.5, run at 1.02 gives 1.5, so lateness does not add up. A repeat of 0
                // runs once every Tick.
                if (p.Repeat < 0) p.Live = false; else p.Due += p.Repeat;
                long t = FramePhases.ByType ? FramePhases.StartHook() : 0;
                try { method(); } catch (Exception e) when (!rt.Loop.RethrowErrors) { rt.Loop.Report(e); }
                if (t != 0) FramePhases.AddType(p.Owner.GetType(), t);
            }
            CompactInvokes();

            int nc = coroutines.Count; // routines started during this pass ran their first step already
            for (int i = 0; i < nc; i++)
            {
                var co = coroutines[i];
                if (co.done) continue;
                long t = FramePhases.ByType ? FramePhases.StartHook() : 0;
                Advance(co, fromStart: false);
                if (t != 0) FramePhases.AddType(co.Owner.GetType(), t);
            }
            coroutines.RemoveAll(static c => c.done);

            int nt = tweens.Count;
            for (int i = 0; i < nt; i++)
            {
                var t = tweens[i];
                if (t.killed) continue;
                // A tween that throws is killed, so it does not report the same error every frame.
                try { t.Advance(t.useUnscaledTime ? rt.Clock.UnscaledTimeD : now); }
                catch (Exception e) when (!rt.Loop.RethrowErrors) { t.killed = true; rt.Loop.Report(e); }
            }
            tweens.RemoveAll(static t => t.killed);

            // Walks backwards so that RemoveAt does not shift entries still to be visited.
            for (int i = destroys.Count - 1; i >= 0; i--)
            {
                if (destroys[i].Due > now + Slack) continue;
                var obj = destroys[i].Obj;
                destroys.RemoveAt(i);
                EngineObject.Destroy(obj);
            }
        }
        finally { ticking = false; }
    }

    /// <summary>
    /// Slides live entries down in order: live, dead, live becomes two entries with the third moved
    /// to slot 1.
    /// </summary>
    private void CompactInvokes()
    {
        int w = 0;
        for (int r = 0; r < invokeCount; r++)
        {
            if (!invokes[r].Live) continue;
            if (w != r) invokes[w] = invokes[r];
            w++;
        }
        // Clearing the tail drops its references to owners and delegates, so they can be
        // collected.
        for (int i = w; i < invokeCount; i++) invokes[i] = default;
        invokeCount = w;
    }

    private void Advance(Coroutine co, bool fromStart)
    {
        // An inactive owner ends the routine for good rather than pausing it. The first step is
        // exempt and needs only an owner that is not destroyed.
        if (co.Owner.isDestroyed || (!fromStart && !co.Owner.isActiveAndEnabled)) { co.Stop(); return; }
        if (!fromStart && !co.Ready(rt.Clock)) return;
        try
        {
            while (true)
            {
                var top = co.Top;
                if (!top.MoveNext())
                {
                    // Nothing left to pop means the outermost routine has ended.
                    if (!co.Pop()) { co.Stop(); return; }
                    continue; // the parent routine resumes in the same frame
                }
                var y = top.Current;
                // A nested routine takes its first step in this same frame; the parent waits
                // beneath it on the stack.
                if (y is IEnumerator nested) { co.Push(nested); continue; }
                co.SetWait(y, rt.Clock);
                return;
            }
        }
        catch (Exception e) when (!rt.Loop.RethrowErrors)
        {
            co.Stop();
            rt.Loop.Report(e);
        }
    }
}
