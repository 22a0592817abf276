using System.Diagnostics;

namespace Haulpad.Engine;

/// <summary>Scene loading as game code calls it. Loads take effect at the end of the current frame.</summary>
public static class SceneManager
{
    private static SceneManagerState S => Runtime.Current.Scenes;

    public static void LoadScene(string sceneName) => S.RequestLoad(S.ResolveIndex(sceneName));
    public static void LoadScene(int buildIndex) => S.RequestLoad(S.CheckIndex(buildIndex));
    public static AsyncOperation LoadSceneAsync(string sceneName) => S.RequestLoadAsync(S.ResolveIndex(sceneName));
    public static AsyncOperation LoadSceneAsync(int buildIndex) => S.RequestLoadAsync(S.CheckIndex(buildIndex));
    public static Scene GetActiveScene() => S.ActiveScene;
    public static int sceneCountInBuildSettings => S.Catalog.Count;
    /// <summary>Raised after a new scene has woken (every Awake and OnEnable done).</summary>
    public static event Action<Scene>? sceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }
}

public sealed class SceneManagerState
{
    private readonly Runtime runtime;
    private Scene active;
    private readonly Scene persistent;
    private Scene? underConstruction;

    // A requested load: synchronous (built and swapped at the end of the frame) or asynchronous (built in chunks).
    private int pendingIndex = -1;
    private AsyncLoad? asyncLoad;

    private sealed class AsyncLoad
    {
        public required int Index;
        public required AsyncOperation Op;
        public Scene? Scene;
        public IEnumerator<float>? Steps;
        /// <summary>The builder has finished; the systems are preparing the scene.</summary>
        public bool Preparing;
        public bool Built;
    }

    public SceneCatalog Catalog { get; set; } = new();
    public event Action<Scene>? SceneLoaded;
    /// <summary>Time budget for one frame's share of an asynchronous build.</summary>
    public double AsyncBudgetMs { get; set; } = 6;
    /// <summary>Whether an asynchronous load collects the garbage once it is built, before the swap (a front end whose
    /// frames must stay short asks for it; headless runs do not pay for it).</summary>
    public bool CollectBeforeSwap { get; set; }

    internal SceneManagerState(Runtime runtime)
    {
        this.runtime = runtime;
        active = new Scene("Untitled", -1, runtime) { isLive = true };
        persistent = new Scene("DontDestroyOnLoad", -1, runtime) { isLive = true };
    }

    public Scene ActiveScene => active;
    public Scene PersistentScene => persistent;

    /// <summary>Where new objects go: the scene being built, else the active one.</summary>
    internal Scene CreationScene => underConstruction ?? active;

    internal int ResolveIndex(string sceneName)
    {
        int i = Catalog.IndexOf(sceneName);
        if (i < 0)
            throw new ArgumentException($"Scene '{sceneName}' is not in the build list (known: {string.Join(", ", Catalog.Names)}).", nameof(sceneName));
        return i;
    }

