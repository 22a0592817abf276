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

/// <summary>A procedural picture, identified by name and drawn (then cached) by the front end.</summary>
public sealed record Sprite(string name)
{
    public override string ToString() => name;
}
