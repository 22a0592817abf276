using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Haulpad.Engine;
using Haulpad.Engine.Raylib;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.World;

namespace Haulpad.Bench;

/// <summary>
/// The level's interface while a level runs (a car driven with the gas held, or a dog walked by the keys): one whole
/// headless frame of the level (game logic, physics, the HUD's components), and the HUD laid out into its draw list.
/// The memory column is the steady-state allocation per frame.
/// </summary>
[MemoryDiagnoser, MedianColumn, MinColumn, MaxColumn]
public class HudBench
{
    private HeadlessHost host = null!;
    private UISystem ui = null!;

    [Params(1, 5)]
    public int Mode;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(GameScenes.CreateCatalog(), rethrow: true);
        PlayerPrefs.SetInt(ProgressKeys.Mode, Mode);
        PlayerPrefs.SetInt(ProgressKeys.LevelKey(Mode)!, 2);
        host.Load(SceneNames.GamePlay);
        host.Step();
        VL17GamePlay.gamePlayScript.StartLevel();
        VL17GamePlay.gamePlayScript.timerScript.time = 1e6f; // never runs out
        host.Input.Hold(KeyCode.W).Hold(KeyCode.D);
        host.Step(240); // every distance and digit the guide and the countdown show has been met once
        ui = host.Runtime.GetSystem<UISystem>();
    }

    [Benchmark]
    public void LevelFrame() => host.Runtime.Loop.Step(1f / 60f);

    [Benchmark]
    public int HudLayout() => ui.BuildDrawList(1280, 720).Count;

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>
/// A running car level in a real window, vsync off and uncapped: the whole frame with the HUD, against the same frame
/// with the HUD's canvas switched off, so the difference is what laying out and drawing the HUD costs. Needs a display.
/// </summary>
[MemoryDiagnoser, MedianColumn, MinColumn, MaxColumn]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 4, iterationCount: 12, invocationCount: 64)]
public class HudWindowBench
{
    private DesktopHost? host;
    private GameObject? hud;

    [Params(true, false)]
    public bool Hud;

    [GlobalSetup]
    public void Setup()
    {
        var dir = Directory.CreateTempSubdirectory("haulpad-bench-").FullName;
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(ProgressKeys.Mode, 1);
        prefs.SetInt(ProgressKeys.LevelKey(1)!, 2);
        host = new DesktopHost(GameScenes.CreateCatalog(), prefs, new Logger(capture: false), dir,
            new DesktopOptions { VSync = false, TargetFps = 0, Frames = int.MaxValue, ForceWindowed = true });
        host.OpenWindow(() => host.Runtime.Scenes.LoadNow(SceneNames.GamePlay));
        host.Runtime.MakeCurrent();
        for (int i = 0; i < 30; i++) host.Frame();
        VL17GamePlay.gamePlayScript.StartLevel();
        VL17GamePlay.gamePlayScript.timerScript.time = 1e6f;
        hud = GameObject.Find("GameUI");
        hud?.SetActive(Hud);
        for (int i = 0; i < 120; i++) host.Frame();
    }

    [Benchmark]
    public void Frame() => host!.Frame();

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
