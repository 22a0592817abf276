using System.Numerics;
using System.Runtime.CompilerServices;

namespace Haulpad.Engine;

/// <summary>Geometry of static renderers merged in world space, so a city of thousands of boxes is drawn in a handful
/// of calls. Materials that differ only in colour share one mesh: each vertex carries its piece's colour, and the batch
/// is drawn once with the shared look (under a software renderer every call and every change of state costs).
/// Built at scene load (and again if the static set changes, or a merged colour does).</summary>
public sealed class StaticBatch
{
    /// <summary>Most vertices in one merged mesh: front ends index with 16 bits.</summary>
    public const int MaxVertices = 65535;

    /// <summary>The look to draw with: texture, its offset and scale, lit or not. When <see cref="Tinted"/>, its colour
    /// is not used (the vertices carry the colours).</summary>
    public Material Material { get; }
    public Mesh Mesh { get; }
    /// <summary>How many renderers went into it.</summary>
    public int SourceCount { get; }
    /// <summary>The materials merged into it (more than one when they differed only in colour).</summary>
    public IReadOnlyList<Material> Materials => materials;
    /// <summary>The mesh's vertices carry the colours of several materials: draw it in white.</summary>
    public bool Tinted => materials.Length > 1;

    /// <summary>Small pieces only (<see cref="MeshRenderer.detail"/>).</summary>
    public bool Detail { get; }

    /// <summary>Metres along the side of the squares a merged mesh's triangles are gathered by, so a front end can
    /// draw only the squares in view and within the fog: a cell seen from its corner is mostly out of view, and a
    /// software renderer works through every triangle sent, on screen or not.</summary>
    public const float RunSquare = 32f;
    /// <summary>Triangles below which a mesh is kept as one run (a draw of its own would cost more than it spares).</summary>
    private const int SplitFrom = 200;

    /// <summary>A stretch of the mesh's index list (start and count, in indices) and the bounds of its triangles.</summary>
    public readonly record struct IndexRun(int Start, int Count, Vector3 Min, Vector3 Max);

    /// <summary>The mesh's triangles in runs, one per square of the ground under their middles (one run for a small mesh).</summary>
    public IReadOnlyList<IndexRun> Runs => runs;
    private readonly IndexRun[] runs;

    private readonly Material[] materials;
    private readonly Color[] mergedColors;
    private readonly Look mergedLook;

    private StaticBatch(Material[] materials, Mesh mesh, int sources, bool detail)
    {
        this.materials = materials; SourceCount = sources; Detail = detail;
        Mesh = BySquare(mesh, out runs);
        Material = materials[0];
        mergedColors = Array.ConvertAll(materials, m => m.color);
        mergedLook = Look.Of(Material);
    }

    /// <summary>True when a material merged with others has changed since (its colour is baked into the vertices, or
    /// its look no longer matches theirs): the batch must be merged again. A batch of one material follows its
    /// material as it changes.</summary>
    public bool Outdated()
    {
        if (materials.Length < 2) return false;
        bool outdated = false;
        for (int i = 0; i < materials.Length; i++)
        {
            var m = materials[i];
            if (m.color != mergedColors[i]) { Restless.GetOrCreateValue(m).Changes++; outdated = true; }
            else if (!mergedLook.Fits(m)) outdated = true;
        }
        return outdated;
    }

    /// <summary>What must match for materials to share a mesh; a material whose colour keeps changing is kept alone
    /// (merging it again at every change would cost more than the call it saves).</summary>
    private readonly record struct Look(string? Texture, Vector2 Offset, Vector2 Scale, bool Unlit, bool SeeThrough, Material? Alone, bool Detail)
    {
        public static Look Of(Material m, bool detail = false) => new(m.mainTexture, m.mainTextureOffset, m.mainTextureScale, m.unlit, m.color.a < 0.999f,
            Restless.TryGetValue(m, out var r) && r.Changes >= RestlessAfter ? m : null, detail);

        public bool Fits(Material m) => m.mainTexture == Texture && m.mainTextureOffset == Offset && m.mainTextureScale == Scale
            && m.unlit == Unlit && (m.color.a < 0.999f) == SeeThrough;
    }

