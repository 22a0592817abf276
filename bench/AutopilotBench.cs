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
        var parts = Level.Split('/');
        int mode = int.Parse(parts[0]), level = int.Parse(parts[1]);
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(ProgressKeys.Mode, mode);
        prefs.SetInt(ProgressKeys.LevelKey(mode)!, level);
        prefs.SetInt(ProgressKeys.LockKey(mode)!, level);
        host = new HeadlessHost(GameScenes.CreateCatalog(), prefs, LevelRunner.FrameTime, new Logger(), rethrow: false);
        GameServices.Current.Analytics = new JsonLinesAnalytics(null);
        host.Load(SceneNames.GamePlay);
        new GameObject("Autopilot").AddComponent<AutopilotPlayer>();
        host.StepUntil(() => VL17GamePlay.Current!.levelStarted, 300);
        host.Step(60); // past the first plan and the first second of driving
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void TenSecondsOfPlay() => host.Step(600);
}
