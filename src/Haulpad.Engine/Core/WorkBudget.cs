using System.Diagnostics;

namespace Haulpad.Engine;

/// <summary>The time one frame may give to a piece of work spread over frames (a scene's build, its preparation).</summary>
public readonly struct WorkBudget
{
    private readonly Stopwatch? clock;
    private readonly double ms;

    public WorkBudget(Stopwatch clock, double ms) { this.clock = clock; this.ms = ms; }

    /// <summary>No limit (a load done at once).</summary>
    public static WorkBudget Unlimited => default;

    /// <summary>The frame's share is used up: do what must be done to make progress, then stop.</summary>
    public bool Spent => clock != null && clock.Elapsed.TotalMilliseconds >= ms;
}
