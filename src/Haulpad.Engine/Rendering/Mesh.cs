using System.Numerics;

namespace Haulpad.Engine;

/// <summary>Triangles with normals and texture coordinates, built from procedural shapes or vertex lists.
/// Uploaded once by the front end; change <see cref="version"/> (through <see cref="MarkChanged"/>) to re-upload.</summary>
public sealed partial class Mesh
{
    public string name;
    public Vector3[] vertices;
    public Vector3[] normals;
    public Vector2[] uv;
    public int[] triangles;
    /// <summary>A colour per vertex (RGBA, 8 bits a channel, red in the lowest byte), multiplied with the material's;
    /// null draws every vertex white. Merged scenery carries its pieces' colours here.</summary>
    public uint[]? colors;
    public int version { get; private set; }
    /// <summary>A plainer mesh whose surface lies within <see cref="farError"/> metres of this one's everywhere (a
    /// rounded box's plain box, a round shape with fewer sides): a moving copy far enough off for that to show as less
    /// than half a pixel is drawn with it instead. Null: none.</summary>
    public Mesh? far;
    /// <summary>How far, in the mesh's own units, the surface of <see cref="far"/> strays from this one's at most.</summary>
    public float farError;
    /// <summary>A merged static mesh's triangles in the orders it is drawn in (made with its batch, kept for the
    /// version of the mesh it was made for).</summary>
    internal StaticBatch.DrawOrders? drawOrders;

    /// <summary>A colour as <see cref="colors"/> holds it.</summary>
    public static uint PackColor(Color c)
    {
        static uint B(float x) => (uint)(Math.Clamp(x, 0f, 1f) * 255f + 0.5f);
        return B(c.r) | B(c.g) << 8 | B(c.b) << 16 | B(c.a) << 24;
    }

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        if (normals.Length != vertices.Length || uv.Length != vertices.Length) throw new ArgumentException($"Mesh '{name}': normals and uv must match the {vertices.Length} vertices.");
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': triangle indices must come in threes.");
        foreach (var i in triangles) if (i < 0 || i >= vertices.Length) throw new ArgumentException($"Mesh '{name}': index {i} is outside the {vertices.Length} vertices.");
        this.name = name; this.vertices = vertices; this.normals = normals; this.uv = uv; this.triangles = triangles;
    }

    public void MarkChanged()
    {
        version++;
        if (InBounds) Interlocked.Increment(ref edits);
    }

    /// <summary>Grows with the change (through <see cref="MarkChanged"/>) of any mesh that is <see cref="InBounds"/>:
    /// bounds kept round what is drawn with meshes are measured again after one.</summary>
    internal static int Edits => Volatile.Read(ref edits);
    private static int edits;

    /// <summary>Set by the front end on a mesh it keeps bounds measured with: a change of any other (the skid marks
    /// laid every frame a car slides) leaves those bounds alone.</summary>
    internal bool InBounds;

    private (Vector3 Min, Vector3 Max) bounds;
    private int boundsVersion = -1;
    private Vector3[]? boundsOf;

    /// <summary>Axis-aligned bounds in the mesh's own space (kept until the mesh changes: drawing asks every frame).</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (boundsVersion == version && ReferenceEquals(boundsOf, vertices)) return bounds;
        var b = (Vector3.Zero, Vector3.Zero);
        if (vertices.Length > 0)
        {
            Vector3 min = vertices[0], max = vertices[0];
            foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            b = (min, max);
        }
        bounds = b; boundsOf = vertices; boundsVersion = version;
        return b;
    }

    /// <summary>A box of the given full size, centred on the origin, with one UV square per face.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size / 2;
        var verts = new List<Vector3>(24); var norms = new List<Vector3>(24); var uvs = new List<Vector2>(24); var tris = new List<int>(36);
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Corners centre ± u ± v, wound counter-clockwise seen from outside.
            var c = n * h;
            var du = u * h; var dv = v * h;
            int b = verts.Count;
            verts.Add(c - du - dv); verts.Add(c + du - dv); verts.Add(c + du + dv); verts.Add(c - du + dv);
            for (int i = 0; i < 4; i++) norms.Add(n);
            uvs.Add(new(0, 1)); uvs.Add(new(1, 1)); uvs.Add(new(1, 0)); uvs.Add(new(0, 0));
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh(name, verts.ToArray(), norms.ToArray(), uvs.ToArray(), tris.ToArray());
    }
}