    private sealed class Counter { public int Changes; }
    private static readonly ConditionalWeakTable<Material, Counter> Restless = new();
    /// <summary>Colour changes after which a material is merged alone (a street wetted by rain and dried is two).</summary>
    private const int RestlessAfter = 3;

    /// <summary>Merges the static, drawable renderers of the list: one or more meshes per look.</summary>
    public static List<StaticBatch> Build(IReadOnlyList<MeshRenderer> renderers)
    {
        var groups = new Dictionary<Look, List<MeshRenderer>>();
        var order = new List<Look>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.isStatic || r.mesh == null || r.sharedMaterial == null || !r.isActiveAndEnabled) continue;
            var look = Look.Of(r.sharedMaterial, r.detail);
            if (!groups.TryGetValue(look, out var list)) { groups[look] = list = new(); order.Add(look); }
            list.Add(r);
        }
        var result = new List<StaticBatch>();
        foreach (var look in order)
        {
            var list = groups[look];
            // A single piece already placed in world space (scenery the game merged itself) is taken as it is.
            if (list.Count == 1 && list[0].transform.localToWorldMatrix.IsIdentity && list[0].mesh!.vertices.Length <= MaxVertices)
            {
                result.Add(new StaticBatch(new[] { list[0].sharedMaterial! }, list[0].mesh!, 1, look.Detail));
                continue;
            }
            // One material: drawn in its colour. Several: each vertex takes its piece's colour (times the piece's own
            // vertex colour, if it has one).
            var first = list[0].sharedMaterial!;
            var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
            var own = new List<uint>(); var mats = new List<Material>(); var pieceMat = new List<(int Start, int Material)>();
            bool ownColors = false;
            int sources = 0;
            void Flush()
            {
                if (v.Count == 0) return;
                var mesh = new Mesh($"Static {first.name} #{result.Count}", v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray());
                if (mats.Count > 1)
                {
                    var colors = new uint[v.Count];
                    for (int p = 0; p < pieceMat.Count; p++)
                    {
                        int end = p + 1 < pieceMat.Count ? pieceMat[p + 1].Start : v.Count;
                        uint packed = Mesh.PackColor(mats[pieceMat[p].Material].color);
                        for (int i = pieceMat[p].Start; i < end; i++) colors[i] = ownColors ? Multiply(packed, own[i]) : packed;
                    }
                    mesh.colors = colors;
                }
                else if (ownColors) mesh.colors = own.ToArray();
                result.Add(new StaticBatch(mats.ToArray(), mesh, sources, look.Detail));
                v.Clear(); n.Clear(); uv.Clear(); t.Clear(); own.Clear(); mats.Clear(); pieceMat.Clear(); sources = 0; ownColors = false;
            }
            foreach (var r in list)
            {
                var m = r.mesh!;
                if (m.vertices.Length > MaxVertices) continue; // too big to merge; drawn on its own by the front end
                if (v.Count + m.vertices.Length > MaxVertices) Flush();
                var mat = r.sharedMaterial!;
                int mi = mats.IndexOf(mat);
                if (mi < 0) { mi = mats.Count; mats.Add(mat); }
                pieceMat.Add((v.Count, mi));
                var world = r.transform.localToWorldMatrix;
                Matrix4x4.Invert(world, out var inv);
                var normalMatrix = Matrix4x4.Transpose(inv);
                // A mirrored transform turns the winding inside out; flip triangles back so faces still face out.
                bool mirrored = world.GetDeterminant() < 0;
                int baseIndex = v.Count;
                ownColors |= m.colors != null;
                for (int i = 0; i < m.vertices.Length; i++)
                {
                    v.Add(Vector3.Transform(m.vertices[i], world));
                    var wn = Vector3.TransformNormal(m.normals[i], normalMatrix);
                    n.Add(wn.LengthSquared() > 1e-12f ? Vector3.Normalize(wn) : Vector3.UnitY);
                    uv.Add(m.uv[i]);
                    own.Add(m.colors?[i] ?? uint.MaxValue);
                }
                for (int i = 0; i < m.triangles.Length; i += 3)
                {
                    t.Add(baseIndex + m.triangles[i]);
                    if (mirrored) { t.Add(baseIndex + m.triangles[i + 2]); t.Add(baseIndex + m.triangles[i + 1]); }
                    else { t.Add(baseIndex + m.triangles[i + 1]); t.Add(baseIndex + m.triangles[i + 2]); }
                }
                sources++;
            }
            Flush();
        }
        return result;
    }

    /// <summary>The mesh with its triangles gathered by the square of ground under their middles, and the run of
    /// each square. A mesh already in that order (scenery merged so behind the menus) or too small to split comes
    /// back as it is; otherwise a new mesh shares its vertices and <paramref name="mesh"/> is left unchanged (merged
    /// scenery is shared by every build of a scene).</summary>
    public static Mesh BySquare(Mesh mesh, out IndexRun[] runs)
    {
        var v = mesh.vertices; var t = mesh.triangles;
        int count = t.Length / 3;
        if (count < SplitFrom)
        {
            var (lo, hi) = mesh.Bounds();
            runs = new[] { new IndexRun(0, t.Length, lo, hi) };
            return mesh;
        }
        var keys = new long[count];
        bool ordered = true;
        for (int i = 0; i < count; i++)
        {
            var c = (v[t[i * 3]] + v[t[i * 3 + 1]] + v[t[i * 3 + 2]]) / 3f;
            keys[i] = ((long)(int)MathF.Floor(c.Z / RunSquare) << 32) | (uint)(int)MathF.Floor(c.X / RunSquare);
            if (i > 0 && keys[i] < keys[i - 1]) ordered = false;
        }
        var sorted = t;
        if (!ordered)
        {
            // Each square keeps its triangles in the order they were merged.
            var order = new int[count];
            for (int i = 0; i < count; i++) order[i] = i;
            Array.Sort(order, (a, b) => keys[a] != keys[b] ? keys[a].CompareTo(keys[b]) : a.CompareTo(b));
            sorted = new int[t.Length];
            var sortedKeys = new long[count];
            for (int i = 0; i < count; i++)
            {
                int src = order[i] * 3;
                sorted[i * 3] = t[src]; sorted[i * 3 + 1] = t[src + 1]; sorted[i * 3 + 2] = t[src + 2];
                sortedKeys[i] = keys[order[i]];
            }
            keys = sortedKeys;
        }
        var list = new List<IndexRun>();
        int start = 0;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            if (i > 0 && keys[i] != keys[i - 1])
            {
                list.Add(new IndexRun(start * 3, (i - start) * 3, min, max));
                start = i; min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
            }
            for (int k = 0; k < 3; k++) { var p = v[sorted[i * 3 + k]]; min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        }
        list.Add(new IndexRun(start * 3, (count - start) * 3, min, max));
        runs = list.ToArray();
        if (ReferenceEquals(sorted, t)) return mesh;
        return new Mesh(mesh.name, v, mesh.normals, mesh.uv, sorted) { colors = mesh.colors };
    }

    private static uint Multiply(uint a, uint b)
    {
        uint r = 0;
        for (int shift = 0; shift < 32; shift += 8)
            r |= (((a >> shift) & 0xFF) * ((b >> shift) & 0xFF) + 127) / 255 << shift;
        return r;
    }

    /// <summary>True when the renderer is static but cannot go into a merged mesh (too many vertices).</summary>
    public static bool TooBigToMerge(MeshRenderer r) => r.mesh != null && r.mesh.vertices.Length > MaxVertices;
}
