using System.Numerics;
using Haulpad.World;

namespace Haulpad.Autopilot;

/// <summary>
/// Plans a wheeled body's way to its zone: over the streets of the road graph where that is shorter than open
/// ground (joined at the street point nearest the body, in the right-hand lane, slowing for each junction by how
/// sharp its turn is), then off the streets over open ground to the approach the level needs (a ramp's foot,
/// a yard, a pier) and along the approach to the zone. Open-ground legs go round water and solids.
/// </summary>
public sealed class RoutePlanner
{
    private readonly WorldLayout? layout;
    private readonly RoadGraph? roads;

    /// <summary>Corners are cut this far before and after each junction, metres.</summary>
    public float JunctionInset = 7f;
    /// <summary>Speed where the route leaves or joins the streets, m/s.</summary>
    public float OffRoadSpeed = 7f;
    /// <summary>Metres added to a way that begins behind the body (it must turn round first).</summary>
    public float TurnRoundCost = 40f;
    /// <summary>Longest way taken straight over open ground when the streets offer one too, metres.</summary>
    public float DirectReach = 60f;
    /// <summary>False: open ground only (the animals walk, they do not keep to lanes).</summary>
    public bool UseStreets = true;
    /// <summary>On foot: keep to the pavements, crossing carriageways only where the way must.</summary>
    public bool KeepOffRoads;
    /// <summary>Solids the layout does not hold (the level's hurdles), kept clear of off the streets.</summary>
    public IReadOnlyList<Area> Extra = Array.Empty<Area>();
    /// <summary>Metres a right or left turn at a junction counts for in the choice of streets (a long body swings wide
    /// round a right turn, across the far lane, and waits longer for a gap to do it in).</summary>
    public float RightTurnCost, LeftTurnCost;
    /// <summary>Clearance from solids on open ground, metres.</summary>
    public float Margin = 1.6f;

    public RoutePlanner(WorldLayout? layout)
    {
        this.layout = layout;
        roads = layout?.Roads is { Edges.Count: > 0 } r ? r : null;
    }

    /// <summary>
    /// A route from <paramref name="from"/> (the body facing <paramref name="forward"/>, a unit vector on the ground)
    /// to the first point of <paramref name="approach"/>, then along the approach. Null when no way is found.
    /// </summary>
    public Route? Plan(Vector2 from, Vector2 forward, IReadOnlyList<RoutePoint> approach, float cruise)
    {
        if (approach.Count == 0) throw new ArgumentException("The approach needs at least the zone itself.");
        var target = approach[0].At;
        var ground = GroundAround(from, target);

        List<RoutePoint>? best = null;
        float bestCost = float.PositiveInfinity;
        bool bestOnRoads = false;
        // The grid search over open ground is for short ways, or when there are no streets to take.
        var direct = roads == null || !UseStreets || Vector2.Distance(from, target) <= DirectReach
            ? ground.Path(from, target)
            : ground.Clear(from, target) ? new List<Vector2> { from, target } : null;
        if (direct != null)
        {
            best = direct.Select(p => new RoutePoint(p, cruise)).ToList();
            bestCost = PathLength(direct) + TurnPenalty(from, forward, direct[1]);
        }
        // Across open ground only for a short way; further, the streets (where a way over them exists).
        if (roads != null && UseStreets && Streets(from, forward, target, cruise, ground) is { } street
            && (street.Cost < bestCost || bestCost > DirectReach))
        {
            best = street.Points;
            bestCost = street.Cost;
            bestOnRoads = true;
        }
        if (best == null) return null;
        best[^1] = best[^1] with { Speed = approach[0].Speed };
        DropDoublings(best);
        if (approach.Count > 1 && best.Count > 1) LeadIn(best, approach[1].At - target, ground);
        Corners(best, cruise);
        best.AddRange(approach.Skip(1));
        return new Route(best) { OnRoads = bestOnRoads };
    }

