using Haulpad.Engine;
using Haulpad.Engine.Raylib;
using RL = Raylib_cs.Raylib;
using Haulpad.Level;
using Haulpad.Menus;
using Haulpad.Progress;
using Haulpad.Services;
using Haulpad.World;

namespace Haulpad;

/// <summary>Starts the game: the data folder, the store, the log, the build list, then the headless or the desktop host.</summary>
public static class GameProgram
{
    public static int Run(CommandLine o)
    {
        string dataDir = o.DataDir != null ? Path.GetFullPath(o.DataDir) : DataFolder.Default();
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data folder {dataDir}: {e.Message}");
            return 2;
        }

        // The autopilot's proving run keeps to throwaway stores in memory: it needs no data folder, and takes none.
        if (o.Prove) return Haulpad.Autopilot.Proving.Run(o, Console.Out);

        // One game per data folder: a second copy would overwrite this one's progress. Held until the process ends.
        using var folderLock = DataFolderLock.TryTake(dataDir, out var lockProblem, out var lockNote);
        if (folderLock == null)
        {
            Console.Error.WriteLine(lockProblem);
            return 2;
        }
        if (lockNote != null) Console.Error.WriteLine(lockNote);

        if (!o.Headless && !DisplayAvailable())
        {
            Console.Error.WriteLine("No display was found (DISPLAY and WAYLAND_DISPLAY are unset); run with --headless to play without a window, or start a desktop session.");
            return 2;
        }

        var catalog = GameScenes.CreateCatalog(development: o.Scene != null && GameScenes.DevelopmentScenes.Contains(o.Scene));
        string first = o.Scene ?? catalog.NameAt(0);
        if (catalog.IndexOf(first) < 0)
        {
            Console.Error.WriteLine($"Unknown scene '{first}'. Scenes: {string.Join(", ", catalog.Names)}.");
            return 2;
        }

