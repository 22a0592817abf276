using System.Numerics;
using Haulpad.World;

namespace Haulpad.Autopilot;

/// <summary>
/// Ground a wheeled body can cross off the streets: on land, out of the water, clear of every solid footprint
/// (buildings, walls, fences, the garage) by a margin. Finds straight lines across it and, where a straight line
/// is blocked, a path over a coarse grid (A*, eight neighbours) pulled tight afterwards. Without a layout every
/// point is open.
/// </summary>
public sealed class OpenGround
{
    private readonly List<Area> land, water;
    private readonly float margin;
    private readonly bool hasLand;
    // Solids bucketed on a coarse grid, so a test looks only at those near the point.
    private readonly Dictionary<long, List<Area>> buckets = new();
    public const float Cell = 2f;
    private const float Bucket = 16f;

    /// <param name="margin">Clearance kept from solids, metres (about half the body's width plus a little).</param>
    /// <param name="within">Only what lies in this area (and the margin round it) is taken into account.</param>
    /// <param name="extra">More solids on top of the layout's (the level's hurdles).</param>
    public OpenGround(WorldLayout? layout, float margin = 1.6f, Area? within = null, IEnumerable<Area>? extra = null)
    {
        this.margin = margin;
        bool In(Area a) => within is not { } w || a.Overlaps(w.Inset(-margin));
        land = layout?.Land.Where(In).ToList() ?? new();
        water = layout?.Water.Where(In).ToList() ?? new();
        hasLand = layout != null && layout.Land.Count > 0;
        if (layout == null) return;
        // Lamps and trees stand in the way too: each taken as a post half a metre across.
        var posts = layout.Props.Select(pr => new Area(pr.Position.X - 0.3f, pr.Position.Y - 0.3f, pr.Position.X + 0.3f, pr.Position.Y + 0.3f));
        foreach (var s in layout.Solids.Concat(layout.Fences).Concat(posts).Concat(extra ?? Enumerable.Empty<Area>()))
        {
            if (!In(s)) continue;
            var g = s.Inset(-margin);
            for (long bx = Key(g.X0); bx <= Key(g.X1); bx++)
                for (long bz = Key(g.Z0); bz <= Key(g.Z1); bz++)
                {
                    long k = (bx << 32) ^ (bz & 0xffffffffL);
                    if (!buckets.TryGetValue(k, out var list)) buckets[k] = list = new List<Area>();
                    list.Add(s);
                }
        }
    }

    private static long Key(float v) => (long)MathF.Floor(v / Bucket);

    /// <summary>Ground that may be crossed but is better kept off (the carriageways, for an animal on foot): each metre
    /// on it counts <see cref="CostlyFactor"/> metres in a search, and no shortcut is taken over more of it.</summary>
    public Func<Vector2, bool>? Costly;
    public float CostlyFactor = 6f;

    /// <summary>Metres of costly ground along the straight line from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private float CostlyAlong(Vector2 a, Vector2 b)
    {
        if (Costly == null) return 0f;
        float d = Vector2.Distance(a, b);
        int n = Math.Max(1, (int)MathF.Ceiling(d / 0.5f));
        int hits = 0;
        for (int i = 1; i < n; i++) if (Costly(Vector2.Lerp(a, b, i / (float)n))) hits++;
        return hits * d / n;
    }

    /// <summary>True when a body can stand at <paramref name="p"/>.</summary>
    public bool Open(Vector2 p)
    {
        if (hasLand)
        {
            bool onLand = false;
            // Land areas meet edge to edge (a pier on its city): no margin here, the water has its own.
            foreach (var a in land) if (a.Contains(p)) { onLand = true; break; }
            if (!onLand) return false;
        }
        foreach (var w in water) if (w.Contains(p, margin)) return false;
        if (buckets.TryGetValue((Key(p.X) << 32) ^ (Key(p.Y) & 0xffffffffL), out var near))
            foreach (var s in near) if (s.Contains(p, margin)) return false;
        return true;
    }

    /// <summary>True when the straight line from <paramref name="a"/> to <paramref name="b"/> stays on open ground
    /// (tested every half metre; the end points themselves are not tested).</summary>
    public bool Clear(Vector2 a, Vector2 b)
    {
        float d = Vector2.Distance(a, b);
        int n = (int)MathF.Ceiling(d / 0.5f);
        for (int i = 1; i < n; i++)
            if (!Open(Vector2.Lerp(a, b, i / (float)n))) return false;
        return true;
    }

    /// <summary>
    /// A path over open ground from <paramref name="a"/> to <paramref name="b"/> (both included), straight when it
    /// can be; null when the grid around them holds none. The search stays within <paramref name="reach"/> metres
    /// of the box the two points span.
    /// </summary>
    public List<Vector2>? Path(Vector2 a, Vector2 b, float reach = 60f)
    {
        if (Clear(a, b) && CostlyAlong(a, b) < 1f) return new List<Vector2> { a, b };
        return Search(a, b, null, reach) ?? (Clear(a, b) ? new List<Vector2> { a, b } : null);
    }

