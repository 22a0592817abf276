namespace Haulpad.Engine;

/// <summary>
/// An on-screen button that holds a virtual axis while pressed: a pedal (for example "Throttle" at 1) or a steering
/// arrow ("Horizontal" at −1 or 1). Buttons on the same axis add up, so holding left and right together cancels out
/// and letting go of one leaves the other in force. Letting go, or hiding the button, takes its share away.
/// </summary>
public sealed class AxisButton : Component, IPointerDownHandler, IPointerUpHandler, IHoldControl
{
    public string axis = "Vertical";
    /// <summary>The axis value this button contributes while held (−1..1).</summary>
    public float value = 1f;
    public bool isHeld { get; private set; }
    private string? heldAxis;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (isHeld) return;
        isHeld = true;
        heldAxis = axis;
        Tally.Held.Add(this);
        Tally.Write(heldAxis);
    }

    public void OnPointerUp(PointerEventData eventData) => Let();

    protected internal override void OnDisable() => Let();

    private void Let()
    {
        if (!isHeld) return;
        isHeld = false;
        Tally.Held.Remove(this);
        Tally.Write(heldAxis!);
        heldAxis = null;
    }

    private static AxisTally Tally => Runtime.Current.GetService(() => new AxisTally());

    private sealed class AxisTally
    {
        public readonly List<AxisButton> Held = new();

        public void Write(string axisName)
        {
            float sum = 0;
            foreach (var b in Held) if (b.heldAxis == axisName) sum += b.value;
            Runtime.Current.Input.SetVirtualAxis(axisName, sum);
        }
    }
}
