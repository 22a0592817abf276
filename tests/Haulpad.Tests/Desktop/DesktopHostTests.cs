using System.Numerics;
using Haulpad.Engine;
using Haulpad.Engine.Raylib;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.Tests.EndToEnd;
using Haulpad.World;

namespace Haulpad.Tests.Desktop;

/// <summary>The desktop host in this process, in a real window: what it keeps on the GPU and what it returns. The only
/// tests that open a window in the test process (raylib has one window per process), run one after another, and not
/// beside the other window tests: a window opening on the same screen takes the focus, and a level pauses on losing it.</summary>
[Collection(Haulpad.Tests.EndToEnd.WindowTests.Collection)]
public sealed class DesktopHostTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("haulpad-host-").FullName;
    public void Dispose() => Directory.Delete(dataDir, true);

    private DesktopHost Open(IPrefsStore prefs, Logger log)
    {
        var host = new DesktopHost(GameScenes.CreateCatalog(), prefs, log, dataDir,
            new DesktopOptions { Msaa = false, VSync = false, TargetFps = 0 });
        host.OpenWindow();
        return host;
    }

    [DisplayFact]
    public void Render_targets_painted_maps_and_meshes_go_with_their_scene_however_many_levels_are_played()
    {
        var prefs = new MemoryPrefsStore();
        using var host = Open(prefs, new Logger());
        var live = new List<int>();
        var meshes = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            // Each gameplay start makes a new minimap with its own picture on the GPU.
            int mode = i % 5 + 1;
            prefs.SetInt(ProgressKeys.Mode, mode);
            prefs.SetInt(ProgressKeys.LevelKey(mode)!, i % 10 + 1);
            host.Runtime.MakeCurrent();
            host.Runtime.Scenes.LoadNow(SceneNames.GamePlay);
            host.Frame();
            // Start the level as the briefing's button would: the minimap shows once it runs.
            VL17GamePlay.gamePlayScript.storyPanel.GetComponentInChildren<Button>()!.onClick.Invoke();
            for (int f = 0; f < 4; f++) host.Frame();
            live.Add(host.Scene.LiveRenderTargets + host.Ui.LivePaintedTextures);
            meshes.Add(host.Scene.LiveMeshes);
        }
        // Every level of a mode builds the same city: the meshes on the GPU are the last level's, not all of them.
        Assert.True(meshes[^1] <= meshes.Take(5).Max() * 1.2, $"GPU meshes by level: {string.Join(", ", meshes)}");
        // A level keeps its own picture (or none, before its map first shows) and frees it when it goes: twelve levels
        // never hold more than one level's worth, where a leak would hold twelve.
        Assert.True(live.Max() >= 1, "the gameplay scene drew no minimap");
        Assert.True(live.All(n => n <= 1), "live GPU pictures by level: " + string.Join(", ", live));
        host.Runtime.Scenes.LoadNow(SceneNames.MainMenu);
        for (int f = 0; f < 4; f++) host.Frame();
        Assert.Equal(0, host.Scene.LiveRenderTargets + host.Ui.LivePaintedTextures);
    }

    [DisplayFact]
    public void A_scene_loaded_behind_the_bar_has_the_fonts_of_its_shown_texts_loaded_before_it_shows()
    {
        using var host = Open(new MemoryPrefsStore(), new Logger());
        host.Runtime.MakeCurrent();
        host.Runtime.Scenes.LoadNow("Bar", _ => Haulpad.Menus.MenuWidgets.Label(Haulpad.Menus.MenuWidgets.Canvas(), "Bar", "Loading", 31, Vector2.One / 2, Vector2.Zero, new Vector2(300, 60)));
        for (int f = 0; f < 3; f++) host.Frame();
        Text? hidden = null;
        // Sizes no other test's screen uses: each is a font of its own.
        host.Runtime.Scenes.Catalog.Add("Next", _ =>
        {
            var ui = Haulpad.Menus.MenuWidgets.Canvas();
            Haulpad.Menus.MenuWidgets.Label(ui, "Shown", "Shown at once", 47, Vector2.One / 2, Vector2.Zero, new Vector2(600, 80));
            var panel = GameObject.CreateUI("Panel", ui);
            hidden = Haulpad.Menus.MenuWidgets.Label(panel.transform, "Later", "Shown later", 53, Vector2.One / 2, new Vector2(0, 100), new Vector2(600, 80));
            panel.SetActive(false);
        });
        var op = SceneManager.LoadSceneAsync("Next");
        int before = host.Ui.Fonts.Count;
        // Built and got ready, still behind the bar (it swaps in at the next frame's end); the cells are merged on a
        // worker meanwhile, waited for rather than raced (a busy machine may start it late).
        var statics = host.Runtime.GetSystem<RenderRegistry>().Statics;
        for (int f = 0; f < 5000 && op.progress < 0.9f; f++) { statics.Staging?.Wait(); host.Frame(); }
        Assert.True(op.progress >= 0.9f, "the scene got ready behind the bar");
        Assert.Equal("Bar", host.Runtime.Scenes.ActiveScene.name);
        int loaded = host.Ui.Fonts.Count;
        Assert.Equal(before + 1, loaded); // the shown text's size only
        for (int f = 0; f < 4; f++) host.Frame();
        Assert.Equal("Next", host.Runtime.Scenes.ActiveScene.name);
        Assert.Equal(loaded, host.Ui.Fonts.Count); // its first frames drew it with the font loaded ahead
        hidden!.transform.parent!.gameObject.SetActive(true);
        host.Frame();
        Assert.Equal(loaded + 1, host.Ui.Fonts.Count); // a panel shown later loads its own when it shows
    }

    /// <summary>The start-up screen's first picture, its host opened as the game opens it (the renderers made, the
    /// fonts rasterised and the pictures painted on another thread while the window opens) or with everything made in
    /// the first frame.</summary>
    private byte[] FirstPicture(bool readyAhead)
    {
        string shot = Path.Combine(dataDir, $"first-{readyAhead}.png");
        var options = new DesktopOptions { Msaa = false, VSync = false, TargetFps = 0, Frames = 1, ScreenshotPath = shot, ForceWindowed = true };
        var log = new Logger();
        DesktopHost Make()
        {
            var host = new DesktopHost(GameScenes.CreateCatalog(), new MemoryPrefsStore(), log, dataDir, options);
            host.Runtime.MakeCurrent();
            host.Runtime.Scenes.LoadNow(SceneNames.Startup);
            return host;
        }
        DesktopHost opened;
        if (readyAhead) opened = DesktopHost.Open(dataDir, options, Make);
        else
        {
            opened = Make();
            opened.OpenWindow();
        }
        using (opened) Assert.Equal(0, opened.Run());
        Assert.Empty(log.Errors);
        return File.ReadAllBytes(shot);
    }

    [DisplayFact]
    public void The_first_screen_got_ready_while_the_window_opens_looks_as_one_made_in_its_first_frame()
    {
        var ahead = FirstPicture(readyAhead: true);
        var inFrame = FirstPicture(readyAhead: false);
        Assert.True(ahead.AsSpan().SequenceEqual(inFrame), "the first picture differs when its fonts and pictures are made ahead");
    }

    /// <summary>A large title whose font was rasterised ahead for its own letters only, then given other words: the
    /// second frame shows them as a host that never had the title draws them.</summary>
    private byte[] SecondPicture(string firstWords, string shot)
    {
        var options = new DesktopOptions { Msaa = false, VSync = false, TargetFps = 0, Frames = 2, ScreenshotPath = Path.Combine(dataDir, shot), ForceWindowed = true };
        var log = new Logger();
        Text? title = null;
        var host = DesktopHost.Open(dataDir, options, () =>
        {
            var h = new DesktopHost(GameScenes.CreateCatalog(), new MemoryPrefsStore(), log, dataDir, options);
            h.Runtime.MakeCurrent();
            h.Runtime.Scenes.LoadNow("Words", _ =>
            {
                var ui = Haulpad.Menus.MenuWidgets.Canvas("WordsUI");
                Haulpad.Menus.MenuWidgets.Cover(ui, "Backdrop", new Color(0.07f, 0.1f, 0.2f));
                title = Haulpad.Menus.MenuWidgets.Label(ui, "Title", firstWords, 110, Haulpad.Menus.MenuWidgets.Centre,
                    Vector2.Zero, new Vector2(1200, 130), Haulpad.Menus.MenuWidgets.Gold, bold: true);
            });
            return h;
        });
        using (host)
        {
            host.Frame();
            title!.text = "QUIZ BOX";
            Assert.Equal(0, host.Run());
        }
        Assert.Empty(log.Errors);
        return File.ReadAllBytes(Path.Combine(dataDir, shot));
    }

    [DisplayFact]
    public void A_large_font_made_for_the_first_words_gives_way_to_the_whole_font_for_other_words()
    {
        var afterOthers = SecondPicture("HAULPAD", "others.png");
        var fromTheStart = SecondPicture("QUIZ BOX", "same.png");
        Assert.True(afterOthers.AsSpan().SequenceEqual(fromTheStart), "words the first screen did not have are drawn differently");
    }

    /// <summary>Under the loading screen's almost opaque cover the 3D view is shown as it stood when the cover came up
    /// (the right way up); under a see-through one it follows what moves.</summary>
    [DisplayTheory]
    [InlineData(0.94f, true)]
    [InlineData(0.6f, false)]
    public void The_view_under_an_almost_opaque_cover_is_held_as_it_stood(float alpha, bool held)
    {
        var shot = Path.Combine(dataDir, $"held-{alpha}.png");
        var catalog = new SceneCatalog().Add("Covered", _ =>
        {
            var cam = new GameObject("Cam").AddComponent<Camera>();
            cam.drawSky = false; cam.backgroundColor = Color.black; cam.fieldOfView = 60;
            var go = new GameObject("Box");
            go.transform.position = new Vector3(-4, 2, -10);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Box(new Vector3(2, 2, 2)); r.sharedMaterial = new Material("White", Color.white) { unlit = true };
            go.AddComponent<JumpsAfterFrames>();
            Haulpad.Menus.MenuWidgets.Cover(Haulpad.Menus.MenuWidgets.Canvas(), "Cover", new Color(0, 0, 0, alpha));
        });
        using var host = new DesktopHost(catalog, new MemoryPrefsStore(), new Logger(), dataDir,
            new DesktopOptions { Msaa = false, VSync = false, TargetFps = 0, Frames = 6, ScreenshotPath = shot, ForceWindowed = true });
        host.OpenWindow(() => host.Runtime.Scenes.LoadNow("Covered"));
        Assert.Equal(0, host.Run());
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            int w = image.Width, h = image.Height;
            float m = h / (2 * 10 * MathF.Tan(MathF.PI / 6));
            int At(float x, float y) => Raylib_cs.Raylib.GetImageColor(image, (int)(w / 2 + x * m), (int)(h / 2 - y * m)).R;
            int first = At(-4, 2), now = At(4, -2), mirrored = At(-4, -2);
            Assert.True(held ? first > now + 5 : now > first + 5, $"where the box stood first {first}, where it is now {now}");
            Assert.True(first >= mirrored, $"the held view upside down: {first} above, {mirrored} below");
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    /// <summary>A body above and behind the camera lays its shadow on the ground in view (its shadow is looked for
    /// under it, not where the body itself is seen); one far out of view, drawn or not, changes nothing.</summary>
    [DisplayFact]
    public void A_body_out_of_view_above_the_ground_in_view_still_lays_its_shadow_there()
    {
        string Shot(bool over)
        {
            var shot = Path.Combine(dataDir, $"shadow-{over}.png");
            var catalog = new SceneCatalog().Add("Shadow", _ =>
            {
                // Looking straight down from 10 m onto a white floor: the view sees 11.5 m of it across, top to bottom.
                var cam = new GameObject("Cam").AddComponent<Camera>();
                cam.drawSky = false; cam.backgroundColor = Color.black; cam.fieldOfView = 60;
                cam.transform.position = new Vector3(0, 10, 0);
                cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
                var floor = new GameObject("Floor");
                var fr = floor.AddComponent<MeshRenderer>();
                fr.mesh = Mesh.Box(new Vector3(60, 0.2f, 60)); fr.sharedMaterial = new Material("White", Color.white) { unlit = true };
                fr.isStatic = true;
                floor.transform.position = new Vector3(0, -0.1f, 0);
                // A car-sized body 16 m up over a point in view, well above the camera (so out of its view), and another far off.
                foreach (var (at, name) in new[] { (new Vector3(2, 16, 0), "Over"), (new Vector3(300, 1, 0), "Far") })
                {
                    if (name == "Over" && !over) continue;
                    var go = new GameObject(name);
                    go.transform.position = at;
                    go.AddComponent<Rigidbody>().isKinematic = true;
                    var r = go.AddComponent<MeshRenderer>();
                    r.mesh = Mesh.Box(new Vector3(2, 1.5f, 4)); r.sharedMaterial = new Material("Grey", new Color(0.5f, 0.5f, 0.5f));
                }
            });
            using var host = new DesktopHost(catalog, new MemoryPrefsStore(), new Logger(), dataDir,
                new DesktopOptions { Msaa = false, VSync = false, TargetFps = 0, Frames = 8, ScreenshotPath = shot, ForceWindowed = true, Quality = QualityChoice.High });
            host.OpenWindow(() => host.Runtime.Scenes.LoadNow("Shadow"));
            Assert.Equal(0, host.Run());
            return shot;
        }
        int Under(string shot)
        {
            var image = Raylib_cs.Raylib.LoadImage(shot);
            try
            {
                // The point (2, 0, 0) on the floor, seen from straight above: right of the middle of the picture.
                float m = image.Height / (2 * 10 * MathF.Tan(MathF.PI / 6));
                return Raylib_cs.Raylib.GetImageColor(image, (int)(image.Width / 2 + 2 * m), image.Height / 2).R;
            }
            finally { Raylib_cs.Raylib.UnloadImage(image); }
        }
        int shaded = Under(Shot(over: true)), bare = Under(Shot(over: false));
        Assert.True(bare > 240, $"the floor without the body over it: {bare}");
        Assert.True(shaded < bare - 20, $"under the body above the view: {shaded}, the bare floor {bare}");
    }

    private sealed class JumpsAfterFrames : Component
    {
        private int frames;
        protected override void Update() { if (++frames == 3) transform.position = new Vector3(4, -2, -10); }
    }

    /// <summary>Copies of one small mesh drawn as one (placed on the CPU) and a long static row of which only the
    /// stretches in view are sent land where they stand: seen straight on, in their colours, nothing between them.</summary>
    [DisplayFact]
    public void Merged_copies_and_the_stretches_of_a_static_row_in_view_are_drawn_where_they_stand()
    {
        var shot = Path.Combine(dataDir, "rows.png");
        var catalog = new SceneCatalog().Add("Rows", _ =>
        {
            var cam = new GameObject("Cam").AddComponent<Camera>();
            cam.drawSky = false; cam.backgroundColor = Color.black; cam.fieldOfView = 60;
            var box = Mesh.Box(System.Numerics.Vector3.One);
            var red = new Material("Red", Color.red) { unlit = true };
            var green = new Material("Green", Color.green) { unlit = true };
            GameObject Box(Material m, float x, float y, bool isStatic)
            {
                var go = new GameObject("Box");
                go.transform.position = new System.Numerics.Vector3(x, y, -10);
                var r = go.AddComponent<MeshRenderer>();
                r.mesh = box; r.sharedMaterial = m; r.isStatic = isStatic;
                return go;
            }
            foreach (var x in new[] { -4f, 0f, 4f }) Box(red, x, 0, false);
            for (int i = -100; i <= 100; i++) Box(green, i * 2f, 3f, true); // 400 m long, mostly out of view
        });
        using var host = new DesktopHost(catalog, new MemoryPrefsStore(), new Logger(), dataDir,
            new DesktopOptions { Msaa = false, VSync = false, TargetFps = 0, Frames = 6, ScreenshotPath = shot, ForceWindowed = true });
        host.OpenWindow(() => host.Runtime.Scenes.LoadNow("Rows"));
        Assert.Equal(0, host.Run()); // six frames, the picture of the last saved
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            int w = image.Width, h = image.Height;
            // 10 m away at 60°: a metre spans h / 11.5 pixels; the picture is centred on (w/2, h/2).
            float m = h / (2 * 10 * MathF.Tan(MathF.PI / 6));
            Raylib_cs.Color At(float x, float y) => Raylib_cs.Raylib.GetImageColor(image, (int)(w / 2 + x * m), (int)(h / 2 - y * m));
            foreach (var x in new[] { -4f, 0f, 4f })
            {
                var c = At(x, 0);
                Assert.True(c.R > 200 && c.G < 60, $"red box at x={x}: {c.R},{c.G},{c.B}");
                var gap = At(x + 1.5f, 0);
                Assert.True(gap.R < 40 && gap.G < 40, $"background beside it: {gap.R},{gap.G},{gap.B}");
            }
            foreach (var x in new[] { -8f, 0f, 6f })
            {
                var c = At(x, 3);
                Assert.True(c.G > 200 && c.R < 60, $"static box at x={x}: {c.R},{c.G},{c.B}");
            }
            Assert.True(host.Scene.TrianglesSent < 201 * 12 / 2, $"{host.Scene.TrianglesSent} triangles sent for a row mostly out of view");
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    /// <summary>Moving things of many colours that share a look are drawn in one call, placed on the CPU in their
    /// materials' colours: the picture is the one drawn group by group (bar a few pixels on edges, where the places
    /// worked out on the CPU round otherwise than the GPU's), and takes fewer calls. Kept apart: the textured look, the
    /// unlit one, a mesh too big to place each frame. Seen in perspective and from straight above (orthographic, as a
    /// map is), for which the faces turned away that are not sent differ.</summary>
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Moving_things_gathered_by_look_look_as_drawn_group_by_group(bool fromAbove)
    {
        var catalog = new SceneCatalog().Add("Looks", _ =>
        {
            var cam = new GameObject("Cam").AddComponent<Camera>();
            cam.drawSky = false; cam.backgroundColor = Color.black; cam.fieldOfView = 60;
            if (fromAbove)
            {
                cam.orthographic = true; cam.orthographicSize = 5;
                cam.transform.position = new Vector3(0, 20, -13);
                cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
            }
            var box = Mesh.Box(Vector3.One);
            var ball = Mesh.Sphere(0.6f, 8, 12);
            var big = Mesh.Sphere(1f, 24, 32); // more vertices than are placed on the CPU
            var looks = new[]
            {
                new Material("Red", Color.red), new Material("Green", Color.green), new Material("Blue", new Color(0.2f, 0.3f, 0.9f)),
                new Material("Lamp", new Color(1f, 0.9f, 0.6f)) { unlit = true },
                new Material("Crate", new Color(0.8f, 0.6f, 0.4f)) { mainTexture = TextureNames.Wood },
            };
            int n = 0;
            for (int row = 0; row < 3; row++)
                for (int col = -4; col <= 4; col++, n++)
                {
                    var go = new GameObject("Piece");
                    go.transform.position = new Vector3(col * 1.6f, row * 1.6f - 1.6f, -12 - row);
                    go.transform.rotation = Quaternion.CreateFromYawPitchRoll(n * 0.4f, n * 0.25f, 0);
                    go.transform.localScale = new Vector3(1f + (n % 3) * 0.2f, 1f, 0.8f);
                    var r = go.AddComponent<MeshRenderer>();
                    r.mesh = n % 7 == 3 ? big : n % 2 == 0 ? box : ball;
                    r.sharedMaterial = looks[n % looks.Length];
                }
        });
        using var host = new DesktopHost(catalog, new MemoryPrefsStore(), new Logger(), dataDir,
            new DesktopOptions { Msaa = false, VSync = false, TargetFps = 0, Frames = int.MaxValue, ForceWindowed = true });
        host.SkipStillFrames = false;
        host.OpenWindow(() => host.Runtime.Scenes.LoadNow("Looks"));
        for (int i = 0; i < 4; i++) host.Frame();
        var registry = host.Runtime.GetSystem<RenderRegistry>();
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        (byte[] Picture, int Calls) Drawn(bool together)
        {
            host.Scene.DrawLooksTogether = together;
            int before = host.Scene.DrawCalls;
            var picture = Screenshots.Drawn(() => host.Scene.RenderMain(registry, w, h));
            return (picture, host.Scene.DrawCalls - before);
        }
        var (gathered, gatheredCalls) = Drawn(true);
        var (apart, apartCalls) = Drawn(false);
        host.Scene.DrawLooksTogether = true;
        int differ = 0, far = 0, lit = 0;
        for (int p = 0; p < gathered.Length; p += 4)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(gathered[p + c] - apart[p + c]));
            if (d > 0) differ++;
            if (d > 2) far++;
            if (apart[p] + apart[p + 1] + apart[p + 2] > 60) lit++;
        }
        Assert.True(lit > w * h / 50, $"the pieces cover only {lit} pixels");
        Assert.True(differ <= w * h / 1000 && far <= w * h / 5000, $"{differ} pixels differ, {far} by more than 2");
        Assert.True(gatheredCalls * 2 <= apartCalls, $"{gatheredCalls} calls gathered, {apartCalls} apart");
    }

    /// <summary>A body behind the camera is culled with all its parts; a part moved into view on it while it is out of
    /// view shows once the body is measured again, and the whole body shows when it comes into view.</summary>
    [DisplayFact]
    public void A_body_out_of_view_is_culled_whole_and_its_parts_show_when_they_come_into_view()
    {
        Transform car = null!, lamp = null!;
        var catalog = new SceneCatalog().Add("Body", _ =>
        {
            var cam = new GameObject("Cam").AddComponent<Camera>();
            cam.drawSky = false; cam.backgroundColor = Color.black; cam.fieldOfView = 60;
            var body = new GameObject("Car");
            body.transform.position = new Vector3(0, 0, 20); // behind the camera, which looks down -z
            var rb = body.AddComponent<Rigidbody>();
            rb.isKinematic = true; rb.useGravity = false;
            car = body.transform;
            var box = Mesh.Box(Vector3.One);
            var m = new Material("Red", Color.red) { unlit = true };
            foreach (var x in new[] { -1f, 0f, 1f })
            {
                var part = new GameObject("Part");
                part.transform.SetParent(body.transform, false);
                part.transform.localPosition = new Vector3(x, 0, 0);
                var r = part.AddComponent<MeshRenderer>();
                r.mesh = box; r.sharedMaterial = m;
                lamp = part.transform;
            }
        });
        using var host = ThreeCulled(catalog, "Body");

        // 30 m ahead of its body, in front of the camera: outside the box the body was last measured with.
        lamp.localPosition = new Vector3(0, 0, -30);
        int frames = 0;
        while (host.Scene.Culled != 2 && frames < 100) { host.Frame(); frames++; }
        Assert.Equal(2, host.Scene.Culled);
        Assert.InRange(frames, 1, 41);

        car.position = new Vector3(0, 0, -10);
        // A body is drawn between its last two physics steps: two are taken whatever the frames' own times (a frame
        // quicker than a step would still draw the body where it was).
        host.Runtime.Loop.Step(1f / 50f);
        host.Runtime.Loop.Step(1f / 50f);
        host.Frame();
        Assert.Equal(0, host.Scene.Culled);
    }

    /// <summary>Moving copies of a rounded box are drawn with its plainer versions where those stray less than half a
    /// pixel from it, and as themselves nearer; the same copy switches as it moves off.</summary>
    [DisplayFact]
    public void Far_moving_copies_are_drawn_with_their_plainer_mesh_and_near_ones_as_they_are()
    {
        var body = Mesh.RoundedBox(new Vector3(1.9f, 0.7f, 4.2f), 0.16f);
        Transform near = null!;
        var catalog = new SceneCatalog().Add("Far", _ =>
        {
            var cam = new GameObject("Cam").AddComponent<Camera>();
            cam.drawSky = false; cam.backgroundColor = Color.black; cam.fieldOfView = 60; cam.farClipPlane = 1000;
            var m = new Material("Red", Color.red);
            foreach (var (z, name) in new[] { (-12f, "Near"), (-400f, "Far") })
            {
                var go = new GameObject(name);
                go.transform.position = new Vector3(0, 0, z);
                var r = go.AddComponent<MeshRenderer>();
                r.mesh = body; r.sharedMaterial = m;
                if (name == "Near") near = go.transform;
            }
        });
        using var host = new DesktopHost(catalog, new MemoryPrefsStore(), new Logger(), dataDir,
            new DesktopOptions { Msaa = false, VSync = false, TargetFps = 0, Frames = int.MaxValue, ForceWindowed = true, Quality = QualityChoice.High });
        host.SkipStillFrames = false;
        host.OpenWindow(() => host.Runtime.Scenes.LoadNow("Far"));
        (int Rounded, int Fewer, int Plain) Drawn()
        {
            for (int i = 0; i < 3; i++) host.Frame();
            var st = new List<(Material, Raylib_cs.Mesh, bool, (int, int)[]?)>();
            var mv = new List<(Material, Mesh Source, Raylib_cs.Mesh, System.Numerics.Matrix4x4[] Matrices)>();
            host.Scene.Snapshot(st, mv);
            int Of(Mesh? m) => mv.Where(x => ReferenceEquals(x.Source, m)).Sum(x => x.Matrices.Length);
            return (Of(body), Of(body.far), Of(body.far!.far));
        }
        // Rounded in two steps near by, in one step from some 30 m, a plain box from some 150 m (at 720 pixels tall).
        Assert.NotNull(body.far?.far);
        Assert.Equal((1, 0, 1), Drawn());
        near.position = new Vector3(0, 0, -60);
        Assert.Equal((0, 1, 1), Drawn());
        near.position = new Vector3(0, 0, -300);
        Assert.Equal((0, 0, 2), Drawn());
    }

    /// <summary>A white square turned a few degrees, seen straight on against grey: its shallow edges are stairs of
    /// whole pixels. Smoothed, the edge pixels come nearer to how much of each the square covers (worked out from 16×16
    /// points a pixel), and the pixels with nothing but the square or nothing but grey round them, the picture's
    /// border among them, are left as they were.</summary>
    [DisplayFact]
    public void Smoothed_edges_come_nearer_to_what_each_pixel_covers_and_flat_pixels_stay_as_they_were()
    {
        const float half = 3f, turn = 0.12f, size = 5f, grey = 0.4f;
        var catalog = new SceneCatalog().Add("Square", _ =>
        {
            var cam = new GameObject("Cam").AddComponent<Camera>();
            cam.drawSky = false; cam.backgroundColor = new Color(grey, grey, grey); cam.orthographic = true; cam.orthographicSize = size;
            cam.transform.position = new Vector3(0, 0, 10);
            var go = new GameObject("Square");
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Box(new Vector3(2 * half, 2 * half, 0.1f));
            r.sharedMaterial = new Material("White", Color.white) { unlit = true };
        });
        using var host = new DesktopHost(catalog, new MemoryPrefsStore(), new Logger(), dataDir,
            new DesktopOptions { Msaa = false, VSync = false, TargetFps = 0, Frames = int.MaxValue, ForceWindowed = true, Quality = QualityChoice.High });
        host.SkipStillFrames = false;
        host.OpenWindow(() => host.Runtime.Scenes.LoadNow("Square"));
        for (int i = 0; i < 3; i++) host.Frame();
        var registry = host.Runtime.GetSystem<RenderRegistry>();
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        byte[] Drawn(bool smooth)
        {
            host.Scene.SmoothEdges = smooth;
            return Screenshots.Drawn(() => host.Scene.RenderMain(registry, w, h));
        }
        var plain = Drawn(false);
        var smoothed = Drawn(true);
        float unit = 2 * size / h, cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        double Covered(int px, int py)
        {
            int inside = 0;
            for (int j = 0; j < 16; j++)
                for (int i = 0; i < 16; i++)
                {
                    float x = (px + (i + 0.5f) / 16 - w / 2f) * unit, y = (h / 2f - py - (j + 0.5f) / 16) * unit;
                    float u = x * cos + y * sin, v = -x * sin + y * cos;
                    if (MathF.Abs(u) <= half && MathF.Abs(v) <= half) inside++;
                }
            return inside / 256.0;
        }
        var cover = new double[w * h];
        int cx = w / 2, cy = h / 2, reach = (int)(half * 1.5f / unit) + 4;
        for (int py = Math.Max(0, cy - reach); py < Math.Min(h, cy + reach); py++)
            for (int px = Math.Max(0, cx - reach); px < Math.Min(w, cx + reach); px++)
                cover[py * w + px] = Covered(px, py);
        double plainError = 0, smoothError = 0;
        int edge = 0, flatChanged = 0, flat = 0, border = 0;
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                int p = py * w + px;
                double c = cover[p], shade = grey + (1 - grey) * c;
                if (c > 0.02 && c < 0.98)
                {
                    edge++;
                    plainError += Math.Abs(plain[p * 4] / 255.0 - shade);
                    smoothError += Math.Abs(smoothed[p * 4] / 255.0 - shade);
                    continue;
                }
                bool even = true;
                for (int dy = -1; dy <= 1 && even; dy++)
                    for (int dx = -1; dx <= 1 && even; dx++)
                    {
                        int x = Math.Clamp(px + dx, 0, w - 1), y = Math.Clamp(py + dy, 0, h - 1);
                        even = plain[(y * w + x) * 4] == plain[p * 4];
                    }
                if (!even) continue;
                flat++;
                if (px == 0 || py == 0 || px == w - 1 || py == h - 1) border++;
                if (smoothed[p * 4] != plain[p * 4]) flatChanged++;
            }
        Assert.True(edge > 4 * half / unit, $"only {edge} edge pixels");
        Assert.True(flat > w * h / 2 && border > w + h, $"only {flat} flat pixels, {border} on the border");
        Assert.Equal(0, flatChanged);
        plainError /= edge; smoothError /= edge;
        Assert.True(smoothError < 0.35 * plainError, $"edge pixels off their cover by {smoothError:0.000} smoothed, {plainError:0.000} as drawn");
    }

    /// <summary>Children of a parent on no body, all behind the camera, are culled together; whatever brings one into
    /// view shows it in the very next frame: the parent turning a far child round in front, a child moved, the parent
    /// moved, a child given a mesh that reaches into view, their mesh changed in place to reach into view.</summary>
    [DisplayTheory]
    [InlineData("turn", 2)]   // the far child swung round in front; the near two stay behind
    [InlineData("child", 2)]  // one near child moved in front
    [InlineData("parent", 0)] // the whole parent in front
    [InlineData("mesh", 2)]   // one near child's new mesh reaches 80 m forward
    [InlineData("edit", 0)]   // the mesh they share made to reach 80 m forward, in place
    public void A_parents_children_out_of_view_are_culled_together_and_show_as_soon_as_one_comes_into_view(string change, int culledAfter)
    {
        Transform parent = null!;
        var children = new List<MeshRenderer>();
        var catalog = new SceneCatalog().Add("Children", _ =>
        {
            // Behind the camera, which looks down -z; a far child only where the turn is what brings it round.
            parent = Hoop(new Vector3(0, 0, 20), change == "turn" ? new[] { -1f, 1f, 30f } : new[] { -1f, 0f, 1f }, children);
        });
        using var host = ThreeCulled(catalog, "Children");

        switch (change)
        {
            case "turn": parent.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); break; // local +x to -z
            case "child": children[1].transform.localPosition = new Vector3(0, 0, -30); break;
            case "parent": parent.position = new Vector3(0, 0, -10); break;
            case "mesh": children[1].mesh = Mesh.Box(new Vector3(1, 1, 80)); break;
            case "edit":
                var shared = children[0].mesh!;
                for (int i = 0; i < shared.vertices.Length; i++) shared.vertices[i].Z *= 80;
                shared.MarkChanged();
                break;
        }
        host.Frame();
        Assert.Equal(culledAfter, host.Scene.Culled);
    }

    /// <summary>A parent's children all behind a solid box are left out; one moved out from behind it shows in the
    /// very next frame while the two still behind stay out.</summary>
    [DisplayFact]
    public void A_parents_children_behind_an_occluder_are_left_out_until_one_comes_out_from_behind()
    {
        var children = new List<MeshRenderer>();
        var catalog = new SceneCatalog().Add("Behind", _ =>
        {
            // A wall 10 m ahead of the camera (which looks down -z), and a hoop of three segments 30 m ahead.
            new GameObject("Wall").AddComponent<OccluderBoxes>().boxes.Add((new Vector3(-5, -5, -12), new Vector3(5, 5, -10)));
            Hoop(new Vector3(0, 0, -30), new[] { -1f, 0f, 1f }, children);
        });
        using var host = ThreeCulled(catalog, "Behind");
        children[2].transform.localPosition = new Vector3(20, 0, 0); // out past the wall's edge as the camera sees it
        host.Frame();
        Assert.Equal(2, host.Scene.Culled);
    }

    /// <summary>A body standing still in view leaves frames undrawn; a part turned on it is drawn in the next frame
    /// though the body itself did not move.</summary>
    [DisplayFact]
    public void A_body_at_rest_leaves_frames_undrawn_and_a_part_turning_on_it_is_drawn()
    {
        Transform wheel = null!;
        var catalog = new SceneCatalog().Add("Parked", _ =>
        {
            var cam = new GameObject("Cam").AddComponent<Camera>();
            cam.drawSky = false; cam.backgroundColor = Color.black; cam.fieldOfView = 60;
            var body = new GameObject("Car");
            body.transform.position = new Vector3(0, 0, -10);
            var rb = body.AddComponent<Rigidbody>();
            rb.isKinematic = true; rb.useGravity = false;
            var part = new GameObject("Wheel");
            part.transform.SetParent(body.transform, false);
            var r = part.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Box(new Vector3(2, 1, 0.5f)); r.sharedMaterial = new Material("Red", Color.red) { unlit = true };
            wheel = part.transform;
        });
        // A fixed quality: one stepping down on a busy machine would draw a frame for that.
        using var host = new DesktopHost(catalog, new MemoryPrefsStore(), new Logger(), dataDir,
            new DesktopOptions { Msaa = false, VSync = false, TargetFps = 0, Frames = int.MaxValue, ForceWindowed = true, Quality = QualityChoice.Low });
        host.OpenWindow(() => host.Runtime.Scenes.LoadNow("Parked"));
        var (_, skipped) = host.StillFrameCounts;
        int frames = 0;
        while (host.StillFrameCounts.Skipped == skipped && frames < 200) { host.Frame(); frames++; }
        Assert.True(host.StillFrameCounts.Skipped > skipped, $"no frame of {frames} left undrawn at rest");

        // Still now: only what the wheel's turn changed can make the next frame drawn.
        var (drawn, _) = host.StillFrameCounts;
        wheel.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        host.Frame();
        Assert.Equal(drawn + 1, host.StillFrameCounts.Drawn);
    }

    /// <summary>A camera at the origin looking down -z, and a parent on no body at <paramref name="at"/> with a red box
    /// drawn one by one at each of <paramref name="xs"/> along its x (into <paramref name="children"/>).</summary>
    private static Transform Hoop(Vector3 at, float[] xs, List<MeshRenderer> children)
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.drawSky = false; cam.backgroundColor = Color.black; cam.fieldOfView = 60;
        var parent = new GameObject("Hoop").transform;
        parent.position = at;
        var box = Mesh.Box(Vector3.One);
        var m = new Material("Red", Color.red) { unlit = true };
        foreach (var x in xs)
        {
            var part = new GameObject("Segment");
            part.transform.SetParent(parent, false);
            part.transform.localPosition = new Vector3(x, 0, 0);
            var r = part.AddComponent<MeshRenderer>();
            r.mesh = box; r.sharedMaterial = m;
            children.Add(r);
        }
        return parent;
    }

    /// <summary>A window drawing every frame, the scene loaded and drawn a few frames, with its three renderers culled.</summary>
    private DesktopHost ThreeCulled(SceneCatalog catalog, string scene)
    {
        var host = new DesktopHost(catalog, new MemoryPrefsStore(), new Logger(), dataDir,
            new DesktopOptions { Msaa = false, VSync = false, TargetFps = 0, Frames = int.MaxValue, ForceWindowed = true });
        host.SkipStillFrames = false;
        host.OpenWindow(() => host.Runtime.Scenes.LoadNow(scene));
        for (int i = 0; i < 5; i++) host.Frame();
        Assert.Equal(3, host.Scene.Culled);
        return host;
    }

    /// <summary>Opens a link that cannot be opened a frame in, then quits as the menu's Exit would.</summary>
    private sealed class FailingLinkThenQuit : Component
    {
        public Logger log = null!;
        private int frames;

        protected override void Update()
        {
            if (++frames == 2) LinkOpener.Open("ftp://example.org/not-a-web-link", log);
            if (frames == 4) Application.Quit();
        }
    }

    [DisplayFact]
    public void A_normal_quit_exits_zero_after_a_link_failed_to_open_during_the_run()
    {
        var log = new Logger();
        using var host = Open(new MemoryPrefsStore(), log);
        host.Runtime.MakeCurrent();
        host.Runtime.Scenes.LoadNow("Links", _ => new GameObject("Player").AddComponent<FailingLinkThenQuit>().log = log);
        Assert.Equal(0, host.Run());
        Assert.Contains(log.Errors, e => e.Contains("only http and https links"));
        Assert.True(host.FramesRun >= 4);
    }
}
