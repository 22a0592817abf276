using System.Numerics;

namespace Haulpad.World;

/// <summary>A junction or bend of the streets, on the ground plane: <see cref="Position"/> is (x, z) in metres.</summary>
public sealed record RoadNode(int Id, string Name, Vector2 Position);

/// <summary>
/// A street between two nodes. Traffic keeps to the right: lane 0 of a direction is the one nearest the centre
/// line. <see cref="OneWay"/> streets are driven from <see cref="A"/> to <see cref="B"/> only; a
/// <see cref="Closed"/> street is drawn but never routed along.
/// </summary>
public sealed record RoadEdge(int Id, int A, int B, int LanesEachWay, float LaneWidth, bool OneWay, bool Closed)
{
    /// <summary>Width of the carriageway, kerb to kerb.</summary>
    public float Width => LaneWidth * LanesEachWay * (OneWay ? 1 : 2);
}

/// <summary>Where a point lies against the streets: the nearest street, how far along it (0 at A, 1 at B), and how far off its centre line.</summary>
public readonly record struct RoadPoint(RoadEdge Edge, float T, Vector2 Point, float Distance);

/// <summary>
/// The streets of the world as a graph: the one source for the streets' geometry, the traffic's lanes, the
/// minimap's picture and route planning. Positions are on the ground plane as (x, z).
/// </summary>
public sealed class RoadGraph
{
    private readonly List<RoadNode> nodes = new();
    private readonly List<RoadEdge> edges = new();
    private readonly List<List<RoadEdge>> touching = new();
    private readonly Dictionary<string, RoadNode> byName = new(StringComparer.Ordinal);

    public IReadOnlyList<RoadNode> Nodes => nodes;
    public IReadOnlyList<RoadEdge> Edges => edges;

    public RoadNode AddNode(string name, Vector2 position)
    {
        if (byName.ContainsKey(name)) throw new ArgumentException($"Road node '{name}' is defined twice.");
        var n = new RoadNode(nodes.Count, name, position);
        nodes.Add(n);
        touching.Add(new List<RoadEdge>());
        byName[name] = n;
        return n;
    }

    public RoadEdge AddEdge(string a, string b, int lanesEachWay = 1, float laneWidth = 3.5f, bool oneWay = false, bool closed = false)
    {
        var na = Node(a); var nb = Node(b);
        if (na == nb) throw new ArgumentException($"Road from '{a}' to itself.");
        if (lanesEachWay < 1) throw new ArgumentException($"Road {a}–{b} needs at least one lane each way.");
        if (laneWidth <= 0) throw new ArgumentException($"Road {a}–{b} needs a lane width above 0.");
        var e = new RoadEdge(edges.Count, na.Id, nb.Id, lanesEachWay, laneWidth, oneWay, closed);
        edges.Add(e);
        touching[na.Id].Add(e);
        touching[nb.Id].Add(e);
        return e;
    }

    public RoadNode Node(string name) => byName.TryGetValue(name, out var n) ? n : throw new ArgumentException($"No road node named '{name}'.");
    public bool TryNode(string name, out RoadNode node) => byName.TryGetValue(name, out node!);
    public RoadNode Node(int id) => nodes[id];

    /// <summary>The streets that meet at a node.</summary>
    public IReadOnlyList<RoadEdge> EdgesAt(int node) => touching[node];

    public Vector2 PositionA(RoadEdge e) => nodes[e.A].Position;
    public Vector2 PositionB(RoadEdge e) => nodes[e.B].Position;
    public float Length(RoadEdge e) => Vector2.Distance(PositionA(e), PositionB(e));

    /// <summary>The node at the other end of <paramref name="e"/> from <paramref name="from"/>.</summary>
    public int Other(RoadEdge e, int from) => e.A == from ? e.B : e.A;

    /// <summary>True when <paramref name="e"/> may be driven leaving node <paramref name="from"/>.</summary>
    public bool CanDrive(RoadEdge e, int from) => !e.Closed && (e.A == from || (e.B == from && !e.OneWay));

    /// <summary>The point of the streets nearest to <paramref name="p"/> (null on an empty graph).</summary>
    public RoadPoint? Nearest(Vector2 p, bool drivableOnly = false)
    {
        RoadPoint? best = null;
        foreach (var e in edges)
        {
            if (drivableOnly && e.Closed) continue;
            var a = PositionA(e); var b = PositionB(e);
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            var q = a + ab * t;
            float d = Vector2.Distance(p, q);
            if (best == null || d < best.Value.Distance) best = new RoadPoint(e, t, q, d);
        }
        return best;
    }

    /// <summary>True when <paramref name="p"/> lies on a carriageway (or within <paramref name="margin"/> of one), junctions included.</summary>
    public bool OnRoad(Vector2 p, float margin = 0f)
    {
        foreach (var e in edges)
        {
            var a = PositionA(e); var b = PositionB(e);
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            if (Vector2.Distance(p, a + ab * t) <= e.Width / 2 + margin) return true;
        }
        return false;
    }

