using System.Numerics;

namespace Haulpad.Engine;

public enum LoopType
{
    /// <summary>Plays once, then completes.</summary>
    Once,
    /// <summary>Restarts from the start value, forever (or <see cref="Tween.SetLoopCount"/> times).</summary>
    Restart,
    /// <summary>Goes to the target and back, forever (or for a number of legs).</summary>
    PingPong,
}

/// <summary>
/// Moves a value towards a target over a duration with an easing curve. Build one with a factory
/// (<see cref="Scale"/>, <see cref="Move"/>, <see cref="Value(float,float,float,Action{float})"/>) and the Set… methods:
/// <c>Tween.Scale(panel, Vector3.One, 1f).SetEase(Ease.OutBack).SetOnComplete(PauseAd)</c>.
/// Runs on scaled time; the start value is read when the delay ends. A tween on a destroyed object stops silently.
/// </summary>
public sealed class Tween
{
    private enum Kind { LocalScale, Position, LocalPosition, LocalRotation, Float, Vector }

    private readonly Kind kind;
    private readonly Transform? transform;
    private readonly Action<float>? floatSetter;
    private readonly Action<Vector3>? vectorSetter;
    private Vector3 from, to;
    private Quaternion fromRot, toRot;
    private bool hasFrom, started;
    private readonly float duration;
    private float delay;
    private Ease ease = Ease.Linear;
    private LoopType loop = LoopType.Once;
    private int loopsLeft = -1; // < 0: forever (for Restart and PingPong)
    private Action? onComplete;
    internal double createdAt;
    internal bool killed;
    internal bool useUnscaledTime;
    private double legStart;
    private bool reversed;

    /// <summary>What the tween animates: a transform, or the setter's owner for value tweens.</summary>
    public object? Target { get; }
    public bool isRunning => !killed;

    private Tween(Kind kind, object? target, Transform? t, Vector3 to, float duration)
    {
        this.kind = kind; Target = target; transform = t; this.to = to; this.duration = MathF.Max(0f, duration);
    }

    private Tween(Action<float> setter, float from, float to, float duration, object? target)
        : this(Kind.Float, target ?? setter.Target, null, new Vector3(to, 0, 0), duration)
    { floatSetter = setter; this.from = new Vector3(from, 0, 0); hasFrom = true; }

    private Tween(Action<Vector3> setter, Vector3 from, Vector3 to, float duration, object? target)
        : this(Kind.Vector, target ?? setter.Target, null, to, duration)
    { vectorSetter = setter; this.from = from; hasFrom = true; }

    public static Tween Scale(Transform t, Vector3 to, float duration) => Start(new Tween(Kind.LocalScale, t, t, to, duration));
    public static Tween Scale(GameObject go, Vector3 to, float duration) => Scale(go.transform, to, duration);
    public static Tween Move(Transform t, Vector3 to, float duration) => Start(new Tween(Kind.Position, t, t, to, duration));
    public static Tween MoveLocal(Transform t, Vector3 to, float duration) => Start(new Tween(Kind.LocalPosition, t, t, to, duration));

    /// <summary>Turns the local rotation to <paramref name="to"/> (Euler degrees) along the shortest arc.</summary>
    public static Tween RotateLocal(Transform t, Vector3 toEuler, float duration)
    {
        var tw = new Tween(Kind.LocalRotation, t, t, toEuler, duration) { toRot = MathEx.Euler(toEuler) };
        return Start(tw);
    }

    public static Tween Value(float from, float to, float duration, Action<float> onUpdate, object? target = null)
        => Start(new Tween(onUpdate, from, to, duration, target));

    public static Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate, object? target = null)
        => Start(new Tween(onUpdate, from, to, duration, target));

    /// <summary>Stops every tween of this target; their completions are not called unless asked.</summary>
    public static void Cancel(object target, bool callComplete = false) => Runtime.Current.Scheduler.CancelTweens(target, callComplete);
    public static void Cancel(GameObject go, bool callComplete = false) => Cancel(go.transform, callComplete);
    public static bool IsTweening(object target) => Runtime.Current.Scheduler.IsTweening(target);

    private static Tween Start(Tween t) => Runtime.Current.Scheduler.AddTween(t);

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = MathF.Max(0f, seconds); return this; }
    public Tween SetFrom(Vector3 start) { from = start; hasFrom = true; return this; }
    public Tween SetLoopOnce() { loop = LoopType.Once; return this; }
    public Tween SetLoopPingPong(int legs = -1) { loop = LoopType.PingPong; loopsLeft = legs; return this; }
    public Tween SetLoopRestart(int count = -1) { loop = LoopType.Restart; loopsLeft = count; return this; }
    public Tween SetLoopCount(int count) { loopsLeft = count; return this; }
    /// <summary>Called once when the tween ends (never for a loop that runs forever).</summary>
    public Tween SetOnComplete(Action a) { onComplete = a; return this; }
    public Tween SetUseUnscaledTime(bool on = true)
    {
        if (on != useUnscaledTime && !started)
        {
            useUnscaledTime = on;
            var c = Runtime.Current.Clock;
            createdAt = on ? c.UnscaledTimeD : c.TimeD;
        }
        return this;
    }

    public void Kill(bool callComplete = false)
    {
        if (killed) return;
        killed = true;
        if (callComplete) onComplete?.Invoke();
    }

    internal void Advance(double now)
    {
        if (transform != null && transform.isDestroyed) { killed = true; return; }
        double since = now - createdAt - delay;
        if (since < -1e-6) return;
        if (!started)
        {
            started = true;
            legStart = createdAt + delay;
            if (!hasFrom) from = Read();
            if (kind == Kind.LocalRotation) fromRot = transform!.localRotation;
        }
        double legT = duration <= 0 ? 1 : (now - legStart) / duration;
        if (legT < 1 - 1e-6)
        {
            float p = (float)legT;
            Apply(Easing.Evaluate(ease, reversed ? 1 - p : p));
            return;
        }
        // The leg ended.
        Apply(Easing.Evaluate(ease, reversed ? 0f : 1f));
        if (loop == LoopType.Once || loopsLeft == 1) { killed = true; onComplete?.Invoke(); return; }
        if (loopsLeft > 0) loopsLeft--;
        legStart += duration <= 0 ? 1e-3 : duration;
        if (loop == LoopType.PingPong) reversed = !reversed;
        // Catch up within the new leg so long frames do not drift.
        double next = duration <= 0 ? 0 : (now - legStart) / duration;
        if (next > 0 && next < 1) Apply(Easing.Evaluate(ease, reversed ? 1 - (float)next : (float)next));
    }

    private Vector3 Read() => kind switch
    {
        Kind.LocalScale => transform!.localScale,
        Kind.Position => transform!.position,
        Kind.LocalPosition => transform!.localPosition,
        _ => from,
    };

    private void Apply(float e)
    {
        switch (kind)
        {
            case Kind.LocalScale: transform!.localScale = Vector3.Lerp(from, to, e); break;
            case Kind.Position: transform!.position = Vector3.Lerp(from, to, e); break;
            case Kind.LocalPosition: transform!.localPosition = Vector3.Lerp(from, to, e); break;
            case Kind.LocalRotation: transform!.localRotation = Quaternion.Slerp(fromRot, toRot, e); break;
            case Kind.Float: floatSetter!(from.X + (to.X - from.X) * e); break;
            case Kind.Vector: vectorSetter!(Vector3.Lerp(from, to, e)); break;
        }
    }
}
