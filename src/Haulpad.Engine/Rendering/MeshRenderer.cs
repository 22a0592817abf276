namespace Haulpad.Engine;

/// <summary>Draws a mesh with a material at this object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Mesh? meshRef;
    private Material? shared;
    private bool ownsInstance;
    private bool staticFlag;
    internal int registrySlot = -1;
    internal StaticChunk? chunk;
    internal int chunkSlot = -1, pendingSlot = -1;
    private Rigidbody? body;
    private long bodyLookedUp = -1;
    // The front end's pose for this frame, kept so every camera and the shadows share one computation.
    internal System.Numerics.Matrix4x4 drawnPose;
    internal int drawnFrame = -1;
    // Also the front end's, kept between frames: the group of copies it was last drawn in, and its place on the body it
    // rides on with the latest stamp of the poses that place was made from (most parts never move on their body).
    internal object? drawnGroup;
    internal System.Numerics.Matrix4x4 onBody;
    internal long onBodyStamp = -1;
    internal Transform? onBodyOf;

    public Mesh? mesh { get => meshRef; set { if (meshRef == value) return; meshRef = value; Swapped(); Changed(); } }

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? sharedMaterial { get => shared; set { if (shared == value && !ownsInstance) return; shared = value; ownsInstance = false; Swapped(); Changed(); } }

    /// <summary>Changes whenever the mesh or material of one of the runtime's renderers is set: bounds kept round moving
    /// renderers (which join no cell) are measured again after one. Another runtime's scene being built does not
    /// change it.</summary>
    internal static long Swaps(Runtime? of) => Stamps.Latest(ref looseSwaps, of, static r => ref r.swapStamp);
    private static long looseSwaps;
    private void Swapped() => Stamps.Raise(ref looseSwaps, Bound?.scene?.Owner, static r => ref r.swapStamp);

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

    /// <summary>Static scenery made of small pieces (kerbs, poles, doors): the front end leaves it out where the fog
    /// has all but hidden it, nearer than the rest. Set before the renderer is first drawn.</summary>
    public bool detail;

    /// <summary>For <see cref="detail"/> pieces: how thick they show, in metres (a kerb's height, a painted line's
    /// width). Beyond where that covers less than a pixel and a half they are left out as well, however clear the air:
    /// a line thinner than a pixel costs a software renderer a whole block of pixels at every step along it. 0: only
    /// the fog decides. Set before the renderer is first drawn.</summary>
    public float detailSize;

    /// <summary>The thickness merging and culling go by: <see cref="detailSize"/> for a small piece, 0 for any other.</summary>
    internal float DetailThickness => detail ? detailSize : 0;

    /// <summary>Never moves after the scene loads: the front end merges it with others of its material.</summary>
    public bool isStatic { get => staticFlag; set { if (staticFlag == value) return; staticFlag = value; Changed(true); } }

    private void Changed(bool staticChanged = false)
    {
        if (registrySlot < 0) return;
        if (staticChanged) Registry?.StaticFlagChanged(this);
        else if (staticFlag) Registry?.MarkStaticDirty(this);
    }

    /// <summary>The rigid body this renderer rides on (its own object's or an ancestor's), or null. Looked up again
    /// only when some object's parent or components change, not every frame.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            long v = GameObject.StructureVersion(gameObject.scene?.Owner);
            if (bodyLookedUp != v) { body = GetComponentInParent<Rigidbody>(); bodyLookedUp = v; }
            return body;
        }
    }

    private RenderRegistry? Registry => Runtime.CurrentOrNull?.FindSystem<RenderRegistry>();

    protected internal override void OnEnable() => Runtime.Current.GetSystem<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => Runtime.Current.GetSystem<RenderRegistry>().Remove(this);
}
