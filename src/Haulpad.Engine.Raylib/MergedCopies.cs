using System.Numerics;
using Raylib_cs;
using EColor = Haulpad.Engine.Color;
using EMesh = Haulpad.Engine.Mesh;

namespace Haulpad.Engine.Raylib;

/// <summary>
/// Many copies of one small mesh (the wheels, lights and trims of the traffic, coins) drawn as one mesh: their
/// vertices are placed on the CPU each frame into one buffer and sent in a single call. A software renderer runs its
/// whole vertex pipeline once per instance of an instanced draw, which costs more than the few hundred vertices of a
/// small mesh; placing them here costs a fraction of that. The buffer grows to the most copies seen and is kept.
/// Drawn on the window's thread only.
/// </summary>
internal sealed unsafe class MergedCopies : IDisposable
{
    /// <summary>Meshes above this many vertices stay instanced (placing them costs more than it spares).</summary>
    public const int MaxVertices = 400;
    private const int MaxIndexed = 65535;

    private RMesh gpu;
    private EMesh? source;
    private int sourceVersion, capacity;
    // The places and normals are worked out into one pair of arrays for all (they are sent at once): made once, the
    // size of the largest buffer, so copies coming into view never allocate.
    private static readonly Vector3[] positions = new Vector3[MaxIndexed], normals = new Vector3[MaxIndexed];

    /// <summary>True when <paramref name="count"/> copies of the mesh are best drawn merged (and fit one buffer).</summary>
    public static bool Suits(EMesh mesh, int count)
        => count > 1 && mesh.vertices.Length <= MaxVertices && (long)mesh.vertices.Length * count <= MaxIndexed;

    /// <summary>Draws the first <paramref name="count"/> of <paramref name="poses"/> (transposed, as raylib takes
    /// them) with a material whose shader takes a model matrix (drawn as the identity: the vertices are placed).</summary>
    public void Draw(EMesh mesh, Matrix4x4[] poses, int count, RMaterial material, List<(int Start, int Count)> scratch)
    {
        Ensure(mesh, count);
        int per = mesh.vertices.Length;
        for (int c = 0; c < count; c++) Place(mesh, poses[c], positions.AsSpan(c * per, per), normals.AsSpan(c * per, per));
        fixed (Vector3* p = positions) Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 0, p, count * per * sizeof(Vector3), 0);
        fixed (Vector3* p = normals) Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 2, p, count * per * sizeof(Vector3), 0);
        scratch.Clear();
        scratch.Add((0, count * mesh.triangles.Length));
        IndexRuns.Draw(gpu, material, scratch);
    }

    /// <summary>A copy of a mesh's places and normals in the world, at a pose given transposed (as raylib takes it).</summary>
    internal static void Place(EMesh mesh, in Matrix4x4 transposedPose, Span<Vector3> places, Span<Vector3> turned)
    {
        var v = mesh.vertices; var n = mesh.normals;
        var pose = Matrix4x4.Transpose(transposedPose);
        // Normals through the inverse transpose, as the instanced shader turns them (exact under any scale).
        var normalMatrix = Matrix4x4.Invert(pose, out var inverse) ? Matrix4x4.Transpose(inverse) : pose;
        for (int i = 0; i < v.Length; i++)
        {
            places[i] = Vector3.Transform(v[i], pose);
            var wn = Vector3.TransformNormal(n[i], normalMatrix);
            float len = wn.Length();
            turned[i] = len > 1e-12f ? wn / len : Vector3.UnitY;
        }
    }

    /// <summary>A buffer for at least <paramref name="count"/> copies of the mesh: texture coordinates, colours and
    /// indices laid out once, the places and normals filled each frame.</summary>
    private void Ensure(EMesh mesh, int count)
    {
        if (ReferenceEquals(source, mesh) && sourceVersion == mesh.version && count <= capacity) return;
        bool same = ReferenceEquals(source, mesh) && sourceVersion == mesh.version;
        Free();
        int per = mesh.vertices.Length, tris = mesh.triangles.Length;
        capacity = Math.Min(MaxIndexed / per, Math.Max(count, same ? capacity * 2 : count + count / 2));
        source = mesh; sourceVersion = mesh.version;
        var r = new RMesh(capacity * per, capacity * tris / 3);
        r.AllocVertices(); r.AllocNormals(); r.AllocTexCoords(); r.AllocIndices();
        var uv = r.TexCoordsAs<Vector2>();
        var idx = r.IndicesAs<ushort>();
        for (int c = 0; c < capacity; c++)
        {
            mesh.uv.CopyTo(uv.Slice(c * per, per));
            for (int i = 0; i < tris; i++) idx[c * tris + i] = (ushort)(c * per + mesh.triangles[i]);
        }
        if (mesh.colors is { } colors)
        {
            r.AllocColors();
            var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(colors.AsSpan());
            var into = r.ColorsAs<byte>();
            for (int c = 0; c < capacity; c++) bytes.CopyTo(into.Slice(c * bytes.Length, bytes.Length));
        }
        Raylib_cs.Raylib.UploadMesh(ref r, true);
        gpu = r;
    }

    private void Free()
    {
        if (gpu.VaoId != 0 || gpu.VboId != null) Raylib_cs.Raylib.UnloadMesh(gpu);
        gpu = default;
        capacity = 0;
    }

    /// <summary>Frees the buffer; drawing again makes a new one.</summary>
    public void Dispose() { Free(); source = null; }
}

