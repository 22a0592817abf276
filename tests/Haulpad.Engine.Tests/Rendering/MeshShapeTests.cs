/*
 * Checks the meshes built by the shape factories by measuring their geometry. The two data
 * properties feed the theories: one gives each shape's expected size, the other gives shapes that
 * must carry a plainer version in `far`. That second check rests on FarthestFrom, which samples
 * points on one mesh and takes, through ToTriangle, the distance to the nearest triangle of the
 * other. The remaining facts pin down single shapes and the argument checks of the Mesh
 * constructor.
 */
using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Rendering;

public class MeshShapeTests
{
    /// <summary>
    /// Sizes are full extents, so a cylinder of radius 0.5 and height 2 must measure 1 × 2 × 1. The
    /// radius of 5 on a unit box must not make the box grow or turn inside out.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3> Shapes => new()
    {
        { "box", Mesh.Box(new Vector3(2, 1, 4)), new Vector3(2, 1, 4) },
        { "rounded box", Mesh.RoundedBox(new Vector3(2, 1, 4), 0.3f), new Vector3(2, 1, 4) },
        { "rounded box, radius too big", Mesh.RoundedBox(new Vector3(1, 1, 1), 5f, 3), new Vector3(1, 1, 1) },
        { "cylinder", Mesh.Cylinder(0.5f, 2f, 12), new Vector3(1, 2, 1) },
        { "cone", Mesh.Cone(1f, 3f, 12), new Vector3(2, 3, 2) },
        { "sphere", Mesh.Sphere(1.5f, 8, 12), new Vector3(3, 3, 3) },
        { "plane", Mesh.Plane(new Vector2(4, 6)), new Vector3(4, 0, 6) },
        { "wedge", Mesh.Wedge(new Vector3(2, 1, 3)), new Vector3(2, 1, 3) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Faces_point_outwards_with_unit_normals_and_fill_their_size(string shape, Mesh mesh, Vector3 size)
    {
        var (min, max) = mesh.Bounds();
        Assert.True(Vector3.Distance(max - min, size) < 1e-3f, $"{shape}: bounds {max - min}, expected {size}");
        Assert.True(Vector3.Distance((min + max) / 2, Vector3.Zero) < 1e-3f, $"{shape} is not centred");
        foreach (var n in mesh.normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        // Counter-clockwise seen from outside: each triangle's winding agrees with its vertices' normals.
        int faces = 0;
        for (int i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.vertices[mesh.triangles[i]]; var b = mesh.vertices[mesh.triangles[i + 1]]; var c = mesh.vertices[mesh.triangles[i + 2]];
            // The cross product points to the side from which a, b, c run counter-clockwise. The
            // normals are summed because they may differ across a curved face; only the sign of
            // the dot product matters, so the sum needs no normalizing.
            var cross = Vector3.Cross(b - a, c - a);
            // Its cross product is almost zero, so its direction would be rounding noise.
            if (cross.LengthSquared() < 1e-12f) continue; // a sliver at a pole or seam
            var n = mesh.normals[mesh.triangles[i]] + mesh.normals[mesh.triangles[i + 1]] + mesh.normals[mesh.triangles[i + 2]];
            Assert.True(Vector3.Dot(cross, n) > 0, $"{shape}: triangle {i / 3} faces inwards");
            faces++;
        }
        // Without this, a mesh with no triangles, or only slivers, would pass the loop unchecked.
        Assert.True(faces >= 2, $"{shape} has no real faces");
    }

    [Fact]
    public void Rounded_box_keeps_flat_faces_and_rounds_its_corners()
    {
        var m = Mesh.RoundedBox(new Vector3(2, 2, 2), 0.5f);
        // The flat top spans the inner square and faces straight up; no vertex reaches the sharp corner.
        for (int i = 0; i < m.vertices.Length; i++)
            if (m.vertices[i].Y > 0.9999f) Assert.True(Vector3.Distance(m.normals[i], Vector3.UnitY) < 1e-4f, $"top vertex {m.vertices[i]} is not flat");
        // Half the size is 1 and the radius 0.5, so the flat top ends at 0.5 on both axes.
        Assert.Contains(m.vertices, v => Vector3.Distance(v, new Vector3(0.5f, 1, -0.5f)) < 1e-4f);
        float cornerDistance = m.vertices.Min(v => Vector3.Distance(v, new Vector3(1, 1, 1)));
        // A spherical corner centred on (0.5, 0.5, 0.5) passes 0.5 × √3 − 0.5 ≈ 0.37 from the
        // sharp corner, so 0.2 leaves a margin.
        Assert.True(cornerDistance > 0.2f, $"a vertex sits {cornerDistance} from the sharp corner");
        foreach (var v in m.vertices) Assert.True(MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z))) <= 1.0001f);
    }

    [Fact]
    public void Wedge_slopes_down_to_the_front()
    {
        var m = Mesh.Wedge(new Vector3(2, 1, 4));
        // The depth of 4 puts the front at Z = −2 and the back at Z = 2. The highest front vertex
        // must lie at the bottom, −0.5, so the front has no height.
        float frontTop = m.vertices.Where(v => v.Z < -1.9f).Max(v => v.Y);
        float backTop = m.vertices.Where(v => v.Z > 1.9f).Max(v => v.Y);
        Assert.Equal(-0.5f, frontTop, 3);
        Assert.Equal(0.5f, backTop, 3);
    }

