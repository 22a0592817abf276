using System.Numerics;
using Haulpad.Engine;
using Haulpad.World;

namespace Haulpad.Autopilot;

/// <summary>A solid's footprint on the ground: a turned rectangle round <see cref="Centre"/> with half sizes along its two axes.</summary>
public readonly record struct Footprint(Vector2 Centre, Vector2 AxisX, Vector2 AxisZ, float HalfX, float HalfZ)
{
    /// <summary>True when this rectangle and <paramref name="o"/> overlap (separating axes).</summary>
    public bool Overlaps(Footprint o)
    {
        var d = o.Centre - Centre;
        foreach (var axis in new[] { AxisX, AxisZ, o.AxisX, o.AxisZ })
        {
            float ra = HalfX * MathF.Abs(Vector2.Dot(AxisX, axis)) + HalfZ * MathF.Abs(Vector2.Dot(AxisZ, axis));
            float rb = o.HalfX * MathF.Abs(Vector2.Dot(o.AxisX, axis)) + o.HalfZ * MathF.Abs(Vector2.Dot(o.AxisZ, axis));
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>The axis-aligned box round it.</summary>
    public Area Bounds
    {
        get
        {
            float ex = HalfX * MathF.Abs(AxisX.X) + HalfZ * MathF.Abs(AxisZ.X), ez = HalfX * MathF.Abs(AxisX.Y) + HalfZ * MathF.Abs(AxisZ.Y);
            return new Area(Centre.X - ex, Centre.Y - ez, Centre.X + ex, Centre.Y + ez);
        }
    }

    /// <summary>Distance from the centre to the farthest corner.</summary>
    public float Reach => MathF.Sqrt(HalfX * HalfX + HalfZ * HalfZ);
}

/// <summary>
/// A way through the level's hurdles (cones, barriers, parked vehicles standing on a street of the route): where
/// the planned route runs into them, that stretch is bent sideways into the free gaps, as a driver weaves past.
/// The bend is found over the stretch metre by metre: at each step the offsets across the route where the body,
/// taken as a rectangle a little larger than itself, touches no hurdle and stands on open ground; then the
/// smoothest run of offsets from the route back onto it (dynamic programming, with a limit on how fast the
/// offset may change so the body can steer it). The hurdles are read from the shown group's colliders.
/// </summary>
public sealed class HurdleCourse
{
    public readonly List<Footprint> Solids;
    /// <summary>Half the body's width plus the room kept to each side, metres.</summary>
    public float HalfWidth = 1.3f;
    /// <summary>Half the body's length taken level with a hurdle (less than all of it: the body is nearly straight as it passes).</summary>
    public float HalfLength = 2.4f;
    /// <summary>Speed through the bent stretch, m/s.</summary>
    public float Speed = 3.5f;
    /// <summary>Most change of offset per metre along the route.</summary>
    public float Slope = 0.45f;
    /// <summary>Widest offset from the route tried, metres.</summary>
    public float Reach = 6f;
    /// <summary>Metres from the route's start within which hurdles are not woven round.</summary>
    public float StartRoom = 12f;

    /// <summary>Where the body's centre must stay, wherever the route itself is there (the carriageway: the
    /// pavement beyond the kerb is no way round); null for anywhere open.</summary>
    public Func<Vector2, bool>? Within;

    /// <summary>Whether tighter bends are tried where a gentle one finds no way (a long body cannot follow them).</summary>
    public bool Tighter = true;
    private static readonly (float Length, float Slope, bool Within)[] Attempts = { (1f, 1f, true), (0.6f, 1.5f, true), (0.6f, 1.5f, false), (0.35f, 2.2f, false) };

    public HurdleCourse(IEnumerable<Footprint> solids) => Solids = solids.ToList();

    /// <summary>The footprints of the solid boxes in <paramref name="group"/> low enough to meet a body (a gate's
    /// bar high above the street is not).</summary>
    public static List<Footprint> Read(GameObject? group, float headroom = 4.5f)
    {
        var list = new List<Footprint>();
        if (group == null || !group.activeInHierarchy) return list;
        foreach (var c in group.GetComponentsInChildren<BoxCollider>())
        {
            if (c.isTrigger) continue;
            var tr = c.transform;
            var scale = tr.lossyScale;
            var half = Vector3.Abs(c.size * scale) / 2f;
            var centre = tr.position + Vector3.Transform(c.center * scale, tr.rotation);
            if (centre.Y - half.Y > headroom) continue;
            var ax = Vector3.Transform(Vector3.UnitX, tr.rotation);
            var az = Vector3.Transform(Vector3.UnitZ, tr.rotation);
            var fx = new Vector2(ax.X, ax.Z); var fz = new Vector2(az.X, az.Z);
            if (fx.LengthSquared() < 1e-4f || fz.LengthSquared() < 1e-4f) continue;
            list.Add(new Footprint(new Vector2(centre.X, centre.Z), Vector2.Normalize(fx), Vector2.Normalize(fz), half.X, half.Z));
        }
        return list;
    }

    /// <summary>The route bent round the hurdles it meets (the same route when it meets none, or when no way
    /// past is found).</summary>
    public Route Weave(Route route, OpenGround? ground)
    {
        if (Solids.Count == 0 || route.Length < 2f) return route;
        const float step = 1f;
        int n = (int)(route.Length / step);
        // Stretches of the route near a hurdle, widened to leave room to move across and back.
        var near = new bool[n + 1];
        for (int i = 0; i <= n; i++)
        {
            var p = route.PointAt(i * step);
            near[i] = Solids.Any(s => Vector2.Distance(s.Centre, p) < s.Reach + Reach + HalfWidth);
        }
        var stretches = new List<(int A, int B)>();
        for (int i = 0; i <= n; i++)
        {
            if (!near[i]) continue;
            int j = i;
            while (j < n && near[j + 1]) j++;
            // Hurdles right where the body stands are left to its steering: it cannot yet follow a bend there.
            if (i * step < StartRoom) { i = j; continue; }
            int a = Math.Max(0, i - 14), b = Math.Min(n, j + 14);
            if (stretches.Count > 0 && a <= stretches[^1].B) stretches[^1] = (stretches[^1].A, b);
            else stretches.Add((a, b));
            i = j;
        }
        if (stretches.Count == 0) return route;

        var pts = new List<RoutePoint>();
        int next = 0; // the next route point not yet copied
        bool changed = false;
        foreach (var (a, b) in stretches)
        {
            // Gentle and within the kerbs first; where that finds no way, tighter, taking less of the body's
            // length as level with a hurdle, and at last over the pavement too.
            List<(float S, float Offset, Vector2 At)>? bend = null;
            foreach (var (length, slope, within) in Tighter ? Attempts : Attempts.Take(1))
                if ((bend = Bend(route, a * step, b * step, ground, HalfLength * length, Slope * slope, within ? Within : null)) != null) break;
            if (bend == null || bend.All(o => MathF.Abs(o.Offset) < 0.05f)) continue;
            float s0 = a * step, s1 = b * step;
            while (next < route.Points.Count && route.DistanceAt(next) < s0) pts.Add(route.Points[next++]);
            foreach (var (s, at) in Thin(bend))
            {
                // Slow by the hurdles themselves; on the way across to them and back, the route's own pace.
                float own = SegmentSpeed(route, s);
                pts.Add(new RoutePoint(at, near[Math.Clamp((int)(s / step), 0, n)] ? MathF.Min(Speed, own) : own));
            }
            while (next < route.Points.Count && route.DistanceAt(next) <= s1) next++;
            changed = true;
        }
        if (!changed) return route;
        while (next < route.Points.Count) pts.Add(route.Points[next++]);
        return new Route(pts) { OnRoads = route.OnRoads };
    }

    /// <summary>The lower cap of the two route points either side of distance <paramref name="s"/> (short of the end).</summary>
    private static float SegmentSpeed(Route route, float s)
    {
        int i = 0;
        while (i + 1 < route.Points.Count && route.DistanceAt(i + 1) < s) i++;
        // The route's last point is its stop: the pace up to it is the one before.
        return i + 2 < route.Points.Count ? MathF.Min(route.Points[i].Speed, route.Points[i + 1].Speed) : route.Points[i].Speed;
    }

    /// <summary>Every other metre of the bend, and every point where it turns.</summary>
    private static IEnumerable<(float S, Vector2 At)> Thin(List<(float S, float Offset, Vector2 At)> bend)
    {
        for (int i = 0; i < bend.Count; i++)
            if (i % 2 == 0 || i == bend.Count - 1) yield return (bend[i].S, bend[i].At);
    }

    private List<(float S, float Offset, Vector2 At)>? Bend(Route route, float s0, float s1, OpenGround? ground,
        float halfLength, float slope, Func<Vector2, bool>? within)
    {
        const float step = 1f, across = 0.1f;
        int steps = (int)MathF.Round((s1 - s0) / step);
        int m = (int)(Reach / across);
        int cols = 2 * m + 1;
        if (steps < 2) return null;
        var centre = new Vector2[steps + 1];
        var normal = new Vector2[steps + 1];
        var free = new bool[steps + 1, cols];
        for (int i = 0; i <= steps; i++)
        {
            float s = s0 + i * step;
            var p = route.PointAt(s);
            var t = route.PointAt(MathF.Min(route.Length, s + 1f)) - route.PointAt(MathF.Max(0f, s - 1f));
            t = t.LengthSquared() > 1e-6f ? Vector2.Normalize(t) : new Vector2(0, -1);
            var nrm = new Vector2(-t.Y, t.X);
            centre[i] = p; normal[i] = nrm;
            bool keep = within != null && within(p);
            for (int j = 0; j < cols; j++)
            {
                var at = p + nrm * ((j - m) * across);
                var body = new Footprint(at, nrm, t, HalfWidth, halfLength);
                bool ok = j == m || ((ground == null || ground.Open(at)) && (!keep || within!(at)));
                foreach (var so in Solids)
                {
                    if (!ok) break;
                    if (Vector2.Distance(so.Centre, at) < so.Reach + body.Reach && so.Overlaps(body)) ok = false;
                }
                free[i, j] = ok;
            }
        }
        // Both ends on the route itself.
        if (!free[0, m] || !free[steps, m]) return null;
        int reachCols = Math.Max(1, (int)MathF.Round(slope * step / across));
        var cost = new float[steps + 1, cols];
        var from = new int[steps + 1, cols];
        for (int j = 0; j < cols; j++) cost[0, j] = j == m ? 0f : float.PositiveInfinity;
        for (int i = 1; i <= steps; i++)
            for (int j = 0; j < cols; j++)
            {
                cost[i, j] = float.PositiveInfinity;
                if (!free[i, j]) continue;
                for (int k = Math.Max(0, j - reachCols); k <= Math.Min(cols - 1, j + reachCols); k++)
                {
                    if (float.IsPositiveInfinity(cost[i - 1, k])) continue;
                    float dx = (j - k) * across;
                    // Smooth first, then near the route.
                    float c = cost[i - 1, k] + 4f * dx * dx + 0.05f * MathF.Abs((j - m) * across);
                    if (c < cost[i, j]) { cost[i, j] = c; from[i, j] = k; }
                }
            }
        if (float.IsPositiveInfinity(cost[steps, m])) return null;
        var offsets = new int[steps + 1];
        offsets[steps] = m;
        for (int i = steps; i > 0; i--) offsets[i - 1] = from[i, offsets[i]];
        var bend = new List<(float, float, Vector2)>();
        for (int i = 0; i <= steps; i++)
        {
            float off = (offsets[i] - m) * across;
            bend.Add((s0 + i * step, off, centre[i] + normal[i] * off));
        }
        return bend;
    }
}
