using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;

namespace Haulpad.World;

/// <summary>
/// A level's load played once without a window, on a worker, while the menus are up, so that the code a level's
/// load and first frames run on the main thread (building in chunks, waking the scene, the physics taking up its
/// colliders, every Start and the first steps) is compiled before the player's first level: the precompiled build
/// leaves generic code over the game's own value types, and the physics library's vector code, to the JIT, which
/// otherwise lengthens the first level's first frames by tens of milliseconds. It plays the small fixture level in
/// a runtime of its own, with a store in memory and no data folder, so it writes nothing and shows nothing.
/// </summary>
public static class LoadRehearsal
{
    /// <summary>Frames the rehearsed level runs once it is live.</summary>
    public const int FramesInLevel = 30;

    /// <summary>Plays it on this thread; true when the level loaded and ran.</summary>
    public static bool Run()
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(ProgressKeys.Mode, 1);
        prefs.SetInt(ProgressKeys.LevelKey(1)!, 1);
        using var host = new HeadlessHost(GameScenes.CreateFixtureCatalog(), prefs, log: new Logger(capture: false), rethrow: false);
        host.Runtime.MakeCurrent();
        SceneManager.LoadSceneAsync(SceneNames.GamePlay);
        if (!host.StepUntil(() => host.ActiveScene.name == SceneNames.GamePlay, 600)) return false;
        host.Step(FramesInLevel);
        return VL17GamePlay.Current != null;
    }
}