    public static TheoryData<string, Mesh> WithPlainer => new()
    {
        { "rounded box", Mesh.RoundedBox(new Vector3(1.9f, 0.7f, 4.2f), 0.16f) },
        { "rounded box, rounder", Mesh.RoundedBox(new Vector3(2.2f, 1.8f, 4.6f), 0.6f, 3) },
        { "rounded box in one step", Mesh.RoundedBox(new Vector3(1.9f, 0.7f, 4.2f), 0.16f, 1) },
        { "wheel", Mesh.Cylinder(0.35f, 0.25f, 18) },
        { "cone", Mesh.Cone(1f, 3f, 24) },
    };

    /// <summary>A moving copy far enough off is drawn with its plainer mesh where the two stand within half a pixel of
    /// each other: the error each shape states must bound how far apart their surfaces really are, both ways.</summary>
    [Theory]
    [MemberData(nameof(WithPlainer))]
    public void A_plainer_version_stands_within_its_stated_error(string shape, Mesh mesh)
    {
        var far = mesh.far;
        Assert.NotNull(far);
        Assert.True(far!.triangles.Length < mesh.triangles.Length, shape);
        // Each plainer version has its own, to the plainest.
        if (far.far != null) Assert.True(far.farError > mesh.farError, shape);
        // Measured both ways, because a bump on one mesh can lie far from the other while all of
        // the other's points lie close to the first.
        float apart = MathF.Max(FarthestFrom(mesh, far), FarthestFrom(far, mesh));
        // The lower bound also rejects an error stated far too large. For a stated 0.02, the
        // measured distance must lie between 0.01 and about 0.02003.
        Assert.InRange(apart, mesh.farError * 0.5f, mesh.farError * 1.001f + 1e-5f);
    }

    [Fact]
    public void Shapes_already_plain_have_no_plainer_version()
    {
        Assert.Null(Mesh.Box(Vector3.One).far);
        Assert.Null(Mesh.Cylinder(0.2f, 1f, 8).far);
        Assert.Null(Mesh.RoundedBox(Vector3.One, 0f).far);
    }

    /// <summary>The farthest any vertex, edge middle or face middle of <paramref name="from"/> lies from the surface of <paramref name="to"/>.</summary>
    private static float FarthestFrom(Mesh from, Mesh to)
    {
        // A copy, so the added sample points leave the mesh's own vertices alone.
        var points = new List<Vector3>(from.vertices);
        for (int i = 0; i < from.triangles.Length; i += 3)
        {
            Vector3 V(int k) => from.vertices[from.triangles[i + k]];
            // The remainder wraps the last edge round from corner 2 to corner 0.
            for (int k = 0; k < 3; k++) points.Add((V(k) + V((k + 1) % 3)) / 2);
            points.Add((V(0) + V(1) + V(2)) / 3);
        }
        float most = 0;
        foreach (var p in points)
        {
            // Nearest triangle for each point, then the largest of those distances. Only sampled
            // points count, so the result can fall short of the true maximum but not exceed it,
            // rounding aside.
            float nearest = float.MaxValue;
            for (int i = 0; i < to.triangles.Length; i += 3)
                nearest = MathF.Min(nearest, ToTriangle(p, to.vertices[to.triangles[i]], to.vertices[to.triangles[i + 1]], to.vertices[to.triangles[i + 2]]));
            most = MathF.Max(most, nearest);
        }
        return most;
    }

    /// <summary>Distance from a point to a triangle (the nearest of its inside, its edges and its corners).</summary>
    private static float ToTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        // A triangle with almost no area has no usable normal and is measured by its edges alone.
        if (n.LengthSquared() > 1e-12f)
        {
            n = Vector3.Normalize(n);
            // q is the foot of the perpendicular from p on the triangle's plane. If it lies on the
            // inner side of all three edges, the height above the plane is the distance.
            var q = p - Vector3.Dot(p - a, n) * n;
            bool inside = Vector3.Dot(Vector3.Cross(b - a, q - a), n) >= 0 && Vector3.Dot(Vector3.Cross(c - b, q - b), n) >= 0 && Vector3.Dot(Vector3.Cross(a - c, q - c), n) >= 0;
            if (inside) return MathF.Abs(Vector3.Dot(p - a, n));
        }
        static float ToSegment(Vector3 p, Vector3 a, Vector3 b)
        {
            var ab = b - a;
            // Clamping keeps the nearest point on the segment, which also covers the corners: from
            // (0,0,0) to (2,0,0), the point (3,1,0) gives t = 1.5, cut to 1, and so √2. An edge of
            // zero length uses its start.
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            return Vector3.Distance(p, a + t * ab);
        }
        return MathF.Min(ToSegment(p, a, b), MathF.Min(ToSegment(p, b, c), ToSegment(p, c, a)));
    }

    [Fact]
    public void Vertex_lists_are_checked()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var uv = new Vector2[3];
        Assert.Throws<ArgumentException>(() => new Mesh("bad index", v, n, uv, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh("not threes", v, n, uv, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new Mesh("short normals", v, n[..2], uv, new[] { 0, 1, 2 }));
        // The same arrays with valid indices are accepted, so each throw above comes from the one
        // argument spoiled there.
        Assert.Equal(3, new Mesh("ok", v, n, uv, new[] { 0, 1, 2 }).vertices.Length);
    }
}
