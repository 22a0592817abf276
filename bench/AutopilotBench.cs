using BenchmarkDotNet.Attributes;
using Haulpad.Autopilot;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.Services;
using Haulpad.World;

namespace Haulpad.Bench;

/// <summary>How fast a level plays headless under the autopilot, one thread: ten seconds of game time (600 frames)
/// of a running level in the city, the autopilot driving, flying or walking. Real time is 10 s, so the speed-up
/// is 10 s over the measured time. The scene is built and the start pressed before each iteration.</summary>
[MemoryDiagnoser]
public class AutopilotBench
{
    private HeadlessHost host = null!;

    /// <summary>Mode and level: a car (1/2), the big truck (3/3), the helicopter (1/6), the horse (5/4).</summary>
    [Params("1/2", "3/3", "1/6", "5/4")]
    public string Level = "1/2";

    [IterationSetup]
    public void Start()
    {
        host?.Dispose();
        host = Started(Level);
    }

    /// <summary>A host running the level named "mode/level", its start pressed and the first second driven.</summary>
    private static HeadlessHost Started(string name)
    {
        var parts = name.Split('/');
        int mode = int.Parse(parts[0]), level = int.Parse(parts[1]);
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(ProgressKeys.Mode, mode);
        prefs.SetInt(ProgressKeys.LevelKey(mode)!, level);
        prefs.SetInt(ProgressKeys.LockKey(mode)!, level);
        var host = new HeadlessHost(GameScenes.CreateCatalog(), prefs, LevelRunner.FrameTime, new Logger(), rethrow: false);
        GameServices.Current.Analytics = new JsonLinesAnalytics(null);
        host.Load(SceneNames.GamePlay);
        LevelRunner.WithoutLooks(host.ActiveScene); // as a proving run plays it
        new GameObject("Autopilot").AddComponent<AutopilotPlayer>();
        host.StepUntil(() => VL17GamePlay.Current!.levelStarted, 300);
        host.Step(60); // past the first plan and the first second of driving
        return host;
    }

    /// <summary>
    /// <c>autopilot [rounds]</c>: the same ten seconds of play for each body kind, interleaved round by round (each
    /// round a fresh scene per kind, so every sample drives the same stretch of the level), printed as times real
    /// time, min / median / max. One thread, as a proving thread runs.
    /// </summary>
    public static int RunInterleaved(string[] args)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 7;
        string[] levels = args.Length > 2 ? args[2..] : new[] { "1/2", "3/3", "1/6", "5/4", "1/3" };
        var samples = levels.ToDictionary(l => l, _ => new List<double>());
        var cpu = levels.ToDictionary(l => l, _ => new List<double>());
        var bytes = levels.ToDictionary(l => l, _ => 0L);
        for (int r = -1; r < rounds; r++) // the first round warms the code up and is not counted
            foreach (var level in levels)
            {
                using var host = Started(level);
                long before = GC.GetAllocatedBytesForCurrentThread();
                double cpu0 = ThreadCpuSeconds();
                var clock = System.Diagnostics.Stopwatch.StartNew();
                host.Step(600);
                double speed = 600 * LevelRunner.FrameTime / clock.Elapsed.TotalSeconds;
                double cpuSpeed = 600 * LevelRunner.FrameTime / Math.Max(ThreadCpuSeconds() - cpu0, 1e-6);
                if (r < 0) continue;
                samples[level].Add(speed);
                cpu[level].Add(cpuSpeed);
                bytes[level] += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        foreach (var (level, list) in samples)
        {
            list.Sort();
            var c = cpu[level];
            c.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"{level,-5} {BodyName(level),-12} x real time by the clock: min {list[0],4:0} median {list[list.Count / 2],4:0} max {list[^1],4:0}; by the thread's CPU time: min {c[0],4:0} median {c[c.Count / 2],4:0} max {c[^1],4:0} ({list.Count} rounds), {bytes[level] / list.Count / 600 / 1024.0,4:0.0} KiB allocated a frame"));
        }
        return 0;
    }

    // The thread's own CPU time: on a shared machine the clock also counts the time other work held the core.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    private struct TimeSpec { public long Seconds, Nanoseconds; }

    private static double ThreadCpuSeconds()
    {
        const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0) return System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        return t.Seconds + t.Nanoseconds * 1e-9;
    }

    private static string BodyName(string name)
    {
        var parts = name.Split('/');
        int level = int.Parse(parts[1]);
        return LevelTables.Row(int.Parse(parts[0]), level)?.Body.ToString() ?? (level == LevelTables.FlightLevel ? "helicopter" : "?");
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void TenSecondsOfPlay() => host.Step(600);
}
