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

    private readonly Material[] materials;
    private readonly Color[] mergedColors;
    // The materials' versions when merged (or when last found still to match): one that has not moved on needs no look.
    private readonly int[] mergedVersions;
    private readonly Look mergedLook;

    /// <summary>Small pieces only (<see cref="MeshRenderer.detail"/>).</summary>
    public bool Detail { get; }
    /// <summary>How thick its small pieces show, in metres (<see cref="MeshRenderer.detailSize"/>; 0: not said).</summary>
    public float DetailSize { get; }

    /// <summary>Metres along the side of the squares a merged mesh's triangles are gathered by, so a front end can
    /// draw only the squares in view and within the fog: a cell seen from its corner is mostly out of view, and a
    /// software renderer works through every triangle sent, on screen or not.</summary>
    public const float RunSquare = 16f;
    /// <summary>Triangles below which a mesh is kept as one run (a draw of its own would cost more than it spares).</summary>
    private const int SplitFrom = 200;

    /// <summary>A stretch of the mesh's index list (start and count, in indices) and the bounds of its triangles.</summary>
    public readonly record struct IndexRun(int Start, int Count, Vector3 Min, Vector3 Max);

    /// <summary>The mesh's triangles in runs, one per square of the ground under their middles (one run for a small mesh).</summary>
    public IReadOnlyList<IndexRun> Runs => runs;
    private readonly IndexRun[] runs;

    /// <summary>The mesh's triangles in each of the orders to draw them in (see <see cref="OrderFor"/>).</summary>
    public DrawOrders Orders { get; }

    /// <summary>Directions on the ground a camera may look along, for each of which a merged mesh keeps its triangles
    /// in an order of their own, nearest first: a software renderer then shades few pixels that something nearer
    /// paints over later (a row of buildings seen along its street is drawn from its near end).</summary>
    public static readonly Vector3[] OrderDirections = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };

    /// <summary>The order (an index into <see cref="OrderDirections"/>) that is nearest first for a camera looking along
    /// <paramref name="forward"/>: the direction on the ground closest to its own.</summary>
    public static int OrderFor(Vector3 forward)
        => MathF.Abs(forward.X) >= MathF.Abs(forward.Z) ? (forward.X >= 0 ? 0 : 1) : (forward.Z >= 0 ? 2 : 3);

    /// <summary>A merged mesh's triangles in every order of <see cref="OrderDirections"/>, one order after the other
    /// (each of <see cref="Length"/> indices), and each order's runs: the same squares, at their places in it.</summary>
    public sealed class DrawOrders
    {
        public readonly int[] Triangles;
        public readonly IndexRun[][] Runs;
        public readonly int Length;
        internal readonly int Version;

        internal DrawOrders(int[] triangles, IndexRun[][] runs, int length, int version)
        {
            Triangles = triangles; Runs = runs; Length = length; Version = version;
        }
    }

    /// <summary>The orders of a mesh in runs by square (made once for each version of the mesh, which merged
    /// scenery shares between builds): for each direction the squares nearest first by their middles, and in each
    /// square its triangles nearest first by theirs.</summary>
    public static DrawOrders OrdersOf(Mesh mesh, IReadOnlyList<IndexRun> runs)
    {
        if (mesh.drawOrders is { } made && made.Version == mesh.version) return made;
        var v = mesh.vertices; var t = mesh.triangles;
        int length = t.Length, k = OrderDirections.Length;
        var all = new int[length * k];
        var byOrder = new IndexRun[k][];
        var squares = new int[runs.Count];
        var squareKeys = new float[runs.Count];
        int most = 0;
        for (int r = 0; r < runs.Count; r++) most = Math.Max(most, runs[r].Count / 3);
        var tris = new int[most];
        var triKeys = new float[most];
        for (int o = 0; o < k; o++)
        {
            var d = OrderDirections[o];
            for (int r = 0; r < runs.Count; r++) { squares[r] = r; squareKeys[r] = Vector3.Dot((runs[r].Min + runs[r].Max) * 0.5f, d); }
            Array.Sort(squareKeys, squares);
            var placed = new IndexRun[runs.Count];
            int at = o * length;
            for (int q = 0; q < runs.Count; q++)
            {
                var run = runs[squares[q]];
                int n = run.Count / 3, first = run.Start / 3;
                for (int i = 0; i < n; i++)
                {
                    int tri = first + i;
                    tris[i] = tri;
                    triKeys[i] = Vector3.Dot(v[t[tri * 3]] + v[t[tri * 3 + 1]] + v[t[tri * 3 + 2]], d);
                }
                Array.Sort(triKeys, tris, 0, n);
                placed[q] = new IndexRun(at, run.Count, run.Min, run.Max);
                for (int i = 0; i < n; i++)
                {
                    int src = tris[i] * 3;
                    all[at++] = t[src]; all[at++] = t[src + 1]; all[at++] = t[src + 2];
                }
            }
            byOrder[o] = placed;
        }
        var orders = new DrawOrders(all, byOrder, length, mesh.version);
        mesh.drawOrders = orders;
        return orders;
    }

    private StaticBatch(Material[] materials, Mesh mesh, int sources, bool detail, float detailSize)
    {
        this.materials = materials; SourceCount = sources; Detail = detail; DetailSize = detailSize;
        Mesh = BySquare(mesh, out runs);
        Orders = OrdersOf(Mesh, runs);
        Material = materials[0];
        // Versions before colours: merged on a worker while a colour changes, the version read is then the older one.
        mergedVersions = Array.ConvertAll(materials, m => m.version);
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
            if (m.version == mergedVersions[i]) continue;
            if (m.color != mergedColors[i]) { Restless.GetOrCreateValue(m).Changes++; outdated = true; }
            else if (!mergedLook.Fits(m)) outdated = true;
            // Changed and back again, or in nothing that shows here: not looked at again until it changes once more.
            else mergedVersions[i] = m.version;
        }
        return outdated;
    }

    /// <summary>What must match for materials to share a mesh; a material whose colour keeps changing is kept alone
    /// (merging it again at every change would cost more than the call it saves).</summary>
    internal readonly record struct Look(string? Texture, Vector2 Offset, Vector2 Scale, bool Unlit, bool SeeThrough, Material? Alone, bool Detail, bool Ground, float DetailSize = 0)
    {
        public static Look Of(Material m, bool detail = false, bool ground = false, float detailSize = 0) => new(m.mainTexture, m.mainTextureOffset, m.mainTextureScale, m.unlit, m.color.a < 0.999f,
            Restless.TryGetValue(m, out var r) && r.Changes >= RestlessAfter ? m : null, detail, ground, detailSize);

        public bool Fits(Material m) => m.mainTexture == Texture && m.mainTextureOffset == Offset && m.mainTextureScale == Scale
            && m.unlit == Unlit && (m.color.a < 0.999f) == SeeThrough;
    }

    private sealed class Counter { public int Changes; }
    private static readonly ConditionalWeakTable<Material, Counter> Restless = new();
    /// <summary>Colour changes after which a material is merged alone (a street wetted by rain and dried is two).</summary>
    private const int RestlessAfter = 3;

    /// <summary>Merges the static, drawable renderers of the list: one or more meshes per look.</summary>
    public static List<StaticBatch> Build(IReadOnlyList<MeshRenderer> renderers) => Build(renderers, null, out _);

    /// <summary>The same, taking from <paramref name="ahead"/> the looks whose pieces are still exactly as they were
    /// merged there; <paramref name="whole"/> says that every renderer was a piece and every look was taken (so the
    /// cell's bounds made ahead hold too).</summary>
    internal static List<StaticBatch> Build(IReadOnlyList<MeshRenderer> renderers, Ahead? ahead, out bool whole)
    {
        var pieces = new List<Piece>(renderers.Count);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.isStatic || r.mesh == null || r.sharedMaterial == null || !r.isActiveAndEnabled) continue;
            var pose = r.transform.localToWorldMatrix;
            var (min, max) = GroundIndex.WorldBounds(r.mesh, pose);
            pieces.Add(new Piece(r, r.mesh, r.sharedMaterial, pose, min, max, r.detail, r.DetailThickness));
        }
        var (groups, order) = Group(pieces);
        var result = new List<StaticBatch>();
        foreach (var look in order)
        {
            var list = groups[look];
            if (ahead != null && ahead.Groups.TryGetValue(look, out var made) && made.Holds(list))
            {
                result.AddRange(made.Batches);
                ahead.Taken++;
            }
            else Merge(list, result);
        }
        whole = ahead != null && pieces.Count == renderers.Count && ahead.Taken == ahead.Groups.Count && order.Count == ahead.Groups.Count;
        return result;
    }

    /// <summary>Highest top of what lies at ground level (land, a field): such pieces are merged apart from those of
    /// their look that rise above the ground or lie on it (a pavement, a wall), so a front end can draw them after
    /// what lies on them and not shade the ground under every street first.</summary>
    public const float GroundTop = 0.01f;
    /// <summary>Tops below this lie under the ground (the sea under the quays): not ground level.</summary>
    public const float BelowTop = -0.5f;

    /// <summary>True for a top at ground level (see <see cref="GroundTop"/>).</summary>
    public static bool AtGroundLevel(float top) => top <= GroundTop && top >= BelowTop;

    /// <summary>Merges pieces gathered beforehand, reading nothing but them, their meshes and their materials, so it
    /// may run on a worker while the pieces' scene is not live.</summary>
    internal static Ahead MergeAhead(IReadOnlyList<Piece> pieces)
    {
        var (groups, order) = Group(pieces);
        var ahead = new Ahead();
        foreach (var look in order)
        {
            var batches = new List<StaticBatch>();
            Merge(groups[look], batches);
            ahead.Groups[look] = new Ahead.Made(groups[look], batches);
        }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in pieces)
        {
            ahead.Ground.Add(p.Min, p.Max);
            min = Vector3.Min(min, p.Min); max = Vector3.Max(max, p.Max);
        }
        ahead.Min = min; ahead.Max = max;
        return ahead;
    }

    /// <summary>A static renderer as it is merged: its mesh, material and world pose at that moment (and, merged ahead,
    /// its world bounds).</summary>
    internal readonly record struct Piece(MeshRenderer Renderer, Mesh Mesh, Material Material, Matrix4x4 Pose, Vector3 Min = default, Vector3 Max = default, bool Detail = false, float DetailSize = 0);

    /// <summary>A cell merged ahead of its first drawing, look by look, with the pieces each look was made of.</summary>
    internal sealed class Ahead
    {
        internal sealed class Made
        {
            private readonly Dictionary<MeshRenderer, Piece> pieces;
            public readonly List<StaticBatch> Batches;

            public Made(List<Piece> list, List<StaticBatch> batches)
            {
                pieces = new Dictionary<MeshRenderer, Piece>(list.Count, ReferenceEqualityComparer.Instance);
                foreach (var p in list) pieces[p.Renderer] = p;
                Batches = batches;
            }

            /// <summary>The same renderers with the same meshes, materials and poses, and the colours baked into the
            /// vertices still the materials' own.</summary>
            public bool Holds(List<Piece> now)
            {
                if (now.Count != pieces.Count) return false;
                foreach (var p in now)
                    if (!pieces.TryGetValue(p.Renderer, out var then) || then.Mesh != p.Mesh || then.Material != p.Material || then.Pose != p.Pose) return false;
                foreach (var b in Batches)
                    if (b.materials.Length > 1)
                        for (int i = 0; i < b.materials.Length; i++) if (b.materials[i].color != b.mergedColors[i]) return false;
                return true;
            }
        }

        internal readonly Dictionary<Look, Made> Groups = new();
        /// <summary>The cell's ground boxes and bounds, from every piece.</summary>
        internal readonly GroundIndex Ground = new();
        internal Vector3 Min, Max;
        /// <summary>How many looks a merge took from here.</summary>
        public int Taken { get; internal set; }
    }

    private static (Dictionary<Look, List<Piece>> Groups, List<Look> Order) Group(IReadOnlyList<Piece> pieces)
    {
        var groups = new Dictionary<Look, List<Piece>>();
        var order = new List<Look>();
        for (int i = 0; i < pieces.Count; i++)
        {
            var look = Look.Of(pieces[i].Material, pieces[i].Detail, AtGroundLevel(pieces[i].Max.Y), pieces[i].DetailSize);
            if (!groups.TryGetValue(look, out var list)) { groups[look] = list = new(); order.Add(look); }
            list.Add(pieces[i]);
        }
        return (groups, order);
    }

    /// <summary>Merges the pieces of one look into <paramref name="result"/>: as few meshes as the vertex limit allows,
    /// each filled into arrays of its final size (a city merges hundreds of thousands of vertices at a load).</summary>
    private static void Merge(List<Piece> list, List<StaticBatch> result)
    {
        // A single piece already placed in world space (scenery the game merged itself) is taken as it is.
        if (list.Count == 1 && list[0].Pose.IsIdentity && list[0].Mesh.vertices.Length <= MaxVertices)
        {
            result.Add(new StaticBatch(new[] { list[0].Material }, list[0].Mesh, 1, list[0].Detail, list[0].DetailSize));
            return;
        }
        int from = 0;
        while (from < list.Count)
        {
            // The pieces of the next mesh: as many as fit; one too big to merge is left to be drawn on its own.
            int to = from, vertices = 0, indices = 0;
            bool ownColors = false;
            for (; to < list.Count; to++)
            {
                var m = list[to].Mesh;
                if (m.vertices.Length > MaxVertices) continue;
                if (vertices + m.vertices.Length > MaxVertices) break;
                vertices += m.vertices.Length; indices += m.triangles.Length;
                ownColors |= m.colors != null;
            }
            if (vertices > 0) result.Add(MergeRun(list, from, to, vertices, indices, ownColors, result.Count));
            from = to;
        }
    }

    /// <summary>One merged mesh of pieces [<paramref name="from"/>, <paramref name="to"/>). One material: drawn in its
    /// colour. Several: each vertex takes its piece's colour (times the piece's own vertex colour, if it has one).</summary>
    private static StaticBatch MergeRun(List<Piece> list, int from, int to, int vertexCount, int indexCount, bool ownColors, int number)
    {
        var v = new Vector3[vertexCount]; var n = new Vector3[vertexCount]; var uv = new Vector2[vertexCount]; var t = new int[indexCount];
        var mats = new List<Material>();
        var pieceMat = new List<(int Start, int Material)>();
        uint[]? own = ownColors ? new uint[vertexCount] : null;
        int vc = 0, tc = 0, sources = 0;
        for (int p = from; p < to; p++)
        {
            var piece = list[p];
            var m = piece.Mesh;
            if (m.vertices.Length > MaxVertices) continue;
            int mi = mats.IndexOf(piece.Material);
            if (mi < 0) { mi = mats.Count; mats.Add(piece.Material); }
            pieceMat.Add((vc, mi));
            var world = piece.Pose;
            Matrix4x4.Invert(world, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            // A mirrored transform turns the winding inside out; flip triangles back so faces still face out.
            bool mirrored = world.GetDeterminant() < 0;
            int baseIndex = vc;
            for (int i = 0; i < m.vertices.Length; i++, vc++)
            {
                v[vc] = Vector3.Transform(m.vertices[i], world);
                var wn = Vector3.TransformNormal(m.normals[i], normalMatrix);
                n[vc] = wn.LengthSquared() > 1e-12f ? Vector3.Normalize(wn) : Vector3.UnitY;
                uv[vc] = m.uv[i];
                if (own != null) own[vc] = m.colors?[i] ?? uint.MaxValue;
            }
            var tri = m.triangles;
            for (int i = 0; i < tri.Length; i += 3)
            {
                t[tc++] = baseIndex + tri[i];
                if (mirrored) { t[tc++] = baseIndex + tri[i + 2]; t[tc++] = baseIndex + tri[i + 1]; }
                else { t[tc++] = baseIndex + tri[i + 1]; t[tc++] = baseIndex + tri[i + 2]; }
            }
            sources++;
        }
        var first = mats[0];
        var mesh = new Mesh($"Static {first.name} #{number}", v, n, uv, t);
        if (mats.Count > 1)
        {
            var colors = own ?? new uint[vertexCount];
            for (int p = 0; p < pieceMat.Count; p++)
            {
                int end = p + 1 < pieceMat.Count ? pieceMat[p + 1].Start : vertexCount;
                uint packed = Mesh.PackColor(mats[pieceMat[p].Material].color);
                for (int i = pieceMat[p].Start; i < end; i++) colors[i] = own != null ? Multiply(packed, own[i]) : packed;
            }
            mesh.colors = colors;
        }
        else if (own != null) mesh.colors = own;
        return new StaticBatch(mats.ToArray(), mesh, sources, list[from].Detail, list[from].DetailSize);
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
}
