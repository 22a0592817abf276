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
    /// <summary>The land's top is left out under what lies on it (streets, junctions, parks' grounds), and only there:
    /// over the whole game world, at every point of the land some face looks up from the land's top or from a piece on
    /// it, or a building's closed walls stand round it. A cover with no piece over it would open a hole down to the sea
    /// bed.</summary>
    [Fact]
    public void The_lands_top_is_left_out_only_under_what_covers_it()
    {
        var layout = WorldLayout.LoadStandard();
        var batch = new SceneryBatch();
        var palette = new CityGround.Palette(); var looks = new CityBlocks.Looks();
        CityGround.Pieces(layout, palette, batch);
        CityBlocks.Pieces(layout, palette, looks, batch);
        // Every face looking up from the ground or just above it, by 8 m squares of the ground.
        const float Square = 8f;
        var up = new Dictionary<(int, int), List<(Vector2 A, Vector2 B, Vector2 C, bool Land)>>();
        foreach (var part in batch.Merge().Parts)
        {
            var m = part.Mesh;
            for (int t = 0; t < m.triangles.Length; t += 3)
            {
                var (a, b, c) = (m.vertices[m.triangles[t]], m.vertices[m.triangles[t + 1]], m.vertices[m.triangles[t + 2]]);
                if (Vector3.Cross(b - a, c - a) is var n && n.Y <= 0.99f * n.Length() || MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) > 0.3f) continue;
                var tri = (new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(c.X, c.Z), part.Material == palette.Paving && MathF.Abs(a.Y) < 1e-3f);
                var lo = Vector2.Min(tri.Item1, Vector2.Min(tri.Item2, tri.Item3)); var hi = Vector2.Max(tri.Item1, Vector2.Max(tri.Item2, tri.Item3));
                for (int x = (int)MathF.Floor(lo.X / Square); x <= (int)MathF.Floor(hi.X / Square); x++)
                    for (int z = (int)MathF.Floor(lo.Y / Square); z <= (int)MathF.Floor(hi.Y / Square); z++)
                    {
                        if (!up.TryGetValue((x, z), out var list)) up[(x, z)] = list = new();
                        list.Add(tri);
                    }
            }
        }
        static bool In(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        {
            static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            float s1 = Side(p, a, b), s2 = Side(p, b, c), s3 = Side(p, c, a);
            return (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        }
        bool LandTopAt(Vector2 p) => up.GetValueOrDefault(((int)MathF.Floor(p.X / Square), (int)MathF.Floor(p.Y / Square)))?.Any(f => f.Land && In(p, f.A, f.B, f.C)) == true;
        bool PieceAt(Vector2 p) => up.GetValueOrDefault(((int)MathF.Floor(p.X / Square), (int)MathF.Floor(p.Y / Square)))?.Any(f => !f.Land && In(p, f.A, f.B, f.C)) == true;
        var holes = new List<Vector2>();
        foreach (var land in layout.Land)
            for (float x = land.X0 + 0.37f; x < land.X1; x += 1.9f)
                for (float z = land.Z0 + 0.61f; z < land.Z1; z += 1.9f)
                {
                    var p = new Vector2(x, z);
                    if (!LandTopAt(p) && !PieceAt(p) && !layout.Buildings.Any(b => b.Footprint.Contains(p))) holes.Add(p);
                }
        Assert.True(holes.Count == 0, $"{holes.Count} points of the land with nothing over them, e.g. {string.Join(", ", holes.Take(5))}");
        // Under the middle of every street and junction there is none of the land's top, and beside the streets there is.
        var middles = layout.Roads.Nodes.Where(n => layout.Roads.EdgesAt(n.Id).Count > 0).Select(n => n.Position)
            .Concat(layout.Roads.Edges.Select(e => (layout.Roads.PositionA(e) + layout.Roads.PositionB(e)) / 2)).ToList();
        Assert.All(middles, p => Assert.False(LandTopAt(p), $"land top under {p}"));
        Assert.Contains(layout.Land, l => LandTopAt(l.Centre) || LandTopAt(new Vector2(l.X0 + 1, l.Z0 + 1)));
    }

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
