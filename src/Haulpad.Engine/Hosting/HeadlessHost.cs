namespace Haulpad.Engine;

/// <summary>Runs the game loop without a window on a simulated clock: tests, tools, benchmarks and --headless.</summary>
public sealed class HeadlessHost : IDisposable
{
    public Runtime Runtime { get; }
    public ScriptedInput Input { get; } = new();
    /// <summary>Simulated real time of one frame, in seconds.</summary>
    public float FrameTime { get; set; }

    public HeadlessHost(SceneCatalog? catalog = null, IPrefsStore? prefs = null, float frameTime = 1f / 60f, Logger? log = null, string? dataFolder = null, bool rethrow = true)
    {
        Runtime = new Runtime(prefs, log, dataFolder);
        if (catalog != null) Runtime.Scenes.Catalog = catalog;
        Runtime.Loop.InputSource = Input;
        Runtime.Loop.RethrowErrors = rethrow;
        FrameTime = frameTime;
    }

    public Scene ActiveScene => Runtime.Scenes.ActiveScene;
    public float Time => Runtime.Clock.Time;

    /// <summary>Builds a scene from the build list and makes it active now.</summary>
    public Scene Load(string sceneName) { Runtime.MakeCurrent(); return Runtime.Scenes.LoadNow(sceneName); }

    /// <summary>Builds a scene from a builder and makes it active now (a small fixture for a test).</summary>
    public Scene Load(Action<Scene> build, string name = "Test") { Runtime.MakeCurrent(); return Runtime.Scenes.LoadNow(name, build); }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Loop.Step(FrameTime);
    }

    /// <summary>Steps frames for this many simulated seconds (rounded to whole frames).</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / FrameTime));

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Loop.Step(FrameTime);
        }
        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}
