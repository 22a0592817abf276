using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Rendering;

/// <summary>Merged static meshes split into runs by square of ground, and small pieces kept apart.</summary>
public class StaticRunsTests
{
    /// <summary>A row of boxes along x, 10 m apart, merged into one world-space mesh in a shuffled order.</summary>
    private static Mesh Row(int boxes, int seed = 7)
    {
        var box = Mesh.Box(Vector3.One);
        var order = Enumerable.Range(0, boxes).ToArray();
        new Random(seed).Shuffle(order);
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        foreach (int i in order)
        {
            int b = v.Count;
            v.AddRange(box.vertices.Select(p => p + new Vector3(i * 10f + 0.5f, 0.5f, 5f)));
            n.AddRange(box.normals); uv.AddRange(box.uv);
            t.AddRange(box.triangles.Select(k => k + b));
        }
        return new Mesh("Row", v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray());
    }

    [Fact]
    public void A_big_mesh_comes_back_in_runs_that_cover_every_triangle_once_each_within_its_bounds()
    {
        var row = Row(40); // 480 triangles over 400 m: 25 squares of 16 m
        var before = (int[])row.triangles.Clone();
        var sorted = StaticBatch.BySquare(row, out var runs);

        Assert.Equal(before, row.triangles); // the shared mesh is left as it was
        Assert.Same(row.vertices, sorted.vertices);
        Assert.Equal(25, runs.Length);
        int next = 0;
        var seen = new List<(int, int, int)>();
        foreach (var r in runs)
        {
            Assert.Equal(next, r.Start);
            next += r.Count;
            for (int i = r.Start; i < r.Start + r.Count; i += 3)
            {
                var a = sorted.vertices[sorted.triangles[i]]; var b = sorted.vertices[sorted.triangles[i + 1]]; var c = sorted.vertices[sorted.triangles[i + 2]];
                foreach (var p in new[] { a, b, c }) Assert.True(p == Vector3.Clamp(p, r.Min, r.Max));
                // Every triangle of a run stands on the same square.
                Assert.Equal(MathF.Floor(r.Min.X / StaticBatch.RunSquare + 0.01f), MathF.Floor((a + b + c).X / 3 / StaticBatch.RunSquare));
                seen.Add((sorted.triangles[i], sorted.triangles[i + 1], sorted.triangles[i + 2]));
            }
        }
        Assert.Equal(before.Length, next);
        var all = Enumerable.Range(0, before.Length / 3).Select(i => (before[i * 3], before[i * 3 + 1], before[i * 3 + 2]));
        Assert.Equal(all.OrderBy(x => x), seen.OrderBy(x => x));

        // Sorted once, it is taken as it is the next time (scenery sorted behind the menus costs the first frame nothing).
        Assert.Same(sorted, StaticBatch.BySquare(sorted, out var again));
        Assert.Equal(runs, again);
    }

