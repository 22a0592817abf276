/*
 * Turns a press or drag on the slider's rectangle into a value, and the value into anchors for an
 * optional fill and handle. Pointer events become a 0..1 fraction, which is scaled to the range
 * and passed to Set, where value changes from code arrive too. Set stores the result, moves the
 * visuals, then notifies listeners. The range and direction are plain fields, so after changing
 * them call UpdateVisuals to redraw.
 */
using System.Numerics;

namespace Haulpad.Engine;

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
        // Equal bounds give 0 instead of dividing by zero; with bounds 10 and 20, a value of 15
        // gives 0.5.
        get => maxValue == minValue ? 0 : (current - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Mathf.Clamp01(value);
    }

    private void Set(float v, bool notify)
    {
        // NaN would pass through the clamp and never equal the current value, so it is dropped
        // here.
        if (float.IsNaN(v)) return;
        // Math.Clamp throws when its bounds are swapped, so they are ordered first; a maximum
        // below the minimum is accepted.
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
        // Anchors count from the left or bottom, so reversed directions flip the fraction:
        // RightToLeft at 0.25 gives 0.75, and the fill spans 0.75 to 1.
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
        // The setter clamps, so dragging past an end holds the value at that end.
        normalizedValue = Reversed ? 1 - t : t;
    }
}
