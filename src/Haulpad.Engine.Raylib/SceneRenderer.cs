using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Haulpad.Engine.Color;
using EMaterial = Haulpad.Engine.Material;
using EMesh = Haulpad.Engine.Mesh;

namespace Haulpad.Engine.Raylib;

/// <summary>
/// Draws the scene for each camera: the static geometry merged per cell and look (materials differing only in colour
/// share a mesh), nearest cell first, the moving renderers (instanced where they share a mesh and material), blob
/// shadows under bodies, then the sky where nothing covers it, with distance fog. The cheaper qualities light at the
/// vertices. Meshes go to the GPU once; a steady frame allocates nothing.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private readonly Runtime rt;
    private readonly GpuMeshes meshes = new();
    private readonly ProceduralTextures textures;
    private ShadowRenderer shadows = null!;
    private readonly RenderTargets targets = new();
    private SkyShader? pixelSky, vertexSky;
    private RMesh skyMesh;
    private Texture2D white;
    // Lit at each pixel (the richer qualities) and at each vertex (the cheaper ones), each made when first drawn with.
    private LitShaders? pixelLit, vertexLit, fogAtVertices;
    private LitShaders lit = null!, flat = null!, standing = null!;

    // Merged static geometry, one set of GPU meshes per cell of the ground, remade only when its cell changes.
    private sealed class ChunkMeshes
    {
        public int Version = -1;
        /// <summary>Tinted: the vertices carry the colours (several materials merged), drawn in white. Orders: the
        /// mesh's triangles in each drawing order (all of them uploaded), with the stretches of each by square of
        /// ground, for drawing only those in view. Detail: small pieces only.
        /// Layer: whether it rises above the ground, lies on it or lies wholly below it (drawn in that order).</summary>
        public readonly List<(EMaterial Material, RMesh Mesh, bool Tinted, StaticBatch.DrawOrders Orders, bool Detail, float DetailSize, Layer Layer)> Batches = new();
    }
    private readonly Dictionary<StaticChunk, ChunkMeshes> chunkMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<StaticChunk> visibleChunks = new(256);
    private Vector3 sortEye;
    private readonly Comparison<StaticChunk> nearestFirst;
    private readonly System.Diagnostics.Stopwatch mergeClock = new();
    /// <summary>Milliseconds of a frame that re-merging changed cells may take; the rest wait for the next frame.</summary>
    public double MergeBudgetMs { get; set; } = 4;
    /// <summary>Cells merged and uploaded since the window opened (for benchmarks).</summary>
    public int ChunksMerged { get; private set; }

    /// <summary>What this frame may spend: shadows, draw distance, minimap rate. Set by the host.</summary>
    public QualityLevel Quality { get; set; } = QualityLevel.High;
    /// <summary>The main view's edges are smoothed over the finished picture (the quality wants them anti-aliased and
    /// the window has no multisampling).</summary>
    public bool SmoothEdges { get; set; }

    // Moving renderers grouped by mesh and material each frame; the groups and their arrays are kept between frames.
    private sealed class Group
    {
        public EMesh Mesh = null!;
        public EMaterial Material = null!;
        /// <summary>The renderer drawing it (a renderer remembers its group: one of another window's is not taken).</summary>
        public SceneRenderer Owner = null!;
        public Matrix4x4[] Matrices = new Matrix4x4[8];
        public int Count;
        public int LastUsed;
        /// <summary>Its copies placed into one mesh, when it is drawn so (see <see cref="MergedCopies"/>); made with the
        /// group, so a group drawn so for the first time allocates nothing more.</summary>
        public readonly MergedCopies Copies = new();
    }
    private readonly Dictionary<(EMesh, EMaterial), Group> groups = new();
    private readonly List<Group> active = new(64);
    private readonly List<Group> transparent = new(16);
    private int frame, targetFrame;

    public int DrawCalls { get; private set; }
    /// <summary>Draw calls sent to GL in the last whole frame, every camera's (for benchmarks).</summary>
    public int LastDrawCalls { get; private set; }
    /// <summary>Triangles sent by the last camera drawn, static and moving (for benchmarks).</summary>
    public int TrianglesSent { get; private set; }
    /// <summary>Cells and moving renderers skipped by the last camera drawn (outside its view or too far).</summary>
    public int Culled { get; private set; }
    private int poseFrame;

    /// <summary>The pose to draw a renderer at this frame (on a rigid body, the body's pose interpolated between physics
    /// steps), worked out once a frame however many cameras draw it.</summary>
    // This and the other per-renderer paths marked so are compiled optimised at once (see CompiledAhead).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Matrix4x4 PoseOf(MeshRenderer r)
    {
        if (r.drawnFrame != poseFrame) { r.drawnPose = RenderPose.Of(r); r.drawnFrame = poseFrame; }
        return r.drawnPose;
    }

    private static readonly SkyMaterial DefaultSky = new("Default sky");

    public SceneRenderer(Runtime rt, Logger log)
    {
        this.rt = rt;
        textures = new ProceduralTextures(log);
        nearestFirst = NearestFirst;
        // A level loading behind the bar has its cells merged and uploaded before it shows, not all those in view in
        // its first frame, and the garbage of its building collected then too.
        rt.GetSystem<RenderRegistry>().MergeAhead = true;
        rt.AddSystem(new Preparation(this));
        rt.Scenes.CollectBeforeSwap = true;
        CompiledAhead.Start(typeof(SceneRenderer), typeof(Transform), typeof(RenderPose));
    }

    private bool gpuReady;

    /// <summary>Shaders, sky and shadow texture, made when a camera first draws: a screen without a 3D view (the first
    /// frame of the game) does not wait for them.</summary>
    private void EnsureGpu()
    {
        if (gpuReady) return;
        gpuReady = true;
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        skyMesh = GenMeshSphere(1f, 16, 24);
        shadows = new ShadowRenderer();
        // The first call of a native function makes its stub, which allocates: letting go of a mesh comes first well
        // into play (the sweep of meshes not drawn for a while), so it is called here once, on nothing.
        UnloadMesh(default);
    }

    /// <summary>The texture a camera's render target was last drawn into (the minimap), for the interface to show.</summary>
    public bool TryGetTexture(Engine.RenderTexture rt, out Texture2D texture) => targets.TryGet(rt, out texture);

    /// <summary>GPU render textures alive now.</summary>
    internal int LiveRenderTargets => targets.Count;
    /// <summary>Meshes on the GPU now.</summary>
    internal int LiveMeshes => meshes.Count;
    private Scene? targetsScene;
    // When the scene last changed (frame counts), so the old scene's meshes go once the new one has drawn a few frames.
    private int sceneChangedAt = -1, meshesAtChange;

    /// <summary>Draws every camera with a target texture into it, every frame or every few as the quality says (a
    /// minimap at 30 pictures a second reads the same and costs half). Call before BeginDrawing.</summary>
    public void RenderTargetsPass(RenderRegistry registry)
    {
        targetFrame++;
        var cams = registry.Cameras;
        // The scene changed: render targets whose cameras went with the old one are freed.
        var activeScene = rt.Scenes.ActiveScene;
        if (!ReferenceEquals(activeScene, targetsScene))
        {
            targets.KeepOnly(cams);
            targetsScene = activeScene;
            sceneChangedAt = frame;
            meshesAtChange = meshes.Now;
        }
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.targetTexture == null) continue;
            if (targetFrame % Math.Max(1, Quality.minimapEvery) != 0 && targets.TryGet(c.targetTexture, out var drawn) && drawn.Width == c.targetTexture.width && drawn.Height == c.targetTexture.height) continue;
            var tex = targets.Get(c.targetTexture);
            BeginTextureMode(tex);
            DrawCamera(registry, c, c.targetTexture.width, c.targetTexture.height);
            EndTextureMode();
        }
    }

    /// <summary>Draws the main camera's view into the current frame buffer; clears to the sky's horizon when there is no camera.
    /// Below full render scale, or with its edges smoothed, the view is drawn into a picture of its own first and
    /// laid over the window.</summary>
    public void RenderMain(RenderRegistry registry, int width, int height) => RenderMain(registry, width, height, hold: false);

    /// <summary>Draws the main camera's view, or with <paramref name="hold"/> shows the view drawn the first time it
    /// was asked to hold (again after a resize): for a window under an almost opaque cover (the loading screen),
    /// where the little that shows through need not follow a drifting camera and the frames are better spent on the
    /// load.</summary>
    public void RenderMain(RenderRegistry registry, int width, int height, bool hold)
    {
        if (!hold) ReleaseHeld();
        var cam = registry.MainCamera;
        if (cam == null) { ClearBackground(ToRay((RenderSettings.skybox ?? DefaultSky).horizon)); return; }
        float scale = Math.Clamp(Quality.renderScale, 0.25f, 1f);
        // Under the loading screen's cover the held view is not worth smoothing; a smaller picture stretched over the
        // window is blurred already.
        bool smooth = SmoothEdges && !hold && scale >= 0.999f;
        if (scale >= 0.999f && !hold && !smooth) { DrawCamera(registry, cam, width, height); return; }
        int sw = Math.Max(1, (int)(width * scale)), sh = Math.Max(1, (int)(height * scale));
        ref var target = ref hold ? ref held : ref scaled;
        bool fresh = target.Texture.Width != sw || target.Texture.Height != sh;
        if (fresh)
        {
            if (target.Id != 0) UnloadRenderTexture(target);
            target = LoadRenderTexture(sw, sh);
            SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        if (fresh || !hold)
        {
            BeginTextureMode(target);
            DrawCamera(registry, cam, sw, sh);
            EndTextureMode();
        }
        // Laid over the window as it is, without blending: nothing behind it to blend with, and blending would read
        // every pixel of the window back.
        Rlgl.DisableColorBlend();
        if (smooth) SmoothOver(target.Texture, sw, sh, width, height);
        else Lay(target.Texture, sw, sh, width, height);
        Rlgl.EnableColorBlend();
    }

    private static void Lay(Texture2D picture, int sw, int sh, int width, int height)
    {
        DrawTexturePro(picture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
    }

    private Shader findSteps, smoothSteps;

    /// <summary>Lays the picture over the window with its edges smoothed: copied with its steps marked in the
    /// window's depth, then the steps alone smoothed (see <see cref="Shaders.SmoothStepsFragment"/>). Where the depth
    /// test's comparison cannot be set, every pixel goes through the smoothing (the same picture, for more work).</summary>
    private void SmoothOver(Texture2D picture, int sw, int sh, int width, int height)
    {
        GlCalls.Load();
        if (smoothSteps.Id == 0)
        {
            smoothSteps = LoadShaderFromMemory(null, Shaders.SmoothStepsFragment);
            findSteps = LoadShaderFromMemory(null, Shaders.FindStepsFragment);
        }
        bool marked = GlCalls.HasDepthFunc;
        if (marked)
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            GlCalls.DepthFunc(GlCalls.GL_ALWAYS);
            BeginShaderMode(findSteps);
            Lay(picture, sw, sh, width, height);
            EndShaderMode();
            // The picture laid flat lies at the far end of the depth range (raylib's flat drawing) or just short of it:
            // drawn only where it lies farther than what is marked, it lands on the steps and nowhere else.
            GlCalls.DepthFunc(GlCalls.GL_GREATER);
            Rlgl.DisableDepthMask();
        }
        BeginShaderMode(smoothSteps);
        Lay(picture, sw, sh, width, height);
        EndShaderMode();
        if (!marked) return;
        GlCalls.DepthFunc(GlCalls.GL_LEQUAL);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    private void ReleaseHeld()
    {
        if (held.Id == 0) return;
        UnloadRenderTexture(held);
        held = default;
    }

    private RenderTexture2D scaled, held;

    private void DrawCamera(RenderRegistry registry, Engine.Camera cam, int width, int height)
    {
        EnsureGpu();
        var skyMatE = RenderSettings.skybox ?? DefaultSky;
        ClearBackground(ToRay(cam.drawSky ? skyMatE.horizon : cam.backgroundColor));

        // A camera riding on a body (a circling completion camera) moves with the body's drawn pose.
        var view = RenderPose.Of(cam.transform);
        var pos = new Vector3(view.M41, view.M42, view.M43);
        var forward = SafeDir(-new Vector3(view.M31, view.M32, view.M33));
        var up = SafeDir(new Vector3(view.M21, view.M22, view.M23));
        var c3 = new Camera3D
        {
            Position = pos,
            Target = pos + forward,
            Up = up,
            FovY = cam.orthographic ? cam.orthographicSize * 2 : Math.Clamp(cam.fieldOfView, 1f, 179f),
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        float near = Math.Max(0.01f, cam.nearClipPlane), far = Math.Max(near + 0.1f, cam.farClipPlane);
        // Scenery stops at the quality's draw distance; the fog thickens to close over it there, so nothing pops.
        float fog = cam.drawSky ? skyMatE.fogDensity : 0f;
        float reach = Math.Min(far, Quality.drawDistance);
        if (cam.drawSky && reach < far) fog = Math.Max(fog, FogClosed / reach);
        if (fog > 0) reach = Math.Min(reach, FogClosed / fog);
        var volume = ViewVolume.Of(cam, view, cam.Aspect(width, height), reach);
        long t = FramePhases.Start();
        EnsureStatic(registry, volume);
        Occluders(registry, cam, pos, forward, up, width, height, reach, volume);
        t = FramePhases.Lap(StaticCheckPhase, t);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(near, far);
        BeginMode3D(c3);

        // The merged scenery is made of flat faces, whose light is the same at every pixel of a face: lit at its
        // vertices at every quality, the same picture for less work at each pixel; what stands up takes its fog there too.
        flat = vertexLit ??= new LitShaders(Shaders.VertexLitVertex, Shaders.VertexLitInstancedVertex, Shaders.VertexLitFragment);
        lit = Quality.vertexLighting ? flat : pixelLit ??= new LitShaders(Shaders.LitVertex, Shaders.InstancedVertex, Shaders.LitFragment);
        standing = fogAtVertices ??= new LitShaders(Shaders.StandingVertex, null, Shaders.StandingFragment);
        lit.BeginCamera(skyMatE, pos, fog);
        if (!ReferenceEquals(flat, lit)) flat.BeginCamera(skyMatE, pos, fog);
        if (!ReferenceEquals(standing, flat)) standing.BeginCamera(skyMatE, pos, fog);

        // Static geometry, already in world space, cell by cell, nearest first: under a software renderer a pixel
        // hidden behind one already drawn is never shaded.
        t = FramePhases.Lap(SetupPhase, t);
        Culled = 0;
        TrianglesSent = 0;
        visibleChunks.Clear();
        var chunks = registry.Statics.All;
        for (int i = 0; i < chunks.Count; i++)
        {
            var ch = chunks[i];
            if (ch.Members.Count == 0 || !chunkMeshes.TryGetValue(ch, out var cm) || cm.Batches.Count == 0) continue;
            if (!volume.Sees(ch.Min, ch.Max)) { Culled++; continue; }
            visibleChunks.Add(ch);
        }
        sortEye = pos;
        visibleChunks.Sort(nearestFirst);
        drawOrder = StaticBatch.OrderFor(forward);
        lastVolume = volume;
        detailFogReach = DetailReach(fog);
        fogDensity = fog;
        pixelScale = cam.orthographic ? height / (2f * MathF.Max(0.01f, cam.orthographicSize)) : height / (2f * MathF.Tan(c3.FovY * MathF.PI / 360f));
        orthographic = cam.orthographic;
        t = FramePhases.Lap(CullPhase, t);
        // What stands up (buildings, trees) before what lies flat (streets, pavements), each nearest cell first: the
        // ground behind a building is then never shaded; the land itself after what lies on it, so the land under a
        // street is not shaded first; and what lies below the ground (the sea under the quays) after all of it, so
        // only the sea's own pixels are shaded and not every pixel of the ground beside.
        handedOverAt = Stopwatch.GetTimestamp();
        staticPass.Begin(standing.Single.Shader);
        for (int i = 0; i < visibleChunks.Count; i++)
        {
            DrawChunk(chunkMeshes[visibleChunks[i]], volume, transparent: false, Layer.Standing, standing);
            HandOverIfDue();
        }
        staticPass.End(); DrawCalls += staticPass.Calls;
        // The walls handed over at once: a software renderer shades them (most of the picture's pixels) on its own
        // threads while this one sends the streets and the ground.
        HandOver();
        staticPass.Begin(flat.Single.Shader);
        for (int i = 0; i < visibleChunks.Count; i++)
        {
            DrawChunk(chunkMeshes[visibleChunks[i]], volume, transparent: false, Layer.Flat);
            HandOverIfDue();
        }
        for (int i = 0; i < visibleChunks.Count; i++) DrawChunk(chunkMeshes[visibleChunks[i]], volume, transparent: false, Layer.Ground);
        for (int i = 0; i < visibleChunks.Count; i++) DrawChunk(chunkMeshes[visibleChunks[i]], volume, transparent: false, Layer.Below);
        staticPass.End(); DrawCalls += staticPass.Calls;
        // What is sent so far (most of the picture's pixels) is handed over: a software renderer shades it on its
        // own threads while this one sends the rest, instead of shading the whole picture only once it is all sent.
        HandOver();
        t = FramePhases.Lap(StaticDrawPhase, t);
        CollectMoving(registry, volume, pos);
        t = FramePhases.Lap(CollectPhase, t);
        LookCopies.Viewer(pos, forward, cam.orthographic);
        DrawMoving();
        Rlgl.DrawRenderBatchActive();
        HandOver();
        t = FramePhases.Lap(MovingDrawPhase, t);

        if (cam.targetTexture == null && Quality.shadows) shadows.Draw(registry, this, skyMatE); // not worth it on a minimap
        t = FramePhases.Lap(ShadowPhase, t);
        // The sky after the solid geometry: the depth test then skips every pixel already covered, which under a
        // software renderer saves shading the whole screen twice.
        if (cam.drawSky) DrawSky(skyMatE, pos, far);

        // See-through surfaces last, without writing depth, so what is behind them still shows.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        staticPass.Begin(flat.Single.Shader);
        for (int i = 0; i < visibleChunks.Count; i++) DrawChunk(chunkMeshes[visibleChunks[i]], volume, transparent: true, layer: null);
        staticPass.End(); DrawCalls += staticPass.Calls;
        for (int i = 0; i < transparent.Count; i++) DrawGroup(transparent[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        EndMode3D();
        FramePhases.Lap(SkyPhase, t);
    }

    /// <summary>Milliseconds of sending after which what is sent so far is handed to the driver, besides the hand-overs
    /// after the standing scenery, the streets and the moving things. A software renderer shades only what it was
    /// handed; its threads would otherwise stand idle through the first milliseconds of a street's sending (the near
    /// walls, most of the picture's pixels, come first), and the frame would end that much later.</summary>
    internal const double HandOverMs = 0.6;
    private long handedOverAt;

    private void HandOver()
    {
        GlCalls.Flush();
        handedOverAt = Stopwatch.GetTimestamp();
    }

    private void HandOverIfDue()
    {
        if (Stopwatch.GetElapsedTime(handedOverAt).TotalMilliseconds >= HandOverMs) HandOver();
    }

    private static readonly int StaticCheckPhase = FramePhases.Phase("camera: cells' changes merged"), SetupPhase = FramePhases.Phase("camera: set-up"),
        CullPhase = FramePhases.Phase("camera: cells culled, sorted"), StaticDrawPhase = FramePhases.Phase("camera: cells drawn"),
        CollectPhase = FramePhases.Phase("camera: moving renderers culled, grouped"), MovingDrawPhase = FramePhases.Phase("camera: moving groups drawn"),
        ShadowPhase = FramePhases.Phase("camera: shadows"), SkyPhase = FramePhases.Phase("camera: sky, see-through");

    /// <summary>What the last camera drew, for a benchmark's bare loop to draw the same: the merged static meshes of the
    /// cells it saw (with the stretches of each it drew, or null for all of it), and the moving meshes with the matrices
    /// (transposed, as raylib takes them) they were drawn at.</summary>
    internal void Snapshot(List<(EMaterial Material, RMesh Mesh, bool Tinted, (int Start, int Count)[]? Runs)> statics, List<(EMaterial Material, EMesh Source, RMesh Mesh, Matrix4x4[] Matrices)> moving)
    {
        // In the order they were drawn: opaque standing, flat, ground level and below, then see-through.
        SnapshotStanding = 0;
        for (int pass = 0; pass < 5; pass++)
            foreach (var ch in visibleChunks)
                foreach (var (m, mesh, tinted, orders, detail, size, layer) in chunkMeshes[ch].Batches)
                {
                    bool seeThrough = m.color.a < 0.999f;
                    if (pass == 4 ? !seeThrough : seeThrough || (int)layer != pass) continue;
                    bool part = IndexRuns.Visible(orders.Runs[drawOrder], DetailView(lastVolume, detail, size), occlusion, drawnRuns);
                    if (!part || drawnRuns.Count > 0)
                    {
                        statics.Add((m, mesh, tinted, part ? drawnRuns.ToArray() : new[] { (drawOrder * orders.Length, orders.Length) }));
                        if (pass == 0) SnapshotStanding++;
                    }
                }
        foreach (var g in active.Concat(transparent)) moving.Add((g.Material, g.Mesh, meshes.Get(g.Mesh), g.Matrices[..g.Count]));
    }

    /// <summary>How many of the static meshes the last <see cref="Snapshot"/> gave (the first ones) stand up, drawn
    /// with their fog at the vertices.</summary>
    internal int SnapshotStanding { get; private set; }

    private readonly Occlusion occlusion = new();
    /// <summary>Off: nothing is left out for standing behind the scene's solid boxes (what that is checked against).</summary>
    internal bool Occlude { get; set; } = true;
    /// <summary>Occluders the last camera drawn used (for benchmarks).</summary>
    internal int OccludersUsed => occlusion.Occluders;
    /// <summary>Metres within which the scene's solid boxes are taken to hide what is behind them: farther ones hide
    /// little on screen, and each is worked out for every camera.</summary>
    private const float OccluderReach = 160f;

    /// <summary>The scene's solid boxes near the camera and in its view, as occluders for this camera.</summary>
    private void Occluders(RenderRegistry registry, Engine.Camera cam, Vector3 eye, Vector3 forward, Vector3 up, int width, int height, float reach, in ViewVolume volume)
    {
        occlusion.Begin(Matrix4x4.CreateLookAt(eye, eye + forward, up), cam.ProjectionMatrix(cam.Aspect(width, height)), eye,
            Math.Max(0.01f, cam.nearClipPlane), !cam.orthographic && Occlude);
        if (cam.orthographic || !Occlude) return;
        float within = MathF.Min(reach, OccluderReach);
        var list = registry.Occluders;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].isActiveAndEnabled) continue;
            var boxes = list[i].boxes;
            for (int b = 0; b < boxes.Count; b++)
            {
                var (lo, hi) = boxes[b];
                var nearest = Vector3.Clamp(eye, lo, hi);
                if (Vector3.DistanceSquared(nearest, eye) > within * within || !volume.Sees(lo, hi)) continue;
                occlusion.Add(lo, hi);
            }
        }
    }

    /// <summary>Fog depth (density × distance) at which exponential-squared fog hides more than 99 % of a surface.</summary>
    private const float FogClosed = 2.2f;

    private ViewVolume lastVolume;
    private float detailFogReach, pixelScale, fogDensity;
    private bool orthographic;

    /// <summary>Share of the fog's reach (where it hides 99 %) beyond which small pieces are left out: there it hides
    /// 95 % of them already.</summary>
    private const float DetailFogShare = 0.79f;
    /// <summary>Pixels across below which a small moving piece is left out. Only for compact pieces: a long thin one
    /// (a pole, a kerb) still shows as a line when it is narrower than a pixel.</summary>
    private const float DetailPixels = 1f;

    /// <summary>Where a static mesh lies: rising more than a metre above the ground somewhere, on it (a street, a
    /// pavement), at ground level itself (the land the streets lie on), or wholly half a metre or more below it (below
    /// every street and quay, however far: the depth buffer tells them apart there). Drawn in that order.</summary>
    internal enum Layer { Standing, Flat, Ground, Below }

    internal static Layer LayerOf(IReadOnlyList<StaticBatch.IndexRun> runs)
    {
        float top = float.MinValue;
        for (int i = 0; i < runs.Count; i++) top = MathF.Max(top, runs[i].Max.Y);
        return top > 1f ? Layer.Standing : top < StaticBatch.BelowTop ? Layer.Below : StaticBatch.AtGroundLevel(top) ? Layer.Ground : Layer.Flat;
    }

    /// <summary>The view a batch is culled with: the camera's, reaching less far for small pieces, and for thin ones
    /// only as far as they stay thicker than <see cref="ThinPixels"/>.</summary>
    private ViewVolume DetailView(in ViewVolume volume, bool detail, float size)
        => detail ? volume.Within(DetailReach(detailFogReach, size, pixelScale, orthographic)) : volume;

    /// <summary>Pixels across below which a thin static piece (a kerb, a painted line) is left out.</summary>
    internal const float ThinPixels = 1.5f;

    /// <summary>How far a static detail piece of a thickness is drawn: within the fog's reach for small pieces, and
    /// no further than where it shows <see cref="ThinPixels"/> across (<paramref name="pixelScale"/>: pixels per
    /// unit of slope at the view's centre). Every distance in an orthographic view, where nothing shrinks.</summary>
    internal static float DetailReach(float fogReach, float size, float pixelScale, bool orthographic)
        => size > 0 && !orthographic ? MathF.Min(fogReach, size * pixelScale / ThinPixels) : fogReach;

    /// <summary>How far small pieces are drawn under fog of a density (exponential squared): to where it hides 95 %
    /// of them; everywhere without fog.</summary>
    internal static float DetailReach(float fogDensity) => fogDensity > 0 ? DetailFogShare * FogClosed / fogDensity : float.PositiveInfinity;
    private readonly List<(int Start, int Count)> drawnRuns = new(32);
    /// <summary>The order the merged scenery is drawn in for the camera drawing now (nearest first along its view).</summary>
    private int drawOrder;
    /// <summary>The static geometry's draws, set up once for all of a camera's cells.</summary>
    private IndexRuns.Pass staticPass;

    /// <summary>A cell's merged meshes (those of one layer, or all when <paramref name="layer"/> is null),
    /// each whole or, where the cell reaches out of the view or past the fog, only the stretches the view sees.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawChunk(ChunkMeshes cm, in ViewVolume volume, bool transparent, Layer? layer, LitShaders? with = null)
    {
        for (int b = 0; b < cm.Batches.Count; b++)
        {
            var (m, mesh, tinted, orders, detail, size, lies) = cm.Batches[b];
            if ((m.color.a < 0.999f) != transparent || (layer != null && lies != layer)) continue;
            bool part = IndexRuns.Visible(orders.Runs[drawOrder], DetailView(volume, detail, size), occlusion, drawnRuns);
            if (part && drawnRuns.Count == 0) continue;
            // All of it in view: the whole of the order drawn in.
            if (!part) { drawnRuns.Add((drawOrder * orders.Length, orders.Length)); part = true; }
            var shader = (with ?? flat).Single;
            shader.Prepare(m, tinted, textures, white);
            var albedo = shader.Material.Maps[(int)MaterialMapIndex.Albedo];
            staticPass.Draw(mesh, albedo.Color, albedo.Texture.Id, drawnRuns);
            for (int i = 0; i < drawnRuns.Count; i++) TrianglesSent += drawnRuns[i].Count / 3;
        }
    }

    private void DrawSky(SkyMaterial s, Vector3 pos, float far)
    {
        var shader = Quality.vertexLighting ? vertexSky ??= new SkyShader(Shaders.SkyVertexLitVertex, Shaders.SkyVertexLitFragment)
            : pixelSky ??= new SkyShader(Shaders.SkyVertex, Shaders.SkyFragment);
        shader.Set(s, pos);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // A sphere just inside the far plane around the eye: only its direction matters.
        float r = far * 0.95f;
        var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(pos));
        DrawMesh(skyMesh, shader.Material, model);
        DrawCalls++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A sky shader, its raylib material and uniform locations.</summary>
    private sealed class SkyShader : IDisposable
    {
        private readonly Shader shader;
        public readonly RMaterial Material;
        private readonly int viewPos, top, horizon, ground, sunDir, sunColor;

        public SkyShader(string vertex, string fragment)
        {
            shader = LoadShaderFromMemory(vertex, fragment);
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(shader, "matModel");
            viewPos = GetShaderLocation(shader, "viewPos");
            top = GetShaderLocation(shader, "skyTop");
            horizon = GetShaderLocation(shader, "skyHorizon");
            ground = GetShaderLocation(shader, "skyGround");
            sunDir = GetShaderLocation(shader, "sunDir");
            sunColor = GetShaderLocation(shader, "sunColor");
            Material = LoadMaterialDefault();
            Material.Shader = shader;
        }

        public void Set(SkyMaterial s, Vector3 eye)
        {
            SetShaderValue(shader, viewPos, &eye, ShaderUniformDataType.Vec3);
            SetVec3(shader, top, s.top); SetVec3(shader, horizon, s.horizon); SetVec3(shader, ground, s.ground);
            var sd = SafeDir(s.sunDirection);
            SetShaderValue(shader, sunDir, &sd, ShaderUniformDataType.Vec3);
            SetVec3(shader, sunColor, s.sunColor);
        }

        public void Dispose() => UnloadShader(shader);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CollectMoving(RenderRegistry registry, in ViewVolume volume, Vector3 eye)
    {
        frame++;
        for (int i = 0; i < active.Count; i++) active[i].Count = 0;
        for (int i = 0; i < transparent.Count; i++) transparent[i].Count = 0;
        active.Clear(); transparent.Clear();
        var list = MovingRenderers(registry);
        // A mesh changed or a renderer took another: the balls round children are measured again.
        int edits = EMesh.Edits;
        long swaps = MeshRenderer.Swaps(rt);
        bool remeasure = edits != meshEditsSeen || swaps != swapsSeen;
        meshEditsSeen = edits; swapsSeen = swaps;
        var balls = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(childBalls);
        for (int k = 0; k < movingRuns.Count; k++)
        {
            var (body, parent, start, count) = movingRuns[k];
            BodyView? bv = null;
            if (body != null)
            {
                if (body.isActiveAndEnabled)
                {
                    // A body out of view takes all its parts with it (a car is some forty): its ball is tested once,
                    // and its parts are not looked at at all.
                    bv = ViewOf(body, volume);
                    if (!bv.Seen) { Culled += count; continue; }
                }
            }
            else if (parent != null && !ChildrenMaySeen(ref balls[k], parent, list, start, count, remeasure, volume)) { Culled += count; continue; }
            for (int i = start; i < start + count; i++) Collect(list[i], body, bv, volume, eye);
        }
        for (int i = 0; i < rebuilding.Count; i++)
        {
            var bv = rebuilding[i];
            bv.HasBox = bv.NewWhole && bv.NewLo.X <= bv.NewHi.X;
            bv.Lo = bv.NewLo - new Vector3(BodyMargin); bv.Hi = bv.NewHi + new Vector3(BodyMargin);
        }
        rebuilding.Clear();
    }

    /// <summary>A moving renderer into its group, unless it is out of view or too small to see (riding on
    /// <paramref name="body"/> with its view <paramref name="bv"/>, or on no active body).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Collect(MeshRenderer r, Rigidbody? body, BodyView? bv, in ViewVolume volume, Vector3 eye)
    {
        var mesh = r.mesh; var mat = r.sharedMaterial;
        if (mesh == null || mat == null) return;
        if (mesh.vertices.Length > StaticBatch.MaxVertices) return;
        var pose = bv != null ? PoseOnBody(r, mesh, body!, bv) : PoseOf(r);
        var centre = BoundingBall(mesh, pose, out float radius);
        float distance = Vector3.Distance(centre, eye);
        if (!volume.Sees(centre, radius) || TooSmallToSee(distance, radius, pixelScale, fogDensity, orthographic)
            || occlusion.Hides(centre - new Vector3(radius), centre + new Vector3(radius))) { Culled++; return; }
        // Far enough off, its plainer version (a plain box for a rounded one) looks the same to within half a pixel.
        if (mesh.far != null)
        {
            float scale = LargestScale(pose);
            while (mesh.far is { } plainer && PlainerLooksSame(mesh.farError * scale, distance - radius, pixelScale, orthographic)) mesh = plainer;
        }
        // The group it was drawn in last, while that still holds its mesh and material (a group let go is emptied).
        var g = r.drawnGroup as Group;
        if (g == null || !ReferenceEquals(g.Mesh, mesh) || !ReferenceEquals(g.Material, mat) || !ReferenceEquals(g.Owner, this))
        {
            if (!groups.TryGetValue((mesh, mat), out g))
            {
                g = TakeGroup(mesh, mat);
                groups[(mesh, mat)] = g;
                letGo.EnsureCapacity(groups.Count);
                spareGroups.EnsureCapacity(groups.Count + spareGroups.Count);
                // Room for every renderer that shares it at once: a group never grows while drawing.
                if (pairCounts.TryGetValue((mesh, mat), out int most) && most > g.Matrices.Length) g.Matrices = new Matrix4x4[most];
            }
            r.drawnGroup = g;
        }
        if (g.LastUsed != frame)
        {
            g.LastUsed = frame;
            g.Count = 0;
            (mat.color.a < 0.999f ? transparent : active).Add(g);
        }
        if (g.Count == g.Matrices.Length)
            Array.Resize(ref g.Matrices, Math.Max(g.Count * 2, pairCounts.GetValueOrDefault((mesh, mat))));
        g.Matrices[g.Count++] = Matrix4x4.Transpose(pose);
    }

    /// <summary>A group for a mesh and material: one let go earlier taken again (with its matrices), so things coming
    /// into view allocate nothing, or a new one.</summary>
    private Group TakeGroup(EMesh mesh, EMaterial mat)
    {
        if (!spareGroups.TryPop(out var g)) return new Group { Mesh = mesh, Material = mat, Owner = this };
        g.Mesh = mesh; g.Material = mat; g.Count = 0;
        return g;
    }

    /// <summary>How many times the moving renderers were gathered (for benchmarks).</summary>
    internal int MovingGatherings { get; private set; }
    private readonly List<MeshRenderer> movingRenderers = new(256), gathered = new(256);
    private (RenderRegistry? Registry, int Members, int Statics, long Structure) movingOf;
    /// <summary>The moving renderers in runs side by side in the list, in the order the runs first come: one per body
    /// they ride on, and of those on no body one per parent object (the segments of a hoop, a spinning coin) and one
    /// of those without a parent.</summary>
    private readonly List<(Rigidbody? Body, Transform? Parent, int Start, int Count)> movingRuns = new(64);
    /// <summary>The runs of <see cref="MovingRenderers"/> as last gathered (ask for those first).</summary>
    internal IReadOnlyList<(Rigidbody? Body, Transform? Parent, int Start, int Count)> MovingRuns => movingRuns;
    private readonly Dictionary<Rigidbody, int> runOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, int> runOfParent = new(ReferenceEqualityComparer.Instance);
    /// <summary>For each run of a parent's children: a ball round them, kept while it holds (see <see cref="ChildrenMaySeen"/>).</summary>
    private readonly List<ChildBall> childBalls = new(64);
    private int meshEditsSeen = -1;
    private long swapsSeen = -1;

    /// <summary>A ball round a parent's children as they may be drawn whichever way the parent turns about its own
    /// origin: in the parent's parent's frame, centred on the parent's origin, as far out as the farthest child
    /// reaches. It holds until a child's own pose, the parent's place or scale, or a mesh changes; the parent
    /// turning (a spinning hoop, a coin, a fan) leaves it as it is.</summary>
    private struct ChildBall { public bool Measured; public long At; public Vector3 Centre; public float Radius; }

    /// <summary>False when a parent's children drawn one by one are all out of view, or (several of them) all behind
    /// one occluder, from their ball (measured again first if it no longer holds); true when some may be seen (each
    /// is then tested on its own).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool ChildrenMaySeen(ref ChildBall ball, Transform parent, IReadOnlyList<MeshRenderer> list, int start, int count, bool remeasure, in ViewVolume volume)
    {
        if (remeasure || !ball.Measured || parent.ChildStamp > ball.At || parent.PlaceStamp > ball.At)
        {
            ball.At = Transform.StampNow;
            float reach = 0f;
            for (int i = start; i < start + count; i++)
            {
                var r = list[i];
                if (r.mesh is not { } mesh || mesh.vertices.Length > StaticBatch.MaxVertices) continue;
                if (!r.transform.TryMatrixIn(parent, out var local)) return true;
                mesh.InBounds = true;
                var c = BoundingBall(mesh, local, out float radius);
                reach = MathF.Max(reach, c.Length() + radius);
            }
            var s = Vector3.Abs(parent.localScale);
            ball.Centre = parent.localPosition;
            ball.Radius = reach * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            ball.Measured = true;
        }
        Vector3 at = ball.Centre;
        float reachOut = ball.Radius;
        if (parent.parent is { } up)
        {
            var pose = up.localToWorldMatrix;
            at = Vector3.Transform(at, pose);
            reachOut *= LargestScale(pose);
        }
        if (!volume.Sees(at, reachOut)) return false;
        // Several children (a hoop's segments) standing wholly behind a building go with one look at their ball; a
        // single one is looked at on its own anyway.
        return count == 1 || !occlusion.Hides(at - new Vector3(reachOut), at + new Vector3(reachOut));
    }
    private readonly List<int> runOfGathered = new(256), runFill = new(64);

    /// <summary>The renderers drawn one by one (not merged into their cell), gathered again only when the registry's
    /// members or statics change, or some object's parent or components (what body a renderer rides on): a city has
    /// many times more merged renderers than moving ones. The parts of a body come together (see <see cref="movingRuns"/>).
    /// Gathering again allocates nothing once the lists have grown to the scene.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal IReadOnlyList<MeshRenderer> MovingRenderers(RenderRegistry registry)
    {
        var now = (registry, registry.MembersVersion, registry.StaticVersion, GameObject.StructureVersion(rt));
        if (movingOf == now) return movingRenderers;
        movingOf = now;
        MovingGatherings++;
        gathered.Clear(); runOfGathered.Clear(); movingRuns.Clear(); runOf.Clear(); runOfParent.Clear();
        pairCounts.Clear();
        int loose = -1;
        var all = registry.Renderers;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.isStatic && !StaticBatch.TooBigToMerge(r)) continue;
            gathered.Add(r);
            if (r.mesh is { } mesh && r.sharedMaterial is { } mat)
                // Its plainer versions too: it may be drawn with any of them.
                for (var m = mesh; m != null; m = m.far) pairCounts[(m, mat)] = pairCounts.GetValueOrDefault((m, mat)) + 1;
            var body = r.attachedRigidbody;
            var parent = r.transform.parent;
            int run;
            if (body != null)
            {
                if (!runOf.TryGetValue(body, out run)) { run = movingRuns.Count; runOf[body] = run; movingRuns.Add((body, null, 0, 0)); }
            }
            else if (parent != null)
            {
                if (!runOfParent.TryGetValue(parent, out run)) { run = movingRuns.Count; runOfParent[parent] = run; movingRuns.Add((null, parent, 0, 0)); }
            }
            else if (loose < 0) { run = loose = movingRuns.Count; movingRuns.Add((null, null, 0, 0)); }
            else run = loose;
            var (b, p, _, c) = movingRuns[run];
            movingRuns[run] = (b, p, 0, c + 1);
            runOfGathered.Add(run);
        }
        runFill.Clear();
        childBalls.Clear();
        for (int k = 0, at = 0; k < movingRuns.Count; k++)
        {
            var (b, p, _, c) = movingRuns[k];
            movingRuns[k] = (b, p, at, c);
            runFill.Add(at);
            childBalls.Add(default);
            at += c;
        }
        movingRenderers.Clear();
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(movingRenderers, gathered.Count);
        for (int i = 0; i < gathered.Count; i++) movingRenderers[runFill[runOfGathered[i]]++] = gathered[i];
        // A group for each mesh and material, with room for all who share them, made now: one coming into view for
        // the first time (a car turning into the street) allocates nothing.
        foreach (var (pair, most) in pairCounts)
        {
            if (!groups.TryGetValue(pair, out var g))
            {
                g = TakeGroup(pair.Item1, pair.Item2);
                g.LastUsed = frame;
                groups[pair] = g;
            }
            if (g.Matrices.Length < most) Array.Resize(ref g.Matrices, most);
        }
        // A batch for each look the small meshes are drawn in, with room for all of its copies at once (the objects
        // of its buffers, the list of its groups): a crowd coming into view that needs one buffer more than any frame
        // before allocates nothing either.
        foreach (var batch in lookBatches.Values) { batch.Vertices = 0; batch.Pairs = 0; batch.IndicesPerVertex = 0; }
        foreach (var (pair, most) in pairCounts)
        {
            if (!LookCopies.Suits(pair.Item1)) continue;
            var look = Look.Of(pair.Item2);
            if (!lookBatches.TryGetValue(look, out var batch)) lookBatches[look] = batch = new LookBatch();
            int vertices = pair.Item1.vertices.Length;
            batch.Vertices += vertices * most;
            batch.Pairs++;
            if (vertices > 0) batch.IndicesPerVertex = MathF.Max(batch.IndicesPerVertex, pair.Item1.triangles.Length / (float)vertices);
        }
        foreach (var batch in lookBatches.Values)
        {
            batch.Copies.Reserve(batch.Vertices, batch.IndicesPerVertex);
            batch.Groups.EnsureCapacity(batch.Pairs);
        }
        looksSeen.EnsureCapacity(lookBatches.Count);
        // Room to let every group go at once, made now too: the sweep every few seconds allocates nothing.
        letGo.EnsureCapacity(groups.Count);
        spareGroups.EnsureCapacity(groups.Count + spareGroups.Count);
        return movingRenderers;
    }

    /// <summary>How many moving renderers share each mesh and material.</summary>
    private readonly Dictionary<(EMesh, EMaterial), int> pairCounts = new();

    /// <summary>What the drawing knows of a rigid body: its drawn pose this frame, and a box in its own frame round
    /// the parts riding on it, from which it is culled whole.</summary>
    private sealed class BodyView
    {
        public int PoseFrame = -1, Frame = -1, RebuildAt;
        public Matrix4x4 Pose, AskedPose;
        public bool Seen, Rebuilding, HasBox, NewWhole, Asked;
        public Vector3 Lo, Hi, NewLo, NewHi;
    }
    private readonly Dictionary<Rigidbody, BodyView> bodyViews = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<BodyView> spareBodyViews = new();
    private readonly List<BodyView> rebuilding = new(256);
    private int rebuildSpread;
    /// <summary>Metres the box round a body's parts is grown by: the parts move on it a little (wheels steer, the
    /// suspension travels) between the frames that measure it again.</summary>
    private const float BodyMargin = 0.5f;
    /// <summary>Frames between measuring a body's parts again (so a part added or moved shows within them).</summary>
    private const int BodyRemeasure = 20;

    /// <summary>A body's view with its drawn pose for this frame (worked out once a frame).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private BodyView PosedView(Rigidbody body)
    {
        if (!bodyViews.TryGetValue(body, out var bv))
        {
            bv = spareBodyViews.Count > 0 ? spareBodyViews.Pop() : new BodyView();
            bv.PoseFrame = bv.Frame = -1; bv.HasBox = false; bv.RebuildAt = 0; bv.Asked = false;
            bodyViews[body] = bv;
        }
        if (bv.PoseFrame != poseFrame) { bv.PoseFrame = poseFrame; bv.Pose = RenderPose.Of(body.transform, body); }
        return bv;
    }

    /// <summary>True when some body with renderers on it is drawn at another pose than at the last call (or the
    /// moving renderers were gathered again): the picture then changed for sure. False says nothing either way (a
    /// part may have moved on a body standing still). Each body's pose is the one drawing uses this frame, so asking
    /// costs a comparison per body.</summary>
    internal bool BodiesMoved(RenderRegistry registry)
    {
        int gatherings = MovingGatherings;
        MovingRenderers(registry);
        bool moved = MovingGatherings != gatherings;
        for (int k = 0; k < movingRuns.Count; k++)
        {
            var body = movingRuns[k].Body;
            if (body == null || !body.isActiveAndEnabled) continue;
            var bv = PosedView(body);
            if (bv.Asked && bv.AskedPose == bv.Pose) continue;
            bv.Asked = true; bv.AskedPose = bv.Pose;
            moved = true;
        }
        return moved;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private BodyView ViewOf(Rigidbody body, in ViewVolume volume)
    {
        var bv = PosedView(body);
        if (bv.Frame == frame) return bv;
        bv.Frame = frame;
        bv.Rebuilding = !bv.HasBox || poseFrame >= bv.RebuildAt;
        if (bv.Rebuilding)
        {
            // Measured again (every part drawn as it would be without the box): spread over frames, not all at once.
            bv.RebuildAt = poseFrame + BodyRemeasure + rebuildSpread++ % BodyRemeasure;
            bv.NewLo = new Vector3(float.MaxValue); bv.NewHi = new Vector3(float.MinValue); bv.NewWhole = true;
            rebuilding.Add(bv);
            bv.Seen = true;
        }
        else
        {
            var centre = BoundingBall(bv.Lo, bv.Hi, bv.Pose, out float radius);
            bv.Seen = volume.Sees(centre, radius) && !occlusion.Hides(centre - new Vector3(radius), centre + new Vector3(radius));
        }
        return bv;
    }

    /// <summary>A part's drawn pose from its body's, worked out once for the body (as <see cref="RenderPose.Of(Transform, Rigidbody?)"/>
    /// does for each part), and its ball added to the body's box while that is measured.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Matrix4x4 PoseOnBody(MeshRenderer r, EMesh mesh, Rigidbody body, BodyView bv)
    {
        if (r.drawnFrame == poseFrame && !bv.Rebuilding) return r.drawnPose;
        Matrix4x4 onBody, pose;
        bool own = ReferenceEquals(body.transform, r.transform);
        if (own) { onBody = Matrix4x4.Identity; pose = bv.Pose; }
        else if (PlaceOnBody(r, body.transform, out onBody)) pose = onBody * bv.Pose;
        else { bv.NewWhole = false; return PoseOf(r); }
        r.drawnPose = pose; r.drawnFrame = poseFrame;
        if (bv.Rebuilding)
        {
            var c = BoundingBall(mesh, onBody, out float rad);
            bv.NewLo = Vector3.Min(bv.NewLo, c - new Vector3(rad));
            bv.NewHi = Vector3.Max(bv.NewHi, c + new Vector3(rad));
        }
        return pose;
    }

    /// <summary>False when a body's shadow cannot be in the view the last camera drew its moving things in: the body's
    /// box reaching <paramref name="below"/> metres down (as far under it as a shadow is laid) is out of view or wholly
    /// behind an occluder. True when the body was not looked at in that view or its box is not measured yet.</summary>
    internal bool ShadowMaySeen(Rigidbody body, float below)
    {
        if (!bodyViews.TryGetValue(body, out var bv) || bv.Frame != frame || !bv.HasBox) return true;
        var centre = BoundingBall(bv.Lo, bv.Hi, bv.Pose, out float radius);
        var lo = centre - new Vector3(radius, radius + below, radius);
        var hi = centre + new Vector3(radius);
        return lastVolume.Sees(lo, hi) && !occlusion.Hides(lo, hi);
    }

    /// <summary>A part's matrix in its body's frame (as <see cref="Transform.TryMatrixIn"/> makes it), made again only
    /// when a pose between the two changed: a car's shell, glass and lights never move on it, its wheels may.</summary>
    internal static bool PlaceOnBody(MeshRenderer r, Transform bodyTransform, out Matrix4x4 onBody)
    {
        long stamp = r.transform.StampIn(bodyTransform);
        if (stamp >= 0 && stamp == r.onBodyStamp && ReferenceEquals(r.onBodyOf, bodyTransform)) { onBody = r.onBody; return true; }
        if (!r.transform.TryMatrixIn(bodyTransform, out onBody)) return false;
        r.onBody = onBody; r.onBodyStamp = stamp; r.onBodyOf = bodyTransform;
        return true;
    }

    /// <summary>Radius in metres under which a moving piece (a lamp, a wheel, a trim) counts as small.</summary>
    private const float SmallPiece = 0.75f;

    /// <summary>Pixels by which a mesh's plainer version may stray from it where it is drawn instead.</summary>
    internal const float PlainerPixels = 0.5f;

    /// <summary>True where a plainer mesh straying <paramref name="error"/> metres from the mesh (at its pose's scale)
    /// shows less than <see cref="PlainerPixels"/> apart from it, its nearest point <paramref name="distance"/> metres
    /// from the eye (<paramref name="pixelScale"/>: pixels per unit of slope; per metre in an orthographic view).</summary>
    internal static bool PlainerLooksSame(float error, float distance, float pixelScale, bool orthographic)
        => orthographic ? error * pixelScale < PlainerPixels : distance > 0 && error * pixelScale < PlainerPixels * distance;

    /// <summary>Pixels across, times what the fog leaves of it, under which a small moving piece is left out: a wheel
    /// or a lamp a pixel and a half across that the fog has two thirds hidden no longer shows.</summary>
    internal const float FoggedPixels = 0.5f;

    /// <summary>True for a moving piece (a ball of <paramref name="radius"/>, its centre <paramref name="distance"/>
    /// metres away) that would cover less than a pixel, or a small one the fog (of this density) has all but hidden
    /// (left out where small static pieces are, or sooner where it is small enough).</summary>
    internal static bool TooSmallToSee(float distance, float radius, float pixelScale, float fogDensity, bool orthographic)
    {
        if (orthographic) return 2 * radius * pixelScale < DetailPixels;
        float d = MathF.Max(0.01f, distance - radius);
        float across = 2 * radius * pixelScale / d;
        if (across < DetailPixels) return true;
        if (radius >= SmallPiece || fogDensity <= 0) return false;
        float f = fogDensity * d;
        return d > DetailReach(fogDensity) || across * MathF.Exp(-f * f) < FoggedPixels;
    }

    /// <summary>A ball round a mesh drawn with a pose: its bounds' centre, and their half diagonal times the largest scale.</summary>
    internal static Vector3 BoundingBall(EMesh mesh, in Matrix4x4 pose, out float radius)
    {
        var (lo, hi) = mesh.Bounds();
        return BoundingBall(lo, hi, pose, out radius);
    }

    private static Vector3 BoundingBall(Vector3 lo, Vector3 hi, in Matrix4x4 pose, out float radius)
    {
        radius = (hi - lo).Length() * 0.5f * LargestScale(pose);
        return Vector3.Transform((lo + hi) * 0.5f, pose);
    }

    /// <summary>The longest of a pose's three axes (its largest scale).</summary>
    private static float LargestScale(in Matrix4x4 pose)
    {
        float sx = new Vector3(pose.M11, pose.M12, pose.M13).LengthSquared();
        float sy = new Vector3(pose.M21, pose.M22, pose.M23).LengthSquared();
        float sz = new Vector3(pose.M31, pose.M32, pose.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>What moving copies must share to be drawn as one: the look they are drawn with, but their colour.</summary>
    private readonly record struct Look(string? Texture, Vector2 Offset, Vector2 Scale, bool Unlit)
    {
        public static Look Of(EMaterial m) => new(m.mainTexture, m.mainTextureOffset, m.mainTextureScale, m.unlit);
    }

    /// <summary>The opaque moving groups of one look seen this frame, and the buffers they are drawn from.</summary>
    private sealed class LookBatch
    {
        public readonly LookCopies Copies = new();
        public readonly List<Group> Groups = new();
        /// <summary>Vertices of all the moving copies of this look, and the meshes and materials they come in, as
        /// last gathered (what room is made for).</summary>
        public int Vertices, Pairs;
        public float IndicesPerVertex;
    }
    private readonly Dictionary<Look, LookBatch> lookBatches = new();
    /// <summary>Off: each group of moving copies is drawn on its own, as before they were gathered by look (what the
    /// gathered picture is checked against).</summary>
    internal bool DrawLooksTogether { get; set; } = true;
    private readonly List<LookBatch> looksSeen = new(8);
    private IndexRuns.Pass movingPass;

    /// <summary>The opaque moving groups: those of small meshes gathered by look and each look drawn in one call (in
    /// one pass for all), the rest each on its own.</summary>
    private void DrawMoving()
    {
        if (!DrawLooksTogether)
        {
            for (int i = 0; i < active.Count; i++) DrawGroup(active[i]);
            return;
        }
        looksSeen.Clear();
        for (int i = 0; i < active.Count; i++)
        {
            var g = active[i];
            if (!LookCopies.Suits(g.Mesh)) { DrawGroup(g); HandOverIfDue(); continue; }
            var look = Look.Of(g.Material);
            if (!lookBatches.TryGetValue(look, out var batch)) lookBatches[look] = batch = new LookBatch();
            if (batch.Groups.Count == 0) looksSeen.Add(batch);
            batch.Groups.Add(g);
        }
        if (looksSeen.Count == 0) return;
        var shader = lit.Single;
        movingPass.Begin(shader.Shader);
        for (int i = 0; i < looksSeen.Count; i++)
        {
            var batch = looksSeen[i];
            // The look's texture and light set as any of its materials sets them; the colours are on the vertices.
            shader.Prepare(batch.Groups[0].Material, tinted: true, textures, white);
            uint texture = shader.Material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id;
            foreach (var g in batch.Groups) batch.Copies.Add(g.Mesh, g.Matrices, g.Count, g.Material.color, ref movingPass, texture, drawnRuns);
            batch.Copies.Draw(ref movingPass, texture, drawnRuns);
            TrianglesSent += batch.Copies.TrianglesSent;
            HandOverIfDue();
            batch.Groups.Clear();
        }
        movingPass.End();
        DrawCalls += movingPass.Calls;
    }

    private void DrawGroup(Group g)
    {
        var mesh = meshes.Get(g.Mesh);
        TrianglesSent += mesh.TriangleCount * g.Count;
        if (g.Count == 1)
        {
            lit.Single.Prepare(g.Material, false, textures, white);
            DrawMesh(mesh, lit.Single.Material, g.Matrices[0]);
        }
        else if (MergedCopies.Suits(g.Mesh, g.Count))
        {
            lit.Single.Prepare(g.Material, false, textures, white);
            g.Copies.Draw(g.Mesh, g.Matrices, g.Count, lit.Single.Material, drawnRuns);
        }
        else
        {
            lit.Instanced.Prepare(g.Material, false, textures, white);
            fixed (Matrix4x4* m = g.Matrices) DrawMeshInstanced(mesh, lit.Instanced.Material, m, g.Count);
        }
        DrawCalls++;
    }

    /// <summary>Orders cells by the distance of their middle from the eye (a comparison made once: sorting with an
    /// <see cref="IComparer{T}"/> would make a delegate every frame).</summary>
    private int NearestFirst(StaticChunk a, StaticChunk b)
        => Vector3.DistanceSquared((a.Min + a.Max) * 0.5f, sortEye).CompareTo(Vector3.DistanceSquared((b.Min + b.Max) * 0.5f, sortEye));

    /// <summary>Merges and uploads the cells that changed. After a scene load every cell the camera may see is merged
    /// at once, the others within the frame's budget over the next frames (so the first frame of a city does not
    /// merge and upload all of it); later changes (a hurdle shown or hidden) are merged within the budget too.</summary>
    private void EnsureStatic(RenderRegistry registry, in ViewVolume volume)
    {
        var statics = registry.Statics;
        statics.Assign();
        // Nothing changed in any cell since every one was last found up to date: none to look at.
        if (statics.Changes == staticsSeen && ReferenceEquals(statics, staticsOf)) return;
        int changes = statics.Changes;
        bool left = false;
        var all = statics.All;
        bool first = true;
        mergeClock.Restart();
        for (int i = 0; i < all.Count; i++)
        {
            var ch = all[i];
            if (!chunkMeshes.TryGetValue(ch, out var cm)) chunkMeshes[ch] = cm = new ChunkMeshes();
            bool stale = ch.Dirty || cm.Version != ch.BuiltVersion;
            if (!stale) continue;
            // A cell that was never drawn has nothing on screen to keep: merge it now whatever the budget, if it may
            // be in view (its square, with half a cell's margin for pieces reaching out of it).
            bool fresh = cm.Version < 0 && MayBeSeen(ch, volume);
            if (!fresh && !first && mergeClock.Elapsed.TotalMilliseconds > MergeBudgetMs) { left = true; continue; }
            first = false;
            if (ch.Dirty) ch.Rebuild();
            foreach (var (_, mesh, _, _, _, _, _) in cm.Batches) UnloadMesh(mesh);
            cm.Batches.Clear();
            foreach (var b in ch.Batches) cm.Batches.Add((b.Material, UploadStatic(b), b.Tinted, b.Orders, b.Detail, b.DetailSize, LayerOf(b.Runs)));
            cm.Version = ch.BuiltVersion;
            ChunksMerged++;
            // A merge that found a colour changed meanwhile left its cell dirty again.
            if (ch.Dirty) left = true;
        }
        // Seen as of before the merges (which move the count on themselves); cells left for later are looked at again.
        staticsSeen = left ? changes - 1 : statics.Changes;
        staticsOf = statics;
    }

    private int staticsSeen = -1;
    private StaticChunks? staticsOf;

    private static bool MayBeSeen(StaticChunk ch, in ViewVolume volume)
    {
        const float cell = StaticChunks.CellSize, margin = cell / 2;
        return volume.Sees(new Vector3(ch.X * cell - margin, -100f, ch.Z * cell - margin), new Vector3((ch.X + 1) * cell + margin, 400f, (ch.Z + 1) * cell + margin));
    }

    /// <summary>The highest static top under a point, or null (where a shadow is laid).</summary>
    internal float? GroundBelow(RenderRegistry registry, Vector3 p, float step) => registry.Statics.GroundBelow(p, step);

    public void EndFrame()
    {
        if (sceneChangedAt >= 0 && frame - sceneChangedAt >= 3)
        {
            meshes.ReleaseUnusedSince(meshesAtChange);
            LetGo(usedBefore: sceneChangedAt + 1);
            sceneChangedAt = -1;
            // The old scene's bodies are let go, their views kept for the next ones.
            foreach (var bv in bodyViews.Values) spareBodyViews.Push(bv);
            bodyViews.Clear();
        }
        poseFrame++;
        meshes.EndFrame();
        LastDrawCalls = DrawCalls;
        DrawCalls = 0;
        // Let go of groups whose mesh or material has not been drawn for a while (old scenes).
        if (frame % 600 == 0 && groups.Count > 0)
        {
            LetGo(usedBefore: frame - 600);
        }
    }

    private readonly List<Group> letGo = new();
    private readonly Stack<Group> spareGroups = new();

    /// <summary>Drops the groups last drawn before a frame (their mesh and material no longer shown), keeping them for reuse.</summary>
    private void LetGo(int usedBefore)
    {
        // Those of meshes and materials still on moving renderers stay, however long out of view.
        foreach (var g in groups.Values) if (g.LastUsed < usedBefore && !pairCounts.ContainsKey((g.Mesh, g.Material))) letGo.Add(g);
        foreach (var g in letGo)
        {
            groups.Remove((g.Mesh, g.Material));
            g.Mesh = null!; g.Material = null!; g.Count = 0;
            g.Copies.Dispose(); // its buffer freed, the object kept for the group's next mesh
            spareGroups.Push(g);
        }
        letGo.Clear();
    }

    internal static RColor ToRay(EColor c) => new((byte)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.a, 0, 1) * 255 + 0.5f));

    private static Vector3 SafeDir(Vector3 d) => d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitY;

    private static void SetVec3(Shader s, int loc, EColor c)
    {
        var v = new Vector3(c.r, c.g, c.b);
        SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
    }

    /// <summary>A lit shader for single meshes and one for instanced ones, lit the same way, each compiled when first
    /// drawn with (a software renderer takes milliseconds over each) and given the frame's light as it is first used.</summary>
    private sealed class LitShaders : IDisposable
    {
        private readonly string vertex, fragment;
        private readonly string? instancedVertex;
        private LitShader? single, instanced;
        private int frame, singleFrame = -1, instancedFrame = -1;
        private SkyMaterial sky = null!;
        private Vector3 eye;
        private float fog;

        /// <param name="instancedVertex">Null for shaders only ever drawn with single meshes.</param>
        public LitShaders(string vertex, string? instancedVertex, string fragment)
        {
            this.vertex = vertex; this.instancedVertex = instancedVertex; this.fragment = fragment;
        }

        /// <summary>The light, eye and fog of the camera about to draw.</summary>
        public void BeginCamera(SkyMaterial sky, Vector3 eye, float fog) { this.sky = sky; this.eye = eye; this.fog = fog; frame++; }

        public LitShader Single => Ready(ref single, ref singleFrame, vertex, false);
        public LitShader Instanced => Ready(ref instanced, ref instancedFrame, instancedVertex ?? throw new InvalidOperationException("no instanced variant"), true);

        private LitShader Ready(ref LitShader? s, ref int setFor, string source, bool isInstanced)
        {
            s ??= new LitShader(source, fragment, isInstanced);
            if (setFor != frame) { setFor = frame; s.SetFrame(sky, eye, fog); }
            return s;
        }

        public void Dispose() { single?.Dispose(); instanced?.Dispose(); }
    }

    /// <summary>A lit shader, its raylib material, its uniform locations, and setting them per frame and per material
    /// (a value already set is not sent again: each change makes a software renderer redo its state).</summary>
    private sealed class LitShader : IDisposable
    {
        public readonly Shader Shader;
        public RMaterial Material;
        private readonly int sunDir, sunColor, ambient, fogColor, fogDensity, viewPos, unlit, uvOffset, uvScale;
        private float lastUnlit = float.NaN;
        private Vector2 lastOffset = new(float.NaN), lastScale = new(float.NaN);

        public LitShader(string vertex, string fragment, bool instanced)
        {
            var s = Shader = LoadShaderFromMemory(vertex, fragment);
            if (instanced) s.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(s, "instanceTransform");
            else
            {
                s.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(s, "matModel");
                s.Locs[(int)ShaderLocationIndex.MatrixNormal] = GetShaderLocation(s, "matNormal");
            }
            Material = LoadMaterialDefault();
            Material.Shader = s;
            sunDir = GetShaderLocation(s, "sunDir"); sunColor = GetShaderLocation(s, "sunColor"); ambient = GetShaderLocation(s, "ambient");
            fogColor = GetShaderLocation(s, "fogColor"); fogDensity = GetShaderLocation(s, "fogDensity"); viewPos = GetShaderLocation(s, "viewPos");
            unlit = GetShaderLocation(s, "unlit"); uvOffset = GetShaderLocation(s, "uvOffset"); uvScale = GetShaderLocation(s, "uvScale");
        }

        public void SetFrame(SkyMaterial sky, Vector3 eye, float fog)
        {
            var s = Shader;
            var d = SafeDir(sky.sunDirection);
            SetShaderValue(s, sunDir, &d, ShaderUniformDataType.Vec3);
            var sc = new Vector3(sky.sunColor.r, sky.sunColor.g, sky.sunColor.b) * Math.Max(0f, sky.sunIntensity);
            SetShaderValue(s, sunColor, &sc, ShaderUniformDataType.Vec3);
            SetVec3(s, ambient, sky.ambient);
            SetVec3(s, fogColor, sky.fogColor);
            SetShaderValue(s, fogDensity, &fog, ShaderUniformDataType.Float);
            SetShaderValue(s, viewPos, &eye, ShaderUniformDataType.Vec3);
        }

        /// <param name="tinted">The mesh carries its colours: the material's is not applied.</param>
        public void Prepare(EMaterial m, bool tinted, ProceduralTextures textures, Texture2D white)
        {
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = tinted ? RColor.White : ToRay(m.color);
            Material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(m.mainTexture, white);
            var s = Shader;
            float u = m.unlit ? 1f : 0f;
            if (u != lastUnlit) { lastUnlit = u; SetShaderValue(s, unlit, &u, ShaderUniformDataType.Float); }
            var off = m.mainTextureOffset; var scl = m.mainTextureScale;
            if (off != lastOffset) { lastOffset = off; SetShaderValue(s, uvOffset, &off, ShaderUniformDataType.Vec2); }
            if (scl != lastScale) { lastScale = scl; SetShaderValue(s, uvScale, &scl, ShaderUniformDataType.Vec2); }
        }

        public void Dispose() => UnloadShader(Shader);
    }

    public void Dispose()
    {
        foreach (var cm in chunkMeshes.Values) foreach (var (_, mesh, _, _, _, _, _) in cm.Batches) UnloadMesh(mesh);
        chunkMeshes.Clear();
        foreach (var g in groups.Values) g.Copies.Dispose();
        foreach (var b in lookBatches.Values) b.Copies.Dispose();
        foreach (var g in spareGroups) g.Copies.Dispose();
        if (scaled.Id != 0) UnloadRenderTexture(scaled);
        if (smoothSteps.Id != 0) { UnloadShader(smoothSteps); UnloadShader(findSteps); }
        ReleaseHeld();
        meshes.Dispose();
        FreeUploadedAhead();
        textures.Dispose();
        targets.Dispose();
        if (!gpuReady) return;
        shadows.Dispose();
        UnloadMesh(skyMesh);
        pixelLit?.Dispose(); vertexLit?.Dispose(); fogAtVertices?.Dispose();
        pixelSky?.Dispose(); vertexSky?.Dispose();
    }
}
