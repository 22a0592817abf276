using System.Diagnostics;
using Haulpad.Engine;
using Haulpad.Engine.Raylib;
using Haulpad.Progress;
using Haulpad.World;

namespace Haulpad.Bench;

/// <summary>
/// The longest frames while a level loads behind the loading bar, as a player meets it: the window on level
/// selection, the city built asynchronously, the swap, and the first frames of the level. Needs a display.
/// <c>dotnet run -c Release --project bench -- loadframes [--rounds N] [--fixture] [--wait-ahead]</c>; run it as several
/// processes to see the first load of each. LOADFRAMES_TRACE=1 tells each long frame's phases, compilations and collections.
/// </summary>
public static class LoadFramesBench
{
    public static int Run(string[] args)
    {
        int rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(5);
        bool fixture = args.Contains("--fixture");
        var dir = Directory.CreateTempSubdirectory("haulpad-load-").FullName;
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(ProgressKeys.Mode, 1);
        prefs.SetInt(ProgressKeys.LevelKey(1)!, 1);
        var catalog = fixture ? GamePlayFixture.CreateFixtureCatalog() : GameScenes.CreateCatalog();
        using var host = new DesktopHost(catalog, prefs, new Logger(capture: false), dir,
            new DesktopOptions { VSync = false, TargetFps = 0, Frames = int.MaxValue, ForceWindowed = true, Quality = QualityChoice.Low });
        host.SkipStillFrames = false;
        host.OpenWindow(() => host.Runtime.Scenes.LoadNow(SceneNames.LevelSelection));
        for (int i = 0; i < 30; i++) host.Frame();
        // --wait-ahead: the first load only once the work the menus started ahead has finished (a player who spends a
        // second or more in the menus); without it the first load may meet the rehearsal still running.
        if (args.Contains("--wait-ahead"))
        {
            var menuLongest = 0.0; var w = new Stopwatch();
            while (!CityScene.AheadDone) { w.Restart(); host.Frame(); menuLongest = Math.Max(menuLongest, w.Elapsed.TotalMilliseconds); }
            Console.WriteLine($"  the work ahead done {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms into the process (menu's longest frame meanwhile {menuLongest:0.0} ms)");
        }
        var worst = new List<double>(); var loadMs = new List<double>(); var worstLoading = new List<double>(); var worstFirst = new List<double>();
        // The collector's share of the load: young collections fall due while the city is made, each copying what
        // the build made since the one before.
        var framesLoading = new List<double>();
        var collections = new List<double>(); var paused = new List<double>(); var longestPause = new List<double>();
        var clock = new Stopwatch(); var total = new Stopwatch();
        bool trace = Environment.GetEnvironmentVariable("LOADFRAMES_TRACE") != null;
        if (trace) FramePhases.On = true;
        // LOADFRAMES_JIT=1: the methods the main thread compiled in each long frame, told at the end.
        using var jit = Environment.GetEnvironmentVariable("LOADFRAMES_JIT") != null ? new JitNames() : null;
        long mainThread = jit != null ? JitNames.ThreadId() : 0;
        var longFrames = new List<(string What, DateTime From, DateTime To)>();
        for (int r = 0; r < rounds; r++)
        {
            host.Runtime.Scenes.LoadNow(SceneNames.LevelSelection);
            for (int i = 0; i < 10; i++) host.Frame();
            host.Runtime.MakeCurrent();
            if (trace) Console.WriteLine($"  round {r}: load starts {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms into the process, the work ahead {(CityScene.AheadDone ? "done" : "still running")}");
            // As when a player picks a level: the loading screen comes up over the level selection, then the load starts.
            GameObject.Find("LevelController")?.GetComponent<Haulpad.Menus.LevelController>()?.loading.SetActive(true);
            SceneManager.LoadSceneAsync(SceneNames.GamePlay);
            double longest = 0, longestLoading = 0, longestFirst = 0;
            int collectedBefore = GC.CollectionCount(0);
            var pausedBefore = GC.GetTotalPauseDuration();
            int seen = collectedBefore;
            double longestOne = 0;
            total.Restart();
            int after = -1;
            // Frames until the level has been on screen for 60 frames.
            for (int i = 0; i < 2000 && after < 60; i++)
            {
                long jitBefore = System.Runtime.JitInfo.GetCompiledMethodCount(true);
                var jitTimeBefore = System.Runtime.JitInfo.GetCompilationTime(true);
                long madeBefore = GC.GetAllocatedBytesForCurrentThread();
                var gcBefore = GC.GetTotalPauseDuration();
                if (trace) FramePhases.Reset();
                var began = DateTime.UtcNow;
                clock.Restart();
                host.Frame();
                longest = Math.Max(longest, clock.Elapsed.TotalMilliseconds);
                if (after < 0 && GC.CollectionCount(0) != seen)
                {
                    // The frame's last collection (of several, the others are in the sum only).
                    seen = GC.CollectionCount(0);
                    var info = GC.GetGCMemoryInfo(GCKind.Any);
                    double ms = 0;
                    foreach (var d in info.PauseDurations) ms += d.TotalMilliseconds;
                    longestOne = Math.Max(longestOne, ms);
                }
                if (after < 0) longestLoading = Math.Max(longestLoading, clock.Elapsed.TotalMilliseconds); // the frame that swaps in the level counts here
                else if (after < 3) longestFirst = Math.Max(longestFirst, clock.Elapsed.TotalMilliseconds);
                if (trace && (clock.Elapsed.TotalMilliseconds > 25 || after == 0))
                {
                    Console.WriteLine($"    round {r} frame {i} ({(after < 0 ? "loading" : $"level +{after}")}): {clock.Elapsed.TotalMilliseconds:0.0} ms; "
                        + $"jit here {System.Runtime.JitInfo.GetCompiledMethodCount(true) - jitBefore} methods {(System.Runtime.JitInfo.GetCompilationTime(true) - jitTimeBefore).TotalMilliseconds:0.0} ms; "
                        + $"made {(GC.GetAllocatedBytesForCurrentThread() - madeBefore) / 1024} KB; "
                        + $"gc {(GC.GetTotalPauseDuration() - gcBefore).TotalMilliseconds:0.0} ms; {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms into the process");
                    foreach (var (name, ms, _) in FramePhases.Totals()) if (ms >= 2) Console.WriteLine($"        {name}: {ms:0.0} ms");
                    longFrames.Add(($"round {r} frame {i}", began, DateTime.UtcNow));
                }
                if (after < 0 && host.Runtime.Scenes.ActiveScene?.name == SceneNames.GamePlay)
                {
                    framesLoading.Add(i + 1);
                    after = 0;
                    loadMs.Add(total.Elapsed.TotalMilliseconds);
                    collections.Add(GC.CollectionCount(0) - collectedBefore);
                    paused.Add((GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds);
                    longestPause.Add(longestOne);
                }
                else if (after >= 0) after++;
            }
            worst.Add(longest);
            worstLoading.Add(longestLoading);
            worstFirst.Add(longestFirst);
        }
        if (jit != null)
        {
            Thread.Sleep(500); // the runtime's events arrive on a thread of their own
            foreach (var (what, from, to) in longFrames)
                Console.WriteLine($"  compiled on the main thread in {what}: {string.Join(", ", jit.On(mainThread, from, to))}");
        }
        Console.WriteLine($"Loading {(fixture ? "the fixture" : "the city")} behind the bar, {rounds} rounds (min / median / max):");
        Console.WriteLine($"  longest frame from the load's start to 60 frames into the level: {Stats(worst)} ms");
        Console.WriteLine($"    of which behind the bar, up to the swap: {Stats(worstLoading)} ms; the level's first three frames: {Stats(worstFirst)} ms");
        Console.WriteLine($"  from the load's start to the level on screen: {Stats(loadMs)} ms, in {Stats(framesLoading)} frames");
        Console.WriteLine($"    collections meanwhile: {Stats(collections)}, the process paused for them {Stats(paused)} ms in all, {Stats(longestPause)} ms the longest");
        // The first load of a process is the one that meets uncompiled code and an empty layout cache.
        Console.WriteLine($"  each round: behind the bar {string.Join(", ", worstLoading.Select(x => x.ToString("0.0")))} ms; the level's first three frames {string.Join(", ", worstFirst.Select(x => x.ToString("0.0")))} ms; on screen after {string.Join(", ", loadMs.Select(x => x.ToString("0")))} ms");
        Console.WriteLine($"  the first load: behind the bar {worstLoading[0]:0.0} ms, the level's first three frames {worstFirst[0]:0.0} ms, on screen after {loadMs[0]:0} ms");
        return 0;
    }

    private static string Stats(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return $"{s[0]:0.0} / {s[s.Count / 2]:0.0} / {s[^1]:0.0}";
    }
}