/// <summary>
/// The copies of every small mesh that shares one look (texture, its offset and scale, lit or not), whatever their
/// materials' colours, drawn as one mesh: the vertices placed on the CPU each frame as <see cref="MergedCopies"/>
/// places them, each carrying its material's colour, in one buffer sent in one call. A traffic car's body, glass,
/// trims, lights and wheels are then one draw with all the other cars' instead of a dozen each, and under a software
/// renderer each draw costs as much as a few hundred triangles. The buffers grow to the most vertices seen and are kept.
/// Drawn on the window's thread only.
/// </summary>
internal sealed unsafe class LookCopies : IDisposable
{
    private const int MaxIndexed = 65535;

    /// <summary>True when copies of the mesh can be drawn so: small, and coloured by its material alone (its own
    /// vertex colours would have to be multiplied into the material's, which rounds).</summary>
    public static bool Suits(EMesh mesh) => mesh.vertices.Length <= MergedCopies.MaxVertices && mesh.colors == null;

    private sealed class Buffer
    {
        public RMesh Gpu;
        public int Vertices, Indices;
    }

    private readonly List<Buffer> buffers = new();
    // What this frame adds: filled into the staging arrays, a buffer at a time. Made once at the most one buffer
    // takes (2.5 MB), so copies coming into view never allocate.
    private static readonly Vector3[] places = new Vector3[MaxIndexed], turned = new Vector3[MaxIndexed];
    private static readonly Vector2[] uvs = new Vector2[MaxIndexed];
    private static readonly uint[] colours = new uint[MaxIndexed];
    private static ushort[] indices = new ushort[MaxIndexed * 3];
    private int used, vertexCount, indexCount, sent;

    /// <summary>Copies added since the last draw.</summary>
    public int Copies { get; private set; }
    /// <summary>Triangles sent by the last draw.</summary>
    public int TrianglesSent { get; private set; }

    /// <summary>Adds the first <paramref name="count"/> poses (transposed, as raylib takes them) of a mesh that
    /// <see cref="Suits"/>, in a colour; sends what is gathered first when the buffer is full.</summary>
    public void Add(EMesh mesh, Matrix4x4[] poses, int count, EColor colour, ref IndexRuns.Pass pass, uint texture, List<(int Start, int Count)> scratch)
    {
        int per = mesh.vertices.Length, tris = mesh.triangles.Length;
        uint packed = EMesh.PackColor(colour);
        for (int c = 0; c < count; c++)
        {
            if (vertexCount + per > MaxIndexed) Send(ref pass, texture, scratch);
            Grow(indexCount + tris);
            MergedCopies.Place(mesh, poses[c], places.AsSpan(vertexCount, per), turned.AsSpan(vertexCount, per));
            mesh.uv.CopyTo(uvs.AsSpan(vertexCount, per));
            colours.AsSpan(vertexCount, per).Fill(packed);
            indexCount += FacingTriangles(mesh.triangles, vertexCount, indices.AsSpan(indexCount, tris));
            vertexCount += per;
            Copies++;
        }
    }

    private static Vector3 eye, ahead;
    private static bool orthographic;

    /// <summary>Where the camera about to draw stands and looks: triangles a copy turns away from it are not sent.</summary>
    public static void Viewer(Vector3 position, Vector3 forward, bool isOrthographic) { eye = position; ahead = forward; orthographic = isOrthographic; }

