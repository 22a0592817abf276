using System.Numerics;

namespace Haulpad.Autopilot;

/// <summary>The on-screen stick of the animals: "Horizontal" (turn; only past ±0.8 it turns) and "Vertical"
/// (up to 0.5 a walk, beyond a run).</summary>
public readonly record struct StickCommand(float Horizontal, float Vertical);

/// <summary>
/// Leads an animal along a route: turns on the spot when the way lies well off its heading, walks or runs
/// towards a point ahead on the route otherwise, and walks the last metres into the zone. Only decides.
/// </summary>
public sealed class AnimalGuide
{
    public Route Route { get; private set; }
    public float Progress { get; private set; }
    /// <summary>Headings closer than this to the way (degrees) walk straight on; the turn is a fixed rate, so
    /// this must exceed what one step turns.</summary>
    public float Tolerance = 6f;

    public AnimalGuide(Route route) { Route = route; }

    public void Replace(Route route) { Route = route; Progress = 0f; }

    public StickCommand Step(Vector2 position, Vector2 forward)
    {
        Progress = Route.Closest(position, Progress, window: 20f);
        float toEnd = Vector2.Distance(position, Route.End);
        var aim = Route.PointAt(Progress + 3f);
        if (Route.Length - Progress < 3f) aim = Route.End;
        var to = aim - position;
        if (to.LengthSquared() < 0.01f) return new StickCommand(0f, 0.4f);
        float err = Driver.SignedAngle(forward, to) * 180f / MathF.PI;
        float turn = err > Tolerance ? 1f : err < -Tolerance ? -1f : 0f;
        float go = MathF.Abs(err) > 50f ? 0f : toEnd < 6f || MathF.Abs(err) > 20f ? 0.45f : 1f;
        return new StickCommand(turn, go);
    }
}
