using System.Numerics;

namespace Haulpad.Autopilot;

/// <summary>A point of a planned route on the ground plane, (x, z) in metres, with the highest speed wanted when
/// passing it (m/s): low at sharp turns and ramps, 0 where the route ends.</summary>
public readonly record struct RoutePoint(Vector2 At, float Speed);

/// <summary>
/// A planned route: a polyline over the ground with a speed cap at each corner. Distances along it are measured
/// from its first point; <see cref="Closest"/> finds where a body is along it, searching forward from where it
/// was so a route that passes near itself is not cut short.
/// </summary>
public sealed class Route
{
    private readonly List<RoutePoint> points = new();
    private readonly List<float> along = new();

    /// <summary>Whether the route uses the streets (false: straight over open ground).</summary>
    public bool OnRoads { get; init; }

    public IReadOnlyList<RoutePoint> Points => points;
    public float Length => along.Count == 0 ? 0f : along[^1];
    public Vector2 End => points[^1].At;

    public Route(IEnumerable<RoutePoint> pts)
    {
        foreach (var p in pts)
        {
            // Points closer than 10 cm add nothing but a degenerate segment; keep the lower speed of the two.
            if (points.Count > 0 && Vector2.Distance(points[^1].At, p.At) < 0.1f)
            {
                points[^1] = points[^1] with { Speed = MathF.Min(points[^1].Speed, p.Speed) };
                continue;
            }
            along.Add(points.Count == 0 ? 0f : along[^1] + Vector2.Distance(points[^1].At, p.At));
            points.Add(p);
        }
        if (points.Count == 0) throw new ArgumentException("A route needs at least one point.");
    }

    /// <summary>Distance along the route from its start to point <paramref name="i"/>.</summary>
    public float DistanceAt(int i) => along[i];

    /// <summary>The point at distance <paramref name="s"/> along the route (clamped to its ends).</summary>
    public Vector2 PointAt(float s)
    {
        if (points.Count == 1 || s <= 0f) return points[0].At;
        if (s >= Length) return End;
        int i = SegmentAt(s);
        float segment = along[i + 1] - along[i];
        return Vector2.Lerp(points[i].At, points[i + 1].At, segment > 0 ? (s - along[i]) / segment : 0f);
    }

    private int SegmentAt(float s)
    {
        int lo = 0, hi = points.Count - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (along[mid] <= s) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>
    /// The distance along the route of the point nearest <paramref name="p"/>, looking only from
    /// <paramref name="from"/> to <paramref name="window"/> metres beyond it.
    /// </summary>
    public float Closest(Vector2 p, float from, float window = 40f)
    {
        if (points.Count == 1) return 0f;
        float best = from, bestD = float.MaxValue;
        int i0 = SegmentAt(Math.Clamp(from, 0f, Length));
        for (int i = i0; i < points.Count - 1; i++)
        {
            if (along[i] > from + window) break;
            var a = points[i].At; var b = points[i + 1].At;
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            float d = Vector2.DistanceSquared(p, a + ab * t);
            float s = along[i] + t * (along[i + 1] - along[i]);
            if (s < from) continue;
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }

    /// <summary>
    /// The highest speed (m/s) at distance <paramref name="s"/> that still lets the body slow to every later
    /// corner's cap at <paramref name="deceleration"/> m/s², looking <paramref name="horizon"/> metres ahead.
    /// </summary>
    public float SpeedAt(float s, float deceleration, float cruise, float horizon = 120f)
    {
        float v = cruise;
        for (int i = 0; i < points.Count; i++)
        {
            float d = along[i] - s;
            if (d < -0.5f) continue;
            if (d > horizon) break;
            float cap = MathF.Sqrt(points[i].Speed * points[i].Speed + 2f * deceleration * MathF.Max(0f, d));
            v = MathF.Min(v, cap);
        }
        return v;
    }
}
