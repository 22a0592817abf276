using BenchmarkDotNet.Attributes;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.World;

namespace Haulpad.Bench;

/// <summary>What a level costs the level core: building the gameplay scene and setting a level up (the wait
/// behind the loading bar), and one second of a running level (countdown, blink, tweens).</summary>
[MemoryDiagnoser, MinColumn, MedianColumn, MaxColumn]
public class LevelBench
{
    private HeadlessHost host = null!;

    [Params(1, 3, 6)]
    public int Level;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(GameScenes.CreateCatalog(), rethrow: true);
        PlayerPrefs.SetInt(ProgressKeys.Mode, 3);
        PlayerPrefs.SetInt("CurrentLevel3", Level);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void LoadAndSetUp()
    {
        host.Load(SceneNames.GamePlay);
        host.Step();
    }

    [IterationSetup(Target = nameof(RunningSecond))]
    public void StartRunning()
    {
        host.Load(SceneNames.GamePlay);
        host.Step();
        VL17GamePlay.gamePlayScript.StartLevel();
        VL17GamePlay.gamePlayScript.timerScript.time = 1e6f; // never runs out inside an iteration
    }

    /// <summary>One second of a running level: sixty frames.</summary>
    [Benchmark]
    public void RunningSecond() => host.Step(60);
}
