using Haulpad.Engine;
using Haulpad.Progress;
using Haulpad.World;

namespace Haulpad.Tests.World;

/// <summary>What keeps a level's load from lengthening frames: work split into steps, and the rehearsal played ahead.</summary>
public class LoadingSpreadTests
{
    [Fact]
    public void The_traffic_is_made_a_few_cars_a_step_and_handed_over_whole_at_the_end()
    {
        using var host = new HeadlessHost();
        var layout = LifeWorld.Named("town");
        var progress = new List<float>();
        TrafficSystem? done = null;
        host.Load(_ =>
        {
            var world = new GameObject("World").transform;
            LifeWorld.Ground(layout, world);
            foreach (var f in Traffic.Steps(null, layout, world, t => done = t, count: 20))
            {
                Assert.True(done == null || f == 1f, "handed over only once every car is made");
                progress.Add(f);
            }
        });
        Assert.NotNull(done);
        Assert.Equal(20, done!.Cars.Count);
        Assert.True(progress.Count >= 3, $"{progress.Count} steps for 20 cars");
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void The_city_built_a_step_a_frame_behind_the_bar_wakes_as_the_city_built_at_once()
    {
        using var atOnce = new HeadlessHost(GameScenes.CreateCatalog());
        atOnce.Load(SceneNames.GamePlay);
        var expected = Describe(atOnce.ActiveScene);

        using var spread = new HeadlessHost(GameScenes.CreateCatalog());
        spread.Load(_ => new GameObject("Bar"), "Behind the bar");
        spread.Runtime.Scenes.AsyncBudgetMs = 0; // every step of the build in a frame of its own
        var op = SceneManager.LoadSceneAsync(SceneNames.GamePlay);
        int frames = 0;
        while (!op.isDone && frames < 2000) { spread.Step(); frames++; }
        Assert.True(op.isDone, "the load finished");
        Assert.True(frames > 50, $"the city's build took only {frames} frames: its steps are not spread");
        var actual = Describe(spread.ActiveScene);

        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i], actual[i]);
    }

    /// <summary>Every object of the scene in hierarchy order: its place, pose, activity and components (with what
    /// the physics and the drawing take from them).</summary>
    private static List<string> Describe(Scene scene)
    {
        var lines = new List<string>();
        void Walk(Transform t, string path)
        {
            var go = t.gameObject;
            path = path + "/" + go.name;
            var parts = new List<string> { path, go.activeSelf ? "on" : "off", go.tag, F(t.localPosition), F(t.localRotation), F(t.localScale) };
            foreach (var c in go.Components)
                parts.Add(c switch
                {
                    BoxCollider b => $"Box({F(b.size)} {F(b.center)} trigger={b.isTrigger})",
                    MeshRenderer r => $"Renderer({r.mesh?.name} {r.mesh?.vertices.Length} {r.sharedMaterial?.name} static={r.isStatic} on={r.enabled})",
                    Transform => "Transform",
                    _ when c.enabled => c.GetType().Name,
                    _ => c.GetType().Name + "(off)",
                });
            lines.Add(string.Join(" ", parts));
            foreach (var child in t.Children) Walk(child, path);
        }
        foreach (var root in scene.GetRootGameObjects()) Walk(root.transform, "");
        return lines;
    }

    private static string F(System.Numerics.Vector3 v) => FormattableString.Invariant($"({v.X:0.###},{v.Y:0.###},{v.Z:0.###})");
    private static string F(System.Numerics.Quaternion q) => FormattableString.Invariant($"({q.X:0.###},{q.Y:0.###},{q.Z:0.###},{q.W:0.###})");

    [Fact]
    public void The_rehearsal_of_a_load_plays_a_level_in_a_runtime_of_its_own()
    {
        bool ran = false;
        Runtime? leftCurrent = null;
        // On a thread of its own, as the game runs it.
        var t = new Thread(() => { ran = LoadRehearsal.Run(); leftCurrent = Runtime.CurrentOrNull; });
        t.Start();
        t.Join();
        Assert.True(ran, "the city's first level loaded behind its bar and ran");
        Assert.Null(leftCurrent);
    }

    [Fact]
    public void A_rehearsal_told_to_stand_down_stops_between_two_frames_of_the_load()
    {
        bool ran = true;
        int asked = 0, askedAfter = 0;
        Runtime? leftCurrent = null;
        // Told once the yard has run and the city's load is under way (as when the player's own load starts).
        var t = new Thread(() =>
        {
            ran = LoadRehearsal.Run(standDown: () => ++asked > 60);
            askedAfter = asked;
            leftCurrent = Runtime.CurrentOrNull;
        });
        t.Start();
        t.Join();
        Assert.False(ran, "a rehearsal that stood down does not say it played the level");
        Assert.Equal(61, askedAfter); // not asked again once it said so: stopped at once
        Assert.Null(leftCurrent);
    }
}
