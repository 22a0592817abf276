using Raylib_cs;
using static Raylib_cs.Raylib;
using EMesh = Haulpad.Engine.Mesh;

namespace Haulpad.Engine.Raylib;

/// <summary>
/// What a scene loading behind the loading bar would otherwise leave to its first frame, done a share a frame before
/// it goes live: the textures its materials name, its moving meshes, and the meshes of its cells as they were merged
/// ahead (see <see cref="StaticChunks.Stage"/>), all uploaded, so the first frame only draws.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    // Merged cells' meshes uploaded ahead, taken when their cell is first drawn; what is left over goes when the next
    // scene is prepared.
    private readonly Dictionary<EMesh, RMesh> uploadedAhead = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<EMesh> meshesAhead = new(), staticsAhead = new();
    private readonly Queue<string> texturesAhead = new();
    private Scene? preparing;
    private bool staticsQueued;
    // The walk over the scene gathering what to upload, a share a frame: objects still to visit, and what was found.
    private readonly Stack<Transform> toGather = new();
    private readonly HashSet<string> gatheredTextures = new(StringComparer.Ordinal);
    private readonly HashSet<EMesh> gatheredMeshes = new(ReferenceEqualityComparer.Instance);
    // The interface's texts met on the walk, whose fonts are loaded last (a size at a time: some milliseconds each),
    // so the scene's first frames do not load them: a level's interface has sizes the menus have not.
    private readonly Queue<Text> textsAhead = new();
    /// <summary>Loads the font a text will be drawn with (set by the interface's renderer).</summary>
    internal Action<Text>? FontAhead;

    /// <summary>The engine asks through this system (after the registry has merged the cells ahead).</summary>
    private sealed class Preparation : IEngineSystem
    {
        private readonly SceneRenderer renderer;
        public Preparation(SceneRenderer renderer) => this.renderer = renderer;
        int IEngineSystem.Order => 10;
        bool IEngineSystem.PrepareScene(Scene next, WorkBudget budget) => renderer.Prepare(next, budget);
        // The woken renderers go into their cells as the scene swaps in: that frame draws little (the level's cameras
        // are turned on by its Start), while its first frame draws the whole scene for the first time.
        void IEngineSystem.OnSceneLoaded(Scene scene)
        {
            if (ReferenceEquals(scene, renderer.preparing)) renderer.rt.GetSystem<RenderRegistry>().Statics.Assign();
        }
    }

    /// <summary>One share of the preparation of <paramref name="next"/>; true when all is uploaded.</summary>
    private bool Prepare(Scene next, WorkBudget budget)
    {
        if (!ReferenceEquals(preparing, next))
        {
            preparing = next;
            FreeUploadedAhead();
            meshesAhead.Clear(); staticsAhead.Clear(); texturesAhead.Clear(); textsAhead.Clear();
            gatheredTextures.Clear(); gatheredMeshes.Clear(); toGather.Clear();
            staticsQueued = false;
            var roots = next.GetRootGameObjects();
            for (int i = roots.Count - 1; i >= 0; i--) toGather.Push(roots[i].transform);
        }
        // The walk takes a city's thousands of objects: spread over frames like the rest.
        while (toGather.Count > 0)
        {
            Gather(toGather.Pop());
            if (budget.Spent && toGather.Count > 0) return false;
        }
        gatheredTextures.Clear(); gatheredMeshes.Clear(); // the queues have them; the sets need not hold the scene
        EnsureGpu();
        while (texturesAhead.Count > 0)
        {
            textures.Get(texturesAhead.Dequeue(), white);
            if (budget.Spent) return false;
        }
        while (meshesAhead.Count > 0)
        {
            meshes.Get(meshesAhead.Dequeue());
            if (budget.Spent) return false;
        }
        if (!staticsQueued)
        {
            var statics = rt.GetSystem<RenderRegistry>().Statics;
            if (!statics.Stage(next, budget)) return false;
            foreach (var m in statics.StagedMeshes()) staticsAhead.Enqueue(m);
            staticsQueued = true;
        }
        while (staticsAhead.Count > 0)
        {
            var m = staticsAhead.Dequeue();
            if (!uploadedAhead.ContainsKey(m)) uploadedAhead[m] = GpuMeshes.Upload(m, m.drawOrders?.Triangles);
            if (budget.Spent) return false;
        }
        while (textsAhead.Count > 0)
        {
            if (budget.Spent) return false; // a size not loaded yet takes milliseconds: only with time left
            var t = textsAhead.Dequeue();
            if (!t.isDestroyed && ShownAtWake(t.transform)) FontAhead?.Invoke(t);
        }
        return true;
    }

    /// <summary>One object of the walk: the textures and moving meshes of its renderers that will be enabled once the
    /// scene is live, in the order a walk of the whole hierarchy meets them; its children are visited next.</summary>
    private void Gather(Transform t)
    {
        var components = t.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Text text && text.enabled) { textsAhead.Enqueue(text); continue; }
            if (components[i] is not MeshRenderer r || r.isDestroyed) continue;
            if (!r.enabled || r.mesh == null || r.sharedMaterial == null) continue;
            if (r.sharedMaterial.mainTexture is { } name && gatheredTextures.Add(name)) texturesAhead.Enqueue(name);
            bool merged = r.isStatic && !StaticBatch.TooBigToMerge(r);
            if (!merged && r.mesh.vertices.Length <= StaticBatch.MaxVertices && gatheredMeshes.Add(r.mesh)) meshesAhead.Enqueue(r.mesh);
        }
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--) toGather.Push(children[i]);
    }

    /// <summary>Whether an object and all above it are switched on (shown as soon as the scene wakes).</summary>
    private static bool ShownAtWake(Transform t)
    {
        for (var at = t; at != null; at = at.parent) if (!at.gameObject.activeSelf) return false;
        return true;
    }

    /// <summary>A merged cell's mesh on the GPU: uploaded ahead, or now.</summary>
    private RMesh UploadStatic(StaticBatch batch)
    {
        // Uploaded ahead with its drawing orders as they stood then: taken when they are still the batch's.
        if (uploadedAhead.Remove(batch.Mesh, out var r))
        {
            if (r.TriangleCount * 3 == batch.Orders.Triangles.Length) return r;
            UnloadMesh(r);
        }
        return GpuMeshes.Upload(batch.Mesh, batch.Orders.Triangles);
    }

    private void FreeUploadedAhead()
    {
        foreach (var r in uploadedAhead.Values) UnloadMesh(r);
        uploadedAhead.Clear();
    }
}