        // The player's quality from the settings, unless the command line says otherwise; set here, on this thread,
        // before the window opens with it.
        QualityOptions.Choice = o.Quality ?? Haulpad.Settings.GameSettings.QualityIn(dataDir);
        // The log and the store are made where they are needed: on the desktop, on the worker that builds the first
        // scene while this thread opens the window. The music takes a moment to synthesise: it is started early, so
        // the first scene that plays it finds it ready.
        if (o.Headless)
        {
            _ = Task.Run(GameSounds.Preload);
            var log = MakeLog(dataDir);
            return RunHeadless(o, catalog, new FilePrefsStore(dataDir, log), log, dataDir, first);
        }
        StartMarks.Mark("quality read");
        return RunDesktop(o, catalog, dataDir, first);
    }

    private static Logger MakeLog(string dataDir) => new(echoToConsole: true, filePath: Path.Combine(dataDir, "player.log"), capture: false);

    private static int RunDesktop(CommandLine o, SceneCatalog catalog, string dataDir, string first)
    {
        var options = new DesktopOptions
        {
            Frames = o.Frames,
            ScreenshotPath = o.Screenshot != null ? Path.GetFullPath(o.Screenshot) : null,
            ForceWindowed = o.Windowed,
            ForceFullscreen = o.Fullscreen,
        };
        // The host and the first scene are made on a worker while this thread opens the window.
        DesktopHost opened;
        try
        {
            opened = DesktopHost.Open(dataDir, options, () =>
            {
                StartMarks.Mark("worker starts");
                options.Icon = new WindowIcon(64, GameIcon.Paint(64)); // painted here, off the window's path
                var log = MakeLog(dataDir);
                var store = new FilePrefsStore(dataDir, log);
                var made = new DesktopHost(catalog, store, log, dataDir, options);
                StartMarks.Mark("host made");
                GameServices.Current.LinkOpener = new BrowserLinkOpener(log, ScreenNotes.Of(made.Runtime));
                Haulpad.Settings.SettingsStore.Current.StartSession();
                // The demo chooses its levels on a throwaway store; --mode/--level only say where it begins.
                if (o.Demo) Haulpad.Autopilot.AutopilotDemo.Begin(o.Mode, o.Level, loadNow: true);
                else
                {
                    Prepare(o, store);
                    made.Runtime.Scenes.LoadNow(first);
                }
                StartMarks.Mark("first scene built");
                // No scene waits for the tunes (they play once made): they are made after the first picture.
                made.FirstFrameShown += () => Task.Run(GameSounds.Preload);
                return made;
            });
        }
        catch (InvalidOperationException e) when (!RL.IsWindowReady())
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using var host = opened;
        return host.Run();
    }

    /// <summary>--write-icon: the icon for a desktop entry, made at publish time.</summary>
    public static int WriteIcon(string path)
    {
        try
        {
            AtomicFile.Write(Path.GetFullPath(path), PngFile.Encode(256, 256, GameIcon.Paint(256)));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not write the icon to {path}: {e.Message}");
            return 1;
        }
    }

    /// <summary>The game's links go to the user's browser through the desktop's opener; when none takes the link,
    /// the player is told on screen, not only in the log.</summary>
    private sealed class BrowserLinkOpener(Logger log, ScreenNotes notes) : ILinkOpener
    {
        public void Open(string url)
        {
            void Tell() => notes.Post(LinkNotOpened(url));
            if (!LinkOpener.Open(url, log, Tell)) Tell();
        }
    }

    internal static string LinkNotOpened(string url) => $"No web browser could open the link. It is {url}";

    private static int RunHeadless(CommandLine o, SceneCatalog catalog, IPrefsStore prefs, Logger log, string dataDir, string first)
    {
        using var host = new HeadlessHost(catalog, prefs, 1f / 60f, log, dataDir, rethrow: false);
        Haulpad.Settings.SettingsStore.Current.StartSession();
        Prepare(o, prefs);
        host.Load(first);
        int frames = o.Frames ?? 600;
        if (VL17GamePlay.Current is { } director) PlayLevelHeadless(host, director, frames, Console.Out);
        else host.Step(frames);
        Console.WriteLine($"Ran {frames} frames headless; scene '{host.ActiveScene.name}', {host.Time:0.00} s of game time.");
        // The run ended as asked: errors met on the way (a damaged save set aside, a link that did not open) are in
        // the log, and do not make the exit code.
        return 0;
    }

    /// <summary>A gameplay scene headless: press the briefing's start button, then report the countdown as it
    /// changes and, at the end, the analytics events sent.</summary>
    internal static void PlayLevelHeadless(HeadlessHost host, VL17GamePlay director, int frames, TextWriter output)
    {
        host.Step();
        var start = director.storyPanel.GetComponentInChildren<Button>();
        if (start == null) output.WriteLine("The briefing has no start button; the level is not started.");
        else
        {
            var at = host.ScreenCenterOf(start.gameObject);
            host.ClickOn(start.gameObject); // a press and a release through the interface: two frames
            output.WriteLine(director.levelStarted
                ? $"Pressed '{start.name}' on the briefing at ({at.X:0}, {at.Y:0}); the level runs."
                : $"Pressing '{start.name}' at ({at.X:0}, {at.Y:0}) did not start the level.");
        }
        string shown = director.timerScript.timerText.text;
        output.WriteLine($"Timer {shown} at {host.Time:0.00} s");
        for (int i = 3; i < frames; i++)
        {
            host.Step();
            var text = director.timerScript.timerText.text;
            if (text != shown) output.WriteLine($"Timer {text} at {host.Time:0.00} s");
            shown = text;
        }
        if (GameServices.Current.Analytics is JsonLinesAnalytics sent)
            output.WriteLine("Events sent: " + string.Join(", ", sent.Sent));
    }

    /// <summary>Before the first scene: the note that says when progress cannot be saved, then the command line's choice.</summary>
    private static void Prepare(CommandLine o, IPrefsStore prefs)
    {
        if (prefs is FilePrefsStore file) SaveNotice.Attach(file);
        StoreChoice(o);
    }

    /// <summary>--mode/--level write the store before the first scene, as level selection would.</summary>
    internal static void StoreChoice(CommandLine o)
    {
        if (o.Mode is not int m) return;
        PlayerPrefs.SetInt(ProgressKeys.Mode, m);
        if (o.Level is int l)
        {
            PlayerPrefs.SetInt(ProgressKeys.LevelKey(m)!, l);
            if (ProgressKeys.Unlocked(m) < l) PlayerPrefs.SetInt(ProgressKeys.LockKey(m)!, l);
        }
    }

    internal static bool DisplayAvailable()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
