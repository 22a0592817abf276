/*
 * Plays finger drags on a VirtualJoystick through the host's input and reads the result from the
 * Input axes. Build sets the window size and makes the pad and its knob; a drag queued with one
 * step then takes one frame each to press, move and release, so the number of frames stepped
 * decides which phase a test looks at.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Vehicles;

namespace Haulpad.Tests.Controls;

public class VirtualJoystickTests
{
    private static (HeadlessHost Host, VirtualJoystick Stick) Build(int w = 1280, int h = 720)
    {
        var host = new HeadlessHost();
        host.Runtime.Input.ScreenWidth = w;
        host.Runtime.Input.ScreenHeight = h;
        VirtualJoystick stick = null!;
        host.Load(_ =>
        {
            var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>().transform;
            // The pad is 200 units across, so its rim is 100 from the centre: 50 units give 0.5,
            // and (100, 100), 141 long, is cut back to 0.7071 on each axis.
            var pad = GameObject.CreateUI("MobileJoystick", canvas);
            ((RectTransform)pad.transform).Place(new Vector2(0, 0), new Vector2(60, 60), new Vector2(200, 200));
            pad.AddComponent<Image>();
            // Anchored to the pad's middle, so the knob's anchoredPosition is its offset from the
            // centre.
            var knob = GameObject.CreateUI("Knob", pad.transform);
            ((RectTransform)knob.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
            knob.AddComponent<Image>();
            stick = pad.AddComponent<VirtualJoystick>();
            stick.knob = (RectTransform)knob.transform;
        });
        return (host, stick);
    }

    // Window size, finger offset from the centre in canvas units (Y up) → expected axes.
    [Theory]
    [InlineData(1280, 720, 50f, 0f, 0.5f, 0f)]
    [InlineData(1280, 720, 0f, -100f, 0f, -1f)]
    [InlineData(1920, 1080, 300f, 0f, 1f, 0f)]     // past the rim: clamped, the knob stops at the rim
    [InlineData(1920, 1080, 100f, 100f, 0.7071f, 0.7071f)]
    [InlineData(1000, 700, 4f, 0f, 0f, 0f)]        // inside the dead zone
    public void Dragging_writes_the_axes_and_letting_go_centres_them(int w, int h, float dx, float dy, float ax, float ay)
    {
        var (host, stick) = Build(w, h);
        using var _ = host;
        // Turns canvas units into window pixels, so one offset means the same deflection at every
        // window size.
        float ppu = UILayout.PixelsPerUnit((RectTransform)stick.transform, w, h);
        var centre = host.ScreenCenterOf(stick.gameObject);
        // Y is negated because the canvas counts up and the screen down.
        var finger = centre + new Vector2(dx, -dy) * ppu;
        host.Input.Drag(centre, finger, steps: 1);
        host.Step(2); // press, move
        Assert.Equal(ax, Input.GetAxis("Horizontal"), 3);
        Assert.Equal(ay, Input.GetAxis("Vertical"), 3);
        Assert.Equal(new Vector2(ax, ay) * 100, stick.knob!.anchoredPosition, new NearVector());

        host.Step(); // release
        Assert.False(stick.isHeld);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(Vector2.Zero, stick.knob.anchoredPosition);
    }

    [Fact]
    public void Hiding_the_stick_while_held_stops_the_steering()
    {
        var (host, stick) = Build();
        using var _ = host;
        var centre = host.ScreenCenterOf(stick.gameObject);
        host.Input.Drag(centre, centre + new Vector2(100, 0), steps: 1);
        // Press and move only: the finger is still down when the pad is hidden.
        host.Step(2);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        stick.gameObject.SetActive(false);
        // Read with no frame in between, so hiding itself has to clear the axis.
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
    }

    private sealed class NearVector : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.05f;
        /// <summary>
        /// Values equal within a tolerance must share a hash code, and a constant is what
        /// guarantees it.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
