using System.Numerics;

namespace Haulpad.Engine;

public enum CanvasScaleMode
{
    /// <summary>The whole reference layout fits; the window's longer side gains room (the default).</summary>
    Expand,
    /// <summary>Scales with the window's width only.</summary>
    MatchWidth,
    /// <summary>Scales with the window's height only.</summary>
    MatchHeight,
    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixelSize,
}

/// <summary>The root of an interface: lays its children out over the window from a reference resolution.
/// A canvas inside another canvas is laid out as an ordinary element of the outer one.</summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1280, 720);
    public CanvasScaleMode scaleMode = CanvasScaleMode.Expand;
    /// <summary>Higher draws on top and is hit first; equal orders go by the order the canvases were enabled.</summary>
    public int sortingOrder;

    /// <summary>Window pixels per canvas unit for a window of this size.</summary>
    public float GetScaleFactor(int screenWidth, int screenHeight)
    {
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        float rw = referenceResolution.X > 0 ? referenceResolution.X : 1280, rh = referenceResolution.Y > 0 ? referenceResolution.Y : 720;
        return scaleMode switch
        {
            CanvasScaleMode.MatchWidth => w / rw,
            CanvasScaleMode.MatchHeight => h / rh,
            CanvasScaleMode.ConstantPixelSize => 1f,
            _ => Math.Min(w / rw, h / rh),
        };
    }

    protected internal override void OnEnable()
    {
        Runtime.Current.GetSystem<UISystem>().Register(this);
        Runtime.Current.GetSystem<UINavigation>();
    }
    protected internal override void OnDisable() => Runtime.Current.GetSystem<UISystem>().Unregister(this);
}
