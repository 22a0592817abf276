using System.Diagnostics;
using System.Globalization;
using Haulpad.Engine;
using Haulpad.Progress;
using Haulpad.World;

namespace Haulpad.Bench;

/// <summary>
/// Showing or hiding one static piece of a city: the cell-by-cell merge against merging the whole static set again
/// (what a single merge did), for the showcase city at 2,000 and 8,000 statics. CPU side only (headless); the upload
/// of one cell's meshes comes on top in a window. <c>dotnet run -c Release --project bench -- merge</c>
/// </summary>
public static class MergeBench
{
    public static int Run()
    {
        using (var city = new HeadlessHost(GameScenes.CreateCatalog(), new MemoryPrefsStore(), 1f / 60f))
        {
            city.Load(SceneNames.GamePlay);
            var reg = city.Runtime.GetSystem<RenderRegistry>();
            reg.Statics.RebuildDirty();
            Console.WriteLine($"The game's city: {reg.Renderers.Count(r => r.isStatic)} statics in {reg.Statics.All.Count(c => c.Members.Count > 0)} cells, {reg.Statics.All.Sum(c => c.Batches.Count)} merged meshes ({StaticBatch.Build(reg.Renderers).Count} if merged whole).");
            // Pieces a level shows or hides (placed objects, not the city's own pre-merged scenery).
            var pieces = reg.Renderers.Where(r => r.isStatic && !r.transform.localToWorldMatrix.IsIdentity).ToList();
            var times = new List<double>(); var whole = new List<double>();
            var clock = new Stopwatch(); var pick = new Random(3);
            for (int i = 0; i < 30; i++)
            {
                var piece = pieces[pick.Next(pieces.Count)];
                foreach (bool show in new[] { false, true })
                {
                    piece.gameObject.SetActive(show);
                    clock.Restart();
                    reg.Statics.RebuildDirty();
                    times.Add(clock.Elapsed.TotalMilliseconds);
                }
                if (i % 6 == 0) { clock.Restart(); StaticBatch.Build(reg.Renderers); whole.Add(clock.Elapsed.TotalMilliseconds); }
            }
            Console.WriteLine($"  one placed piece hidden or shown, its cell merged again: {Stats(times)} ms; the whole city merged again: {Stats(whole)} ms");
        }
        foreach (int blocks in new[] { 100, 400 })
        {
            using var host = new HeadlessHost();
            host.Load(s => ShowcaseScene.Build(s, blocks, cars: 20, city: true), "City");
            var registry = host.Runtime.GetSystem<RenderRegistry>();
            var statics = registry.Renderers.Where(r => r.isStatic).ToList();
            registry.Statics.RebuildDirty();
            var whole = new List<double>(); var cell = new List<double>();
            var clock = new Stopwatch();
            var pick = new Random(7);
            MeshRenderer piece = statics[0];
            for (int i = 0; i < 40; i++)
            {
                // Hide a piece, then show it again.
                if (i % 2 == 0) piece = statics[pick.Next(statics.Count)];
                piece.gameObject.SetActive(i % 2 == 1);
                clock.Restart();
                int merged = registry.Statics.RebuildDirty();
                cell.Add(clock.Elapsed.TotalMilliseconds);
                if (merged > 1) throw new InvalidOperationException($"{merged} cells merged for one piece.");
                if (i % 4 == 0)
                {
                    clock.Restart();
                    StaticBatch.Build(registry.Renderers);
                    whole.Add(clock.Elapsed.TotalMilliseconds);
                }
            }
            Console.WriteLine($"{statics.Count} statics in {registry.Statics.All.Count} cells of {StaticChunks.CellSize:0} m, one piece shown or hidden (min / median / max):");
            Console.WriteLine($"  its cell merged again: {Stats(cell)} ms");
            Console.WriteLine($"  the whole static set merged again: {Stats(whole)} ms");
        }
        return 0;
    }

    private static string Stats(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        string F(double x) => x.ToString("0.00", CultureInfo.InvariantCulture);
        return $"{F(s[0])} / {F(s[s.Count / 2])} / {F(s[^1])}";
    }
}