    internal int CheckIndex(int index)
    {
        if (index < 0 || index >= Catalog.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Build index {index} is outside the build list (0..{Catalog.Count - 1}).");
        return index;
    }

    internal void RequestLoad(int index)
    {
        pendingIndex = index;
        asyncLoad = null; // a later synchronous request wins over an asynchronous one still building
    }

    internal AsyncOperation RequestLoadAsync(int index)
    {
        var op = new AsyncOperation();
        if (asyncLoad?.Scene != null) DiscardBuilt(asyncLoad.Scene);
        asyncLoad = new AsyncLoad { Index = index, Op = op };
        allocatedAtCollect = GC.GetTotalAllocatedBytes(precise: false);
        return op;
    }

    /// <summary>Loads a scene now, replacing the current one (start-up, tests).</summary>
    public Scene LoadNow(string sceneName) => LoadNow(ResolveIndex(sceneName));

    public Scene LoadNow(int index)
    {
        var scene = new Scene(Catalog.NameAt(index), index, runtime);
        Build(scene, Catalog.BuilderAt(index), double.PositiveInfinity, null);
        Swap(scene);
        return scene;
    }

    /// <summary>Builds a scene from a builder that is not in the build list (tests, tools) and makes it active.</summary>
    public Scene LoadNow(string sceneName, Action<Scene> build)
    {
        var scene = new Scene(sceneName, -1, runtime);
        Build(scene, s => { build(s); return Array.Empty<float>(); }, double.PositiveInfinity, null);
        Swap(scene);
        return scene;
    }

    /// <summary>Runs at the end of a frame: a pending synchronous load, or the next chunk of an asynchronous one.</summary>
    internal void EndOfFrame()
    {
        if (pendingIndex >= 0)
        {
            int index = pendingIndex;
            pendingIndex = -1;
            LoadNow(index);
            return;
        }
        if (asyncLoad is { } load)
        {
            load.Scene ??= new Scene(Catalog.NameAt(load.Index), load.Index, runtime);
            if (!load.Built)
            {
                // A collection falling due takes this frame's share first, and the build the time left after it, but
                // at least half a share: the frame with the pause does less building, while the load gains few frames.
                double budget = AsyncBudgetMs;
                if (CollectBeforeSwap) budget = Math.Max(AsyncBudgetMs / 2, budget - CollectAsBuilt());
                load.Built = Build(load.Scene, Catalog.BuilderAt(load.Index), budget, load);
                if (!load.Built) return;
                load.Op.progress = 0.9f;
                // The garbage of building (and of merging ahead) is collected here, behind the loading screen, rather
                // than falling due in the new scene's first frames. The young generations only: that moves the new
                // scene out of them (what makes a young collection in the first frames dear), while marking the whole
                // heap, the cached layouts and merged scenery included, would take a frame's time of its own.
                if (CollectBeforeSwap) GC.Collect(1, GCCollectionMode.Forced, blocking: true);
                return; // swap on the next frame end, so the 0.9 step is visible for a frame
            }
            asyncLoad = null;
            Swap(load.Scene);
            load.Op.Complete();
        }
    }

    /// <summary>Bytes made since the last collection of the young generations a load behind the bar asked for.</summary>
    private long allocatedAtCollect;
    private const long CollectEvery = 3 << 20;

    /// <summary>What a scene's build makes mostly lives on, so a young collection costs what it finds alive, which grows
    /// with the bytes made since the one before: left to fall due on their own, a few such collections each copy a
    /// large share of the scene in one frame. Collected every few megabytes, between two shares of the build, each
    /// pause stays shorter (measured with the load bench: the longest 13-17 ms median instead of 18-28).</summary>
    /// <returns>The milliseconds it took (0 when none was due).</returns>
    private double CollectAsBuilt()
    {
        long made = GC.GetTotalAllocatedBytes(precise: false);
        if (made - allocatedAtCollect < CollectEvery) return 0;
        long started = Stopwatch.GetTimestamp();
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        allocatedAtCollect = GC.GetTotalAllocatedBytes(precise: false);
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>Runs builder chunks within the budget, then (for an asynchronous load) the systems' preparation of the
    /// built scene; true when both are finished.</summary>
    private bool Build(Scene scene, SceneBuilder builder, double budgetMs, AsyncLoad? load)
    {
        var saved = underConstruction;
        underConstruction = scene;
        var watch = Stopwatch.StartNew();
        try
        {
            if (load is not { Preparing: true })
            {
                var steps = load?.Steps ?? builder(scene).GetEnumerator();
                if (load != null) load.Steps = steps;
                while (true)
                {
                    if (!steps.MoveNext()) { steps.Dispose(); break; }
                    if (load != null) load.Op.progress = Math.Clamp(steps.Current, 0f, 1f) * 0.9f;
                    if (watch.Elapsed.TotalMilliseconds >= budgetMs) return false;
                }
                if (load == null) return true;
                load.Preparing = true;
                load.Steps = null;
            }
            underConstruction = saved; // preparing makes nothing in the scene
            return runtime.PrepareScene(scene, new WorkBudget(watch, budgetMs));
        }
        finally { underConstruction = saved; }
    }

    private void DiscardBuilt(Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects().ToArray()) runtime.Loop.DestroyNow(root);
    }

    private void Swap(Scene next)
    {
        var old = active;
        old.isLive = false;
        // Last made, first gone: the engine's lists (bodies, colliders, children) then lose their last entries, at no cost.
        var roots = old.GetRootGameObjects().ToArray();
        for (int i = roots.Length - 1; i >= 0; i--) runtime.Loop.DestroyNow(roots[i]);
        runtime.NotifySceneUnloaded(old);
        active = next;
        next.isLive = true;
        // Wake the whole scene: every Awake/OnEnable before any Start.
        foreach (var root in next.GetRootGameObjects().ToArray()) root.RefreshActive();
        runtime.NotifySceneLoaded(next);
        SceneLoaded?.Invoke(next);
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.scene == persistent) return;
        root.scene.RemoveRoot(root);
        SetScene(root, persistent);
        persistent.AddRoot(root);
        root.RefreshActive();
    }

    private static void SetScene(GameObject go, Scene scene)
    {
        go.scene = scene;
        foreach (var c in go.transform.Children) SetScene(c.gameObject, scene);
    }

    internal GameObject? FindActive(string name)
    {
        foreach (var scene in LiveScenes())
            foreach (var go in scene.AllObjects())
                if (go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    internal GameObject? FindActiveWithTag(string tag)
    {
        foreach (var scene in LiveScenes())
            foreach (var go in scene.AllObjects())
                if (go.CompareTag(tag) && go.activeInHierarchy) return go;
        return null;
    }

    internal List<GameObject> FindAllActiveWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var scene in LiveScenes())
            foreach (var go in scene.AllObjects())
                if (go.CompareTag(tag) && go.activeInHierarchy) list.Add(go);
        return list;
    }

    public IEnumerable<Scene> LiveScenes() { yield return active; yield return persistent; }
}
