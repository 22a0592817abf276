/*
 * Drives a runtime's clock, systems and components through each frame, and moves components
 * between the states that decide which hooks they get. Step is the entry point: it advances the
 * clock, then walks the tick lists, the systems and the queues. Activate, RefreshEnabled and
 * Deactivate lead to Enable or Disable, which fill and empty the lists and the start queue that
 * Step reads. RequestDestroy puts the work off, and its queue is emptied near the end of the
 * frame. Flags on the component (awoken, started, enabledActive, isDestroyed) keep hooks from
 * repeating, and errors from hooks go to Report unless RethrowErrors is set.
 */
namespace Haulpad.Engine;

/// <summary>
/// One frame, in order: input; fixed steps (FixedUpdate, then each system's step: physics and its messages);
/// pending Starts; Update; delayed calls, coroutines and tweens; LateUpdate; end-of-frame systems;
/// deferred destroys; a requested scene load. The host then draws.
/// </summary>
public sealed class FrameLoop
{
    private readonly Runtime rt;
    /// <summary>
    /// The lambdas keep a component's place in a slot field of its own, one field per list, so it
    /// can stand in all three lists at once.
    /// </summary>
    private readonly TickList updates = new(c => c.updateSlot, (c, s) => c.updateSlot = s);
    private readonly TickList fixedUpdates = new(c => c.fixedSlot, (c, s) => c.fixedSlot = s);
    private readonly TickList lateUpdates = new(c => c.lateSlot, (c, s) => c.lateSlot = s);
    private readonly List<Component> startQueue = new();
    private readonly List<EngineObject> destroyQueue = new();

    /// <summary>Called at the start of each frame to fill the input state (front end or scripted input).</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Errors thrown by game code are logged and the frame goes on, unless this is set (tests).</summary>
    public bool RethrowErrors { get; set; }

    internal FrameLoop(Runtime rt) { this.rt = rt; }

    private static readonly int InputPhase = FramePhases.Phase("step: input, systems' begin"),
        FixedPhase = FramePhases.Phase("step: fixed updates"), SystemsFixedPhase = FramePhases.Phase("step: systems' fixed step (physics)"),
        StartsPhase = FramePhases.Phase("step: starts"), UpdatePhase = FramePhases.Phase("step: updates"),
        SchedulerPhase = FramePhases.Phase("step: delayed calls, coroutines, tweens"), LatePhase = FramePhases.Phase("step: late updates"),
        SystemsEndPhase = FramePhases.Phase("step: systems' end of frame"), EndPhase = FramePhases.Phase("step: destroys, scene loads");

    /// <summary>Runs one frame of <paramref name="unscaledDt"/> seconds of real time.</summary>
    public void Step(float unscaledDt)
    {
        // Static reads such as Time.deltaTime go through Runtime.Current, so this runtime must be
        // current before a hook runs.
        rt.MakeCurrent();
        var clock = rt.Clock;
        unscaledDt = Math.Max(0f, unscaledDt);
        clock.FrameCount++;
        clock.UnscaledDeltaTime = unscaledDt;
        // Summed in double and then narrowed: at 262144 s neighbouring floats are 0.03125 apart,
        // so adding a 0.01 s frame to a float would change nothing.
        clock.UnscaledTimeD += unscaledDt;
        clock.UnscaledTime = (float)clock.UnscaledTimeD;
        float scaled = unscaledDt * clock.TimeScale;
        clock.DeltaTime = scaled;

        long t = FramePhases.Start();
        rt.Input.BeginFrame();
        InputSource?.Poll(rt.Input);
        rt.Input.EndPoll();
        var systems = rt.Systems;
        for (int i = 0; i < systems.Count; i++) RunSystem(systems[i], FramePhase.Begin, 0f);

        t = FramePhases.Lap(InputPhase, t);
        // Fixed steps from the accumulated scaled time, capped so one long frame cannot spiral.
        FlushStarts();
        t = FramePhases.Lap(StartsPhase, t);
        // At the default settings a 0.05 s frame feeds two steps of 0.02 and carries 0.01 over, an
        // alpha of 0.5. A 2 s stall adds only 0.25, so 12 or 13 steps run, depending on what was
        // carried in.
        clock.Accumulator += Math.Min(scaled, clock.MaximumDeltaTime);
        // Read once, so a step length changed by a hook alters the number of steps from the next
        // frame on.
        float fdt = clock.FixedDeltaTime;
        // The small allowance runs a step when float rounding leaves the sum a hair short. The
        // accumulator can then dip just below zero, which the clamp on FixedStepAlpha absorbs.
        while (clock.Accumulator >= fdt - 1e-7f)
        {
            clock.Accumulator -= fdt;
            // While this is set, Time.deltaTime and Time.time give the fixed values. The finally
            // clears it even when an error is rethrown, or later reads would stay on fixed time.
            clock.InFixedStep = true;
            clock.FixedTime += fdt;
            try
            {
                Tick(fixedUpdates, FramePhase.Fixed);
                t = FramePhases.Lap(FixedPhase, t);
                for (int i = 0; i < systems.Count; i++) RunSystem(systems[i], FramePhase.Fixed, fdt);
                t = FramePhases.Lap(SystemsFixedPhase, t);
            }
            finally { clock.InFixedStep = false; }
            // Objects made in one step are started before the next one, and with the flag cleared
            // their Start reads frame time.
            FlushStarts();
            t = FramePhases.Lap(StartsPhase, t);
        }
        clock.FixedStepAlpha = fdt > 0 ? Math.Clamp(clock.Accumulator / fdt, 0f, 1f) : 0f;

        // Scaled time moves on after the fixed steps, so a BeginFrame or an early Start still
        // reads last frame's Time.time beside this frame's deltaTime.
        clock.TimeD += scaled;
        clock.Time = (float)clock.TimeD;
        FlushStarts();
        t = FramePhases.Lap(StartsPhase, t);
        Tick(updates, FramePhase.Update);
        t = FramePhases.Lap(UpdatePhase, t);
        try { rt.Scheduler.Tick(); } catch (Exception e) when (!RethrowErrors) { Report(e); }
        t = FramePhases.Lap(SchedulerPhase, t);
        Tick(lateUpdates, FramePhase.Late);
        t = FramePhases.Lap(LatePhase, t);
        for (int i = 0; i < systems.Count; i++) RunSystem(systems[i], FramePhase.Late, 0f);
        t = FramePhases.Lap(SystemsEndPhase, t);

        FlushDestroys();
        // An ArgumentException passes on to the caller of Step even when other errors are logged.
        try { rt.Scenes.EndOfFrame(); } catch (Exception e) when (!RethrowErrors && e is not ArgumentException) { Report(e); }
        FramePhases.Lap(EndPhase, t);
    }

