/*
 * Checks how StaticBatch.Build merges static renderers into world-space meshes, and how
 * GroundIndex finds the ground under a point. The batch tests fill a scene through Add, pass the
 * registry's renderers to Build and examine the resulting batches: their number, materials,
 * vertices, bounds and winding. The ground test needs no host, as the index takes plain boxes.
 */
using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Rendering;

public class StaticBatchTests
{
    /// <summary>
    /// Places a piece and gives it its look. Positions matter to the tests because merged vertices
    /// are in world space, and a negative scale makes a mirrored piece.
    /// </summary>
    private static MeshRenderer Add(Mesh mesh, Material mat, Vector3 pos, bool isStatic = true, Vector3? scale = null)
    {
        var go = new GameObject("Piece");
        go.transform.position = pos;
        if (scale is { } s) go.transform.localScale = s;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh; r.sharedMaterial = mat; r.isStatic = isStatic;
        return r;
    }

    /// <summary>
    /// Of the eight pieces six are merged: the red one that is not static and the hidden one must
    /// stay out of the batches.
    /// </summary>
    [Fact]
    public void Statics_merge_per_look_in_world_space_with_the_colours_on_the_vertices()
    {
        using var host = new HeadlessHost();
        var box = Mesh.Box(Vector3.One);
        var grey = new Material("Grey", Color.gray); var red = new Material("Red", Color.red);
        var road = new Material("Road", Color.white) { mainTexture = "road" };
        var glass = new Material("Glass", new Color(0.5f, 0.7f, 1f, 0.4f));
        MeshRenderer hidden = null!;
        host.Load(_ =>
        {
            Add(box, grey, new Vector3(10, 0, 0));
            Add(box, grey, new Vector3(-10, 0, 0));
            Add(box, red, new Vector3(0, 5, 0));
            Add(box, red, Vector3.Zero, isStatic: false);
            Add(box, road, new Vector3(0, -1, 0));
            Add(box, road, new Vector3(3, -1, 0));
            Add(box, glass, new Vector3(0, 9, 0));
            hidden = Add(box, red, new Vector3(0, 50, 0));
            hidden.gameObject.SetActive(false);
        });
        var batches = StaticBatch.Build(host.Runtime.GetSystem<RenderRegistry>().Renderers);
        // Grey and red differ only in colour: one mesh. The textured road and the see-through glass stay apart.
        Assert.Equal(3, batches.Count);
        var plain = batches.Single(b => b.Materials.Contains(grey));
        Assert.True(plain.Tinted);
        // The materials are listed in the order in which their pieces were first met.
        Assert.Equal(new[] { grey, red }, plain.Materials);
        Assert.Equal(3, plain.SourceCount);
        // A box has 24 vertices, four for each of its six faces, so three boxes give 72. A fourth
        // piece let in by mistake would show here.
        Assert.Equal(72, plain.Mesh.vertices.Length);
        // The outer grey boxes sit at x = ±10 and reach half a metre further, and the red one at y
        // = 5 tops out at 5.5. The hidden piece at y = 50 would have raised the top to 50.5.
        var (min, max) = plain.Mesh.Bounds();
        Assert.Equal(-10.5f, min.X, 4); Assert.Equal(10.5f, max.X, 4);
        Assert.Equal(5.5f, max.Y, 4);
        // Each vertex carries the colour of the piece it came from.
        var colors = plain.Mesh.colors!;
        // The red box spans y from 4.5 to 5.5 and the grey ones from -0.5 to 0.5, so a height of 4
        // tells which piece a vertex came from.
        for (int i = 0; i < plain.Mesh.vertices.Length; i++)
            Assert.Equal(Mesh.PackColor(plain.Mesh.vertices[i].Y > 4 ? Color.red : Color.gray), colors[i]);
        // A batch of one material keeps drawing in that material's colour.
        var roads = batches.Single(b => b.Material == road);
        Assert.False(roads.Tinted);
        Assert.Null(roads.Mesh.colors);
        Assert.Same(glass, batches.Single(b => b.Material.color.a < 1).Material);
    }

