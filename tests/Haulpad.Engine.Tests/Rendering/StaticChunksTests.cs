/*
 * Checks that static pieces are merged per square cell of the ground and that a change costs only
 * the cells it touches. A change to a piece or its material is settled by the next RebuildDirty,
 * which returns how many cells it merged again. The tests therefore call it once to settle the
 * fresh scene, make a change, and compare the next count. Cells also keep their members, batches,
 * bounds and number of builds, and answer for the ground under a point.
 */
using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Rendering;

public class StaticChunksTests
{
    private static MeshRenderer Piece(Mesh mesh, Material mat, Vector3 pos)
    {
        var go = new GameObject("Piece");
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh; r.sharedMaterial = mat; r.isStatic = true;
        go.transform.position = pos; // placed after being made static, as some builders do
        return r;
    }

    [Fact]
    public void Showing_or_hiding_a_piece_re_merges_only_its_cell()
    {
        using var host = new HeadlessHost();
        var box = Mesh.Box(Vector3.One);
        var grey = new Material("Grey", Color.gray);
        MeshRenderer hurdle = null!;
        float cell = StaticChunks.CellSize;
        host.Load(_ =>
        {
            // Four boxes go into each of three cells along x, at 10, 13, 16 and 19 from the cell's
            // edge. The hurdle, 40 into the second cell, makes that one five.
            for (int i = 0; i < 3; i++)
                for (int k = 0; k < 4; k++) Piece(box, grey, new Vector3(i * cell + 10 + k * 3, 0, 20));
            hurdle = Piece(box, grey, new Vector3(cell + 40, 0, 20));
        });
        var statics = host.Runtime.GetSystem<RenderRegistry>().Statics;
        Assert.Equal(3, statics.RebuildDirty());
        Assert.Equal(3, statics.All.Count);
        var hurdleCell = statics.All.Single(c => c.X == 1 && c.Z == 0);
        Assert.Equal(5, hurdleCell.Members.Count);
        Assert.Equal(5 * 24, hurdleCell.Batches.Sum(b => b.Mesh.vertices.Length));
        // Keeps the batch lists themselves, so that the end of the test can show by reference that
        // the other cells were left alone.
        var others = statics.All.Where(c => c != hurdleCell).ToDictionary(c => c, c => c.Batches);

        hurdle.gameObject.SetActive(false);
        // Hiding the piece marks its cell, and the merging waits for RebuildDirty.
        Assert.Equal(1, statics.DirtyCount);
        Assert.Equal(1, statics.RebuildDirty());
        Assert.Equal(4 * 24, hurdleCell.Batches.Sum(b => b.Mesh.vertices.Length));
        // The farthest box left is centred 19 into the cell, so the bounds must have shrunk to
        // about 19.5 and not merely kept their old extent.
        Assert.True(hurdleCell.Max.X < cell + 40, "the hidden piece no longer counts in the cell's bounds");

        hurdle.gameObject.SetActive(true);
        Assert.Equal(1, statics.RebuildDirty());
        Assert.Equal(5 * 24, hurdleCell.Batches.Sum(b => b.Mesh.vertices.Length));
        // The three builds are the first one, the one after hiding and the one after showing.
        Assert.Equal(3, hurdleCell.Builds);
        foreach (var (c, batches) in others)
        {
            Assert.Equal(1, c.Builds);
            Assert.Same(batches, c.Batches);
        }
    }

    [Fact]
    public void A_member_changing_its_look_or_leaving_the_static_set_dirties_its_cell()
    {
        using var host = new HeadlessHost();
        var box = Mesh.Box(Vector3.One);
        var grey = new Material("Grey", Color.gray);
        MeshRenderer a = null!;
        host.Load(_ => { a = Piece(box, grey, new Vector3(5, 0, 5)); Piece(box, grey, new Vector3(8, 0, 5)); });
        var statics = host.Runtime.GetSystem<RenderRegistry>().Statics;
        statics.RebuildDirty();
        var cell = statics.All.Single();

        a.sharedMaterial = new Material("Red", Color.red);
        Assert.Equal(1, statics.RebuildDirty());
        Assert.True(cell.Batches.Single().Tinted); // differing only in colour: one mesh, the colours on its vertices

        // Leaving the static set must dirty the cell the piece was in. What remains is one grey
        // piece, so the batch no longer needs colours on its vertices.
        a.isStatic = false; // now drawn as a moving renderer
        Assert.Equal(1, statics.RebuildDirty());
        Assert.False(cell.Batches.Single().Tinted);
        Assert.Single(cell.Members);

        EngineObject.Destroy(a.gameObject);
        host.Step();
        // The renderer is no longer a member of any cell, so destroying it must not cause a merge.
        Assert.Equal(0, statics.RebuildDirty()); // it had left the cell already
    }

