/*
 * Checks the order and timing of component hooks, and how activation, destruction and lookup treat
 * a tree of objects. Recorder components write their hooks into one shared list, which is compared
 * with the exact expected sequence. Objects are built inside the Load callback, where waking is
 * held back until the callback ends; frames are then stepped to bring Start, Update and the
 * end-of-frame destruction.
 */
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Core;

/// <summary>Writes each hook it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public List<string>? journal;
    public string label = "";
    /// <summary>
    /// Off by default, so that tests about other hooks do not get an Update entry for each frame.
    /// </summary>
    public bool ticks;
    /// <summary>
    /// Without a journal the hook is simply not recorded, which lets a test add a Recorder merely
    /// to be found.
    /// </summary>
    private void Note(string hook) => journal?.Add($"{label}.{hook}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { if (ticks) Note("Update"); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Reads a sibling in Awake: the sibling must already be on the object.</summary>
internal sealed class SiblingReader : Component
{
    public Recorder? seen;
    protected internal override void Awake() => seen = GetComponent<Recorder>();
}

public class LifecycleTests
{
    /// <summary>
    /// The fields are set after AddComponent, which is early enough only because Awake waits for
    /// the end of the load callback. On an object that wakes at once, Awake and OnEnable would run
    /// with no journal and be missing from it.
    /// </summary>
    private static Recorder Add(GameObject go, List<string> j, string label, bool ticks = false)
    {
        var r = go.AddComponent<Recorder>();
        r.journal = j; r.label = label; r.ticks = ticks;
        return r;
    }

    [Fact]
    public void Every_awake_runs_before_any_start_and_start_runs_once_before_the_first_update()
    {
        var j = new List<string>();
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            Add(new GameObject("a"), j, "a", ticks: true);
            Add(new GameObject("b"), j, "b", ticks: true);
        });
        // No frame has been stepped yet: the load itself runs Awake and OnEnable, as a pair for
        // each component in turn, and leaves Start to the first frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, j);
        host.Step(2);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.Update", "b.Update" }, j);
    }

    [Fact]
    public void Components_added_while_building_find_their_siblings_in_awake()
    {
        using var host = new HeadlessHost();
        SiblingReader? reader = null;
        host.Load(_ =>
        {
            var go = new GameObject("car");
            // Added before the Recorder on purpose: the reader can find it only if Awake waits
            // until the whole object is built.
            reader = go.AddComponent<SiblingReader>();
            go.AddComponent<Recorder>();
        });
        Assert.NotNull(reader!.seen);
    }

    [Fact]
    public void Activation_changes_run_enable_and_disable_hooks_and_an_inactive_object_wakes_on_first_activation()
    {
        var j = new List<string>();
        using var host = new HeadlessHost();
        GameObject parent = null!, child = null!;
        host.Load(_ =>
        {
            parent = new GameObject("parent");
            child = new GameObject("child");
            child.transform.SetParent(parent.transform);
            Add(child, j, "c");
            // Switched off before the callback ends, so the child never becomes active during the
            // load and must not wake.
            parent.SetActive(false);
        });
        Assert.Empty(j);
        Assert.False(child.activeInHierarchy);
        // activeSelf is the object's own flag and stays true; only activeInHierarchy takes the
        // parent into account.
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        // Waking happens inside SetActive, with no frame needed in between.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, j);
        host.Step();
        parent.SetActive(false);
        parent.SetActive(true);
        host.Step();
        // Start appears once although the object was enabled twice; switching off and on again
        // repeats only OnDisable and OnEnable.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.OnDisable", "c.OnEnable" }, j);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_children_included()
    {
        var j = new List<string>();
        using var host = new HeadlessHost();
        GameObject root = null!;
        host.Load(_ =>
        {
            root = new GameObject("root");
            var kid = new GameObject("kid");
            kid.transform.SetParent(root.transform);
            Add(root, j, "r");
            Add(kid, j, "k");
        });
        host.Step();
        // Drops the waking hooks so that the final comparison holds only the teardown.
        j.Clear();
        EngineObject.Destroy(root);
        // Destroy only marks the tree; until the frame ends, root and kid are alive and can still
        // be found.
        Assert.False(root.isDestroyed);
        Assert.NotNull(GameObject.Find("kid"));
        host.Step();
        Assert.True(root.isDestroyed);
        Assert.Null(GameObject.Find("kid"));
        // Children go before their parent, and each component is disabled before it is destroyed.
        Assert.Equal(new[] { "k.OnDisable", "k.OnDestroy", "r.OnDisable", "r.OnDestroy" }, j);
    }

    [Fact]
    public void Find_sees_only_active_objects_while_transform_find_sees_inactive_direct_children()
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            var panel = new GameObject("Panel");
            var hidden = new GameObject("Hidden");
            hidden.transform.SetParent(panel.transform);
            hidden.SetActive(false);
            var grandchild = new GameObject("Deep");
            grandchild.transform.SetParent(hidden.transform);
        });
        Assert.Null(GameObject.Find("Hidden"));
        var panelGo = GameObject.Find("Panel")!;
        Assert.NotNull(panelGo.transform.Find("Hidden"));
        Assert.Null(panelGo.transform.Find("Deep")); // direct children only
        // A path goes down one level per slash, so it reaches the grandchild that the bare name
        // does not, even through an inactive object.
        Assert.NotNull(panelGo.transform.Find("Hidden/Deep"));
    }

    /// <summary>
    /// Three counters sit on one object and the first disables itself during its first Update. It
    /// stops at 1, while the others must reach 3; a loop that skipped the next component when one
    /// dropped out would leave the second at 2.
    /// </summary>
    [Fact]
    public void A_component_disabled_during_update_is_not_ticked_again_and_others_are_not_skipped()
    {
        using var host = new HeadlessHost();
        var counts = new int[3];
        host.Load(_ =>
        {
            var go = new GameObject("g");
            for (int i = 0; i < 3; i++)
            {
                var c = go.AddComponent<Counter>();
                c.index = i; c.counts = counts;
            }
        });
        // Static, hence shared by all counters, and set before the first step; the first counter
        // clears it again, so no later test inherits it.
        Counter.disableFirstOnce = true;
        host.Step(3);
        Assert.Equal(new[] { 1, 3, 3 }, counts);
    }

    private sealed class Counter : Component
    {
        public static bool disableFirstOnce;
        public int index;
        public int[] counts = null!;
        protected internal override void Update()
        {
            counts[index]++;
            if (index == 0 && disableFirstOnce) { disableFirstOnce = false; enabled = false; }
        }
    }
}
