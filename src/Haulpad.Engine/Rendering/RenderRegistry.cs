namespace Haulpad.Engine;

/// <summary>The renderers and cameras that are active and enabled, kept up to date by their own enable and disable
/// hooks, so finding the main camera or drawing a frame never walks the scene.</summary>
public sealed class RenderRegistry : IEngineSystem
{
    private readonly List<MeshRenderer> renderers = new(256);
    private readonly List<Camera> cameras = new(4);
    private int enableCounter;

    /// <summary>Grows whenever the set of static renderers (or one of their meshes or materials) changes, so the
    /// front end knows when its merged geometry is out of date.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>The static renderers, merged cell by cell.</summary>
    public StaticChunks Statics { get; } = new();

    /// <summary>Whether a scene loading behind a loading screen has its static cells merged before it goes live (the
    /// front end that draws them asks for it; headless runs, which never merge, do not).</summary>
    public bool MergeAhead { get; set; }

    bool IEngineSystem.PrepareScene(Scene next, WorkBudget budget) => !MergeAhead || Statics.Stage(next, budget);

    void IEngineSystem.OnSceneUnloaded(Scene scene) => Statics.DropStaged(scene);

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    /// <summary>Grows whenever a renderer joins or leaves, or turns static or moving (with <see cref="StaticVersion"/>,
    /// what a list of the moving ones kept by the drawing is checked against).</summary>
    public int MembersVersion { get; private set; }
    public IReadOnlyList<Camera> Cameras => cameras;

    internal void Add(MeshRenderer r)
    {
        if (r.registrySlot >= 0) return;
        r.registrySlot = renderers.Count;
        renderers.Add(r);
        MembersVersion++;
        if (r.isStatic) { StaticVersion++; Statics.Add(r); }
    }

    internal void Remove(MeshRenderer r)
    {
        int slot = r.registrySlot;
        if (slot < 0) return;
        // Swap with the last so removal stays O(1); draw order among renderers does not matter.
        int last = renderers.Count - 1;
        if (slot != last) { renderers[slot] = renderers[last]; renderers[slot].registrySlot = slot; }
        renderers.RemoveAt(last);
        r.registrySlot = -1;
        MembersVersion++;
        if (r.isStatic) StaticVersion++;
        Statics.Remove(r);
    }

    internal void MarkStaticDirty(MeshRenderer r) { StaticVersion++; StaticChunks.Touch(r); }

    internal void StaticFlagChanged(MeshRenderer r)
    {
        StaticVersion++;
        MembersVersion++;
        if (r.isStatic) Statics.Add(r); else Statics.Remove(r);
    }

    internal void Add(Camera c)
    {
        c.enableOrder = ++enableCounter;
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void Remove(Camera c) => cameras.Remove(c);

    private readonly List<OccluderBoxes> occluders = new(2);
    /// <summary>The solid boxes the scene gave to hide what stands behind them.</summary>
    public IReadOnlyList<OccluderBoxes> Occluders => occluders;
    internal void Add(OccluderBoxes o) { if (!occluders.Contains(o)) occluders.Add(o); }
    internal void Remove(OccluderBoxes o) => occluders.Remove(o);

    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.targetTexture != null) continue;
                if (best == null || c.depth > best.depth || (c.depth == best.depth && c.enableOrder > best.enableOrder)) best = c;
            }
            return best;
        }
    }
}
