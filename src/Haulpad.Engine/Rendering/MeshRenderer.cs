namespace Haulpad.Engine;

/// <summary>Draws a mesh with a material at this object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Mesh? meshRef;
    private Material? shared;
    private bool ownsInstance;
    private bool staticFlag;
    internal int registrySlot = -1;

    public Mesh? mesh { get => meshRef; set { if (meshRef == value) return; meshRef = value; Changed(); } }

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? sharedMaterial { get => shared; set { if (shared == value && !ownsInstance) return; shared = value; ownsInstance = false; Changed(); } }

    /// <summary>This renderer's own material: reading it the first time makes a copy of the shared one, so changing it
    /// (a scrolling offset, a colour) leaves the other renderers of that material alone. Setting it shares the given one.</summary>
    public Material? material
    {
        get
        {
            if (!ownsInstance && shared != null)
            {
                shared = shared.Clone();
                ownsInstance = true;
                Changed();
            }
            return shared;
        }
        set => sharedMaterial = value;
    }

    public bool castShadows = true;

    /// <summary>Never moves after the scene loads: the front end merges it with others of its material.</summary>
    public bool isStatic { get => staticFlag; set { if (staticFlag == value) return; staticFlag = value; Changed(true); } }

    private void Changed(bool staticChanged = false)
    {
        if (registrySlot >= 0 && (staticFlag || staticChanged)) Registry?.MarkStaticDirty();
    }

    private RenderRegistry? Registry => Runtime.CurrentOrNull?.FindSystem<RenderRegistry>();

    protected internal override void OnEnable() => Runtime.Current.GetSystem<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => Runtime.Current.GetSystem<RenderRegistry>().Remove(this);
}
