namespace Haulpad.Engine;

/// <summary>A set of root objects built by one scene builder.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    public string name { get; }
    /// <summary>Index in the build list, or −1 for scenes outside it (the persistent scene, test scenes).</summary>
    public int buildIndex { get; }
    /// <summary>True once loaded: its objects wake, tick and can be found.</summary>
    public bool isLive { get; internal set; }
    public bool isLoaded => isLive;

    /// <summary>The runtime the scene belongs to (its objects' changes of structure are stamped there).</summary>
    internal Runtime? Owner { get; }

    internal Scene(string name, int buildIndex, Runtime? owner = null) { this.name = name; this.buildIndex = buildIndex; Owner = owner; }

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots;
    public int rootCount => roots.Count;

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.RemoveFromEnd(go);

    /// <summary>Every object of the scene, parents before children, in creation order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.gameObject;
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    public override string ToString() => $"{name} (#{buildIndex})";
}

/// <summary>Builds the objects of one scene. A builder may yield progress (0..1) between chunks of work,
/// so an asynchronous load can spread it over several frames.</summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>The build list: scene names in index order with their builders.</summary>
public sealed class SceneCatalog
{
    private readonly List<(string Name, SceneBuilder Build)> entries = new();

    public int Count => entries.Count;

    public SceneCatalog Add(string name, SceneBuilder build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Scene '{name}' is already in the build list.", nameof(name));
        entries.Add((name, build));
        return this;
    }

    /// <summary>Builds the scene of that name with another builder (tests swap in a lighter scene).</summary>
    public SceneCatalog Replace(string name, SceneBuilder build)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"Scene '{name}' is not in the build list.", nameof(name));
        entries[i] = (name, build);
        return this;
    }

    public SceneCatalog Replace(string name, Action<Scene> build)
        => Replace(name, s => { build(s); return Array.Empty<float>(); });

    public SceneCatalog Add(string name, Action<Scene> build)
        => Add(name, s => { build(s); return Array.Empty<float>(); });

    public int IndexOf(string name)
    {
        for (int i = 0; i < entries.Count; i++) if (entries[i].Name == name) return i;
        return -1;
    }

    public string NameAt(int index) => entries[index].Name;
    public SceneBuilder BuilderAt(int index) => entries[index].Build;
    public IEnumerable<string> Names => entries.Select(e => e.Name);
}

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class AsyncOperation
{
    /// <summary>0..0.9 while building, 1 once the scene has replaced the old one.</summary>
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public event Action<AsyncOperation>? completed;
    internal void Complete() { progress = 1f; isDone = true; completed?.Invoke(this); }
}