    // The orders a merged mesh is drawn in: along +x the row's boxes come from its low end, along −x from its high
    // end, whole squares at a time and, within each, triangle by triangle; along z (across the row) the boxes' own
    // faces come near side first.
    [Theory]
    [InlineData(1f, 0f, 0)]
    [InlineData(-1f, 0.3f, 1)]
    [InlineData(0.2f, 1f, 2)]
    [InlineData(0.5f, -0.9f, 3)]
    public void Each_order_draws_the_same_triangles_nearest_first_along_its_direction(float x, float z, int order)
    {
        var sorted = StaticBatch.BySquare(Row(40), out var runs);
        var orders = StaticBatch.OrdersOf(sorted, runs);
        Assert.Equal(order, StaticBatch.OrderFor(new Vector3(x, -0.4f, z)));
        var d = StaticBatch.OrderDirections[order];
        int n = sorted.triangles.Length;
        Assert.Equal(n, orders.Length);
        Assert.Equal(StaticBatch.OrderDirections.Length * n, orders.Triangles.Length);
        var part = orders.Triangles.AsSpan(order * n, n).ToArray();
        (int, int, int) Tri(int[] t, int i) => (t[i], t[i + 1], t[i + 2]);
        // The same triangles as the mesh's own order, each once.
        Assert.Equal(Enumerable.Range(0, n / 3).Select(i => Tri(sorted.triangles, i * 3)).OrderBy(t => t),
            Enumerable.Range(0, n / 3).Select(i => Tri(part, i * 3)).OrderBy(t => t));
        // Its runs: the same squares (count and bounds), one after the other from the order's start, nearest first.
        var placed = orders.Runs[order];
        Assert.Equal(runs.OrderBy(r => r.Min.X).ThenBy(r => r.Min.Z).Select(r => (r.Count, r.Min, r.Max)),
            placed.OrderBy(r => r.Min.X).ThenBy(r => r.Min.Z).Select(r => (r.Count, r.Min, r.Max)));
        int next = order * n;
        float lastSquare = float.MinValue;
        foreach (var r in placed)
        {
            Assert.Equal(next, r.Start);
            next += r.Count;
            float square = Vector3.Dot((r.Min + r.Max) * 0.5f, d);
            Assert.True(square >= lastSquare, "the squares come nearest first");
            lastSquare = square;
            float lastTri = float.MinValue;
            for (int i = r.Start; i < r.Start + r.Count; i += 3)
            {
                var t = orders.Triangles;
                float key = Vector3.Dot(sorted.vertices[t[i]] + sorted.vertices[t[i + 1]] + sorted.vertices[t[i + 2]], d);
                Assert.True(key >= lastTri - 1e-3f, "within a square the triangles come nearest first");
                lastTri = key;
            }
        }
        // Made once for the mesh as it stands.
        Assert.Same(orders, StaticBatch.OrdersOf(sorted, runs));
    }

    [Fact]
    public void A_small_mesh_is_one_run()
    {
        var row = Row(5);
        Assert.Same(row, StaticBatch.BySquare(row, out var runs));
        var (lo, hi) = row.Bounds();
        Assert.Equal(new[] { new StaticBatch.IndexRun(0, row.triangles.Length, lo, hi) }, runs);
    }

    [Fact]
    public void Small_pieces_merge_apart_from_the_rest()
    {
        using var host = new HeadlessHost();
        var grey = new Material("Grey", Color.gray); var red = new Material("Red", Color.red);
        host.Load(_ =>
        {
            void Piece(Material m, float x, bool detail, float thickness = 0)
            {
                var go = new GameObject("Piece");
                go.transform.position = new Vector3(x, 0, 0);
                var r = go.AddComponent<MeshRenderer>();
                r.mesh = Mesh.Box(Vector3.One); r.sharedMaterial = m; r.detail = detail; r.detailSize = thickness; r.isStatic = true;
            }
            Piece(grey, 0, false); Piece(red, 2, false); Piece(grey, 4, true); Piece(red, 6, true); Piece(grey, 8, true);
            // Thin ones (left out sooner) apart from the other small ones; a thickness on a piece that is not small is no matter.
            Piece(grey, 10, true, 0.14f); Piece(red, 12, true, 0.14f); Piece(grey, 14, false, 0.14f);
        });
        var registry = host.Runtime.GetSystem<RenderRegistry>();
        var expected = new[] { (false, 0f, 3), (true, 0f, 3), (true, 0.14f, 2) };
        var batches = StaticBatch.Build(registry.Renderers);
        Assert.Equal(expected, batches.Select(b => (b.Detail, b.DetailSize, b.SourceCount)).OrderBy(x => x.Item1).ThenBy(x => x.Item2));
        Assert.All(batches, b => Assert.True(b.Tinted)); // grey and red still share a mesh on each side
        // The same by cell of the ground, as the renderer takes them.
        registry.Statics.RebuildDirty();
        var cells = registry.Statics.All.SelectMany(c => c.Batches).ToList();
        Assert.Equal(expected, cells.Select(b => (b.Detail, b.DetailSize, b.SourceCount)).OrderBy(x => x.Item1).ThenBy(x => x.Item2));
    }
}
