using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Vehicles;

/// <summary>
/// An on-screen stick: press on its base and drag; the knob follows the finger within <see cref="radius"/> and the
/// offset is written to the virtual axes (by default "Horizontal" and "Vertical", −1..1, up and right positive),
/// where <see cref="Input.GetAxis"/> adds it to the keyboard and gamepad. Letting go, or hiding the stick,
/// centres it and sets the axes back to 0, so a hidden stick never keeps steering.
/// </summary>
public class VirtualJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IHoldControl
{
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    /// <summary>The child that shows where the stick is; moved in the base's units.</summary>
    public RectTransform? knob;
    /// <summary>Travel from the centre that gives a full axis, in canvas units; 0 means half the base's width.</summary>
    public float radius;
    /// <summary>Offsets under this fraction of the radius count as centred.</summary>
    public float deadZone = 0.08f;
    /// <summary>Called when the finger lets go of the stick (not when it is hidden).</summary>
    public Action? onRelease;

    /// <summary>The stick's position, each axis −1..1, inside the unit circle.</summary>
    public Vector2 value { get; private set; }
    public bool isHeld { get; private set; }
    private int pointerId = -1;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (isHeld) return; // a second finger on the same stick is ignored
        isHeld = true;
        pointerId = eventData.pointerId;
        Follow(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (isHeld && eventData.pointerId == pointerId) Follow(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId != pointerId) return;
        Centre();
        onRelease?.Invoke();
    }

    protected override void OnDisable() => Centre();

    private float Travel(RectTransform rt) => radius > 0 ? radius : Math.Max(1f, rt.sizeDelta.X / 2);

    private void Follow(PointerEventData e)
    {
        if (transform is not RectTransform rt) return;
        if (!UILayout.TryGetScreenRect(rt, e.screenWidth, e.screenHeight, out var rect, out _) || rect.isEmpty) return;
        float ppu = UILayout.PixelsPerUnit(rt, e.screenWidth, e.screenHeight);
        if (ppu <= 0) return;
        // Window Y grows down; the stick's Y grows up.
        var offset = new Vector2(e.position.X - rect.center.X, rect.center.Y - e.position.Y) / ppu;
        float r = Travel(rt);
        var v = offset / r;
        if (v.LengthSquared() > 1) v = Vector2.Normalize(v);
        if (v.Length() < deadZone) v = Vector2.Zero;
        Apply(v, r);
    }

    private void Centre()
    {
        isHeld = false;
        pointerId = -1;
        Apply(Vector2.Zero, transform is RectTransform rt ? Travel(rt) : 0);
    }

    private void Apply(Vector2 v, float r)
    {
        value = v;
        if (knob != null) knob.anchoredPosition = v * r;
        var input = Runtime.Current.Input;
        input.SetVirtualAxis(horizontalAxis, v.X);
        input.SetVirtualAxis(verticalAxis, v.Y);
    }
}
