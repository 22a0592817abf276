namespace Haulpad.Engine;

/// <summary>
/// Everything one running game owns: its clock, scenes, scheduler, input, store and log.
/// Game code reaches it through static facades (<see cref="Time"/>, <see cref="SceneManager"/>, <see cref="PlayerPrefs"/>),
/// which read the runtime current on this thread, so tests can run several games side by side.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? current;

    public static Runtime Current =>
        current ?? throw new InvalidOperationException("No game runtime is active on this thread; create a HeadlessHost (or the desktop host) first.");

    public static Runtime? CurrentOrNull => current;

    public TimeState Clock { get; } = new();
    public SceneManagerState Scenes { get; }
    public Scheduler Scheduler { get; }
    public InputState Input { get; } = new();
    public IPrefsStore Prefs { get; set; }
    public Logger Log { get; }
    public FrameLoop Loop { get; }

    /// <summary>Folder for the store, the log and screenshots; null when nothing is written to disk.</summary>
    public string? DataFolder { get; }

    /// <summary>The latest change of its objects' components or parents (see <see cref="GameObject.StructureVersion(Runtime?)"/>).</summary>
    internal long structureStamp;
    /// <summary>The latest change of the mesh or material of one of its renderers (see <see cref="MeshRenderer.Swaps(Runtime?)"/>).</summary>
    internal long swapStamp;

    private readonly List<IEngineSystem> systems = new();
    private readonly Dictionary<Type, object> services = new();

    public Runtime(IPrefsStore? prefs = null, Logger? log = null, string? dataFolder = null)
    {
        DataFolder = dataFolder;
        Log = log ?? new Logger();
        Prefs = prefs ?? new MemoryPrefsStore();
        Scheduler = new Scheduler(this);
        Scenes = new SceneManagerState(this);
        Loop = new FrameLoop(this);
        MakeCurrent();
    }

    public void MakeCurrent() => current = this;

    public IReadOnlyList<IEngineSystem> Systems => systems;

    /// <summary>Adds a subsystem (physics, audio, UI) that hooks into the frame and the object lifecycle.</summary>
    public T AddSystem<T>(T system) where T : IEngineSystem
    {
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        services[typeof(T)] = system;
        system.Attach(this);
        return system;
    }

    /// <summary>The system of this type, created with its default constructor on first use.</summary>
    public T GetSystem<T>() where T : class, IEngineSystem, new()
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        return AddSystem(new T());
    }

    /// <summary>The physics system, fetched once: queries ask for it many times a step.</summary>
    internal PhysicsSystem Physics => physics ??= GetSystem<PhysicsSystem>();
    private PhysicsSystem? physics;

    public T? FindSystem<T>() where T : class, IEngineSystem
        => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Keeps an arbitrary per-runtime object (game-wide singletons such as the flags object).</summary>
    /// <summary>The service of type <typeparamref name="T"/>, made from this runtime the first time. Pass a static
    /// lambda: a lambda that captures allocates on every call, and this is asked every frame.</summary>
    public T GetService<T>(Func<Runtime, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        services[typeof(T)] = made;
        return made;
    }

    public T GetService<T>(Func<T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create();
        services[typeof(T)] = made;
        return made;
    }

    internal void NotifyComponentAdded(Component c) { foreach (var s in systems) s.OnComponentAdded(c); }
    internal void NotifyComponentEnabled(Component c, bool enabled) { foreach (var s in systems) s.OnComponentEnabledChanged(c, enabled); }
    internal void NotifyComponentDestroyed(Component c) { foreach (var s in systems) s.OnComponentDestroyed(c); }
    /// <summary>True once every system has prepared <paramref name="next"/>; each is asked until it is done.</summary>
    internal bool PrepareScene(Scene next, WorkBudget budget)
    {
        bool done = true;
        foreach (var s in systems) done &= s.PrepareScene(next, budget);
        return done;
    }

    internal void NotifySceneUnloaded(Scene scene) { foreach (var s in systems) s.OnSceneUnloaded(scene); }
    internal void NotifySceneLoaded(Scene scene) { foreach (var s in systems) s.OnSceneLoaded(scene); }

    public void Dispose()
    {
        foreach (var s in systems) s.Dispose();
        Log.Dispose();
        if (current == this) current = null;
    }
}

/// <summary>A subsystem plugged into the frame loop. Every hook is optional.</summary>
public interface IEngineSystem : IDisposable
{
    /// <summary>Lower runs first within each phase.</summary>
    int Order => 0;
    void Attach(Runtime runtime) { }
    /// <summary>Before the fixed steps of a frame (input polled already).</summary>
    void BeginFrame() { }
    /// <summary>One fixed step, after every component's FixedUpdate.</summary>
    void FixedStep(float dt) { }
    /// <summary>After LateUpdate, before a requested scene load.</summary>
    void EndFrame() { }
    void OnComponentAdded(Component component) { }
    void OnComponentEnabledChanged(Component component, bool enabled) { }
    void OnComponentDestroyed(Component component) { }
    void OnSceneLoaded(Scene scene) { }
    void OnSceneUnloaded(Scene scene) { }
    /// <summary>A scene loading asynchronously has been built and is not live yet: work its first frames would do
    /// otherwise can be done now, a share a frame (or on a worker). Called at the end of each frame until it returns
    /// true; the scene goes live once every system has.</summary>
    bool PrepareScene(Scene next, WorkBudget budget) => true;
    void IDisposable.Dispose() { }
}