    /// <summary>
    /// The shortest path over open ground from <paramref name="a"/> to the nearest point where
    /// <paramref name="arrived"/> holds (a street, say), within <paramref name="reach"/> metres of
    /// <paramref name="a"/>; its last point is that place. Null when none is within reach.
    /// </summary>
    public List<Vector2>? PathTo(Vector2 a, Func<Vector2, bool> arrived, float reach = 120f)
    {
        if (arrived(a)) return new List<Vector2> { a };
        return Search(a, a, arrived, reach);
    }

    private List<Vector2>? Search(Vector2 a, Vector2 b, Func<Vector2, bool>? arrived, float reach)
    {
        var min = Vector2.Min(a, b) - new Vector2(reach);
        var max = Vector2.Max(a, b) + new Vector2(reach);
        int w = (int)MathF.Ceiling((max.X - min.X) / Cell) + 1, h = (int)MathF.Ceiling((max.Y - min.Y) / Cell) + 1;
        Vector2 At(int i) => min + new Vector2(i % w, i / w) * Cell;
        int Index(Vector2 p) => (int)MathF.Round((p.Y - min.Y) / Cell) * w + (int)MathF.Round((p.X - min.X) / Cell);
        int start = Index(a), goal = Index(b);
        var open = new bool[w * h];
        for (int i = 0; i < open.Length; i++) open[i] = Open(At(i));
        bool[]? costly = null;
        if (Costly != null)
        {
            costly = new bool[w * h];
            for (int i = 0; i < costly.Length; i++) costly[i] = open[i] && Costly(At(i));
        }
        open[start] = true;
        if (arrived == null) open[goal] = true;

        var cost = new float[w * h];
        var prev = new int[w * h];
        Array.Fill(cost, float.PositiveInfinity);
        Array.Fill(prev, -1);
        cost[start] = 0;
        var queue = new PriorityQueue<int, float>();
        // Towards a point: A* with the straight distance; towards a kind of place: plain Dijkstra.
        float Guess(int i) => arrived == null ? Vector2.Distance(At(i), b) : 0f;
        queue.Enqueue(start, Guess(start));
        ReadOnlySpan<(int dx, int dy, float len)> steps = stackalloc (int, int, float)[]
        {
            (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
            (1, 1, 1.4142f), (1, -1, 1.4142f), (-1, 1, 1.4142f), (-1, -1, 1.4142f),
        };
        int found = arrived == null ? goal : -1;
        while (queue.TryDequeue(out int n, out float queued))
        {
            if (arrived != null && queued > cost[n] + 1e-3f) continue;
            if (arrived == null ? n == goal : n != start && arrived(At(n))) { found = n; break; }
            int x = n % w, y = n / w;
            foreach (var (dx, dy, len) in steps)
            {
                int nx = x + dx, ny = y + dy;
                if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                int m = ny * w + nx;
                // No corner cutting past a blocked cell.
                if (!open[m] || (dx != 0 && dy != 0 && (!open[y * w + nx] || !open[ny * w + x]))) continue;
                float c = cost[n] + len * Cell * (costly != null && costly[m] ? CostlyFactor : 1f);
                if (c >= cost[m]) continue;
                cost[m] = c; prev[m] = n;
                queue.Enqueue(m, c + Guess(m));
            }
        }
        if (found < 0 || float.IsPositiveInfinity(cost[found])) return null;
        var cells = new List<Vector2>();
        for (int n = found; n != -1; n = prev[n]) cells.Add(At(n));
        cells.Reverse();
        cells[0] = a;
        if (arrived == null) cells[^1] = b;
        return Tighten(cells, costly == null ? null : cells.Select(p => Costly!(p)).ToList());
    }

    /// <summary>Drops every point the line from the last kept one can skip.</summary>
    private List<Vector2> Tighten(List<Vector2> cells, List<bool>? costly = null)
    {
        var kept = new List<Vector2> { cells[0] };
        int i = 0;
        // Over costly ground, a shortcut may not cross more of it than the cells it skips did.
        bool Fits(int from, int to)
        {
            if (!Clear(cells[from], cells[to])) return false;
            if (costly == null) return true;
            float onPath = 0f;
            for (int k = from + 1; k <= to; k++) if (costly[k]) onPath += Vector2.Distance(cells[k - 1], cells[k]);
            return CostlyAlong(cells[from], cells[to]) <= onPath + 1f;
        }
        while (i < cells.Count - 1)
        {
            int j = cells.Count - 1;
            while (j > i + 1 && !Fits(i, j)) j--;
            kept.Add(cells[j]);
            i = j;
        }
        return kept;
    }
}
