using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Actors;

/// <summary>
/// Sits on an on-screen control (button or slider) and knows whether a finger holds it. With
/// <see cref="pressState"/> the control shrinks a little while held; a slider springs back to the middle when
/// let go. It feeds no input of its own: the control's other components do that.
/// </summary>
public sealed class PointerDownCheck : Component, IPointerDownHandler, IPointerUpHandler
{
    private static readonly Vector3 HeldScale = new(0.9f, 0.9f, 1f);

    private Button? button;
    private Slider? slider;
    public bool pressing;
    public bool pressState;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        slider = GetComponent<Slider>();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        pressing = true;
        if (pressState) transform.localScale = HeldScale;
    }

    // Scales are set outright, not multiplied, so a control that rested elsewhere comes back at (1, 1, 1).
    // A control hidden while held never hears this release and stays pressed until a later one reaches it.
    public void OnPointerUp(PointerEventData eventData)
    {
        pressing = false;
        if (pressState) transform.localScale = Vector3.One;
        if (slider != null) slider.value = 0.5f;
    }

    /// <summary>For animation events and other code that marks the control held or free without touching it.</summary>
    public void OnPress(bool isPressed) => pressing = isPressed;
}
