/*
 * Times an engine-driven frame against two hand-written raylib loops that draw the same city. Each
 * benchmark has the setup that targets it: one opens the engine's host, the other opens a bare
 * window and copies geometry, poses, colours and interface out of a headless build of the scene
 * into lists. The bare loops then replay those lists without touching the engine, so their picture
 * stands still. Both setups run frames of their own before timing starts. Window and GPU resources
 * must exist before any draw, and cleanup tells the two cases apart by whether the host was set.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Haulpad.Engine;
using Haulpad.Engine.Raylib;
using Haulpad.World;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Haulpad.Bench;

/// <summary>
/// One rendered frame of the showcase at city size (2,000 static boxes, 20 cars of six parts, 30 interface
/// elements) in a real window, vsync off and uncapped: the whole engine frame against the same geometry drawn by a
/// bare raylib loop (the limit for this library here). Needs a display: run under Xvfb.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 4, iterationCount: 12, invocationCount: 64)]
public class RenderBench
{
    private DesktopHost? host;
    private readonly List<(Raylib_cs.Mesh Mesh, Raylib_cs.Color Color)> statics = new();
    /// <summary>
    /// Poses are stored already transposed for DrawMesh and taken once, so the cars stay where they
    /// were at setup.
    /// </summary>
    private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 Pose, Raylib_cs.Color Color)> parts = new();
    private Raylib_cs.Material bareMaterial;
    private Camera3D bareCamera;

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetupEngine()
    {
        var dir = Directory.CreateTempSubdirectory("haulpad-bench-").FullName;
        var log = new Logger(capture: false);
        host = new DesktopHost(GameScenes.CreateCatalog(development: true), new MemoryPrefsStore(), log, dir,
            new DesktopOptions { VSync = false, TargetFps = 0, Frames = int.MaxValue, ForceWindowed = true });
        // The scene is loaded inside the callback given to OpenWindow, and the frames below run on
        // that loaded city.
        host.OpenWindow(() => host.Runtime.Scenes.LoadNow("City", ShowcaseScene.BuildCity));
        for (int i = 0; i < 120; i++) host.Frame(); // past the first uploads and the follow camera settling
    }

    [Benchmark(Baseline = true)]
    public void EngineFrame() => host!.Frame();

    // The bare loop: the same picture with raylib calls only (same shaders, textures, sky, minimap pass every other
    // frame, blob quads and interface shapes and text), none of the engine's frame, registry or layout.
    private Shader lit, sky;
    private Raylib_cs.Mesh skyMesh;
    private RenderTexture2D mapTarget;
    private Camera3D mapCamera;
    private Font font;
    private Texture2D blob;
    private readonly List<(Rectangle Rect, Raylib_cs.Color Color, string? Text, float Size)> ui = new();
    private readonly List<(Vector3 Centre, float Radius)> blobs = new();
    /// <summary>
    /// Runs parallel to statics: entry i is the texture of static mesh i, null meaning plain white.
    /// Add to both lists together or the textures shift.
    /// </summary>
    private readonly List<Texture2D?> staticTextures = new();
    private int bareFrame;

    [GlobalSetup(Targets = new[] { nameof(BareRaylibFrame), nameof(BareGeometryOnly) })]
    public unsafe void SetupBare()
    {
        RL.SetConfigFlags(ConfigFlags.Msaa4xHint);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window comes first because the mesh, texture and shader uploads below need its
        // graphics context.
        RL.InitWindow(1280, 720, "bare");
        RL.SetTargetFPS(0);
        // The same scene, built headless only to read its geometry, poses, colours and interface.
        using (var h = new HeadlessHost())
        {
            h.Load(ShowcaseScene.BuildCity, "City");
            h.Step();
            var reg = h.Runtime.GetSystem<RenderRegistry>();
            var textures = new Dictionary<string, Texture2D>();
            foreach (var b in StaticBatch.Build(reg.Renderers))
            {
                // Static meshes are drawn with an identity pose later, so the batch's vertices
                // must already be in world space.
                statics.Add((GpuMeshes.Upload(b.Mesh), SceneRenderer.ToRay(b.Material.color)));
                Texture2D? tex = null;
                if (b.Material.mainTexture is { } name && ProceduralTextures.Paint(name, out int size) is { } px)
                {
                    // Batches naming the same texture share one upload.
                    if (!textures.TryGetValue(name, out var t)) textures[name] = t = TextureUpload.FromRgba(px, size, TextureWrap.Repeat);
                    tex = t;
                }
                staticTextures.Add(tex);
            }
            var uploaded = new Dictionary<Engine.Mesh, Raylib_cs.Mesh>();
            foreach (var r in reg.Renderers)
            {
                if (r.isStatic || r.mesh == null || r.sharedMaterial == null) continue;
                // Renderers sharing a mesh share one GPU copy; only pose and colour differ per
                // part.
                if (!uploaded.TryGetValue(r.mesh, out var m)) uploaded[r.mesh] = m = GpuMeshes.Upload(r.mesh);
                // System.Numerics keeps translation in the last row, while raylib reads it from
                // the last column, hence the transpose.
                parts.Add((m, Matrix4x4.Transpose(r.transform.localToWorldMatrix), SceneRenderer.ToRay(r.sharedMaterial.color)));
            }
            foreach (var body in h.Runtime.Scenes.ActiveScene.AllObjects().Where(o => o.GetComponent<Rigidbody>() != null))
                blobs.Add((body.transform.position, 1.4f));
            // Laid out for 1280 by 720, the window's size, so the rectangles can be drawn as they
            // are. Items that are not text get null text and size 0.
            foreach (var item in h.Runtime.GetSystem<UISystem>().BuildDrawList(1280, 720))
                ui.Add((new Rectangle(item.rect.x, item.rect.y, item.rect.width, item.rect.height), SceneRenderer.ToRay(item.color),
                    (item.graphic as Text)?.text, ((item.graphic as Text)?.fontSize ?? 0) * item.pixelsPerUnit));
            var cam = Engine.Camera.main!;
            bareCamera = new Camera3D(cam.transform.position, cam.transform.position + cam.transform.forward, Vector3.UnitY, cam.fieldOfView, CameraProjection.Perspective);
            var player = GameObject.Find("Car")!.transform.position;
            // Looks straight down from 80 units up, so the up vector cannot be Y and is -Z
            // instead. For an orthographic camera the 80 in the field-of-view place is the height
            // of the view in world units.
            mapCamera = new Camera3D(player + new Vector3(0, 80, 0), player, -Vector3.UnitZ, 80, CameraProjection.Orthographic);
        }
        lit = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // DrawMesh sends each mesh's matrices through these location slots.
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(lit, "matModel");
        lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(lit, "matNormal");
        var sunDir = Vector3.Normalize(new Vector3(-0.45f, -0.8f, -0.35f));
        Set(lit, "sunDir", sunDir); Set(lit, "sunColor", new Vector3(1, 0.97f, 0.9f)); Set(lit, "ambient", new Vector3(0.45f, 0.47f, 0.52f));
        // Uniforms keep their values in the shader program, so setting them once is enough while
        // bareCamera stays still.
        Set(lit, "fogColor", new Vector3(0.72f, 0.83f, 0.95f)); Set(lit, "viewPos", bareCamera.Position);
        Set(lit, "uvScale", new Vector2(1, 1)); Set(lit, "uvOffset", Vector2.Zero); Set(lit, "fogDensity", 0.006f); Set(lit, "unlit", 0f);
        sky = RL.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        sky.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(sky, "matModel");
        Set(sky, "viewPos", bareCamera.Position); Set(sky, "skyTop", new Vector3(0.16f, 0.38f, 0.85f)); Set(sky, "skyHorizon", new Vector3(0.72f, 0.83f, 0.95f));
        Set(sky, "skyGround", new Vector3(0.42f, 0.44f, 0.42f)); Set(sky, "sunDir", sunDir); Set(sky, "sunColor", new Vector3(1, 0.97f, 0.9f));
        skyMesh = RL.GenMeshSphere(1, 16, 24);
        bareMaterial = RL.LoadMaterialDefault();
        bareMaterial.Shader = lit;
        plainMaterial = RL.LoadMaterialDefault();
        mapTarget = RL.LoadRenderTexture(256, 256);
        font = RL.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 28, null, 0);
        // A uniform 64 by 64 texture with every channel at 128. Under the tint alpha of 120 used
        // for the blobs, the resulting opacity is 128/255 * 120/255, about 0.24.
        blob = TextureUpload.FromRgba(Enumerable.Repeat((byte)128, 64 * 64 * 4).ToArray(), 64, TextureWrap.Clamp);
        for (int i = 0; i < 30; i++) BareRaylibFrame();
    }

    private static unsafe void Set(Shader s, string name, Vector3 v) => RL.SetShaderValue(s, RL.GetShaderLocation(s, name), &v, ShaderUniformDataType.Vec3);
    private static unsafe void Set(Shader s, string name, Vector2 v) => RL.SetShaderValue(s, RL.GetShaderLocation(s, name), &v, ShaderUniformDataType.Vec2);
    private static unsafe void Set(Shader s, string name, float v) => RL.SetShaderValue(s, RL.GetShaderLocation(s, name), &v, ShaderUniformDataType.Float);

    /// <summary>
    /// Shared by the map and main passes. Without the sky it stops after the meshes, leaving out
    /// the blobs too, and eye goes unused.
    /// </summary>
    private unsafe void DrawWorld(bool withSky, Vector3 eye)
    {
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        for (int i = 0; i < statics.Count; i++)
        {
            bareMaterial.Maps[0].Color = statics[i].Color;
            bareMaterial.Maps[0].Texture = staticTextures[i] ?? white;
            RL.DrawMesh(statics[i].Mesh, bareMaterial, Matrix4x4.Identity);
        }
        // Clears the last static's texture, which would otherwise be painted on the car parts.
        bareMaterial.Maps[0].Texture = white;
        foreach (var (mesh, pose, color) in parts)
        {
            bareMaterial.Maps[0].Color = color;
            RL.DrawMesh(mesh, bareMaterial, pose);
        }
        if (!withSky) return;
        // Flushes what is already batched, since batched vertices are drawn with the depth state
        // in force at the flush, not when they were queued.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (c, r) in blobs)
        {
            Rlgl.Color4ub(0, 0, 0, 120);
            // Corners run counter-clockwise seen from above, so the quad survives backface
            // culling. With r = 1.4 it is 2.8 wide and 5.6 long, at height 0.1 whatever the body's
            // own height.
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - r, 0.1f, c.Z - 2 * r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - r, 0.1f, c.Z + 2 * r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + r, 0.1f, c.Z + 2 * r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + r, 0.1f, c.Z - 2 * r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Draws the quads while depth writes are still off.
        Rlgl.DrawRenderBatchActive();
        // The eye is inside the sphere, so its faces point away and would be culled.
        Rlgl.DisableBackfaceCulling();
        // A struct copy: changing its shader leaves bareMaterial on the lit one, though both still
        // share the same maps.
        var skyMat = bareMaterial; skyMat.Shader = sky;
        // Centred on the eye with radius 570, just inside the far plane of 600. Drawn last, it is
        // depth-tested and fills only pixels the world left open.
        RL.DrawMesh(skyMesh, skyMat, Matrix4x4.Transpose(Matrix4x4.CreateScale(570) * Matrix4x4.CreateTranslation(eye)));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // Must be back on before the next clear, because clearing the depth buffer obeys the depth
        // mask.
        Rlgl.EnableDepthMask();
    }

    [Benchmark]
    public void BareRaylibFrame()
    {
        // The map is redrawn on even counts, starting with the first frame, so 64 invocations
        // include 32 map passes; other frames reuse the texture.
        if ((bareFrame++ & 1) == 0)
        {
            RL.BeginTextureMode(mapTarget);
            RL.ClearBackground(new Raylib_cs.Color(46, 56, 51, 255));
            RL.BeginMode3D(mapCamera);
            DrawWorld(false, mapCamera.Position);
            RL.EndMode3D();
            RL.EndTextureMode();
        }
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(184, 212, 242, 255));
        // Must precede BeginMode3D, which builds the projection from these planes. They stay set
        // for later passes.
        Rlgl.SetClipPlanes(0.3, 600);
        RL.BeginMode3D(bareCamera);
        DrawWorld(true, bareCamera.Position);
        RL.EndMode3D();
        foreach (var (rect, color, text, size) in ui)
        {
            if (text != null) RL.DrawTextEx(font, text, new Vector2(rect.X, rect.Y), size, 0, color);
            else RL.DrawRectangleRounded(rect, 0.2f, 8, color);
        }
        // The negative source height flips the image, as render textures are stored bottom-up. The
        // map ends at x = 1256, 24 pixels from the right edge.
        RL.DrawTexturePro(mapTarget.Texture, new Rectangle(0, 0, 256, -256), new Rectangle(1056, 24, 200, 200), Vector2.Zero, 0, Raylib_cs.Color.White);
        RL.EndDrawing();
    }

    /// <summary>The floor: only the geometry, with raylib's default unlit shader, no sky, map, shadows or interface.</summary>
    [Benchmark]
    public unsafe void BareGeometryOnly()
    {
        // Relies on SetupBare having run full frames, which leave the clip planes at 0.3 and 600
        // here as well.
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(184, 212, 242, 255));
        RL.BeginMode3D(bareCamera);
        // Maps is a pointer, so the colours written below land in plainMaterial's own map.
        var plain = plainMaterial;
        foreach (var (mesh, color) in statics) { plain.Maps[0].Color = color; RL.DrawMesh(mesh, plain, Matrix4x4.Identity); }
        foreach (var (mesh, pose, color) in parts) { plain.Maps[0].Color = color; RL.DrawMesh(mesh, plain, pose); }
        RL.EndMode3D();
        RL.EndDrawing();
    }

    private Raylib_cs.Material plainMaterial;

    [GlobalCleanup]
    public void Cleanup()
    {
        // Only SetupEngine sets host, and then disposing it is the whole clean-up. Otherwise the
        // window belongs to the bare setup and is closed directly, if it ever opened.
        if (host != null) { host.Dispose(); host = null; }
        else if (RL.IsWindowReady()) RL.CloseWindow();
    }
}
