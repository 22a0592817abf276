namespace Haulpad.Engine;

/// <summary>One step of drawing quality: what the front end spends on a frame. Steps go from cheap to rich.</summary>
public sealed class QualityLevel
{
    public readonly QualityChoice choice;
    /// <summary>Anti-aliased edges: 4× multisampling of the window on a graphics card (only when the window was opened
    /// with it: a restart), else a smoothing of the finished picture's edges.</summary>
    public readonly bool msaa;
    /// <summary>Soft shadows under vehicles and animals.</summary>
    public readonly bool shadows;
    /// <summary>Metres beyond which scenery is not drawn (the fog has covered it by then); the camera's far plane still applies.</summary>
    public readonly float drawDistance;
    /// <summary>Frames between two pictures of the minimap (1 = every frame).</summary>
    public readonly int minimapEvery;
    /// <summary>Share of the rain drops that are drawn, 0 to 1.</summary>
    public readonly float rainDensity;
    /// <summary>Textures blend between mipmap levels (trilinear) rather than take the nearer one.</summary>
    public readonly bool smoothTextures;
    /// <summary>The 3D view is drawn at this share of the window's size and stretched to it (the interface is always
    /// drawn at full size): under a software renderer the pixels are most of a frame.</summary>
    public readonly float renderScale;
    /// <summary>Light and fog worked out at the corners of each triangle rather than at every pixel: the same for the
    /// flat faces of the city, a little coarser on curved ones, and much cheaper where pixels are shaded in software.</summary>
    public readonly bool vertexLighting;
    /// <summary>Position in <see cref="Steps"/>.</summary>
    public readonly int Index;
    private readonly string name;

    private QualityLevel(int index, string name, QualityChoice choice, bool msaa, bool shadows, float drawDistance, int minimapEvery, float rainDensity, bool smoothTextures, float renderScale, bool vertexLighting)
    {
        Index = index; this.name = name;
        this.choice = choice; this.msaa = msaa; this.shadows = shadows; this.drawDistance = drawDistance;
        this.minimapEvery = minimapEvery; this.rainDensity = rainDensity; this.smoothTextures = smoothTextures;
        this.renderScale = renderScale; this.vertexLighting = vertexLighting;
    }

    /// <summary>The floor of the automatic quality, under low: the 3D view at a lower resolution still (the interface
    /// stays sharp) and the fog closing in nearer, which leaves a third of the scenery undrawn (under a software
    /// renderer the vertices are worked through on the game's own thread). Not a choice of its own: auto steps down to
    /// it where low still runs long.</summary>
    public static readonly QualityLevel Reduced = new(0, "low (reduced resolution)", QualityChoice.Low, msaa: false, shadows: false, drawDistance: 200f, minimapEvery: 3, rainDensity: 0.35f, smoothTextures: false, renderScale: 0.6f, vertexLighting: true);
    public static readonly QualityLevel Low = new(1, "low", QualityChoice.Low, msaa: false, shadows: false, drawDistance: 260f, minimapEvery: 3, rainDensity: 0.35f, smoothTextures: false, renderScale: 0.75f, vertexLighting: true);
    public static readonly QualityLevel Medium = new(2, "medium", QualityChoice.Medium, msaa: true, shadows: true, drawDistance: 450f, minimapEvery: 2, rainDensity: 0.7f, smoothTextures: true, renderScale: 1f, vertexLighting: false);
    public static readonly QualityLevel High = new(3, "high", QualityChoice.High, msaa: true, shadows: true, drawDistance: 1000f, minimapEvery: 1, rainDensity: 1f, smoothTextures: true, renderScale: 1f, vertexLighting: false);

    /// <summary>The steps from cheapest to richest, as the automatic quality walks them.</summary>
    public static readonly IReadOnlyList<QualityLevel> Steps = new[] { Reduced, Low, Medium, High };

    /// <summary>The step of a fixed choice (Auto has none: null).</summary>
    public static QualityLevel? Of(QualityChoice c) => c switch
    {
        QualityChoice.Low => Low,
        QualityChoice.Medium => Medium,
        QualityChoice.High => High,
        _ => null,
    };

    public override string ToString() => name;
}

/// <summary>The quality the front end draws with now, for the game's own effects to follow (how much rain to make).
/// Set by the front end on the main thread; headless it stays at High.</summary>
public static class QualitySettings
{
    private static QualityLevel current = QualityLevel.High;

    public static QualityLevel Current
    {
        get => current;
        set { if (ReferenceEquals(current, value)) return; current = value; Changed?.Invoke(); }
    }

    public static event Action? Changed;

    /// <summary>True when the chosen quality wants anti-aliasing the other way from the open window's: it changes at
    /// the next start (a settings screen can say so).</summary>
    public static bool RestartNeeded { get; set; }
}
