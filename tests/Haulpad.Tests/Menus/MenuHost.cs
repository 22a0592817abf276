using Haulpad.Engine;
using Haulpad.Services;
using Haulpad.Tests.Services;
using Haulpad.World;

namespace Haulpad.Tests.Menus;

/// <summary>The game's build list on a simulated clock with a store of its own and the events recorded.</summary>
internal sealed class MenuHost : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly MemoryPrefsStore Prefs;
    public readonly RecordingAnalytics Analytics = new();

    public MenuHost(float frameTime = 1f / 60f, params (string Key, int Value)[] stored)
    {
        Prefs = new MemoryPrefsStore(stored.Select(s => new KeyValuePair<string, int>(s.Key, s.Value)));
        Host = new HeadlessHost(GamePlayFixture.CreateFixtureCatalog(), Prefs, frameTime); // menus only need a light level behind them
        GameServices.Current.Analytics = Analytics;
    }

    public List<string> Events => Analytics.Events;
    public string Scene => Host.ActiveScene.name;

    public void Load(string scene)
    {
        Host.Load(scene);
        Host.Step();
    }

    public GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"No active '{name}' in {Scene}.");
    /// <summary>An object of the active scene by name, shown or hidden.</summary>
    public GameObject Any(string name) => Host.ActiveScene.AllObjects().FirstOrDefault(o => o.name == name) ?? throw new InvalidOperationException($"No '{name}' in {Scene}.");

    public T Get<T>(string objectName) where T : class => Find(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}.");

    /// <summary>Presses and releases on a named element, then one more frame for a load it asked for.</summary>
    public void Click(string name)
    {
        Host.ClickOn(Find(name));
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
