using BenchmarkDotNet.Attributes;
using Haulpad.Engine;
using Haulpad.Menus;
using Haulpad.Progress;
using Haulpad.World;

namespace Haulpad.Bench;

/// <summary>What a player waits for between menu screens: building the level list (ten tiles, the yard, the
/// loading screen) and running its first frame.</summary>
[MemoryDiagnoser, MedianColumn]
public class MenusBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(ProgressKeys.Mode, 1);
        host = new HeadlessHost(GameScenes.CreateCatalog(), prefs, rethrow: false);
    }

    [Benchmark]
    public void BuildLevelSelection()
    {
        host.Load(SceneNames.LevelSelection);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>A steady frame of the level list with the loading bar filling, and its draw list.</summary>
[MemoryDiagnoser, MedianColumn]
public class MenusFrameBench
{
    private HeadlessHost host = null!;
    private UISystem ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(ProgressKeys.Mode, 1);
        host = new HeadlessHost(GameScenes.CreateCatalog(), prefs, rethrow: false);
        host.Load(SceneNames.LevelSelection);
        host.Step();
        ui = host.Runtime.GetSystem<UISystem>();
        var lc = GameObject.Find("LevelController")!.GetComponent<LevelController>()!;
        lc.OnClick(1);
        lc.CancelInvoke(); // the bar fills on and on; the gameplay scene never comes
    }

    [Benchmark]
    public int FrameWhileLoading()
    {
        host.Step();
        return ui.BuildDrawList(1280, 720).Count;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
