using System.Numerics;
using Haulpad.Engine;
using Haulpad.World;

namespace Haulpad.Tests.World;

/// <summary>The city's repeated pieces: faces they always hide are not made, and small ones are merged apart so the
/// renderer can leave them out where they cannot be seen.</summary>
public class SceneryPiecesTests
{
    [Fact]
    public void A_piece_without_its_hidden_faces_keeps_the_others_exactly()
    {
        var box = Mesh.Box(new Vector3(2, 1, 4));
        var open = CityMeshes.Without(box, -Vector3.UnitY, Vector3.UnitZ);
        Assert.Equal(16, open.vertices.Length);
        Assert.Equal(24, open.triangles.Length);
        Assert.DoesNotContain(open.normals, n => n == -Vector3.UnitY || n == Vector3.UnitZ);
        // The faces kept are the box's own, corner for corner.
        var kept = Enumerable.Range(0, box.triangles.Length).Where(i => box.normals[box.triangles[i]] is var n && n != -Vector3.UnitY && n != Vector3.UnitZ)
            .Select(i => box.vertices[box.triangles[i]]);
        Assert.Equal(kept, open.triangles.Select(i => open.vertices[i]));

        // A cylinder without its ends keeps its whole side.
        var pole = CityMeshes.Without(Mesh.Cylinder(0.1f, 5f, 6), Vector3.UnitY, -Vector3.UnitY);
        Assert.Equal(6 * 2 * 3, pole.triangles.Length);
        Assert.All(pole.normals, n => Assert.Equal(0f, n.Y, 4));
    }

    [Fact]
    public void The_citys_small_pieces_are_merged_apart_from_the_buildings_and_streets()
    {
        var (_, palette, looks, parts) = Street();
        // Kerbs and doors are small pieces; streets and walls are not.
        Assert.Contains(parts, p => p.Material == palette.Kerb && p.Detail);
        Assert.Contains(parts, p => p.Material == looks.Door);
        Assert.All(parts.Where(p => p.Material == palette.Kerb || p.Material == looks.Door), p => Assert.True(p.Detail));
        Assert.All(parts.Where(p => p.Material == palette.Road || looks.Walls.Contains(p.Material)), p => Assert.False(p.Detail));
    }

    [Fact]
    public void Streets_and_walls_send_only_the_faces_that_can_be_seen()
    {
        var (layout, palette, looks, parts) = Street();
        float half = layout.Roads.Edges[0].Width / 2; // the street runs along x at z = 100
        IEnumerable<(Vector3 At, Vector3 Normal)> Faces(Material m) => parts.Where(p => p.Material == m)
            .SelectMany(p => p.Mesh.triangles.Select(i => (p.Mesh.vertices[i], p.Mesh.normals[i])));
        // The carriageway: its top only (its sides are behind the kerbs, its ends against the junctions).
        Assert.All(Faces(palette.Road), f => Assert.True(f.Normal.Y > 0.99f));
        // The kerb: its top and its face to the street, and thin enough to be left out far off.
        Assert.All(Faces(palette.Kerb), f => Assert.True(f.Normal.Y > 0.99f || f.Normal.Z * (f.At.Z - 100) < -0.99f * MathF.Abs(f.At.Z - 100)));
        Assert.All(parts.Where(p => p.Material == palette.Kerb), p => Assert.Equal(0.14f, p.Thickness));
        // The pavement starts behind the kerb: no face of it in the plane of the kerb's face, where one would flicker through the other.
        Assert.All(Faces(palette.Pavement), f => Assert.True(MathF.Abs(f.At.Z - 100) >= half + 0.2f - 1e-3f));
        Assert.DoesNotContain(Faces(palette.Pavement), f => f.Normal.Y < -0.99f);
        // Walls stand on the ground under roofs that cover them: neither their foot nor their top is sent.
        var walls = looks.Walls.SelectMany(Faces).ToList();
        Assert.NotEmpty(walls);
        Assert.All(walls, f => Assert.True(MathF.Abs(f.Normal.Y) < 0.01f));
    }
    [Fact]
    public void The_sea_lies_everywhere_but_under_the_land()
    {
        // Two pieces of land that overlap and one that reaches past the edge of the world.
        var land = new[] { new Area(-50, -50, 0, 0), new Area(-20, -20, 30, 10), new Area(60, 60, 120, 80) };
        var sea = CityMeshes.Uncovered(100, land, 16f);
        var plane = Mesh.Plane(new Vector2(200, 200), 200 / 16f);
        float Turn(Mesh m, int t) => Vector3.Cross(m.vertices[m.triangles[t + 1]] - m.vertices[m.triangles[t]], m.vertices[m.triangles[t + 2]] - m.vertices[m.triangles[t]]).Y;
        var rects = Enumerable.Range(0, sea.triangles.Length / 6).Select(q =>
        {
            var corners = sea.triangles.Skip(q * 6).Take(6).Select(i => sea.vertices[i]).ToList();
            return new Area(corners.Min(v => v.X), corners.Min(v => v.Z), corners.Max(v => v.X), corners.Max(v => v.Z));
        }).ToList();
        static float Overlap(Area a, Area b) => MathF.Max(0, MathF.Min(a.X1, b.X1) - MathF.Max(a.X0, b.X0)) * MathF.Max(0, MathF.Min(a.Z1, b.Z1) - MathF.Max(a.Z0, b.Z0));
        // Over none of the land, no piece over another, and all of the rest: 200 × 200 less the land's 2500 + 1500 − 400 + 800.
        Assert.All(rects, r => Assert.All(land, l => Assert.Equal(0f, Overlap(r, l))));
        Assert.All(rects, r => Assert.All(rects.Where(o => o != r), o => Assert.Equal(0f, Overlap(r, o))));
        Assert.Equal(200f * 200f - 4400f, rects.Sum(r => r.Size.X * r.Size.Y), 1);
        // Facing up as the whole plane does, with its texture running on unbroken from piece to piece.
        Assert.All(Enumerable.Range(0, sea.triangles.Length / 3), t => Assert.Equal(MathF.Sign(Turn(plane, 0)), MathF.Sign(Turn(sea, t * 3))));
        Assert.All(Enumerable.Range(0, sea.vertices.Length), i =>
            Assert.Equal(new Vector2((sea.vertices[i].X + 100) / 16f, (100 - sea.vertices[i].Z) / 16f), sea.uv[i]));
        Assert.Equal(plane.uv[plane.triangles[0]], new Vector2((plane.vertices[plane.triangles[0]].X + 100) / 16f, (100 - plane.vertices[plane.triangles[0]].Z) / 16f));
    }

    /// <summary>A street along x at z = 100 with a block of buildings beside it, its scenery merged.</summary>
    private static (WorldLayout Layout, CityGround.Palette Palette, CityBlocks.Looks Looks, IReadOnlyList<SceneryBatch.Merged.Part> Parts) Street()
    {
        var layout = WorldLayout.Parse(("test", """
            city test seed=3
            land 0 0 300 300
            node a 20 100
            node b 280 100
            road a b
            block 40 110 260 200 buildings floors=2-4
            """));
        CityDressing.Plan(layout);
        var batch = new SceneryBatch();
        var palette = new CityGround.Palette(); var looks = new CityBlocks.Looks();
        CityGround.Pieces(layout, palette, batch);
        CityBlocks.Pieces(layout, palette, looks, batch);
        return (layout, palette, looks, batch.Merge().Parts);
    }
}
