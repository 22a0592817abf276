using System.Collections;
using System.Reflection;

namespace Haulpad.Engine;

/// <summary>
/// A behaviour on a game object. Lifecycle, in order:
/// Awake (once, the first time the object is active; in a loaded scene every Awake runs before any Start) →
/// OnEnable (each time it becomes active and enabled) → Start (once, before its first Update) →
/// FixedUpdate (each fixed step) / Update (each frame) / LateUpdate (each frame, after delayed calls and tweens) →
/// OnDisable (each time it stops being active and enabled) → OnDestroy (once, if it woke).
/// Only components that override Update, FixedUpdate or LateUpdate are ticked.
/// Deactivation stops the component's coroutines; its delayed calls go on.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;
    private bool enabledFlag = true;

    internal bool awoken, started, enabledActive, startQueued;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal readonly TickKinds Ticks;

    protected Component() { Ticks = TickKinds.Of(GetType()); }

    internal void Bind(GameObject go) => owner = go;
    /// <summary>The object it is on, or null before it is added to one.</summary>
    internal GameObject? Bound => owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not on a game object.");
    public Transform transform => gameObject.transform;
    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>Whether the component takes part (its ticks and hooks run). The transform is always enabled.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value || isDestroyed) return;
            enabledFlag = value;
            if (owner is { activeInHierarchy: true }) Runtime.Current.Loop.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && owner is { activeInHierarchy: true } && !isDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Physics messages; the other side is the other collider (trigger) or the contact (collision).
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    // Delayed calls (scaled time). They go on while the object is inactive and end with the component.
    public void Invoke(Action method, float delay) => Runtime.Current.Scheduler.Invoke(this, method, delay, -1f);
    public void InvokeRepeating(Action method, float delay, float repeatRate) => Runtime.Current.Scheduler.Invoke(this, method, delay, MathF.Max(repeatRate, 0.0001f));
    public void CancelInvoke() => Runtime.Current.Scheduler.CancelInvokes(this, null);
    public void CancelInvoke(Action method) => Runtime.Current.Scheduler.CancelInvokes(this, method);
    public bool IsInvoking(Action method) => Runtime.Current.Scheduler.IsInvoking(this, method);
    public bool IsInvoking() => Runtime.Current.Scheduler.IsInvoking(this, null);

    /// <summary>Runs the routine now up to its first yield, then once per frame after Update. Stopped when the object is deactivated.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (!isActiveAndEnabled)
            throw new InvalidOperationException($"Coroutine cannot start on '{name}': {GetType().Name} is inactive or disabled.");
        return Runtime.Current.Scheduler.StartCoroutine(this, routine);
    }

    public void StopCoroutine(Coroutine? routine) { if (routine != null) Runtime.Current.Scheduler.StopCoroutine(routine); }
    public void StopAllCoroutines() => Runtime.Current.Scheduler.StopCoroutines(this);

}

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal readonly struct TickKinds
{
    public readonly bool Update, Fixed, Late;
    /// <summary>Whether the type has hooks of its own for these: a scene waking thousands of transforms, renderers and
    /// colliders calls none of their empty ones.</summary>
    public readonly bool Awake, Enable, Start;
    private TickKinds(bool u, bool f, bool l, bool a, bool e, bool s) { Update = u; Fixed = f; Late = l; Awake = a; Enable = e; Start = s; }

    // Read on every component made (thousands per scene build), from any thread a scene is built on: lock-free reads.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TickKinds> cache = new();

    public static TickKinds Of(Type t)
        => cache.TryGetValue(t, out var k) ? k : cache.GetOrAdd(t, static t => new TickKinds(Overrides(t, "Update"), Overrides(t, "FixedUpdate"), Overrides(t, "LateUpdate"),
            Overrides(t, "Awake"), Overrides(t, "OnEnable"), Overrides(t, "Start")));

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
