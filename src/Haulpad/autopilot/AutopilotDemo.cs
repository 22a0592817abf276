using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.Services;

namespace Haulpad.Autopilot;

/// <summary>
/// The demo: the autopilot plays level after level in the gameplay scene, with its cameras and interface, until
/// the first key, click, touch or gamepad button, which returns to the main menu. It plays on a throwaway store
/// and sends its events to a sink that keeps them in memory only, so a demo never unlocks a level, changes the
/// chosen mode or level, or logs games nobody played; both are given back when it ends. Lives across scene loads.
/// </summary>
public sealed class AutopilotDemo : Component
{
    /// <summary>Seconds a finished or failed level stays on screen before the next one loads (scaled time).</summary>
    public float pauseBetween = 2.5f;

    public int mode { get; private set; } = 1;
    public int level { get; private set; } = 1;
    /// <summary>Levels started so far.</summary>
    public int played { get; private set; }

    private IPrefsStore? ownPrefs;
    private IAnalyticsService? ownAnalytics;
    private VL17GamePlay? director;
    private float endedFor;
    private bool ending;

    /// <summary>The running demo of this runtime, if any.</summary>
    public static AutopilotDemo? Current => Runtime.CurrentOrNull?.GetService(() => new Slot()).Demo is { } d && EngineObject.Alive(d) ? d : null;

    private sealed class Slot { public AutopilotDemo? Demo; }

    /// <summary>Starts the demo at a level (mode 1, level 1 when not given). <paramref name="loadNow"/> builds the
    /// gameplay scene at once (at start-up, before the first frame); otherwise it loads at the end of the frame.</summary>
    public static AutopilotDemo Begin(int? mode = null, int? level = null, bool loadNow = false)
    {
        if (Current is { } running) return running;
        var go = new GameObject("AutopilotDemo");
        DontDestroyOnLoad(go);
        var demo = go.AddComponent<AutopilotDemo>();
        Runtime.Current.GetService(() => new Slot()).Demo = demo;
        var rt = Runtime.Current;
        demo.ownPrefs = rt.Prefs;
        demo.ownAnalytics = GameServices.Current.Analytics;
        rt.Prefs = new MemoryPrefsStore();
        GameServices.Current.Analytics = new JsonLinesAnalytics(null);
        demo.mode = mode ?? 1;
        demo.level = level ?? 1;
        demo.Load(loadNow);
        return demo;
    }

    private void Load(bool now)
    {
        PlayerPrefs.SetInt(ProgressKeys.Mode, mode);
        PlayerPrefs.SetInt(ProgressKeys.LevelKey(mode)!, level);
        PlayerPrefs.SetInt(ProgressKeys.LockKey(mode)!, level);
        played++;
        endedFor = 0f;
        director = null;
        if (now) Runtime.Current.Scenes.LoadNow(SceneNames.GamePlay);
        else SceneManager.LoadScene(SceneNames.GamePlay);
    }

    protected override void Update()
    {
        if (ending) return;
        if (AnyPlayerInput(Runtime.Current.Input)) { End(); return; }
        var d = VL17GamePlay.Current;
        if (d != null && d != director)
        {
            // A fresh gameplay scene: put the autopilot into it (it goes with the scene).
            director = d;
            new GameObject("Autopilot").AddComponent<AutopilotPlayer>();
        }
        if (director == null) return;
        var flags = Manager.Instance;
        bool over = flags.gameOver || (flags.levelComplete && director.levelCompletePanel.activeInHierarchy);
        if (!over) return;
        endedFor += Time.deltaTime;
        if (endedFor < pauseBetween) return;
        level++;
        if (level > 10) { level = 1; mode = mode % 5 + 1; }
        Load(false);
    }

    /// <summary>Ends the demo: the player's own store and analytics come back, and the main menu loads.</summary>
    public void End()
    {
        if (ending) return;
        ending = true;
        Give();
        SceneManager.LoadScene(SceneNames.MainMenu);
        Destroy(gameObject);
    }

    protected override void OnDestroy() => Give();

    private void Give()
    {
        var rt = Runtime.CurrentOrNull;
        if (rt == null) return;
        if (ownPrefs != null) { rt.Prefs = ownPrefs; ownPrefs = null; }
        if (ownAnalytics != null) { GameServices.Current.Analytics = ownAnalytics; ownAnalytics = null; }
        rt.GetService(() => new Slot()).Demo = null;
    }

    /// <summary>A key, a button or a press this frame that came from the player, not from the autopilot's hand.</summary>
    public static bool AnyPlayerInput(InputState input)
    {
        for (var k = KeyCode.None + 1; k < KeyCode.Count; k++) if (input.GetKeyDown(k)) return true;
        for (var b = (GamepadButton)0; b < GamepadButton.Count; b++) if (input.GetButtonDown(b)) return true;
        foreach (var p in input.Pointers) if (p.down && p.id != AutopilotHand.PointerId) return true;
        return false;
    }
}
