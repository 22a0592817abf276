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
    /// <summary>Frames per second to cap at; 0 runs uncapped (benchmarks).</summary>
    public int TargetFps = 60;
    public bool Msaa = true;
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
    private readonly InputFeed input = new();
    private bool windowOpen;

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
        settings = WindowSettings.Load(dataFolder);
        if (options.ForceWindowed) settings.Fullscreen = false;
        if (options.ForceFullscreen) settings.Fullscreen = true;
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
        if (DisplayProbe.Check(out var display) is { } why) throw new InvalidOperationException(why);
        using var heldDisplay = display; // closed once the window has its own connection
        if (display != null) settings.ClampTo(display.ScreenWidth, display.ScreenHeight);
        NativeHeap.KeepFreedMemory();
        ProceduralTextures.StartPainting();
        var build = whileOpening == null ? null : Task.Run(() => { Runtime.MakeCurrent(); whileOpening(); });
        // The packaged raylib saves its own capture (screenshotNNN.png) into the working directory on F12 and cannot be
        // told not to; work from the data folder so it never litters wherever the game was started from.
        if (Runtime.DataFolder != null && Directory.Exists(Runtime.DataFolder)) Environment.CurrentDirectory = Runtime.DataFolder;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(settings.Width, settings.Height, options.Title);
        windowOpen = RL.IsWindowReady();
        try { build?.GetAwaiter().GetResult(); }
        finally { Runtime.MakeCurrent(); }
        if (!windowOpen) throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3).");
        heldDisplay?.Dispose();
        FitToMonitor();
        if (options.Icon is { } icon) SetIcon(icon);
        RL.SetWindowMinSize(320, 200);
        RL.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause, back)
        RL.SetTargetFPS(options.TargetFps);
        if (settings.Fullscreen) RL.ToggleBorderlessWindowed();
        Runtime.MakeCurrent();
        scene = new SceneRenderer(Runtime, log);
        ui = new UiRenderer(log, scene);
        audio = new AudioPlayer(log);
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

    /// <summary>Runs frames until the window closes, the game quits, or the frame limit is reached.
    /// Returns the process exit code.</summary>
    public int Run()
    {
        OpenWindow();
        limit = options.Frames ?? (options.ScreenshotPath != null ? 10 : int.MaxValue);
        var app = ApplicationState.Of(Runtime);
        while (!RL.WindowShouldClose() && !app.QuitRequested && FramesRun < limit) Frame();
        RememberWindow();
        if (FirstFrameMs >= 0) log.Info($"First frame shown {FirstFrameMs:0} ms after the process started.");
        log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Ran {FramesRun} frames, {Runtime.Clock.UnscaledTimeD:0.0} s of game time."));
        // Only what ended the program makes the exit code: a picture asked for and not saved. Errors the game met and
        // went on from (a link that did not open, a save that failed) are in the log.
        return screenshotFailed ? 1 : 0;
    }

    private int limit = int.MaxValue;
    private bool screenshotFailed, first = true;

    /// <summary>Runs one frame: the game's step, then drawing, the screenshot if due, presenting, and sound.</summary>
    public void Frame()
    {
        // The first frame steps one ideal frame; afterwards the real frame time, capped so a stall cannot jump the game.
        float dt = first ? 1f / 60f : Math.Clamp(RL.GetFrameTime(), 0f, 0.1f);
        first = false;
        Runtime.Loop.Step(dt);
        HandleGlobalKeys();

        var registry = Runtime.GetSystem<RenderRegistry>();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        Scene.RenderTargetsPass(registry);
        RL.BeginDrawing();
        Scene.RenderMain(registry, w, h);
        var uiSystem = Runtime.FindSystem<UISystem>();
        if (uiSystem != null) ui!.Draw(uiSystem, w, h);
        if (Runtime.FindSystem<UINavigation>() is { Selected: not null } nav) ui!.DrawFocus(nav.SelectedRect, Runtime.Clock.UnscaledTimeD);
        FramesRun++;
        if (FramesRun == limit && options.ScreenshotPath != null)
        {
            if (!Screenshots.Save(options.ScreenshotPath, log)) screenshotFailed = true;
        }
        else if (screenshotRequested)
        {
            screenshotRequested = false;
            var dir = Runtime.DataFolder ?? Environment.CurrentDirectory;
            Screenshots.Save(Path.Combine(dir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}.png"), log);
        }
        bool raylibCaptures = RL.IsKeyPressed(KeyboardKey.F12);
        RL.EndDrawing();
        if (raylibCaptures) DropRaylibCapture();
        if (FirstFrameMs < 0) FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Scene.EndFrame();
        audio?.Sync(Runtime.FindSystem<AudioSystem>());
    }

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
        if (inp.GetKeyDown(KeyCode.F11) || (alt && inp.GetKeyDown(KeyCode.Return)))
        {
            RL.ToggleBorderlessWindowed();
            settings.Fullscreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
            settings.Save(Runtime.DataFolder, log);
        }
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
        settings.Save(Runtime.DataFolder, log);
    }

    public void Dispose()
    {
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
