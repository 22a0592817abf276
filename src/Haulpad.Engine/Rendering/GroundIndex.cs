using System.Numerics;

namespace Haulpad.Engine;

/// <summary>World boxes of the static scenery in a coarse grid, to find the ground under a point without physics
/// (where the front end lays a vehicle's shadow).</summary>
public sealed class GroundIndex
{
    private const float Cell = 16f;
    private readonly Dictionary<(int, int), List<int>> cells = new();
    private readonly List<(Vector3 Min, Vector3 Max)> boxes = new();
    private readonly List<int> wide = new();

    public int Count => boxes.Count;

    public void Clear() { cells.Clear(); boxes.Clear(); wide.Clear(); }

    public void Add(Vector3 min, Vector3 max)
    {
        int id = boxes.Count;
        boxes.Add((min, max));
        int x0 = (int)MathF.Floor(min.X / Cell), x1 = (int)MathF.Floor(max.X / Cell);
        int z0 = (int)MathF.Floor(min.Z / Cell), z1 = (int)MathF.Floor(max.Z / Cell);
        // A huge ground plane would touch thousands of cells: keep it apart and check it for every point.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096) { wide.Add(id); return; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue((x, z), out var list)) cells[(x, z)] = list = new List<int>(4);
                list.Add(id);
            }
    }

    /// <summary>Adds a renderer's mesh bounds, transformed to the world.</summary>
    public void Add(MeshRenderer r)
    {
        if (r.mesh == null) return;
        var (min, max) = WorldBounds(r.mesh, r.transform.localToWorldMatrix);
        Add(min, max);
    }

    public static (Vector3 Min, Vector3 Max) WorldBounds(Mesh mesh, Matrix4x4 world)
    {
        var (lo, hi) = mesh.Bounds();
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var w = Vector3.Transform(c, world);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>The highest top of a box under (x, z) that is no higher than the point plus a small
    /// step, or null when nothing is below.</summary>
    public float? GroundBelow(Vector3 p, float step = 0.3f)
    {
        float? best = null;
        float limit = p.Y + step;
        if (cells.TryGetValue(((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell)), out var list))
            for (int i = 0; i < list.Count; i++) Consider(list[i], p, limit, ref best);
        for (int i = 0; i < wide.Count; i++) Consider(wide[i], p, limit, ref best);
        return best;
    }

    private void Consider(int id, Vector3 p, float limit, ref float? best)
    {
        var (min, max) = boxes[id];
        if (p.X < min.X || p.X > max.X || p.Z < min.Z || p.Z > max.Z) return;
        if (max.Y > limit) return;
        if (best == null || max.Y > best.Value) best = max.Y;
    }
}
