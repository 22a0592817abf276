using System.Numerics;
using Raylib_cs;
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
        var v = mesh.vertices; var n = mesh.normals;
        int per = v.Length;
        for (int c = 0; c < count; c++)
        {
            var pose = Matrix4x4.Transpose(poses[c]);
            // Normals through the inverse transpose, as the instanced shader turns them (exact under any scale).
            var normalMatrix = Matrix4x4.Invert(pose, out var inverse) ? Matrix4x4.Transpose(inverse) : pose;
            int at = c * per;
            for (int i = 0; i < per; i++)
            {
                positions[at + i] = Vector3.Transform(v[i], pose);
                var wn = Vector3.TransformNormal(n[i], normalMatrix);
                float len = wn.Length();
                normals[at + i] = len > 1e-12f ? wn / len : Vector3.UnitY;
            }
        }
        fixed (Vector3* p = positions) Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 0, p, count * per * sizeof(Vector3), 0);
        fixed (Vector3* p = normals) Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 2, p, count * per * sizeof(Vector3), 0);
        scratch.Clear();
        scratch.Add((0, count * mesh.triangles.Length));
        IndexRuns.Draw(gpu, material, scratch);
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