    /// <summary>
    /// The centre of a lane at fraction <paramref name="t"/> along <paramref name="e"/>, driving away from node
    /// <paramref name="from"/>: right-hand traffic, lane 0 next to the centre line (on a one-way street, the left-most lane).
    /// </summary>
    public Vector2 LanePoint(RoadEdge e, int from, int lane, float t)
    {
        var start = nodes[from].Position;
        var end = nodes[Other(e, from)].Position;
        var dir = Vector2.Normalize(end - start);
        var right = new Vector2(-dir.Y, dir.X); // (x, z): with north at −z, the right of a heading
        float offset = e.OneWay ? -e.Width / 2 + e.LaneWidth * (lane + 0.5f) : e.LaneWidth * (lane + 0.5f);
        return Vector2.Lerp(start, end, t) + right * offset;
    }

    /// <summary>
    /// The shortest drivable route from node <paramref name="from"/> to node <paramref name="to"/> as a list of node
    /// ids (both ends included), honouring one-way and closed streets; null when none exists.
    /// </summary>
    public List<int>? ShortestPath(int from, int to) => ShortestPath(from, to, -1, 0f, 0f);

    /// <summary>
    /// As <see cref="ShortestPath(int, int)"/>, each right and left turn at a junction counted as that many metres
    /// more (a long vehicle swings wide round a right turn): a way with fewer turns wins over one a little shorter.
    /// <paramref name="cameFrom"/> is the node the vehicle comes to <paramref name="from"/> from (-1: none), so a turn
    /// there counts too.
    /// </summary>
    public List<int>? ShortestPath(int from, int to, int cameFrom, float rightTurn, float leftTurn)
    {
        if (rightTurn <= 0f && leftTurn <= 0f) return PlainShortestPath(from, to);
        // Searched over (node, the node before it), since what a turn costs depends on the way in.
        var dist = new Dictionary<(int, int), float> { [(from, cameFrom)] = 0f };
        var prev = new Dictionary<(int, int), (int, int)>();
        var open = new PriorityQueue<(int Node, int Before), float>();
        open.Enqueue((from, cameFrom), 0f);
        (int, int)? end = null;
        while (open.TryDequeue(out var st, out float d))
        {
            if (d > dist[st]) continue;
            if (st.Node == to) { end = st; break; }
            var here = nodes[st.Node].Position;
            Vector2? inDir = st.Before >= 0 ? Vector2.Normalize(here - nodes[st.Before].Position) : null;
            foreach (var e in touching[st.Node])
            {
                if (!CanDrive(e, st.Node)) continue;
                int m = Other(e, st.Node);
                if (m == st.Before) continue;
                float nd = d + Length(e);
                if (inDir is { } a)
                {
                    var b = Vector2.Normalize(nodes[m].Position - here);
                    float side = Vector2.Dot(b, new Vector2(-a.Y, a.X));
                    if (side > 0.7f) nd += rightTurn; else if (side < -0.7f) nd += leftTurn;
                }
                var next = (m, st.Node);
                if (!dist.TryGetValue(next, out float old) || nd < old) { dist[next] = nd; prev[next] = st; open.Enqueue(next, nd); }
            }
        }
        if (end == null) return null;
        var path = new List<int>();
        for (var k = end.Value; ; k = prev[k])
        {
            path.Add(k.Item1);
            if (!prev.ContainsKey(k)) break;
        }
        path.Reverse();
        return path;
    }

    private List<int>? PlainShortestPath(int from, int to)
    {
        var dist = new float[nodes.Count];
        var prev = new int[nodes.Count];
        Array.Fill(dist, float.PositiveInfinity);
        Array.Fill(prev, -1);
        dist[from] = 0;
        var open = new PriorityQueue<int, float>();
        open.Enqueue(from, 0);
        while (open.TryDequeue(out int n, out float d))
        {
            if (d > dist[n]) continue;
            if (n == to) break;
            foreach (var e in touching[n])
            {
                if (!CanDrive(e, n)) continue;
                int m = Other(e, n);
                float nd = d + Length(e);
                if (nd < dist[m]) { dist[m] = nd; prev[m] = n; open.Enqueue(m, nd); }
            }
        }
        if (float.IsPositiveInfinity(dist[to])) return null;
        var path = new List<int>();
        for (int n = to; n != -1; n = prev[n]) path.Add(n);
        path.Reverse();
        return path;
    }

    /// <summary>The street joining two nodes, if any.</summary>
    public RoadEdge? EdgeBetween(int a, int b)
    {
        foreach (var e in touching[a]) if ((e.A == a && e.B == b) || (e.A == b && e.B == a)) return e;
        return null;
    }
}
