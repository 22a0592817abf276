using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;

namespace Haulpad.World;

/// <summary>
/// A level's load played once without a window, on a worker, while the menus are up, so that the code a level's
/// load and first frames run on the main thread (building in chunks, waking the scene, the physics taking up its
/// colliders, every Start and the first steps) is compiled before the player's first level: the precompiled build
/// leaves generic code over the game's own value types, and the physics library's vector code, to the JIT, which
/// otherwise lengthens the first level's first frames by tens of milliseconds. It plays the game's own first level
/// (the city, as the build list makes it) in a runtime of its own, with a store and an analytics sink in memory and
/// no data folder, so it writes nothing and shows nothing.
/// </summary>
public static class LoadRehearsal
{
    /// <summary>Frames the rehearsed level runs once it is live.</summary>
    public const int FramesInLevel = 30;

    /// <summary>Frames the yard runs before the level loads: enough for the box to land on the slab.</summary>
    private const int YardFrames = 40;

    /// <summary>A slab, a box falling onto it through a trigger, each with a component that hears it: the scene the
    /// level loads over, so leaving a scene's static bodies and the collision and trigger messages are rehearsed too.</summary>
    private static void Yard(Scene scene)
    {
        var slab = new GameObject("Slab").AddComponent<BoxCollider>();
        slab.size = new Vector3(20, 1, 20);
        var gate = new GameObject("Gate");
        gate.transform.position = new Vector3(0, 3, 0);
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(4, 1, 4);
        var box = new GameObject("Box");
        box.transform.position = new Vector3(0, 6, 0);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>().mass = 10f;
        box.AddComponent<Listener>();
        slab.gameObject.AddComponent<Listener>();
        gate.AddComponent<Listener>();
    }

    private sealed class Listener : Component
    {
        public int heard;
        protected override void OnCollisionEnter(Collision collision) => heard++;
        protected override void OnTriggerEnter(Collider other) => heard++;
    }

    /// <summary>Plays it on this thread; true when the city's level loaded and ran. Between two frames it stops, false,
    /// once <paramref name="standDown"/> says so.</summary>
    public static bool Run(Func<bool>? standDown = null)
    {
        standDown ??= static () => false;
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(ProgressKeys.Mode, 1);
        prefs.SetInt(ProgressKeys.LevelKey(1)!, 1);
        using var host = new HeadlessHost(GameScenes.CreateCatalog(), prefs, log: new Logger(capture: false), rethrow: false);
        host.Runtime.MakeCurrent();
        Services.GameServices.Current.Analytics = new Services.JsonLinesAnalytics(null);
        host.Load(Yard, "Rehearsal yard");
        for (int i = 0; i < YardFrames; i++)
        {
            if (standDown()) return false;
            host.Step();
        }
        // As a window's front end does: the cells merged ahead while the level loads, and merged again as it draws.
        var registry = host.Runtime.GetSystem<RenderRegistry>();
        registry.MergeAhead = true;
        SceneManager.LoadSceneAsync(SceneNames.GamePlay);
        // The merge ahead runs on a worker of its own, which a busy machine may start late: frames are given time.
        for (int i = 0; i < 3000 && host.ActiveScene.name != SceneNames.GamePlay; i++)
        {
            if (standDown()) return false;
            host.Step();
            if (i >= 100) Thread.Sleep(1);
        }
        if (host.ActiveScene.name != SceneNames.GamePlay) return false;
        for (int i = 0; i < FramesInLevel; i++)
        {
            if (standDown()) return false;
            host.Step();
            registry.Statics.RebuildDirty();
        }
        // The city itself was played, not some stand-in.
        return VL17GamePlay.Current != null && WorldInfo.Current?.layout == WorldLayout.Standard;
    }
}
