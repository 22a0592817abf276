namespace Haulpad.Engine;

/// <summary>Something drawn on the interface: its colour and whether pointer hits land on it.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether the pointer hit test sees this element.</summary>
    public bool raycastTarget = true;
    public RectTransform rectTransform => (RectTransform)transform;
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
    private float fill = 1f;
    public float fillAmount { get => fill; set => fill = Mathf.Clamp01(value); }
    public bool preserveAspect;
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
}

/// <summary>A procedural picture, identified by name and drawn (then cached) by the front end.</summary>
public sealed record Sprite(string name)
{
    public override string ToString() => name;
}