    /// <summary>The parts of a frame that run components' and systems' hooks, in frame order.</summary>
    private enum FramePhase
    {
        /// <summary>After input: systems' BeginFrame.</summary>
        Begin,
        /// <summary>Each fixed step: FixedUpdate, then systems' FixedStep (physics).</summary>
        Fixed,
        /// <summary>Update.</summary>
        Update,
        /// <summary>LateUpdate, then systems' EndFrame.</summary>
        Late,
    }

    private void RunSystem(IEngineSystem s, FramePhase phase, float dt)
    {
        // Zero stands for not measured, so the check after the call skips the per-type timing.
        long t = FramePhases.ByType ? FramePhases.StartHook() : 0;
        try
        {
            switch (phase)
            {
                case FramePhase.Begin: s.BeginFrame(); break;
                case FramePhase.Fixed: s.FixedStep(dt); break;
                case FramePhase.Late: s.EndFrame(); break;
                default: throw new ArgumentOutOfRangeException(nameof(phase), phase, "systems have no such phase");
            }
        }
        catch (Exception e) when (!RethrowErrors) { Report(e); }
        if (t != 0) FramePhases.AddType(s.GetType(), t);
    }

    internal void Report(Exception e)
    {
        rt.Log.Error($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    private void Tick(TickList list, FramePhase phase)
    {
        list.BeginPass();
        try
        {
            // The length is taken once, so entries past it wait for a later pass. Null entries are
            // skipped.
            int n = list.Length;
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                if (c == null) continue;
                long t = FramePhases.ByType ? FramePhases.StartHook() : 0;
                try { Call(c, phase); }
                catch (Exception e) when (!RethrowErrors) { Report(e); }
                if (t != 0) FramePhases.AddType(c.GetType(), t);
            }
        }
        finally { list.EndPass(); }
    }

    private static void Call(Component c, FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Update: c.Update(); break;
            case FramePhase.Fixed: c.FixedUpdate(); break;
            case FramePhase.Late: c.LateUpdate(); break;
            default: throw new ArgumentOutOfRangeException(nameof(phase), phase, "components have no such phase");
        }
    }

