namespace Haulpad.Engine;

/// <summary>A clickable control: runs its onClick listeners when a press and a release both land on it.</summary>
public sealed class Button : Component
{
    public UIEvent onClick { get; } = new();
    public bool interactable = true;
    /// <summary>The graphic that shows hover and press (the image on the same object by default).</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>Set by the interface each frame from the pointer.</summary>
    public bool isHovered { get; internal set; }
    public bool isPressed { get; internal set; }
}

/// <summary>A value dragged between a minimum and a maximum.</summary>
public sealed class Slider : Component
{
    public float minValue;
    public float maxValue = 1f;
    public bool interactable = true;
    private float current;
    public UIEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => current;
        set
        {
            float v = Math.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
            if (v == current) return;
            current = v;
            onValueChanged.Invoke(v);
        }
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0 : (current - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Mathf.Clamp01(value);
    }
}

/// <summary>The root of an interface: lays its children out over the window from a reference resolution.</summary>
public sealed class Canvas : Component
{
    public System.Numerics.Vector2 referenceResolution = new(1280, 720);
    /// <summary>Higher draws on top and is hit first.</summary>
    public int sortingOrder;
}
