using Raylib_cs;
using EMesh = Haulpad.Engine.Mesh;

namespace Haulpad.Engine.Raylib;

/// <summary>Engine meshes uploaded to the GPU once each (again only when their version changes); meshes not drawn
/// for a while are let go.</summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private sealed class Entry { public RMesh Mesh; public int Version; public int LastUsed; }
    private readonly Dictionary<EMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EMesh> stale = new();
    // Entries of meshes let go, kept for the next: a car back in view after a while allocates nothing.
    private readonly Stack<Entry> spare = new();
    private int made;
    private int frame;

    public int Count => entries.Count;

    public RMesh Get(EMesh mesh)
    {
        if (entries.TryGetValue(mesh, out var e))
        {
            if (e.Version != mesh.version) { Raylib_cs.Raylib.UnloadMesh(e.Mesh); e.Mesh = Upload(mesh); e.Version = mesh.version; }
            e.LastUsed = frame;
            return e.Mesh;
        }
        if (spare.Count > 0) e = spare.Pop();
        else
        {
            e = new Entry();
            // Room to let every entry go at once, made with the entry (not in the sweep).
            made++;
            stale.EnsureCapacity(made);
            spare.EnsureCapacity(made);
        }
        e.Mesh = Upload(mesh); e.Version = mesh.version; e.LastUsed = frame;
        entries[mesh] = e;
        return e.Mesh;
    }

    /// <summary>Once a frame: every few seconds, frees meshes that were not drawn for that long.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 600 != 0) return;
        foreach (var (m, e) in entries) if (frame - e.LastUsed > 600) stale.Add(m);
        foreach (var m in stale) Release(m);
        stale.Clear();
    }

    /// <summary>The mesh clock now, to give <see cref="ReleaseUnusedSince"/> later.</summary>
    public int Now => frame;

    /// <summary>Frees every mesh not drawn since <paramref name="since"/> (the old scene's, once the new one has drawn).</summary>
    public void ReleaseUnusedSince(int since)
    {
        foreach (var (m, e) in entries) if (e.LastUsed < since) stale.Add(m);
        foreach (var m in stale) Release(m);
        stale.Clear();
    }

    public void Release(EMesh mesh)
    {
        if (!entries.Remove(mesh, out var e)) return;
        Raylib_cs.Raylib.UnloadMesh(e.Mesh);
        e.Mesh = default;
        spare.Push(e);
    }

    /// <summary>Uploads a mesh, with <paramref name="triangles"/> as its index list when given (a merged static mesh's
    /// triangles in all its drawing orders one after the other).</summary>
    public static RMesh Upload(EMesh m, int[]? triangles = null)
    {
        var tri = triangles ?? m.triangles;
        var r = new RMesh(m.vertices.Length, tri.Length / 3);
        r.AllocVertices(); r.AllocNormals(); r.AllocTexCoords(); r.AllocIndices();
        var v = r.VerticesAs<System.Numerics.Vector3>();
        var n = r.NormalsAs<System.Numerics.Vector3>();
        var t = r.TexCoordsAs<System.Numerics.Vector2>();
        var idx = r.IndicesAs<ushort>();
        m.vertices.CopyTo(v);
        m.normals.CopyTo(n);
        m.uv.CopyTo(t);
        for (int i = 0; i < tri.Length; i++) idx[i] = (ushort)tri[i];
        if (m.colors is { } colors)
        {
            r.AllocColors();
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(colors.AsSpan()).CopyTo(r.ColorsAs<byte>());
        }
        Raylib_cs.Raylib.UploadMesh(ref r, false);
        return r;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib_cs.Raylib.UnloadMesh(e.Mesh);
        entries.Clear();
    }
}
