/*
 * Checks when scene loads take effect, how they fail, how an async load spreads over frames, and
 * what survives a load. Catalog registers a Menu built in one go and a Play scene built in chunks.
 * Each scene holds a Loader, which requests a scene when given a target and journals its late
 * updates and destruction, so the journal shows which scene ran and when it went.
 */
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Core;

internal sealed class Loader : Component
{
    /// <summary>
    /// Null means no request; Update clears it after use so that one assignment gives one load.
    /// </summary>
    public string? target;
    public List<string>? journal;
    protected internal override void Update()
    {
        if (target == null) return;
        journal?.Add($"request {target}");
        SceneManager.LoadScene(target);
        target = null;
    }
    /// <summary>
    /// Writes one entry per frame, so the journal also counts the frames its scene was alive for.
    /// </summary>
    protected internal override void LateUpdate() { if (journal != null) journal.Add($"late in {gameObject.scene.name}"); }
    protected internal override void OnDestroy() => journal?.Add($"destroyed {gameObject.scene.name}");
}

internal sealed class Survivor : Component { }

public class SceneTests
{
    /// <summary>
    /// The order of registration sets the build index: Menu is 0 and Play is 1.
    /// </summary>
    private static SceneCatalog Catalog(List<string> j, int chunks = 1)
    {
        var c = new SceneCatalog();
        c.Add("Menu", _ => { var l = new GameObject("menu").AddComponent<Loader>(); l.journal = j; });
        c.Add("Play", s => Chunks(s, j, chunks));
        return c;
    }

    /// <summary>
    /// Each yield reports progress and is a point where an async load can stop until the next
    /// frame; with five chunks the values run 0.2, 0.4 up to 1. The Loader is made after the last
    /// yield, so the scene is complete only once the iterator has run to its end.
    /// </summary>
    private static IEnumerable<float> Chunks(Scene s, List<string> j, int n)
    {
        for (int i = 0; i < n; i++)
        {
            new GameObject($"chunk{i}");
            yield return (i + 1) / (float)n;
        }
        var l = new GameObject("play").AddComponent<Loader>();
        l.journal = j;
    }

    [Fact]
    public void A_load_takes_effect_at_the_end_of_the_frame_after_late_update()
    {
        var j = new List<string>();
        using var host = new HeadlessHost(Catalog(j));
        host.Load("Menu");
        GameObject.Find("menu")!.GetComponent<Loader>()!.target = "Play";
        host.Step();
        // The old scene still gets its late update after the request, and the new scene adds no
        // entry in the frame that brings it in.
        Assert.Equal(new[] { "request Play", "late in Menu", "destroyed Menu" }, j);
        Assert.Equal("Play", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Null(GameObject.Find("menu"));
        Assert.NotNull(GameObject.Find("play"));
    }

    [Fact]
    public void An_unknown_scene_name_or_index_fails_with_a_message_naming_it()
    {
        var j = new List<string>();
        using var host = new HeadlessHost(Catalog(j));
        host.Load("Menu");
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("GamePlai"));
        Assert.Contains("GamePlai", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(7));
        // A refused load must leave the running scene as it was.
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void An_async_load_builds_over_several_frames_while_the_old_scene_keeps_running()
    {
        var j = new List<string>();
        using var host = new HeadlessHost(Catalog(j, chunks: 5));
        host.Load("Menu");
        host.Runtime.Scenes.AsyncBudgetMs = 0; // one chunk per frame
        var op = SceneManager.LoadSceneAsync("Play");
        var progress = new List<float>();
        int frames = 0;
        // The limit of 50 frames turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        while (!op.isDone && frames < 50) { host.Step(); frames++; progress.Add(op.progress); }
        Assert.True(op.isDone);
        Assert.True(frames >= 5, $"built in {frames} frames");
        Assert.Equal(1f, op.progress);
        Assert.Equal(progress.OrderBy(p => p), progress); // never goes back
        // A value strictly between the ends proves that progress was reported along the way, not
        // only at completion.
        Assert.Contains(progress, p => p > 0 && p < 0.9f);
        Assert.True(j.Count(x => x == "late in Menu") >= 4, "the menu ran while the next scene was built");
        Assert.Equal("Play", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("chunk4"));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_stay_findable()
    {
        var j = new List<string>();
        using var host = new HeadlessHost(Catalog(j));
        host.Load("Menu");
        var keep = new GameObject("Music");
        keep.AddComponent<Survivor>();
        // Must come before the next load, which would otherwise destroy the object along with
        // Menu. Two loads follow, so surviving just one is not enough.
        EngineObject.DontDestroyOnLoad(keep);
        host.Load("Play");
        host.Load("Menu");
        Assert.False(keep.isDestroyed);
        Assert.Same(keep, GameObject.Find("Music"));
    }
}