    private OpenGround GroundAround(Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b) - new Vector2(200f);
        var max = Vector2.Max(a, b) + new Vector2(200f);
        var ground = new OpenGround(layout, Margin, new Area(min.X, min.Y, max.X, max.Y), Extra);
        if (KeepOffRoads && roads != null) ground.Costly = p => roads.OnRoad(p, 1f);
        return ground;
    }

    private float TurnPenalty(Vector2 from, Vector2 forward, Vector2 next)
    {
        var d = next - from;
        if (d.LengthSquared() < 1e-4f || forward.LengthSquared() < 1e-4f) return 0f;
        return Vector2.Dot(Vector2.Normalize(d), forward) < -0.2f ? TurnRoundCost : 0f;
    }

    private static float PathLength(List<Vector2> p)
    {
        float s = 0;
        for (int i = 1; i < p.Count; i++) s += Vector2.Distance(p[i - 1], p[i]);
        return s;
    }

    private sealed record StreetWay(List<RoutePoint> Points, float Cost);

    /// <summary>The best way over the streets: every drivable way onto the street nearest the body, every way off
    /// the street nearest the target, the shortest path between.</summary>
    private StreetWay? Streets(Vector2 from, Vector2 forward, Vector2 target, float cruise, OpenGround ground)
    {
        var g = roads!;
        // On and off the streets where open ground first meets them (through a yard's gate, say), not
        // merely at the street point nearest as the crow flies, which may lie behind a wall.
        bool OnStreet(Vector2 p) => g.OnRoad(p, -1f);
        var onLeg = ground.PathTo(from, OnStreet);
        var offLeg = ground.PathTo(target, OnStreet);
        if (onLeg == null || offLeg == null) return null;
        offLeg.Reverse();
        if (g.Nearest(onLeg[^1], drivableOnly: true) is not { } join || g.Nearest(offLeg[0], drivableOnly: true) is not { } leave) return null;
        onLeg.Add(join.Point);
        offLeg.Insert(0, leave.Point);

        StreetWay? best = null;
        // The same street, driven straight from the join to the leave point.
        if (join.Edge == leave.Edge && join.T != leave.T)
        {
            int fromNode = leave.T > join.T ? join.Edge.A : join.Edge.B;
            if (g.CanDrive(join.Edge, fromNode))
            {
                var on = onLeg;
                float joinT = join.T;
                // A long body's curve onto the lane, where it still joins short of the leave point.
                if (MergeAhead > 0f && Merge(onLeg, join.Edge, join.T, fromNode, g.Other(join.Edge, fromNode), MergeGround(from)) is var (merged, t)
                    && (leave.T - t) * (leave.T - join.T) > 0f) { on = merged; joinT = t; }
                var pts = new List<Vector2> { LaneAt(join.Edge, fromNode, joinT), LaneAt(join.Edge, fromNode, leave.T) };
                best = Assemble(on, pts, offLeg, from, forward, cruise, ground);
            }
        }
        foreach (int entry in new[] { join.Edge.A, join.Edge.B })
        {
            int entryFrom = g.Other(join.Edge, entry);
            if (!g.CanDrive(join.Edge, entryFrom)) continue;
            foreach (int exit in new[] { leave.Edge.A, leave.Edge.B })
            {
                if (!g.CanDrive(leave.Edge, exit)) continue;
                var nodes = g.ShortestPath(entry, exit, entryFrom, RightTurnCost, LeftTurnCost);
                if (nodes == null) continue;
                var on = onLeg;
                float joinT = join.T;
                if (MergeAhead > 0f && Merge(onLeg, join.Edge, join.T, entryFrom, entry, MergeGround(from)) is var (merged, t)) { on = merged; joinT = t; }
                var pts = new List<Vector2> { LaneAt(join.Edge, entryFrom, joinT) };
                pts.Add(LaneNear(join.Edge, entryFrom, end: true));
                for (int i = 0; i + 1 < nodes.Count; i++)
                {
                    var e = g.EdgeBetween(nodes[i], nodes[i + 1])!;
                    pts.Add(LaneNear(e, nodes[i], end: false));
                    pts.Add(LaneNear(e, nodes[i], end: true));
                }
                pts.Add(LaneNear(leave.Edge, exit, end: false));
                pts.Add(LaneAt(leave.Edge, exit, leave.T));
                var way = Assemble(on, pts, offLeg, from, forward, cruise, ground);
                if (best == null || way.Cost < best.Cost) best = way;
            }
        }
        return best;
    }

    private StreetWay Assemble(List<Vector2> onLeg, List<Vector2> street, List<Vector2> offLeg, Vector2 from, Vector2 forward, float cruise, OpenGround ground)
    {
        var on = onLeg.Take(onLeg.Count - 1).ToList();
        var off = offLeg.Skip(1).ToList();
        if (SmoothJoins)
        {
            // The legs meet the street at its edge, then step to the lane: a kink a long body cannot follow.
            // Straight from the lane where the ground allows.
            if (on.Count >= 2 && ground.Clear(on[^2], street[0])) on.RemoveAt(on.Count - 1);
            if (off.Count >= 2 && ground.Clear(street[^1], off[1])) off.RemoveAt(0);
        }
        var all = new List<RoutePoint>();
        foreach (var p in on) all.Add(new RoutePoint(p, OffRoadSpeed));
        all[0] = all[0] with { Speed = cruise };
        for (int i = 0; i < street.Count; i++)
            all.Add(new RoutePoint(street[i], i == 0 || i == street.Count - 1 ? OffRoadSpeed : cruise));
        foreach (var p in off) all.Add(new RoutePoint(p, OffRoadSpeed));
        float cost = 0;
        for (int i = 1; i < all.Count; i++) cost += Vector2.Distance(all[i - 1].At, all[i].At);
        return new StreetWay(all, cost + TurnPenalty(from, forward, all.Count > 1 ? all[1].At : from));
    }

    /// <summary>How far along the lane a long body joins it past the point nearest where it comes from, metres
    /// (0: right there). It cannot turn square into a narrow street, so it comes in on a curve.</summary>
    public float MergeAhead;

    /// <summary>Leave out the step from a street's edge to its lane where the leg can run straight (long bodies).</summary>
    public bool SmoothJoins;

    /// <summary>
    /// The way onto a street for a long body: it joins the lane <see cref="MergeAhead"/> further along, on a
    /// turning circle that leaves it heading along the lane, where that curve is on open ground. The new on-leg
    /// (its last point stands in for the street point) and where on the street it joins; null where it does not fit.
    /// </summary>
    private OpenGround? mergeGround;

    /// <summary>The curve onto the street crosses the pavement between its lamps and trees: it is checked with
    /// only the body's half width and a little to spare, not the full margin kept off walls.</summary>
    private OpenGround MergeGround(Vector2 from)
        => mergeGround ??= new OpenGround(layout, MathF.Min(Margin, 1.8f), new Area(from.X - 80f, from.Y - 80f, from.X + 80f, from.Y + 80f), Extra);

    private (List<Vector2> Leg, float T)? Merge(List<Vector2> onLeg, RoadEdge e, float t0, int fromNode, int toNode, OpenGround ground)
    {
        // The leg runs from the body to the first point on the street, then to the street point nearest that:
        // the curve comes in from before both.
        if (onLeg.Count < 3) return null;
        float len = MathF.Max(roads!.Length(e), 0.01f);
        float inset = MathF.Min(0.45f, JunctionInset / len);
        // Fractions along the street are measured from A. Further along or a little nearer where the first
        // curve would cross the pavement by a lamp.
        foreach (float share in new[] { 1f, 1.5f, 2f, 0.7f })
        {
            float step = share * MergeAhead / len * (toNode == e.B ? 1f : -1f);
            float t = Math.Clamp(t0 + step, inset, 1f - inset);
            if ((t - t0) * step <= 0f) continue;
            var join = LaneAt(e, fromNode, t);
            var dir = LaneAt(e, fromNode, toNode == e.B ? MathF.Min(1f, t + 0.01f) : MathF.Max(0f, t - 0.01f)) - join;
            if (dir.LengthSquared() < 1e-6f) continue;
            var pts = onLeg.Take(onLeg.Count - 2).Select(p => new RoutePoint(p, OffRoadSpeed)).ToList();
            pts.Add(new RoutePoint(join, OffRoadSpeed));
            if (!LeadIn(pts, dir, ground)) continue;
            var leg = pts.Select(p => p.At).ToList();
            leg.Add(join); // stands in for the street point, which the leg's last point is taken to be
            return (leg, t);
        }
        return null;
    }

    /// <summary>The lane's centre at fraction <paramref name="t"/> of the street measured from A, driving away from <paramref name="fromNode"/>.</summary>
    private Vector2 LaneAt(RoadEdge e, int fromNode, float t) => roads!.LanePoint(e, fromNode, 0, fromNode == e.A ? t : 1f - t);

    /// <summary>The lane's centre a junction inset from the start (or the end) of the street.</summary>
    private Vector2 LaneNear(RoadEdge e, int fromNode, bool end)
    {
        float len = MathF.Max(roads!.Length(e), 0.01f);
        float t = MathF.Min(0.45f, JunctionInset / len);
        return roads.LanePoint(e, fromNode, 0, end ? 1f - t : t);
    }

    /// <summary>Joining a street next to a junction can leave a short stub that doubles back (into the lane and
    /// out of it again); such points are dropped, keeping the ends.</summary>
    private static void DropDoublings(List<RoutePoint> pts)
    {
        for (int i = 1; i + 1 < pts.Count;)
        {
            var a = pts[i].At - pts[i - 1].At;
            var b = pts[i + 1].At - pts[i].At;
            bool doubles = a.LengthSquared() > 1e-4f && b.LengthSquared() > 1e-4f
                && Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)) < -0.2f && MathF.Min(a.Length(), b.Length()) < 12f;
            if (doubles) { pts.RemoveAt(i); i = Math.Max(1, i - 1); }
            else i++;
        }
    }

    /// <summary>Turning circle the lead-in into an approach is planned with, metres.</summary>
    public float TurnRadius = 7f;
    /// <summary>The tightest circle the body can follow at a crawl, metres: a lead-in is never planned tighter.</summary>
    public float MinTurnRadius;

    /// <summary>
    /// The body must reach the approach already facing along it (up a ramp, into a bay): where the route arrives
    /// at too sharp an angle, its last leg is swapped for a straight line to a turning circle and an arc round it
    /// that ends at the approach in its direction, on whichever side is shorter and clear.
    /// </summary>
    private bool LeadIn(List<RoutePoint> pts, Vector2 direction, OpenGround ground)
    {
        if (direction.LengthSquared() < 1e-4f) return false;
        var dir = Vector2.Normalize(direction);
        var p = pts[^1].At;
        var q = pts[^2].At;
        var inLeg = p - q;
        if (inLeg.LengthSquared() < 1e-4f) return false;
        if (Vector2.Dot(Vector2.Normalize(inLeg), dir) > 0.87f) return true; // already lined up
        List<Vector2>? best = null;
        float bestLen = float.MaxValue;
        var normal = new Vector2(-dir.Y, dir.X);
        // The widest circle that stays on open ground (a pier is narrow); none at all rather than one into the sea.
        float radius = TurnRadius;
        foreach (float shrink in new[] { 1f, 0.8f, 0.65f })
        {
            radius = TurnRadius * shrink;
            if (radius < MinTurnRadius) break; // tighter than the body can turn: no use planning it
            best = null;
            bestLen = float.MaxValue;
            foreach (float side in new[] { 1f, -1f })
            {
                var c = p + normal * side * radius;
                var arc = ArcFrom(q, c, p, dir);
                if (arc == null) continue;
                bool clear = ground.Clear(q, arc[0]);
                for (int i = 1; i < arc.Count && clear; i++) clear = ground.Clear(arc[i - 1], arc[i]);
                if (!clear) continue;
                float len = Vector2.Distance(q, arc[0]);
                for (int i = 1; i < arc.Count; i++) len += Vector2.Distance(arc[i - 1], arc[i]);
                if (len < bestLen) { bestLen = len; best = arc; }
            }
            if (best != null) break;
        }
        if (best == null) return false;
        var end = pts[^1];
        pts.RemoveAt(pts.Count - 1);
        float arcSpeed = MathF.Max(MinCornerSpeed, MathF.Sqrt(LateralGrip * radius));
        foreach (var a in best.Take(best.Count - 1)) pts.Add(new RoutePoint(a, arcSpeed));
        pts.Add(end);
        return true;
    }

    /// <summary>The points of a tangent from <paramref name="q"/> onto the circle round <paramref name="c"/> and
    /// the arc on to <paramref name="p"/>, arriving with heading <paramref name="dir"/>; the first point is the
    /// tangent point, the last is <paramref name="p"/>. Null when <paramref name="q"/> lies inside the circle.</summary>
    private static List<Vector2>? ArcFrom(Vector2 q, Vector2 c, Vector2 p, Vector2 dir)
    {
        float r = Vector2.Distance(c, p);
        var qc = q - c;
        float d = qc.Length();
        if (d <= r + 0.5f) return null;
        static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
        static Vector2 Perp(Vector2 a) => new(-a.Y, a.X);
        // Which way round the circle the body goes to leave p along dir.
        float turn = MathF.Sign(Cross(p - c, dir));
        if (turn == 0) return null;
        float baseAngle = MathF.Atan2(qc.Y, qc.X), beta = MathF.Acos(r / d);
        Vector2? tangent = null;
        foreach (float s in new[] { 1f, -1f })
        {
            float a = baseAngle + s * beta;
            var u = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var t = c + u * r;
            if (Vector2.Dot(Vector2.Normalize(t - q), Perp(u) * turn) > 0.99f) tangent = t;
        }
        if (tangent is not { } tp) return null;
        float from = MathF.Atan2(tp.Y - c.Y, tp.X - c.X), to = MathF.Atan2(p.Y - c.Y, p.X - c.X);
        float sweep = to - from;
        if (turn > 0) { while (sweep < 0) sweep += 2 * MathF.PI; }
        else { while (sweep > 0) sweep -= 2 * MathF.PI; }
        // More than a half turn round the circle is a loop, never the way in.
        if (MathF.Abs(sweep) > MathF.PI * 1.1f) return null;
        int n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / (MathF.PI / 9f)));
        var pts = new List<Vector2>();
        for (int i = 0; i <= n; i++)
        {
            float a = from + sweep * i / n;
            pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        pts[^1] = p;
        return pts;
    }

    /// <summary>Caps the speed at every bend of the polyline: the bend is taken as an arc through its shorter
    /// neighbouring segment, driven at <see cref="LateralGrip"/> m/s² of sideways pull.</summary>
    private void Corners(List<RoutePoint> pts, float cruise)
    {
        for (int i = 1; i + 1 < pts.Count; i++)
        {
            var a = pts[i].At - pts[i - 1].At;
            var b = pts[i + 1].At - pts[i].At;
            if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) continue;
            float cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)), -1f, 1f);
            float half = MathF.Acos(cos) / 2f;
            if (half < 0.05f) continue;
            float radius = MathF.Min(MathF.Min(a.Length(), b.Length()), 30f) / (2f * MathF.Sin(half));
            float cap = MathF.Sqrt(LateralGrip * radius);
            pts[i] = pts[i] with { Speed = MathF.Min(pts[i].Speed, Math.Clamp(cap, MinCornerSpeed, cruise)) };
        }
    }

    /// <summary>Sideways acceleration allowed in a bend, m/s².</summary>
    public float LateralGrip = 3.5f;
    /// <summary>No bend is taken slower than this, m/s.</summary>
    public float MinCornerSpeed = 2.5f;
}
