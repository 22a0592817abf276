using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.World;

/// <summary>
/// Gathers the city's unmoving looks (façades, roofs, streets, lamps, trees) into one mesh per material and grid cell
/// while the scene is built, instead of one object per piece: ten thousand pieces become a few hundred static
/// renderers, which is what makes the city quick to build, to merge and to cull. Pieces keep their exact place;
/// nothing here collides (colliders are added separately).
/// </summary>
public sealed class SceneryBatch
{
    /// <summary>Side of a grid cell in metres: a cell is the unit the renderer keeps or skips.</summary>
    public const float CellSize = StaticChunks.CellSize;
    private const int MaxVertices = 65000;

    private sealed class Bucket
    {
        public readonly List<Vector3> V = new(); public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new(); public readonly List<int> T = new();
        public readonly List<Mesh> Done = new();
    }

    private readonly Dictionary<(int X, int Z, Material M, bool Detail, float Size), Bucket> buckets = new();
    private readonly List<(int X, int Z, Material M, bool Detail, float Size)> order = new();

    public int Pieces { get; private set; }

    public void Add(Mesh mesh, Vector3 position, Material material) => Add(mesh, Matrix4x4.CreateTranslation(position), material);
    public void Add(Mesh mesh, Material material, Vector3 position) => Add(mesh, Matrix4x4.CreateTranslation(position), material);

    public void Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Material material)
        => Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), material);

    /// <summary>A small piece (kerb, pole, door): merged apart from the rest of its cell, so the renderer can leave it
    /// out where the fog has all but hidden it (see <see cref="MeshRenderer.detail"/>).</summary>
    /// <param name="thickness">How thick it shows, in metres, for a thin piece (a kerb, a painted line) that is also
    /// left out where it would be narrower than a pixel or two (see <see cref="MeshRenderer.detailSize"/>); 0: only
    /// the fog decides.</param>
    public void AddDetail(Mesh mesh, Vector3 position, Material material, float thickness = 0)
        => Put(mesh, Matrix4x4.CreateTranslation(position), material, detail: true, thickness);

    public void AddDetail(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Material material, float thickness = 0)
        => Put(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), material, detail: true, thickness);

    public void Add(Mesh mesh, Matrix4x4 world, Material material, bool detail = false) => Put(mesh, world, material, detail, 0);

    private void Put(Mesh mesh, Matrix4x4 world, Material material, bool detail, float thickness)
    {
        var at = world.Translation;
        var key = ((int)MathF.Floor(at.X / CellSize), (int)MathF.Floor(at.Z / CellSize), material, detail, thickness);
        if (!buckets.TryGetValue(key, out var b)) { buckets[key] = b = new Bucket(); order.Add(key); }
        if (b.V.Count + mesh.vertices.Length > MaxVertices) Flush(b, material);
        float det = world.GetDeterminant();
        bool mirrored = det < 0;
        int baseIndex = b.V.Count;
        var verts = mesh.vertices; var norms = mesh.normals; var uvs = mesh.uv;
        b.V.EnsureCapacity(b.V.Count + verts.Length); b.N.EnsureCapacity(b.N.Count + verts.Length); b.U.EnsureCapacity(b.U.Count + verts.Length);
        if (MathF.Abs(det - 1f) < 1e-4f && IsRigid(world))
        {
            // Moved and turned only (most pieces): normals turn with the piece and keep their length.
            for (int i = 0; i < verts.Length; i++)
            {
                b.V.Add(Vector3.Transform(verts[i], world));
                b.N.Add(Vector3.TransformNormal(norms[i], world));
                b.U.Add(uvs[i]);
            }
        }
        else
        {
            Matrix4x4.Invert(world, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int i = 0; i < verts.Length; i++)
            {
                b.V.Add(Vector3.Transform(verts[i], world));
                var n = Vector3.TransformNormal(norms[i], normalMatrix);
                b.N.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
                b.U.Add(uvs[i]);
            }
        }
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            b.T.Add(baseIndex + t[i]);
            if (mirrored) { b.T.Add(baseIndex + t[i + 2]); b.T.Add(baseIndex + t[i + 1]); }
            else { b.T.Add(baseIndex + t[i + 1]); b.T.Add(baseIndex + t[i + 2]); }
        }
        Pieces++;
    }

    private static bool IsRigid(in Matrix4x4 m)
    {
        static bool Unit(float x, float y, float z) => MathF.Abs(x * x + y * y + z * z - 1f) < 1e-4f;
        return Unit(m.M11, m.M12, m.M13) && Unit(m.M21, m.M22, m.M23) && Unit(m.M31, m.M32, m.M33);
    }

    private static void Flush(Bucket b, Material m)
    {
        if (b.V.Count == 0) return;
        // In the order the renderer draws stretches of it by (squares of ground): sorted here, behind the menus,
        // rather than when the scene first draws.
        b.Done.Add(StaticBatch.BySquare(new Mesh($"Scenery {m.name}", b.V.ToArray(), b.N.ToArray(), b.U.ToArray(), b.T.ToArray()), out _));
        b.V.Clear(); b.N.Clear(); b.U.Clear(); b.T.Clear();
    }

    /// <summary>Makes the static renderers, one per material and cell (more where a cell holds very much), under <paramref name="parent"/>.</summary>
    public IEnumerable<float> Emit(Transform parent, bool castShadows = true) => Merge().Emit(parent, m => m, castShadows);

    /// <summary>The merged meshes gathered so far, one or more per material and cell; the batch starts empty again.</summary>
    public Merged Merge()
    {
        var parts = new List<Merged.Part>();
        foreach (var key in order)
        {
            var b = buckets[key];
            Flush(b, key.M);
            foreach (var mesh in b.Done) parts.Add(new Merged.Part(key.X, key.Z, key.M, mesh, key.Detail, key.Size));
        }
        buckets.Clear();
        order.Clear();
        return new Merged(parts);
    }

    /// <summary>Merged scenery, ready to be made into static renderers by any number of scene builds (the meshes
    /// are shared; they are never changed once merged).</summary>
    public sealed class Merged
    {
        public readonly record struct Part(int X, int Z, Material Material, Mesh Mesh, bool Detail = false, float Thickness = 0);
        public IReadOnlyList<Part> Parts { get; }
        public Merged(List<Part> parts) => Parts = parts;

        /// <summary>The static renderers under <paramref name="parent"/>, each with the material <paramref name="material"/>
        /// gives for the one it was merged with (a scene's own materials, as rain wets a scene's streets).</summary>
        public IEnumerable<float> Emit(Transform parent, Func<Material, Material> material, bool castShadows = true)
        {
            for (int i = 0; i < Parts.Count; i++)
            {
                var (x, z, merged, mesh, detail, thickness) = Parts[i];
                var m = material(merged);
                var go = new GameObject($"Scenery {x},{z} {m.name}");
                go.transform.SetParent(parent, false);
                var r = go.AddComponent<MeshRenderer>();
                r.mesh = mesh;
                r.sharedMaterial = m;
                r.castShadows = castShadows && !m.unlit;
                r.detail = detail;
                r.detailSize = thickness;
                r.isStatic = true;
                if ((i + 1) % 40 == 0) yield return (i + 1) / (float)Parts.Count;
            }
        }
    }
}