    /// <summary>
    /// All four pieces share a texture and differ in colour alone, so by look they would make one
    /// mesh. The height of a piece's top is what sets the land apart.
    /// </summary>
    [Fact]
    public void Land_at_ground_level_merges_apart_from_what_lies_or_stands_on_it_in_its_look()
    {
        using var host = new HeadlessHost();
        var paving = new Material("Paving", Color.gray) { mainTexture = "concrete" };
        var pavement = new Material("Pavement", Color.white) { mainTexture = "concrete" };
        var wall = new Material("Wall", Color.red) { mainTexture = "concrete" };
        host.Load(_ =>
        {
            Add(Mesh.Box(new Vector3(40, 8, 40)), paving, new Vector3(0, -4, 0)); // land: top at 0
            Add(Mesh.Box(new Vector3(40, 0.5f, 40)), paving, new Vector3(0, -10, 0)); // sea bed: under the ground
            Add(Mesh.Box(new Vector3(3, 0.12f, 30)), pavement, new Vector3(5, 0.06f, 0));
            Add(Mesh.Box(new Vector3(6, 9, 6)), wall, new Vector3(-8, 4.5f, 0));
        });
        var batches = StaticBatch.Build(host.Runtime.GetSystem<RenderRegistry>().Renderers);
        float Top(StaticBatch b) => b.Mesh.Bounds().Max.Y;
        // One look, two meshes: the land alone (drawn after what lies on it); the sea bed (no ground level: it lies
        // under it), the pavement and the wall together.
        Assert.Equal(2, batches.Count);
        var ground = batches.Single(b => StaticBatch.AtGroundLevel(Top(b)));
        Assert.Equal(new[] { paving }, ground.Materials);
        Assert.Equal(1, ground.SourceCount);
        Assert.Equal(0f, Top(ground), 4);
        var rest = batches.Single(b => b != ground);
        // Paving appears in both batches: the split goes by piece and not by material.
        Assert.Equal(new[] { paving, pavement, wall }, rest.Materials);
        // The sea bed is 0.5 thick around y = -10, so a lowest point of -10.25 shows that it went
        // in with the rest.
        Assert.Equal(-10.25f, rest.Mesh.Bounds().Min.Y, 4);
    }

    [Fact]
    public void A_large_set_is_split_under_the_16_bit_vertex_limit()
    {
        using var host = new HeadlessHost();
        var sphere = Mesh.Sphere(1, 40, 60); // 2,501 vertices
        var mat = new Material("Stone", Color.gray);
        host.Load(_ => { for (int i = 0; i < 60; i++) Add(sphere, mat, new Vector3(i * 3, 0, 0)); });
        var batches = StaticBatch.Build(host.Runtime.GetSystem<RenderRegistry>().Renderers);
        // 60 spheres of 2,501 vertices make 150,060. With 16-bit indices a mesh can address 65,536
        // vertices, which is 26 whole spheres, so at least three meshes are needed.
        Assert.True(batches.Count >= 3);
        Assert.All(batches, b => Assert.True(b.Mesh.vertices.Length <= StaticBatch.MaxVertices));
        // The counts must add up to the pieces put in, so none is lost or merged twice where the
        // set is split.
        Assert.Equal(60, batches.Sum(b => b.SourceCount));
    }

    /// <summary>
    /// A negative scale on one axis reverses the winding of the triangles, so merging has to turn
    /// them round again or the piece would be seen from inside.
    /// </summary>
    [Fact]
    public void A_mirrored_piece_still_faces_outwards()
    {
        using var host = new HeadlessHost();
        var mat = new Material("Wall", Color.white);
        host.Load(_ => Add(Mesh.Box(Vector3.One), mat, Vector3.Zero, scale: new Vector3(-2, 1, 1)));
        var m = StaticBatch.Build(host.Runtime.GetSystem<RenderRegistry>().Renderers).Single().Mesh;
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]]; var b = m.vertices[m.triangles[i + 1]]; var c = m.vertices[m.triangles[i + 2]];
            // The box is centred on the origin, so the vector to a triangle's centre points
            // outwards. Both the winding, through the cross product, and the stored normal must
            // agree with it.
            var centre = (a + b + c) / 3;
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centre) > 0, $"triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(m.normals[m.triangles[i]], centre) > 0, $"normal of triangle {i / 3} points inwards");
        }
    }

    [Fact]
    public void Ground_is_the_highest_top_below_a_point()
    {
        var g = new GroundIndex();
        g.Add(new Vector3(-100, -1, -100), new Vector3(100, 0, 100));   // wide ground, stored apart
        g.Add(new Vector3(0, 0, 0), new Vector3(4, 1.5f, 8));            // a truck bed
        g.Add(new Vector3(0, 3, 0), new Vector3(4, 3.2f, 8));            // its roof, above the car inside
        // At height 1.6 the point is above the bed (1.5) and below the roof (3.2), so the roof
        // does not count. From height 10, next, the roof is the highest top below.
        Assert.Equal(1.5f, g.GroundBelow(new Vector3(2, 1.6f, 4))!.Value, 4);
        Assert.Equal(3.2f, g.GroundBelow(new Vector3(2, 10, 4))!.Value, 4);
        Assert.Equal(0f, g.GroundBelow(new Vector3(50, 2, 50))!.Value, 4);
        // No ground is null and not zero, because zero is a real height: here the point is beside
        // all boxes, and next it is below the only one that spans it.
        Assert.Null(g.GroundBelow(new Vector3(500, 2, 0)));
        Assert.Null(g.GroundBelow(new Vector3(50, -5, 50)));
        g.Clear();
        // The same point gave 0 before, so this shows that Clear also empties the separate store
        // for wide boxes.
        Assert.Null(g.GroundBelow(new Vector3(50, 2, 50)));
    }
}
