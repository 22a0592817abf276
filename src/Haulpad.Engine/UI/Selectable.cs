using System.Numerics;

namespace Haulpad.Engine;

/// <summary>A clickable control: runs its onClick listeners when a press and a release both land on it.</summary>
public sealed class Button : Component, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();
    public bool interactable = true;
    private Graphic? target;
    private bool targetChosen;

    /// <summary>The graphic that shows hover and press (the graphic on the same object unless set).</summary>
    public Graphic? targetGraphic
    {
        get => target;
        set
        {
            targetChosen = true;
            if (target == value) return;
            if (target != null && target.tintedBy == this) target.tintedBy = null;
            target = value;
            if (target != null) { target.tintedBy = this; target.raycastTarget = true; }
        }
    }

    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>A pointer is over the button (set by the interface each frame).</summary>
    public bool isHovered { get; internal set; }
    /// <summary>A pointer that went down on the button is held and still over it.</summary>
    public bool isPressed { get; internal set; }

    /// <summary>The tint of the current look: disabled, pressed, hovered or normal.</summary>
    public Color currentTint => !interactable ? disabledColor : isPressed ? pressedColor : isHovered ? highlightedColor : normalColor;

    protected internal override void Awake()
    {
        if (!targetChosen && target == null) Adopt(GetComponent<Graphic>());
    }

    /// <summary>Takes a graphic on its own object as the default target, unless one was chosen.</summary>
    internal void Adopt(Graphic? g)
    {
        if (targetChosen || target != null || g == null) return;
        target = g;
        g.tintedBy = this;
        g.raycastTarget = true; // a button must be pressable through its own graphic
    }

    protected internal override void OnDisable() { isHovered = false; isPressed = false; }

    /// <summary>Called by the interface; also the way to press it from code.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value dragged between a minimum and a maximum, along the slider's own rectangle.</summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public bool interactable = true;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start to the value (optional).</summary>
    public RectTransform? fillRect;
    /// <summary>Anchored at the value (optional).</summary>
    public RectTransform? handleRect;
    private float current;
    public UIEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    /// <summary>Sets the value (clamped) without calling the listeners.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        get => maxValue == minValue ? 0 : (current - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Mathf.Clamp01(value);
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        if (v == current) return;
        current = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Moves the fill and the handle to the value.</summary>
    public void UpdateVisuals()
    {
        float n = Mathf.Clamp01(normalizedValue);
        float a = Reversed ? 1 - n : n;
        if (fillRect != null)
        {
            fillRect.anchorMin = Reversed ? (Vertical ? new Vector2(0, a) : new Vector2(a, 0)) : Vector2.Zero;
            fillRect.anchorMax = Reversed ? Vector2.One : (Vertical ? new Vector2(1, a) : new Vector2(a, 1));
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = Vertical ? new Vector2(0, a) : new Vector2(a, 0);
            handleRect.anchorMax = Vertical ? new Vector2(1, a) : new Vector2(a, 1);
        }
    }

    public void OnPointerDown(PointerEventData eventData) => Follow(eventData);
    public void OnDrag(PointerEventData eventData) => Follow(eventData);

    private void Follow(PointerEventData e)
    {
        if (!interactable || transform is not RectTransform rt) return;
        var p = UILayout.ScreenToNormalized(rt, e.position, e.screenWidth, e.screenHeight);
        float t = Vertical ? p.Y : p.X;
        if (float.IsNaN(t)) return;
        normalizedValue = Reversed ? 1 - t : t;
    }
}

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

    protected internal override void OnEnable() => Runtime.Current.GetSystem<UISystem>().Register(this);
    protected internal override void OnDisable() => Runtime.Current.GetSystem<UISystem>().Unregister(this);
}
