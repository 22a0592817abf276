using System.Diagnostics;
using Raylib_cs;

namespace Haulpad.Engine.Raylib;

/// <summary>How the desktop window is run.</summary>
public sealed class DesktopOptions
{
    /// <summary>Stop after this many frames (with a screenshot: take it on the last one).</summary>
    public int? Frames;
    public string? ScreenshotPath;
    public bool ForceWindowed, ForceFullscreen;
    public bool VSync = true;
    /// <summary>Frames per second to cap at; 0 runs uncapped (benchmarks), <see cref="DisplayRate"/> follows the display.</summary>
    public int TargetFps = DisplayRate;
    public const int DisplayRate = -1;
    /// <summary>Whether multisampling may be used at all (the quality decides whether it is).</summary>
    public bool Msaa = true;
    /// <summary>The quality to draw with; null takes <see cref="QualityOptions.Choice"/> as it stands when the window opens.</summary>
    public QualityChoice? Quality;
    public string Title = "Haulpad";
    /// <summary>The window's icon, drawn by the game.</summary>
    public WindowIcon? Icon;
}

/// <summary>A square picture in 8-bit RGBA, rows top to bottom.</summary>
public sealed record WindowIcon(int Size, byte[] Rgba);

/// <summary>
/// The game in a native window: the same frame loop as the headless host on the real clock, with raylib feeding
/// input and presenting the scene, the interface and the sound. Global keys: F11 or Alt+Enter toggle borderless
/// fullscreen, F12 saves a screenshot into the data folder; Esc reaches the game as a key.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public Runtime Runtime { get; }
    private readonly DesktopOptions options;
    private readonly Logger log;
    private WindowSettings settings;
    private SceneRenderer? scene;
    private UiRenderer? ui;
    private AudioPlayer? audio;
    /// <summary>The sound device being opened on the pool, from the first picture on.</summary>
    private Task<AudioPlayer>? audioOpening;
    private readonly InputFeed input = new();
    private bool windowOpen;
    private QualityControl? quality;
    private readonly Stopwatch frameClock = new();
    private double period;
    private Scene? lastScene;

    /// <summary>Raised once, on the main thread, right after the first picture is on screen: work that can wait
    /// (synthesising the music) starts here rather than competing with the window's opening.</summary>
    public event Action? FirstFrameShown;

    /// <summary>Milliseconds from process start to the first frame on screen (the first EndDrawing), or −1.</summary>
    public double FirstFrameMs { get; private set; } = -1;
    public int FramesRun { get; private set; }

    public DesktopHost(SceneCatalog catalog, IPrefsStore prefs, Logger log, string dataFolder, DesktopOptions options)
    {
        this.options = options;
        this.log = log;
        Runtime = new Runtime(prefs, log, dataFolder);
        Runtime.Scenes.Catalog = catalog;
        Runtime.Loop.InputSource = input;
        settings = LoadSettings(dataFolder, options);
    }

    public bool WindowOpen => windowOpen;

    internal SceneRenderer Scene => scene ?? throw new InvalidOperationException("The window is not open.");
    internal UiRenderer Ui => ui ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>Opens the window and the GPU resources. <paramref name="whileOpening"/> (the first scene's build)
    /// runs on a worker thread meanwhile, with this host's runtime current there: opening a window under a software
    /// renderer takes a fifth of a second that the build would otherwise wait behind. Nothing else touches the
    /// runtime until both are done; its errors come out here.</summary>
    public void OpenWindow(Action? whileOpening = null)
    {
        if (windowOpen) return;
        ComposeTable.LeaveEmpty();
        var window = PrepareWindow(Runtime.DataFolder, options, settings);
        var build = whileOpening == null ? null : Task.Run(() => { Runtime.MakeCurrent(); whileOpening(); });
        bool ready = window.Open();
        try { build?.GetAwaiter().GetResult(); }
        finally { Runtime.MakeCurrent(); }
        Adopt(window, ready);
    }

    /// <summary>The game's start: opens the window on this thread while <paramref name="makeHost"/> makes the host
    /// and builds its first scene on a worker, so neither waits for the other (the window takes a fifth of a second
    /// to open under a software renderer, the game's own set-up about a tenth). The host must be made with the same
    /// data folder and options. Its errors, or the window's, come out here.</summary>
    public static DesktopHost Open(string dataFolder, DesktopOptions options, Func<DesktopHost> makeHost)
    {
        ComposeTable.LeaveEmpty(); // before the worker starts
        // A thread of its own rather than the pool: starting the pool costs this thread milliseconds.
        var making = new TaskCompletionSource<DesktopHost>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Read once, here: the window opens at this size, and the first scene's fonts are rasterised for it.
        var settings = LoadSettings(dataFolder, options, tidy: false);
        int width = settings.Width, height = settings.Height;
        bool fullscreen = settings.Fullscreen;
        new Thread(() =>
        {
            try
            {
                var made = makeHost();
                // While the window opens, the renderers are made here, and the first screen's fonts rasterised and
                // pictures painted rather than in its first frame; not for fullscreen, whose size (the monitor's) is not
                // known yet.
                try { made.MakeRenderers(fullscreen ? 0 : width, fullscreen ? 0 : height); StartMarks.Mark("renderers made"); }
                catch (Exception e) when (e is not OutOfMemoryException) { made.log.Info($"The first screen was not got ready ahead: {LogText.Safe(e.Message)}"); }
                // Left by a save that was cut off: looked for here, where the window does not wait for it.
                WindowSettings.Tidy(dataFolder);
                making.SetResult(made);
            }
            catch (Exception e) { making.SetException(e); }
        }) { IsBackground = true, Name = "First scene" }.Start();
        PendingWindow window;
        try { window = PrepareWindow(dataFolder, options, settings); }
        catch
        {
            // No window to be had: let the host go once it is made.
            making.Task.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
            throw;
        }
        StartMarks.Mark("window prepared");
        bool ready = window.Open();
        StartMarks.Mark("window open");
        DesktopHost host;
        try { host = making.Task.GetAwaiter().GetResult(); }
        catch
        {
            if (ready) RL.CloseWindow();
            throw;
        }
        StartMarks.Mark("host joined");
        host.Runtime.MakeCurrent();
        try { host.Adopt(window, ready); StartMarks.Mark("adopted"); }
        catch { host.Dispose(); throw; }
        return host;
    }

    /// <summary>The renderers, made off the window's thread (they touch no GPU until they draw); with the window's
    /// size known, the first screen's fonts and pictures got ready too.</summary>
    private void MakeRenderers(int width = 0, int height = 0)
    {
        scene ??= new SceneRenderer(Runtime, log);
        ui ??= new UiRenderer(log, scene);
        if (width > 0 && height > 0 && Runtime.FindSystem<UISystem>() is { } uiSystem) ui.Prepare(uiSystem.BuildDrawList(width, height));
    }

    /// <summary>What is known before the window opens: its size and place, and the quality (which decides multisampling).</summary>
    private sealed class PendingWindow
    {
        public required WindowSettings Settings;
        public required QualityControl Quality;
        public required DesktopOptions Options;
        /// <summary>The probe's own connection to the display, held until the window has its own.</summary>
        public DisplayProbe.Display? Display;
        /// <summary>Stands while the window opens (see <see cref="OpeningMark"/>).</summary>
        public string? Mark;

        public bool Open()
        {
            var flags = ConfigFlags.ResizableWindow;
            if (Options.VSync) flags |= ConfigFlags.VSyncHint;
            if (Quality.WindowMsaa) flags |= ConfigFlags.Msaa4xHint;
            RL.SetConfigFlags(flags);
            RL.InitWindow(Settings.Width, Settings.Height, Options.Title);
            bool ready = RL.IsWindowReady();
            if (ready && Mark != null)
            {
                try { File.Delete(Mark); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            return ready;
        }
    }

    /// <summary>The file that stands in the data folder while the window opens.</summary>
    public const string OpeningMark = "window-opening";

    /// <summary>Whether the window has opened with OpenGL on this display before, and did not die opening since
    /// (<paramref name="markStands"/>: the mark of an opening that never finished).</summary>
    internal static bool OpenedBefore(WindowSettings s, string? display, bool markStands)
        => !markStands && s.Renderer != null && !string.IsNullOrEmpty(display) && s.GlDisplay == display;

    private static PendingWindow PrepareWindow(string? dataFolder, DesktopOptions options, WindowSettings settings)
    {
        // A display the window has opened on before, with OpenGL, needs only its connection checked (the whole check
        // loads the driver once more, about 30 ms of the start). A mark stands while the window opens: a start after
        // a crash there finds it and checks everything again, so a display that has lost its OpenGL since gets the
        // message rather than the same crash at every start.
        string? mark = dataFolder != null && Directory.Exists(dataFolder) ? Path.Combine(dataFolder, OpeningMark) : null;
        bool opened = mark != null && OpenedBefore(settings, Environment.GetEnvironmentVariable("DISPLAY"), File.Exists(mark));
        if (DisplayProbe.Check(out var display, checkGl: !opened) is { } why) throw new InvalidOperationException(why);
        if (mark != null)
        {
            try { File.WriteAllBytes(mark, Array.Empty<byte>()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { mark = null; }
        }
        NativeHeap.KeepFreedMemory();
        if (display != null) settings.ClampTo(display.ScreenWidth, display.ScreenHeight);
        // The packaged raylib saves its own capture (screenshotNNN.png) into the working directory on F12 and cannot be
        // told not to; work from the data folder so it never litters wherever the game was started from.
        if (dataFolder != null && Directory.Exists(dataFolder)) Environment.CurrentDirectory = dataFolder;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The guess from the machine is only wanted where no renderer is remembered (looking at the devices takes a
        // millisecond).
        var quality = new QualityControl(options.Quality ?? QualityOptions.Choice, options.Msaa, 1f / 60f,
            settings.Renderer, settings.AutoQuality, settings.Renderer == null && GlRenderer.SoftwareBeforeWindow());
        return new PendingWindow { Settings = settings, Quality = quality, Options = options, Display = display, Mark = mark };
    }

    private static WindowSettings LoadSettings(string? dataFolder, DesktopOptions options, bool tidy = true)
    {
        var s = WindowSettings.Load(dataFolder, tidy);
        if (options.ForceWindowed) s.Fullscreen = false;
        if (options.ForceFullscreen) s.Fullscreen = true;
        return s;
    }

    /// <summary>Takes over an opened window: the frame cap, the renderers, the quality.</summary>
    private void Adopt(PendingWindow window, bool ready)
    {
        windowOpen = ready;
        settings = window.Settings;
        quality = window.Quality;
        quality.Log = log;
        window.Display?.Dispose();
        if (!windowOpen) throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3).");
        FitToMonitor();
        RL.SetWindowMinSize(320, 200);
        RL.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause, back)
        // The frame cap is kept here rather than by raylib, so the time a frame keeps the machine busy is known.
        RL.SetTargetFPS(0);
        int fps = options.TargetFps;
        if (fps < 0) { fps = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor()); if (fps is < 30 or > 360) fps = 60; }
        period = fps > 0 ? 1.0 / fps : 0;
        if (settings.Fullscreen) RL.ToggleBorderlessWindowed();
        ApplicationState.Of(Runtime).Fullscreen = settings.Fullscreen;
        MakeRenderers();
    }

    /// <summary>Where the display could not be asked before the window (not X11), keeps the remembered size within
    /// the monitor the window opened on.</summary>
    private void FitToMonitor()
    {
        int m = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(m), mh = RL.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        int w = settings.Width, h = settings.Height;
        settings.ClampTo(mw, mh);
        if (w != settings.Width || h != settings.Height) RL.SetWindowSize(settings.Width, settings.Height);
    }

    private static unsafe void SetIcon(WindowIcon icon)
    {
        fixed (byte* px = icon.Rgba)
        {
            var img = new RImage { Data = px, Width = icon.Size, Height = icon.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetWindowIcon(img); // raylib copies the pixels
        }
    }

    /// <summary>Whether sound reaches a device (false: the game runs silent). The device opens on another thread once
    /// the first frame is on screen; asking waits for it (or opens it now, before the first frame).</summary>
    public bool SoundDevice => windowOpen && Audio.DeviceReady;

    private AudioPlayer Audio => audio ??= audioOpening?.GetAwaiter().GetResult() ?? new AudioPlayer(log);

    /// <summary>Runs frames until the window closes, the game quits, or the frame limit is reached.
    /// Returns the process exit code.</summary>
    public int Run()
    {
        OpenWindow();
        limit = options.Frames ?? (options.ScreenshotPath != null ? 10 : int.MaxValue);
        var app = ApplicationState.Of(Runtime);
        // With a frame limit, the rate of the last frames is told apart: it leaves out the loading at the start.
        int tailFrom = limit < int.MaxValue && limit > 2 * TailFrames ? limit - TailFrames : -1;
        double tailStart = 0;
        while (!RL.WindowShouldClose() && !app.QuitRequested && FramesRun < limit)
        {
            if (FramesRun == tailFrom) tailStart = frameClock.Elapsed.TotalSeconds;
            Frame();
        }
        StartMarks.Print();
        RememberWindow();
        double ran = frameClock.Elapsed.TotalSeconds;
        string tail = tailFrom > 0 && FramesRun == limit && ran > tailStart ? $", the last {TailFrames} at {TailFrames / (ran - tailStart):0.0} a second" : "";
        if (FramesRun > 1 && ran > 0) log.Info($"{FramesRun} frames in {ran:0.0} s ({(FramesRun - 1) / ran:0.0} a second{tail}); quality {quality?.Level}.");
        if (still.Skipped > 0) log.Info($"{still.Drawn} of {FramesRun} frames drawn; the rest showed an unchanged screen.");
        if (FirstFrameMs >= 0) log.Info($"First frame shown {FirstFrameMs:0} ms after the process started.");
        log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Ran {FramesRun} frames, {Runtime.Clock.UnscaledTimeD:0.0} s of game time."));
        // Only what ended the program makes the exit code: a picture asked for and not saved. Errors the game met and
        // went on from (a link that did not open, a save that failed) are in the log.
        return screenshotFailed ? 1 : 0;
    }

    private int limit = int.MaxValue;
    private const int TailFrames = 300;
    private bool screenshotFailed, first = true;

    /// <summary>Runs one frame: the game's step, then drawing, the screenshot if due, presenting, and sound.</summary>
    public void Frame()
    {
        if (!frameClock.IsRunning) frameClock.Start();
        double started = frameClock.Elapsed.TotalSeconds;
        // The first frame shows the first scene as it was built and steps after presenting it, so the window has a
        // picture as soon as a bare one would: what the first step does (the start-up screen handing over to the
        // menu) is shown a frame later. It steps one ideal frame; afterwards the real frame time (frames left
        // undrawn included), capped so a stall cannot jump the game.
        float dt = first ? 1f / 60f : (float)Math.Clamp(started - lastStarted, 0.0, 0.1);
        lastStarted = started;
        lastDt = dt;
        long t = FramePhases.Start();
        if (!first) Runtime.Loop.Step(dt);
        t = FramePhases.Lap(StepPhase, t);
        HandleGlobalKeys();

        var registry = Runtime.GetSystem<RenderRegistry>();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        var q = quality!;
        bool resized = RL.IsWindowResized();
        if (!ReferenceEquals(lastScene, Runtime.Scenes.ActiveScene) || resized) { lastScene = Runtime.Scenes.ActiveScene; q.Hold(); }
        Scene.Quality = q.Level;
        Scene.SmoothEdges = q.SmoothEdges;
        TextureUpload.Smooth = q.Level.smoothTextures;
        var uiSystem = Runtime.FindSystem<UISystem>();
        var nav = Runtime.FindSystem<UINavigation>();
        FramesRun++;
        bool shotDue = FramesRun == limit && options.ScreenshotPath != null;
        double clock = Runtime.Clock.UnscaledTimeD;
        var focusRect = nav?.Selected != null ? nav.SelectedRect : default;
        if (focusRect != this.focusRect) { this.focusRect = focusRect; focusSince = clock; }
        bool draw = !SkipStillFrames || still.ShouldDraw(Scene, registry, uiSystem,
            UiRenderer.FocusLook(nav?.Selected != null, focusRect, clock - focusSince), w, h, q.Level, started,
            forced: first || resized || shotDue || screenshotRequested || RL.IsKeyPressed(KeyboardKey.F12));
        if (first) StartMarks.Mark("first frame begins");
        t = FramePhases.Lap(HostPhase, t);
        if (draw) Draw(registry, uiSystem, nav, w, h, shotDue);
        // A frame left standing still reads the input and the window's events as a drawn one would.
        else RL.PollInputEvents();
        t = FramePhases.Start();
        if (FirstFrameMs < 0)
        {
            FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            // What draws the window is read (and said), and its icon given, once the first picture is up.
            quality!.WindowOpened(GlRenderer.Name());
            if (options.Icon is { } icon) SetIcon(icon);
            // The scenery's textures and the interface's pictures are painted on the pool from here: a frame that needs
            // one before waits for it, or paints it.
            ProceduralTextures.StartPainting();
            ui?.StartPainting();
            // Opening the sound device takes milliseconds (more where ALSA looks for a card that is not there): the
            // frames go on meanwhile and are heard once it is open.
            if (audio == null) audioOpening = Task.Run(() => new AudioPlayer(log));
            FirstFrameShown?.Invoke();
            StartMarks.Mark("first frame shown");
        }
        if (first) Runtime.Loop.Step(dt);
        Scene.EndFrame();
        if (audio == null && audioOpening is { IsCompleted: true }) audio = audioOpening.GetAwaiter().GetResult();
        if (!first) audio?.Sync(Runtime.FindSystem<AudioSystem>());
        first = false;
        FramePhases.Lap(HostAfterPhase, t);
        Pace(started, draw);
    }

    private static readonly int StepPhase = FramePhases.Phase("game step"), HostPhase = FramePhases.Phase("host: keys, quality"),
        HostAfterPhase = FramePhases.Phase("host: end of frame, sound"),
        TargetsPhase = FramePhases.Phase("draw: cameras into textures (minimap)"), ListPhase = FramePhases.Phase("draw: interface's draw list"),
        MainPhase = FramePhases.Phase("draw: main camera"), UiPhase = FramePhases.Phase("draw: interface"),
        PresentPhase = FramePhases.Phase("draw: end drawing (present)");

    // The button the focus ring is on and since when (its breathing starts there).
    private ScreenRect focusRect;
    private double focusSince;
    private readonly StillFrames still = new();
    private double lastStarted;

    /// <summary>Leave frames undrawn while nothing on screen changes (on by default; benchmarks that time drawing turn it off).</summary>
    public bool SkipStillFrames { get; set; } = true;
    /// <summary>Frames drawn and frames left standing so far.</summary>
    public (int Drawn, int Skipped) StillFrameCounts => (still.Drawn, still.Skipped);

    private void Draw(RenderRegistry registry, UISystem? uiSystem, UINavigation? nav, int w, int h, bool shotDue)
    {
        long t = FramePhases.Start();
        Scene.RenderTargetsPass(registry);
        RL.BeginDrawing();
        if (first) StartMarks.Mark("targets, begin drawing");
        t = FramePhases.Lap(TargetsPhase, t);
        var items = uiSystem?.BuildDrawList(w, h);
        if (first) StartMarks.Mark("draw list built");
        t = FramePhases.Lap(ListPhase, t);
        // An interface that covers the whole window in an opaque colour (the title card) hides the 3D view: it is
        // not drawn at all, which also spares the first picture its shaders. Under an almost opaque one (the loading
        // screen) the view is drawn once and shown as it stood, leaving the frames' time to the load.
        float cover = items != null ? UiRenderer.WindowCover(items, w, h) : 0;
        if (cover >= 0.999f) RL.ClearBackground(RColor.Black);
        else Scene.RenderMain(registry, w, h, hold: cover >= UiRenderer.HoldsViewBehind);
        if (first) StartMarks.Mark("cleared or 3D drawn");
        t = FramePhases.Lap(MainPhase, t);
        if (items != null) ui!.Draw(items, w, h);
        if (first) StartMarks.Mark("interface drawn");
        if (nav is { Selected: not null }) ui!.DrawFocus(nav.SelectedRect, Runtime.Clock.UnscaledTimeD - focusSince);
        if (shotDue)
        {
            if (!Screenshots.Save(options.ScreenshotPath!, log)) screenshotFailed = true;
        }
        else if (screenshotRequested)
        {
            screenshotRequested = false;
            var dir = Runtime.DataFolder ?? Environment.CurrentDirectory;
            Screenshots.Save(Path.Combine(dir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}.png"), log);
        }
        bool raylibCaptures = RL.IsKeyPressed(KeyboardKey.F12);
        t = FramePhases.Lap(UiPhase, t);
        RL.EndDrawing();
        FramePhases.Lap(PresentPhase, t);
        if (first) StartMarks.Mark("end drawing");
        if (raylibCaptures) DropRaylibCapture();
    }

    /// <summary>Hands a drawn frame's busy time to the quality and waits out the rest of the frame's period.</summary>
    private void Pace(double started, bool drawn)
    {
        double busy = frameClock.Elapsed.TotalSeconds - started;
        // A frame left undrawn says nothing of what drawing costs.
        if (drawn) quality!.FrameDone((float)busy);
        if (period <= 0) return;
        nextFrame = Math.Max(nextFrame + period, started);
        double wait = nextFrame - frameClock.Elapsed.TotalSeconds;
        // Behind by more than a frame: start again from now rather than rush to catch up.
        if (wait < -period) { nextFrame = frameClock.Elapsed.TotalSeconds; return; }
        if (wait > 0) RL.WaitTime(wait);
    }

    private double nextFrame;

    private float lastDt = 1f / 60f;

    /// <summary>The next frame steps the game as long as the last one did, not by all the time since it (benchmarks
    /// that draw other frames in the same window between the game's).</summary>
    internal void ResumeAfterGap() => lastStarted = frameClock.Elapsed.TotalSeconds - lastDt;

    /// <summary>Draws with this step from now on, not adapting (benchmarks).</summary>
    internal void PinQuality(QualityLevel level) => quality?.Pin(level);

    /// <summary>The quality the window draws with now.</summary>
    public QualityLevel Quality => quality?.Level ?? QualitySettings.Current;

    private bool screenshotRequested;
    private int raylibCaptureCount;

    /// <summary>Removes the copy raylib wrote on F12 (its counter starts at 0 each run): ours, with a timestamp, is kept.</summary>
    private void DropRaylibCapture()
    {
        string path = Path.Combine(Environment.CurrentDirectory, $"screenshot{raylibCaptureCount++:000}.png");
        try { if (Runtime.DataFolder != null && File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void HandleGlobalKeys()
    {
        var inp = Runtime.Input;
        bool alt = inp.GetKey(KeyCode.LeftAlt) || inp.GetKey(KeyCode.RightAlt);
        var app = ApplicationState.Of(Runtime);
        bool toggle = inp.GetKeyDown(KeyCode.F11) || (alt && inp.GetKeyDown(KeyCode.Return));
        // The settings screen asks through the engine; the answer is the window's real state.
        if (app.RequestedFullscreen is bool wanted && wanted != RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) toggle = !toggle;
        app.RequestedFullscreen = null;
        if (toggle)
        {
            RL.ToggleBorderlessWindowed();
            settings.Fullscreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
            settings.Save(Runtime.DataFolder, log);
        }
        app.Fullscreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (inp.GetKeyDown(KeyCode.F12)) screenshotRequested = true;
    }

    private void RememberWindow()
    {
        if (!windowOpen) return;
        settings.Fullscreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!settings.Fullscreen && !RL.IsWindowMinimized())
        {
            settings.Width = Math.Max(320, RL.GetScreenWidth());
            settings.Height = Math.Max(200, RL.GetScreenHeight());
        }
        if (quality != null)
        {
            settings.Renderer = quality.Renderer ?? settings.Renderer;
            if (quality.Renderer != null) settings.GlDisplay = Environment.GetEnvironmentVariable("DISPLAY");
            if (quality.Choice == QualityChoice.Auto) settings.AutoQuality = quality.Settled.choice;
        }
        settings.Save(Runtime.DataFolder, log);
    }

    public void Dispose()
    {
        quality?.Dispose();
        quality = null;
        // A device still opening is waited for, so it is closed with the window.
        if (audio == null && audioOpening != null)
        {
            try { audio = audioOpening.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is not OutOfMemoryException) { log.Info($"The sound device did not open: {LogText.Safe(e.Message)}"); }
        }
        audioOpening = null;
        audio?.Dispose();
        audio = null;
        ui?.Dispose();
        ui = null;
        scene?.Dispose();
        scene = null;
        if (windowOpen) { RL.CloseWindow(); windowOpen = false; }
        Runtime.Dispose();
    }
}
