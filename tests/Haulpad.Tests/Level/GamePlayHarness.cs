using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.Services;
using Haulpad.Tests.Services;
using Haulpad.Vehicles;
using Haulpad.World;

namespace Haulpad.Tests.Level;

/// <summary>A gameplay scene loaded for a mode and level through the store, as level selection leaves it: the small
/// fixture by default, the real city with <c>city: true</c>.</summary>
internal sealed class GamePlayHarness : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecordingAnalytics Events = new();
    public VL17GamePlay D => VL17GamePlay.gamePlayScript;

    /// <param name="before">Runs after the scene has woken and before its first frame (the director's Start).</param>
    public GamePlayHarness(int mode, int level, int? unlocked = null, float frameTime = 0.02f, Action<VL17GamePlay>? before = null, bool city = false)
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(ProgressKeys.Mode, mode);
        if (ProgressKeys.LevelKey(mode) is { } levelKey)
        {
            prefs.SetInt(levelKey, level);
            prefs.SetInt(ProgressKeys.LockKey(mode)!, unlocked ?? level);
        }
        Host = new HeadlessHost(city ? GameScenes.CreateCatalog() : GamePlayFixture.CreateFixtureCatalog(), prefs, frameTime);
        GameServices.Current.Analytics = Events;
        Host.Load(SceneNames.GamePlay);
        before?.Invoke(D);
        Host.Step();
    }

    public GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"No active '{name}'.");

    /// <summary>Events sent since the call before.</summary>
    public List<string> TakeEvents()
    {
        var e = Events.Events.ToList();
        Events.Events.Clear();
        return e;
    }

    public void StepSeconds(float s) => Host.StepSeconds(s);
    public void Dispose() => Host.Dispose();
}