    /// <summary>Writes the indices (offset by <paramref name="first"/>) of the triangles of a placed copy that face
    /// the camera, and returns how many were written. The driver would drop the others after working through their
    /// vertices; here it costs a cross product each. Ones seen all but edge-on are kept.</summary>
    private static int FacingTriangles(int[] t, int first, Span<ushort> into)
    {
        int n = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = places[first + t[i]];
            var normal = Vector3.Cross(places[first + t[i + 1]] - a, places[first + t[i + 2]] - a);
            var toEye = orthographic ? -ahead : eye - a;
            // Winding counter-clockwise seen from the front, as the driver culls.
            if (Vector3.Dot(normal, toEye) < -1e-4f * normal.Length() * toEye.Length()) continue;
            into[n++] = (ushort)(first + t[i]); into[n++] = (ushort)(first + t[i + 1]); into[n++] = (ushort)(first + t[i + 2]);
        }
        return n;
    }

    /// <summary>Makes room ahead for copies of this many vertices in all, of meshes with at most this many indices a
    /// vertex: the buffers they may need, each made now at the size they may fill it to (made or grown while drawing,
    /// a buffer allocates).</summary>
    public void Reserve(int vertices, float indicesPerVertex)
    {
        // Every buffer but the last is sent only when the next copy no longer fits: it holds at least this many.
        int need = vertices <= 0 ? 0 : 1 + vertices / (MaxIndexed - MergedCopies.MaxVertices);
        buffers.EnsureCapacity(need);
        while (buffers.Count < need) buffers.Add(new Buffer());
        int v = Math.Min(MaxIndexed, vertices);
        for (int k = 0; k < need; k++) MakeRoom(buffers[k], v, (int)MathF.Ceiling(v * indicesPerVertex));
    }

    /// <summary>A buffer with room for at least this many vertices and indices (kept when it has).</summary>
    private static void MakeRoom(Buffer b, int vertices, int indices)
    {
        if (b.Vertices >= vertices && b.Indices >= indices) return;
        int v = Math.Max(b.Vertices, vertices), i = Math.Max(b.Indices, indices / 3 * 3 + 3);
        if (b.Gpu.VaoId != 0) Raylib_cs.Raylib.UnloadMesh(b.Gpu);
        var r = new RMesh(v, i / 3);
        r.AllocVertices(); r.AllocNormals(); r.AllocTexCoords(); r.AllocColors(); r.AllocIndices();
        Raylib_cs.Raylib.UploadMesh(ref r, true);
        b.Gpu = r; b.Vertices = v; b.Indices = i;
    }

    /// <summary>Sends what was added (with the pass's shader, in white: the vertices carry the colours).</summary>
    public void Draw(ref IndexRuns.Pass pass, uint texture, List<(int Start, int Count)> scratch)
    {
        Send(ref pass, texture, scratch);
        TrianglesSent = sent;
        sent = used = Copies = 0;
    }

    private void Send(ref IndexRuns.Pass pass, uint texture, List<(int Start, int Count)> scratch)
    {
        if (indexCount == 0) return;
        if (used == buffers.Count) buffers.Add(new Buffer());
        var b = buffers[used++];
        // Room for half as much again: a few more things coming into view do not make it again.
        if (b.Vertices < vertexCount || b.Indices < indexCount)
            MakeRoom(b, Math.Min(MaxIndexed, vertexCount + vertexCount / 2), indexCount + indexCount / 2);
        fixed (Vector3* p = places) Raylib_cs.Raylib.UpdateMeshBuffer(b.Gpu, 0, p, vertexCount * sizeof(Vector3), 0);
        fixed (Vector2* p = uvs) Raylib_cs.Raylib.UpdateMeshBuffer(b.Gpu, 1, p, vertexCount * sizeof(Vector2), 0);
        fixed (Vector3* p = turned) Raylib_cs.Raylib.UpdateMeshBuffer(b.Gpu, 2, p, vertexCount * sizeof(Vector3), 0);
        fixed (uint* p = colours) Raylib_cs.Raylib.UpdateMeshBuffer(b.Gpu, 3, p, vertexCount * sizeof(uint), 0);
        // The element buffer belongs to the mesh's vertex array: bound with it to be written.
        Rlgl.EnableVertexArray(b.Gpu.VaoId);
        fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(b.Gpu.VboId[Raylib_cs.Mesh.VboIdIndexIndices], p, indexCount * sizeof(ushort), 0);
        scratch.Clear();
        scratch.Add((0, indexCount));
        pass.Draw(b.Gpu, RColor.White, texture, scratch);
        sent += indexCount / 3;
        vertexCount = indexCount = 0;
    }

    /// <summary>Room for the indices (a mesh of many triangles on few vertices may need more than three a vertex).</summary>
    private static void Grow(int indexTotal)
    {
        if (indices.Length < indexTotal) Array.Resize(ref indices, Math.Max(indexTotal, indices.Length * 2));
    }

    public void Dispose()
    {
        foreach (var b in buffers) if (b.Gpu.VaoId != 0) Raylib_cs.Raylib.UnloadMesh(b.Gpu);
        buffers.Clear();
    }
}