    private void FlushStarts()
    {
        // Count is read again each time round, so a component queued by another's Start is started
        // in this same flush.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            // Cleared before the checks: a component skipped because it is inactive can then be
            // queued again by its next Enable.
            c.startQueued = false;
            if (c.started || c.isDestroyed || !c.isActiveAndEnabled) continue;
            c.started = true;
            Invoke(c, Hook.Start);
        }
        startQueue.Clear();
    }

    /// <summary>A component's hooks of its life (not of each frame).</summary>
    private enum Hook { Awake, OnEnable, Start, OnDisable, OnDestroy }

    // Called through a switch, not a delegate: a method group handed on makes a new delegate at every call, and
    // objects are shown and hidden while a level runs.
    private void Invoke(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.Awake(); break;
                case Hook.OnEnable: c.OnEnable(); break;
                case Hook.Start: c.Start(); break;
                case Hook.OnDisable: c.OnDisable(); break;
                case Hook.OnDestroy: c.OnDestroy(); break;
                default: throw new ArgumentOutOfRangeException(nameof(hook), hook, "components have no such hook");
            }
        }
        catch (Exception e) when (!RethrowErrors) { Report(e); }
    }

    /// <summary>The object became active in the hierarchy: wake the component and enable it.</summary>
    internal void Activate(Component c)
    {
        if (c.isDestroyed) return;
        if (!c.awoken)
        {
            // Set before the hook runs, so an Awake that leads back here does not run twice. The
            // test below comes after Awake because that hook may have switched the component or
            // its object off.
            c.awoken = true;
            if (c.Ticks.Awake) Invoke(c, Hook.Awake);
        }
        if (c.enabled && c.gameObject.activeInHierarchy) Enable(c);
    }

    internal void Deactivate(Component c)
    {
        if (c.enabledActive) Disable(c);
    }

    internal void RefreshEnabled(Component c)
    {
        // A component not yet awake goes through Activate, so that Awake comes before OnEnable.
        if (!c.awoken) { Activate(c); return; }
        if (c.enabled && !c.enabledActive) Enable(c);
        else if (!c.enabled && c.enabledActive) Disable(c);
    }

    private void Enable(Component c)
    {
        if (c.enabledActive) return;
        c.enabledActive = true;
        if (c is not Transform)
        {
            if (c.Ticks.Enable) Invoke(c, Hook.OnEnable);
            // OnEnable may have disabled the component again; stopping here keeps it out of the
            // lists and the start queue.
            if (!c.enabledActive) return;
            if (c.Ticks.Update) updates.Add(c);
            if (c.Ticks.Fixed) fixedUpdates.Add(c);
            if (c.Ticks.Late) lateUpdates.Add(c);
            if (!c.started && !c.startQueued)
            {
                if (c.Ticks.Start) { c.startQueued = true; startQueue.Add(c); }
                else c.started = true; // nothing to run: no place in the queue
            }
        }
        rt.NotifyComponentEnabled(c, true);
    }

    private void Disable(Component c)
    {
        if (!c.enabledActive) return;
        c.enabledActive = false;
        // Taken off the lists, with its coroutines stopped, before OnDisable runs.
        updates.Remove(c);
        fixedUpdates.Remove(c);
        lateUpdates.Remove(c);
        rt.Scheduler.StopCoroutines(c);
        if (c is not Transform) Invoke(c, Hook.OnDisable);
        rt.NotifyComponentEnabled(c, false);
    }

    internal void RequestDestroy(EngineObject obj, float delay)
    {
        // A delay of zero or less waits for this frame's FlushDestroys, so the object stays usable
        // until then.
        if (delay > 0f) { rt.Scheduler.DestroyLater(obj, delay); return; }
        if (!destroyQueue.Contains(obj)) destroyQueue.Add(obj);
    }

    private void FlushDestroys()
    {
        // Objects that an OnDestroy asks to destroy join the end of the queue and go in this same
        // loop.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            if (o.isDestroyed) continue;
            if (o is GameObject go) DestroyNow(go);
            else if (o is Component c) DestroyComponentNow(c);
        }
        destroyQueue.Clear();
    }

    /// <summary>Destroys an object and its children at once: OnDisable, then OnDestroy, children first.</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.isDestroyed) return;
        var kids = go.transform.children;
        // Backwards, because each child takes itself out of this list as it is destroyed.
        for (int i = kids.Count - 1; i >= 0; i--) DestroyNow(kids[i].gameObject);
        var comps = go.Components;
        // Two passes, so OnDisable has run across the object's components before the first
        // OnDestroy, which can still find its siblings undestroyed.
        for (int i = comps.Count - 1; i >= 0; i--) Deactivate(comps[i]);
        for (int i = comps.Count - 1; i >= 0; i--) FinishComponent(comps[i]);
        go.isDestroyed = true;
        go.activeInHierarchyFlag = false;
        var parent = go.transform.parent;
        if (parent != null) parent.children.RemoveFromEnd(go.transform);
        else go.scene.RemoveRoot(go);
    }

    private void DestroyComponentNow(Component c)
    {
        // The Transform holds the object's place in the hierarchy, so destroying it takes the
        // whole object and its children.
        if (c is Transform) { DestroyNow(c.gameObject); return; }
        Deactivate(c);
        FinishComponent(c);
        c.gameObject.RemoveComponent(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.isDestroyed) return;
        // A component that never woke gets no OnDestroy. The scheduler is cleared after the hook,
        // so calls or coroutines begun in it are dropped too.
        if (c.awoken && c is not Transform) Invoke(c, Hook.OnDestroy);
        c.isDestroyed = true;
        GameObject.Restructured(c.gameObject);
        rt.Scheduler.CancelInvokes(c, null);
        rt.Scheduler.StopCoroutines(c);
        rt.NotifyComponentDestroyed(c);
    }
}
