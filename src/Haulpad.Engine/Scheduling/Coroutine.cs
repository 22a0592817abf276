using System.Collections;

namespace Haulpad.Engine;

/// <summary>A running routine. Yield null for the next frame, a <see cref="WaitForSeconds"/> (scaled time),
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, another routine (runs it inside this one),
/// a <see cref="Coroutine"/> or an <see cref="AsyncOperation"/> (waits for it to finish).</summary>
public sealed class Coroutine
{
    internal readonly Component Owner;
    private readonly Stack<IEnumerator> stack = new(2);
    private IEnumerator top;
    internal bool done;
    private int waitKind; // 0 next frame, 1 scaled time, 2 unscaled time, 3 predicate, 4 coroutine, 5 async op
    private double resumeAt;
    private Func<bool>? until;
    private Coroutine? other;
    private AsyncOperation? op;

    internal Coroutine(Component owner, IEnumerator routine) { Owner = owner; top = routine; }

    public bool isRunning => !done;

    internal IEnumerator Top => top;
    internal void Push(IEnumerator e) { stack.Push(top); top = e; }
    internal bool Pop() { if (stack.Count == 0) return false; top = stack.Pop(); return true; }
    internal void Stop() { done = true; until = null; other = null; op = null; }

    internal void SetWait(object? y, TimeState clock)
    {
        switch (y)
        {
            case null: waitKind = 0; break;
            case WaitForSeconds w: waitKind = 1; resumeAt = clock.TimeD + w.seconds; break;
            case WaitForSecondsRealtime w: waitKind = 2; resumeAt = clock.UnscaledTimeD + w.seconds; break;
            case WaitUntil w: waitKind = 3; until = w.predicate; break;
            case Coroutine c: waitKind = 4; other = c; break;
            case AsyncOperation a: waitKind = 5; op = a; break;
            default: waitKind = 0; break; // any other value waits one frame
        }
    }

    internal bool Ready(TimeState clock) => waitKind switch
    {
        0 => true,
        1 => clock.TimeD >= resumeAt - 1e-5,
        2 => clock.UnscaledTimeD >= resumeAt - 1e-5,
        3 => until!(),
        4 => other!.done,
        5 => op!.isDone,
        _ => true,
    };
}

/// <summary>Waits the given scaled seconds (a time scale of 0 holds it).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

public sealed class WaitUntil
{
    internal readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
}
