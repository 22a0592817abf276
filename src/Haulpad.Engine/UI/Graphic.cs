namespace Haulpad.Engine;

/// <summary>Something drawn on the interface: its colour and whether pointer hits land on it.
/// Disabling the component hides it (its children still show); deactivating the object hides the whole branch.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether the pointer hit test sees this element.</summary>
    public bool raycastTarget = true;
    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"'{name}' draws on the interface but has no RectTransform; create it with GameObject.CreateUI.");

    /// <summary>The button whose hover and press looks tint this graphic.</summary>
    internal Button? tintedBy;

    // A graphic added after its button still becomes the button's default target.
    protected internal override void OnEnable() { if (tintedBy == null) GetComponent<Button>()?.Adopt(this); }

    /// <summary>The colour to draw: <see cref="color"/> times the tint of a button that uses this graphic.</summary>
    public Color drawColor
    {
        get
        {
            if (tintedBy == null || !tintedBy.isActiveAndEnabled) return color;
            var t = tintedBy.currentTint;
            return new Color(color.r * t.r, color.g * t.g, color.b * t.b, color.a * t.a);
        }
    }
}

public enum ImageFillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture or a plain colour. With <see cref="type"/> Filled, only <see cref="fillAmount"/> of it shows.</summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    /// <summary>The picture, by name of a procedural sprite, or null for a plain colour.</summary>
    public Sprite? sprite;
    public Type type = Type.Simple;
    public ImageFillMethod fillMethod = ImageFillMethod.Horizontal;
    /// <summary>Where filling starts: 0 = left (or bottom), 1 = right (or top).</summary>
    public int fillOrigin;
    private float fill = 1f;
    /// <summary>How much shows when filled, 0..1 (NaN counts as 0).</summary>
    public float fillAmount { get => fill; set => fill = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); }
    public bool preserveAspect;

    /// <summary>The part of a rectangle that shows at the current fill (the whole of it unless <see cref="type"/> is Filled).
    /// Radial fills report the whole rectangle; the front end cuts the sector.</summary>
    public ScreenRect FilledPart(ScreenRect r)
    {
        if (type != Type.Filled) return r;
        switch (fillMethod)
        {
            case ImageFillMethod.Horizontal:
            {
                float w = r.width * fill;
                return fillOrigin == 1 ? new ScreenRect(r.xMax - w, r.y, w, r.height) : r with { width = w };
            }
            case ImageFillMethod.Vertical:
            {
                // Screen Y is down: a bottom origin keeps the lower part.
                float h = r.height * fill;
                return fillOrigin == 1 ? r with { height = h } : new ScreenRect(r.x, r.yMax - h, r.width, h);
            }
            default: return r;
        }
    }
}

/// <summary>A texture drawn as it is: a camera's render target (the minimap).</summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? texture;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold }

/// <summary>A line or block of text.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>Size in canvas units (pixels at the reference resolution).</summary>
    public int fontSize = 28;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public FontStyle fontStyle = FontStyle.Normal;
    /// <summary>Draw a soft dark outline, for text over the 3D scene.</summary>
    public bool outline;

    /// <summary>Text is read, not pressed: by default hits pass through it to what lies below (a big hint or timer
    /// text must not swallow presses meant for the buttons under it). A button's own text is made a target.</summary>
    public Text() { raycastTarget = false; }
}

/// <summary>A procedural picture, identified by name and drawn (then cached) by the front end.</summary>
public sealed record Sprite(string name)
{
    public override string ToString() => name;
}
