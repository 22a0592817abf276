using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.World;

/// <summary>Meshes the city needs beyond the engine's primitives.</summary>
public static class CityMeshes
{
    /// <summary>
    /// A box whose side faces repeat their texture every <paramref name="tile"/> metres (a façade shows one window per
    /// storey and bay, whatever the building's size); top and bottom take the texture once.
    /// </summary>
    public static Mesh TiledBox(Vector3 size, Vector2 tile, string name = "TiledBox")
    {
        var h = size / 2;
        var verts = new List<Vector3>(24); var norms = new List<Vector3>(24); var uvs = new List<Vector2>(24); var tris = new List<int>(36);
        void Face(Vector3 n, Vector3 u, Vector3 v, bool sides)
        {
            var c = n * h;
            var du = u * h; var dv = v * h;
            float ru = sides ? MathF.Max(1, MathF.Round(MathF.Abs(Vector3.Dot(u, size)) / tile.X)) : 1;
            float rv = sides ? MathF.Max(1, MathF.Round(MathF.Abs(Vector3.Dot(v, size)) / tile.Y)) : 1;
            int b = verts.Count;
            verts.Add(c - du - dv); verts.Add(c + du - dv); verts.Add(c + du + dv); verts.Add(c - du + dv);
            for (int i = 0; i < 4; i++) norms.Add(n);
            uvs.Add(new(0, rv)); uvs.Add(new(ru, rv)); uvs.Add(new(ru, 0)); uvs.Add(new(0, 0));
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, true);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, true);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, false);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, false);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, true);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, true);
        return new Mesh(name, verts.ToArray(), norms.ToArray(), uvs.ToArray(), tris.ToArray());
    }

    /// <summary>
    /// A copy of a mesh without its flat faces turned towards any of <paramref name="facing"/> (in the mesh's own
    /// space): the faces a piece always hides against the ground, a wall or the piece it carries. The city repeats such
    /// pieces by the thousand, and a software renderer works through every triangle sent, seen or not.
    /// </summary>
    public static Mesh Without(Mesh mesh, params Vector3[] facing)
    {
        bool Hidden(int v)
        {
            foreach (var f in facing) if (Vector3.Dot(mesh.normals[v], f) > 0.999f) return true;
            return false;
        }
        var keep = new List<int>(mesh.triangles.Length);
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
            if (!(Hidden(t[i]) && Hidden(t[i + 1]) && Hidden(t[i + 2]))) { keep.Add(t[i]); keep.Add(t[i + 1]); keep.Add(t[i + 2]); }
        // Only the vertices the remaining triangles use, in their first order.
        var map = new int[mesh.vertices.Length];
        Array.Fill(map, -1);
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>();
        for (int i = 0; i < keep.Count; i++)
        {
            int v = keep[i];
            if (map[v] < 0) { map[v] = verts.Count; verts.Add(mesh.vertices[v]); norms.Add(mesh.normals[v]); uvs.Add(mesh.uv[v]); }
            keep[i] = map[v];
        }
        return new Mesh(mesh.name, verts.ToArray(), norms.ToArray(), uvs.ToArray(), keep.ToArray());
    }

    /// <summary>
    /// The parts of a square ground plane (centred on the origin, <paramref name="half"/> metres to each side) that
    /// none of <paramref name="covers"/> lies over, as upward faces: the sea everywhere but under the land, where a
    /// software renderer would otherwise work through every hidden pixel of it below the streets. The texture repeats
    /// every <paramref name="tile"/> metres, continuous from one piece to the next.
    /// </summary>
    public static Mesh Uncovered(float half, IReadOnlyList<Area> covers, float tile, string name = "Uncovered")
        => Uncovered(new Area(-half, -half, half, half), covers, (x, z) => new Vector2((x + half) / tile, (half - z) / tile), name);

    /// <summary>The parts of a rectangle of ground that none of <paramref name="covers"/> lies over, as upward faces at
    /// height 0, each corner's texture place given by <paramref name="uvAt"/> (so it runs on unbroken from piece to piece).</summary>
    public static Mesh Uncovered(Area bounds, IReadOnlyList<Area> covers, Func<float, float, Vector2> uvAt, string name)
        => Ground(UncoveredAreas(bounds, covers), uvAt, name, Vector2.Zero);

    /// <summary>Rectangles of ground as upward faces at height 0 (four corners and two triangles each), placed
    /// relative to <paramref name="origin"/>; each corner's texture place given by <paramref name="uvAt"/> from where
    /// it lies in the world.</summary>
    public static Mesh Ground(IEnumerable<Area> areas, Func<float, float, Vector2> uvAt, string name, Vector2 origin)
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        foreach (var r in areas)
        {
            int b = verts.Count;
            foreach (var (x, z) in new[] { (r.X0, r.Z1), (r.X1, r.Z1), (r.X1, r.Z0), (r.X0, r.Z0) })
            {
                verts.Add(new(x - origin.X, 0, z - origin.Y));
                norms.Add(Vector3.UnitY);
                uvs.Add(uvAt(x, z));
            }
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return new Mesh(name, verts.ToArray(), norms.ToArray(), uvs.ToArray(), tris.ToArray());
    }

    /// <summary>The parts of a rectangle that none of <paramref name="covers"/> lies over, as rectangles that do not
    /// overlap: strip by strip across x, the stretches along z that nothing covers, a strip like the one before it
    /// widening that one.</summary>
    public static List<Area> UncoveredAreas(Area bounds, IReadOnlyList<Area> covers)
    {
        var xs = new SortedSet<float> { bounds.X0, bounds.X1 };
        foreach (var c in covers) { xs.Add(Math.Clamp(c.X0, bounds.X0, bounds.X1)); xs.Add(Math.Clamp(c.X1, bounds.X0, bounds.X1)); }
        var edges = xs.ToArray();
        var open = new List<(float X0, float X1, List<(float Z0, float Z1)> Gaps)>();
        for (int i = 0; i + 1 < edges.Length; i++)
        {
            float x0 = edges[i], x1 = edges[i + 1];
            if (x1 - x0 < 1e-4f) continue;
            var spans = covers.Where(c => c.X0 <= x0 && c.X1 >= x1)
                .Select(c => (Z0: Math.Clamp(c.Z0, bounds.Z0, bounds.Z1), Z1: Math.Clamp(c.Z1, bounds.Z0, bounds.Z1))).OrderBy(s => s.Z0).ToList();
            var gaps = new List<(float, float)>();
            float z = bounds.Z0;
            foreach (var (z0, z1) in spans)
            {
                if (z0 > z) gaps.Add((z, z0));
                z = MathF.Max(z, z1);
            }
            if (z < bounds.Z1) gaps.Add((z, bounds.Z1));
            if (open.Count > 0 && open[^1].X1 == x0 && open[^1].Gaps.SequenceEqual(gaps)) open[^1] = (open[^1].X0, x1, open[^1].Gaps);
            else open.Add((x0, x1, gaps));
        }
        var areas = new List<Area>();
        foreach (var (x0, x1, gaps) in open)
            foreach (var (z0, z1) in gaps) areas.Add(new Area(x0, z0, x1, z1));
        return areas;
    }

    /// <summary>A box lying on the ground (its foot, never seen, is not made) whose texture repeats every
    /// <paramref name="repeatAlong"/> and <paramref name="repeatAcross"/> metres on its top face (roads, paving).</summary>
    public static Mesh Slab(Vector3 size, float repeatAlong, float repeatAcross, string name = "Slab")
    {
        var m = Mesh.Box(size, name);
        for (int i = 0; i < m.uv.Length; i++)
            m.uv[i] = new Vector2(m.uv[i].X * MathF.Max(1, size.X / repeatAcross), m.uv[i].Y * MathF.Max(1, size.Z / repeatAlong));
        return Without(m, -Vector3.UnitY);
    }
}