    /// <summary>
    /// Grey and red share a mesh in the first cell with their colours baked into the vertices. The
    /// second cell holds two pieces of one textured material, whose colour is read when drawing.
    /// </summary>
    [Fact]
    public void A_colour_merged_into_the_vertices_re_merges_its_cell_when_it_changes_and_one_that_keeps_changing_goes_alone()
    {
        using var host = new HeadlessHost();
        var box = Mesh.Box(Vector3.One);
        var grey = new Material("Grey", Color.gray);
        var red = new Material("Red", Color.red);
        var lone = new Material("Lone", Color.blue) { mainTexture = "road" };
        float cell = StaticChunks.CellSize;
        host.Load(_ =>
        {
            Piece(box, grey, new Vector3(5, 0, 5)); Piece(box, red, new Vector3(9, 0, 5));
            Piece(box, lone, new Vector3(cell + 5, 0, 5)); Piece(box, lone, new Vector3(cell + 9, 0, 5));
        });
        var statics = host.Runtime.GetSystem<RenderRegistry>().Statics;
        statics.RebuildDirty();
        var mixed = statics.All.Single(c => c.X == 0);
        // Finds the colour baked in for a material by its first vertex. This works because each
        // material here has one box of 24 vertices, merged in the order of Materials: the second
        // material starts at vertex 24. It also needs the cell to have a single batch, so it
        // cannot be used after the split below.
        uint ColorOf(Material m) => mixed.Batches.Single().Mesh.colors![mixed.Batches.Single().Materials.ToList().IndexOf(m) * 24];
        Assert.Equal(Mesh.PackColor(Color.red), ColorOf(red));

        red.color = Color.green;
        lone.color = Color.yellow; // alone in its batch: drawn in its material's colour as it is now, nothing to merge
        // Two colours changed but one cell is merged, since the other had none baked in.
        Assert.Equal(1, statics.RebuildDirty());
        Assert.Equal(Mesh.PackColor(Color.green), ColorOf(red));
        Assert.Null(statics.All.Single(c => c.X == 1).Batches.Single().Mesh.colors);

        // A colour that keeps changing would re-merge its cell every time: after a few changes it gets a mesh of its own.
        red.color = Color.white; statics.RebuildDirty();
        // This is red's third change after green and white, and the merge that follows gives it a
        // batch apart from grey. Each batch then has one material and no baked colours, which is
        // why the next change costs nothing.
        red.color = Color.black; statics.RebuildDirty();
        Assert.Equal(2, mixed.Batches.Count);
        Assert.All(mixed.Batches, b => Assert.False(b.Tinted));
        red.color = Color.red;
        Assert.Equal(0, statics.RebuildDirty());
    }

    /// <summary>
    /// Each row makes one kind of change to a material whose colour is baked in with another's, and
    /// gives the number of cells to be merged again.
    /// </summary>
    [Theory]
    [InlineData("colour", 1)]
    [InlineData("colour and back", 0)]
    [InlineData("texture offset", 1)]
    [InlineData("unlit", 1)]
    [InlineData("see-through", 1)]
    [InlineData("name", 0)]
    [InlineData("same colour again", 0)]
    public void A_change_to_a_material_merged_with_others_re_merges_its_cell_only_when_the_look_changed(string change, int merges)
    {
        using var host = new HeadlessHost();
        var box = Mesh.Box(Vector3.One);
        var grey = new Material("Grey", Color.gray);
        var red = new Material("Red", Color.red);
        host.Load(_ => { Piece(box, grey, new Vector3(5, 0, 5)); Piece(box, red, new Vector3(9, 0, 5)); });
        var statics = host.Runtime.GetSystem<RenderRegistry>().Statics;
        statics.RebuildDirty();
        Assert.True(statics.All.Single().Batches.Single().Tinted);
        // Establishes that the scene is settled, so the count after the change comes from that
        // change.
        Assert.Equal(0, statics.RebuildDirty()); // nothing changed: nothing to merge

        switch (change)
        {
            case "colour": red.color = Color.green; break;
            // The look is compared with the one last merged, not counted by assignments, so a
            // colour put back before the rebuild costs nothing.
            case "colour and back": red.color = Color.green; red.color = Color.red; break;
            case "texture offset": red.mainTextureOffset = new Vector2(0.5f, 0); break;
            case "unlit": red.unlit = true; break;
            // An alpha of 0.5 makes the material see-through, so it can no longer share a mesh
            // with the opaque grey. That still means merging one cell.
            case "see-through": red.color = new Color(1, 0, 0, 0.5f); break;
            case "name": red.name = "Crimson"; break;
            case "same colour again": red.color = Color.red; break;
        }
        Assert.Equal(merges, statics.RebuildDirty());
        // A rebuild uses up the change: asking again without a new one finds nothing to do.
        Assert.Equal(0, statics.RebuildDirty());
    }

    [Fact]
    public void The_ground_under_a_point_comes_from_the_cells_that_hold_it()
    {
        using var host = new HeadlessHost();
        var grey = new Material("Grey", Color.gray);
        host.Load(_ =>
        {
            // The slab is 1 thick around y = -0.5, so its top is at 0, and it reaches 200 each way
            // from the origin. The point at x = -120 must find it by its extent, far from its
            // centre.
            Piece(Mesh.Box(new Vector3(400, 1, 400)), grey, new Vector3(0, -0.5f, 0));
            Piece(Mesh.Box(new Vector3(4, 2, 4)), grey, new Vector3(150, 1, 150));
        });
        var statics = host.Runtime.GetSystem<RenderRegistry>().Statics;
        statics.RebuildDirty();
        // The block's top is at 1 + 1 = 2, just below the point, and it wins over the slab's 0 as
        // the higher of the two.
        Assert.Equal(2f, statics.GroundBelow(new Vector3(150, 2.1f, 150))!.Value, 4);
        Assert.Equal(0f, statics.GroundBelow(new Vector3(-120, 0.5f, 30))!.Value, 4);
        // At x = 900 the point is well past the slab's edge at 200, so there is no ground and the
        // answer is null.
        Assert.Null(statics.GroundBelow(new Vector3(900, 0.5f, 0)));
    }
}
