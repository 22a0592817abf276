using System.Numerics;
using Haulpad.Level;

namespace Haulpad.World;

/// <summary>
/// The way a level is driven through the streets: from the body's start to its parking zone, along the shortest
/// drivable chain of road nodes between the nodes nearest to each end. Hurdles, stunt groups, props and traffic
/// are placed along these so that a player on the level meets them.
/// </summary>
public sealed record LevelRoute(LevelRow Row, Pose Start, Pose Zone, List<int> Nodes, List<Vector2> Points)
{
    /// <summary>The streets of the route in order, each with the node it is driven from.</summary>
    public IEnumerable<(RoadEdge Edge, int From)> Edges(RoadGraph roads)
    {
        for (int i = 0; i + 1 < Nodes.Count; i++)
            if (roads.EdgeBetween(Nodes[i], Nodes[i + 1]) is { } e) yield return (e, Nodes[i]);
    }

    /// <summary>The route's length along its points, in metres.</summary>
    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 0; i + 1 < Points.Count; i++) l += Vector2.Distance(Points[i], Points[i + 1]);
            return l;
        }
    }

    /// <summary>The shortest distance from <paramref name="p"/> to the route's polyline.</summary>
    public float DistanceTo(Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < Points.Count; i++) best = MathF.Min(best, SegmentDistance(p, Points[i], Points[i + 1]));
        return Points.Count == 1 ? Vector2.Distance(p, Points[0]) : best;
    }

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}

public static class LevelRoutes
{
    /// <summary>The route of one row of the level tables, or null when the layout lacks its markers or no street joins them.
    /// Found once per layout and row (every build places its hurdles, props and traffic by them).</summary>
    public static LevelRoute? Of(WorldLayout layout, LevelRow row)
        => LayoutCache.Get(layout, "level routes", () => new System.Collections.Concurrent.ConcurrentDictionary<LevelRow, LevelRoute?>(ReferenceEqualityComparer.Instance))
            .GetOrAdd(row, r => Find(layout, r));

    private static LevelRoute? Find(WorldLayout layout, LevelRow row)
    {
        if (!layout.TryMarker(row.Start.ToString(), out var start) || !layout.TryMarker(row.Parking.ToString(), out var zone)) return null;
        var roads = layout.Roads;
        if (roads.Nodes.Count == 0) return null;
        int a = NearestNode(roads, start.Ground), b = NearestNode(roads, zone.Ground);
        var nodes = roads.ShortestPath(a, b);
        if (nodes == null) return null;
        var points = new List<Vector2> { start.Ground };
        foreach (var n in nodes) points.Add(roads.Node(n).Position);
        points.Add(zone.Ground);
        return new LevelRoute(row, start, zone, nodes, points);
    }

    /// <summary>Every driven level of the tables that the layout can route (the flight, level 6, has no street route).
    /// Shared: read it, never change it.</summary>
    public static IReadOnlyList<LevelRoute> All(WorldLayout layout) => LayoutCache.Get(layout, "all level routes", () =>
    {
        var list = new List<LevelRoute>();
        foreach (var row in LevelTables.Rows)
            if (Of(layout, row) is { } r) list.Add(r);
        return list;
    });

    public static int NearestNode(RoadGraph roads, Vector2 p)
    {
        int best = 0;
        float bd = float.MaxValue;
        foreach (var n in roads.Nodes)
        {
            float d = Vector2.DistanceSquared(n.Position, p);
            if (d < bd) { bd = d; best = n.Id; }
        }
        return best;
    }
}
