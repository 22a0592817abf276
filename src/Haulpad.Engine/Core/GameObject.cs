namespace Haulpad.Engine;

/// <summary>A named object in a scene: a transform, components, a tag, a layer and an active flag.</summary>
public sealed class GameObject : EngineObject
{
    private string objName;
    private readonly List<Component> components = new(4);
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;

    public override string name { get => objName; set => objName = value ?? ""; }
    public string tag { get; set; } = "Untagged";
    /// <summary>Physics layer 0..31.</summary>
    public int layer { get; set; }
    public Transform transform { get; }
    public Scene scene { get; internal set; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>Creates an object in the scene being built or, outside a build, in the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, new Transform()) { }

    private GameObject(string name, Transform transform)
    {
        objName = name ?? "";
        this.transform = transform;
        transform.Bind(this);
        components.Add(transform);
        var sm = Runtime.Current.Scenes;
        scene = sm.CreationScene;
        scene.AddRoot(this);
        activeInHierarchyFlag = scene.isLive;
    }

    /// <summary>Creates an interface object, whose transform is a <see cref="RectTransform"/>.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        var go = new GameObject(name, new RectTransform());
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyFlag && !isDestroyed;

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (isDestroyed || activeSelfFlag == value) return;
        activeSelfFlag = value;
        RefreshActive();
    }

    /// <summary>Recomputes activeInHierarchy for this subtree and runs enable/disable hooks where it changes.</summary>
    internal void RefreshActive()
    {
        var parent = transform.parent;
        bool should = activeSelfFlag && !isDestroyed && scene.isLive && (parent == null || parent.gameObject.activeInHierarchyFlag);
        if (should != activeInHierarchyFlag)
        {
            activeInHierarchyFlag = should;
            var loop = Runtime.Current.Loop;
            // Components added by a hook are handled by AddComponent itself, so walk a snapshot of the count.
            int n = components.Count;
            for (int i = 0; i < n && i < components.Count; i++)
            {
                if (should) loop.Activate(components[i]); else loop.Deactivate(components[i]);
                if (activeInHierarchyFlag != should) return; // a hook changed activation again; that call finished the job
            }
        }
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.RefreshActive();
    }

    // For an object of a scene of no runtime.
    private static long looseStructure;

    /// <summary>Changes whenever an object of the runtime gets or loses a component or a parent, so lookups up the
    /// hierarchy can be kept until then (the body a renderer rides on). Another runtime building a scene on another
    /// thread (a rehearsal of a level's load behind the menus) does not change it.</summary>
    internal static long StructureVersion(Runtime? of) => Stamps.Latest(ref looseStructure, of, static r => ref r.structureStamp);

    internal static void Restructured(GameObject go) => Stamps.Raise(ref looseStructure, go.scene?.Owner, static r => ref r.structureStamp);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (isDestroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object '{name}'.");
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c.Bind(this);
        components.Add(c);
        Restructured(this);
        Runtime.Current.NotifyComponentAdded(c);
        if (activeInHierarchyFlag) Runtime.Current.Loop.Activate(c);
        return c;
    }

    internal void RemoveComponent(Component c) { components.Remove(c); Restructured(this); }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].isDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.isDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.isDestroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first active object with this name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => Runtime.Current.Scenes.FindActive(name);

    public static GameObject? FindWithTag(string tag) => Runtime.Current.Scenes.FindActiveWithTag(tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => Runtime.Current.Scenes.FindAllActiveWithTag(tag);
}
