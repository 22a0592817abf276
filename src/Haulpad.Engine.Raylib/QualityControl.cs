namespace Haulpad.Engine.Raylib;

/// <summary>
/// Which quality the window draws with. A fixed choice (low, medium, high) holds; "auto" starts where the machine is
/// expected to manage (a software renderer starts low, a GPU high, and a machine seen before where it settled last
/// time) and then follows <see cref="AdaptiveQuality"/>. Anti-aliasing is multisampling on a graphics card and a
/// smoothing of the finished picture's edges under a software renderer. Multisampling can only be chosen when the
/// window opens, so it follows the starting step; a later change that wants it the other way says so once and takes
/// effect at the next start, the edges smoothed until then. The choice may change at run time (the settings screen):
/// everything else follows at once.
/// </summary>
internal sealed class QualityControl : IDisposable
{
    /// <summary>Where the choices are reported; the control is made before the game's log exists.</summary>
    public Logger? Log { get; set; }
    private readonly bool msaaAllowed;
    private readonly float targetSeconds;
    private AdaptiveQuality? adaptive;
    private bool toldRestart;

    /// <summary>Whether the window is (to be) opened with 4× multisampling.</summary>
    public bool WindowMsaa { get; private set; }
    public QualityLevel Level { get; private set; }
    public QualityChoice Choice { get; private set; }
    /// <summary>Where auto should start next time on this machine.</summary>
    public QualityLevel Settled => adaptive?.Level ?? Level;
    public string? Renderer { get; private set; }
    /// <summary>The quality wants anti-aliasing the other way from the window's (shown to the game as <see cref="QualitySettings.RestartNeeded"/>).</summary>
    public bool RestartNeeded { get; private set; }
    public bool Software { get; private set; }

    /// <param name="rememberedRenderer">The renderer seen by the last run (window settings), or null.</param>
    /// <param name="rememberedAuto">Where auto settled in the last run, or null.</param>
    /// <param name="softwareGuess">Whether the window is expected to be drawn in software, before it exists.</param>
    public QualityControl(QualityChoice choice, bool msaaAllowed, float targetSeconds,
        string? rememberedRenderer, QualityChoice? rememberedAuto, bool softwareGuess)
    {
        this.msaaAllowed = msaaAllowed;
        this.targetSeconds = targetSeconds;
        Choice = choice;
        Software = rememberedRenderer != null ? GlRenderer.IsSoftware(rememberedRenderer) : softwareGuess;
        Level = QualityLevel.Of(choice) ?? StartOfAuto(rememberedAuto);
        WindowMsaa = WantsMsaa(Level);
        if (choice == QualityChoice.Auto) adaptive = new AdaptiveQuality(Level.Index, targetSeconds);
        QualitySettings.Current = Level;
        QualityOptions.Changed += OnChoiceChanged;
    }

    // A software-drawn window is never opened with multisampling: there it costs half of every frame or more (each
    // pixel's coverage and depth worked four times); its edges are smoothed over the finished picture instead.
    private bool WantsMsaa(QualityLevel level) => msaaAllowed && level.msaa && !Software;

    /// <summary>The quality wants its edges anti-aliased and the window has no multisampling (a software renderer, or a
    /// window opened before the choice changed): they are smoothed over the finished picture.</summary>
    public bool SmoothEdges => msaaAllowed && Level.msaa && !WindowMsaa;

    private QualityLevel StartOfAuto(QualityChoice? remembered)
        => QualityLevel.Of(remembered ?? QualityChoice.Auto) ?? (Software ? QualityLevel.Low : QualityLevel.High);

    /// <summary>The window is open: the renderer is known. A guess proved wrong starts auto again from the right end.</summary>
    public void WindowOpened(string? renderer)
    {
        Renderer = renderer;
        bool software = GlRenderer.IsSoftware(renderer);
        Log?.Info($"Renderer: {renderer ?? "unknown"}{(software ? " (software)" : "")}; quality {(Choice == QualityChoice.Auto ? "auto, starting " : "")}{Level}, anti-aliasing {(WindowMsaa ? "multisampled" : SmoothEdges ? "by smoothing the edges" : "off")}.");
        if (software == Software || renderer == null) return;
        Software = software;
        if (Choice == QualityChoice.Auto && software && Level != QualityLevel.Low)
        {
            adaptive = new AdaptiveQuality(QualityLevel.Low.Index, targetSeconds);
            Set(QualityLevel.Low);
        }
        // Whether anti-aliasing wants the window the other way now that the renderer is known.
        else Set(Level);
    }

    private void OnChoiceChanged() => Follow(QualityOptions.Choice);

    /// <summary>Takes a new choice at run time: a fixed step at once, or auto carrying on from the current step.</summary>
    internal void Follow(QualityChoice choice)
    {
        Choice = choice;
        if (QualityLevel.Of(Choice) is { } fixedLevel) { adaptive = null; Set(fixedLevel); }
        else { adaptive = new AdaptiveQuality(Level.Index, targetSeconds); Set(Level); }
    }

    /// <summary>Holds one step whatever the frames take (benchmarks measure a step that is no choice of its own).</summary>
    internal void Pin(QualityLevel level) { adaptive = null; Set(level); }

    /// <summary>A frame is done: how long it kept the machine busy, seconds (not counting the wait for the frame cap).</summary>
    public void FrameDone(float busySeconds)
    {
        if (adaptive == null || !adaptive.Observe(busySeconds)) return;
        Log?.Info($"Quality {(adaptive.Level.Index < Level.Index ? "down" : "up")} to {adaptive.Level} (frames of {busySeconds * 1000:0.0} ms against {targetSeconds * 1000:0.0} ms).");
        Set(adaptive.Level);
    }

    /// <summary>The next frames carry a scene's first uploads: not judged.</summary>
    public void Hold() => adaptive?.Hold();

    private void Set(QualityLevel level)
    {
        Level = level;
        QualitySettings.Current = level;
        RestartNeeded = QualitySettings.RestartNeeded = WantsMsaa(level) != WindowMsaa;
        if (RestartNeeded && !toldRestart)
        {
            toldRestart = true;
            Log?.Info($"Anti-aliasing turns {(WindowMsaa ? "off" : "on")} at the next start.");
        }
    }

    public void Dispose() => QualityOptions.Changed -= OnChoiceChanged;
}
