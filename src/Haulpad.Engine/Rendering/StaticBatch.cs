using System.Numerics;

namespace Haulpad.Engine;

/// <summary>Geometry of static renderers merged per material, in world space, so a city of thousands of boxes is
/// drawn in a handful of calls. Built at scene load (and again if the static set changes).</summary>
public sealed class StaticBatch
{
    /// <summary>Most vertices in one merged mesh: front ends index with 16 bits.</summary>
    public const int MaxVertices = 65535;

    public Material Material { get; }
    public Mesh Mesh { get; }
    /// <summary>How many renderers went into it.</summary>
    public int SourceCount { get; }

    private StaticBatch(Material material, Mesh mesh, int sources) { Material = material; Mesh = mesh; SourceCount = sources; }

    /// <summary>Merges the static, drawable renderers of the list, one or more meshes per material.</summary>
    public static List<StaticBatch> Build(IReadOnlyList<MeshRenderer> renderers)
    {
        var groups = new Dictionary<Material, List<MeshRenderer>>(ReferenceEqualityComparer.Instance);
        var order = new List<Material>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.isStatic || r.mesh == null || r.sharedMaterial == null || !r.isActiveAndEnabled) continue;
            if (!groups.TryGetValue(r.sharedMaterial, out var list)) { groups[r.sharedMaterial] = list = new(); order.Add(r.sharedMaterial); }
            list.Add(r);
        }
        var result = new List<StaticBatch>();
        foreach (var mat in order)
        {
            var list = groups[mat];
            // A single piece already placed in world space (scenery the game merged itself) is taken as it is.
            if (list.Count == 1 && list[0].transform.localToWorldMatrix.IsIdentity && list[0].mesh!.vertices.Length <= MaxVertices)
            {
                result.Add(new StaticBatch(mat, list[0].mesh!, 1));
                continue;
            }
            var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
            int sources = 0;
            void Flush()
            {
                if (v.Count == 0) return;
                result.Add(new StaticBatch(mat, new Mesh($"Static {mat.name} #{result.Count}", v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray()), sources));
                v.Clear(); n.Clear(); uv.Clear(); t.Clear(); sources = 0;
            }
            foreach (var r in list)
            {
                var m = r.mesh!;
                if (m.vertices.Length > MaxVertices) continue; // too big to merge; drawn on its own by the front end
                if (v.Count + m.vertices.Length > MaxVertices) Flush();
                var world = r.transform.localToWorldMatrix;
                Matrix4x4.Invert(world, out var inv);
                var normalMatrix = Matrix4x4.Transpose(inv);
                // A mirrored transform turns the winding inside out; flip triangles back so faces still face out.
                bool mirrored = world.GetDeterminant() < 0;
                int baseIndex = v.Count;
                for (int i = 0; i < m.vertices.Length; i++)
                {
                    v.Add(Vector3.Transform(m.vertices[i], world));
                    var wn = Vector3.TransformNormal(m.normals[i], normalMatrix);
                    n.Add(wn.LengthSquared() > 1e-12f ? Vector3.Normalize(wn) : Vector3.UnitY);
                    uv.Add(m.uv[i]);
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

    /// <summary>True when the renderer is static but cannot go into a merged mesh (too many vertices).</summary>
    public static bool TooBigToMerge(MeshRenderer r) => r.mesh != null && r.mesh.vertices.Length > MaxVertices;
}
