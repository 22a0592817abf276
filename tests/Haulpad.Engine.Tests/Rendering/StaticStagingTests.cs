using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Rendering;

/// <summary>Runs a change on the scene's objects as the scene wakes, after its cells were merged ahead.</summary>
internal sealed class WakeChange : Component
{
    public Action? change;
    protected internal override void Awake() => change?.Invoke();
}

public class StaticStagingTests
{
    private static readonly float Cell = StaticChunks.CellSize;

    /// <summary>Two cells of grey boxes and a red one (each cell its own red; differing only in colour: one tinted mesh a cell), loaded behind a menu
    /// with the cells merged ahead; <paramref name="onWake"/> gets the first cell's first box as the scene wakes.</summary>
    private static (HeadlessHost Host, StaticChunks Statics) LoadStaged(Action<MeshRenderer>? onWake, bool mergeAhead = true)
    {
        var box = Mesh.Box(Vector3.One);
        var grey = new Material("Grey", Color.gray);
        var catalog = new SceneCatalog()
            .Add("Menu", _ => new GameObject("menu"))
            .Add("Play", _ =>
            {
                MeshRenderer? first = null;
                for (int c = 0; c < 2; c++)
                {
                    var red = new Material($"Red {c}", Color.red);
                    for (int k = 0; k < 3; k++)
                    {
                        var go = new GameObject($"Box {c} {k}");
                        var r = go.AddComponent<MeshRenderer>();
                        r.mesh = box; r.sharedMaterial = k == 0 ? red : grey; r.isStatic = true;
                        go.transform.position = new Vector3(c * Cell + 10 + k * 3, 0, 20);
                        first ??= r;
                    }
                }
                new GameObject("waker").AddComponent<WakeChange>().change = onWake == null ? null : () => onWake(first!);
            });
        var host = new HeadlessHost(catalog);
        host.Load("Menu");
        var registry = host.Runtime.GetSystem<RenderRegistry>();
        registry.MergeAhead = mergeAhead;
        host.Runtime.Scenes.AsyncBudgetMs = 0; // the least a frame: the walk over the scene goes an object a frame
        SceneManager.LoadSceneAsync("Play");
        Assert.True(host.StepUntil(() =>
        {
            registry.Statics.Staging?.Wait(); // the worker's merge, waited for rather than raced
            return host.ActiveScene.name == "Play";
        }, 100));
        return (host, registry.Statics);
    }

    private static StaticChunk CellAt(StaticChunks s, int x) => s.All.Single(c => c.X == x && c.Z == 0 && c.Members.Count > 0);

    public static TheoryData<string, int, int> Changes => new()
    {
        // what the waking scene changes on the first cell's red box; looks the first cell takes as merged ahead; its vertices
        { "nothing", 1, 3 * 24 },
        { "hides it", 0, 2 * 24 },
        { "recolours it", 0, 3 * 24 },
        { "moves it", 0, 3 * 24 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_cell_merged_ahead_is_taken_as_it_was_unless_its_scene_changed_it_while_waking(string change, int taken, int vertices)
    {
        var moved = new Vector3(Cell - 20, 5, 30);
        var (host, statics) = LoadStaged(r =>
        {
            switch (change)
            {
                case "hides it": r.gameObject.SetActive(false); break;
                case "recolours it": r.sharedMaterial!.color = Color.blue; break;
                case "moves it": r.transform.position = moved; break;
            }
        });
        using (host)
        {
            Assert.Equal(2, statics.RebuildDirty());
            var first = CellAt(statics, 0);
            Assert.Equal(taken, first.TakenAhead);
            Assert.Equal(1, CellAt(statics, 1).TakenAhead); // untouched by the change
            var batch = first.Batches.Single();
            Assert.Equal(vertices, batch.Mesh.vertices.Length);
            // What is drawn is the scene as it woke, however it was merged.
            if (change == "recolours it") Assert.Contains(Mesh.PackColor(Color.blue), batch.Mesh.colors!);
            if (change == "moves it") Assert.Contains(batch.Mesh.vertices, p => Vector3.Distance(p, moved) < 1f);
            if (change == "nothing") Assert.Equal(Mesh.PackColor(Color.red), batch.Mesh.colors![0]);
            // So are its bounds and the ground under it (where shadows are laid).
            Assert.Equal(0.5f, statics.GroundBelow(new Vector3(13, 2, 20)));
            if (change == "moves it") Assert.Equal(moved.Y + 0.5f, statics.GroundBelow(moved + Vector3.UnitY));
            Assert.Equal(change == "hides it" ? 12.5f : change == "moves it" ? 12.5f : 9.5f, first.Min.X, 3);
            Assert.Equal(change == "moves it" ? Cell - 19.5f : 16.5f, first.Max.X, 3);
            Assert.Equal(0, statics.StagedCells);
        }
    }

    [Fact]
    public void Without_a_front_end_asking_for_it_nothing_is_merged_ahead()
    {
        var (host, statics) = LoadStaged(null, mergeAhead: false);
        using (host)
        {
            Assert.Null(statics.Staging);
            Assert.Equal(0, statics.StagedCells);
            Assert.Equal(2, statics.RebuildDirty());
            Assert.All(statics.All.Where(c => c.Members.Count > 0), c => Assert.Equal(0, c.TakenAhead));
        }
    }
}
