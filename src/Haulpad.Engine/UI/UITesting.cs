using System.Numerics;

namespace Haulpad.Engine;

/// <summary>Pointer gestures on interface elements for tests and autopilots: each finds the element's centre
/// at the host's window size, queues the pointer events and steps the frames that deliver them.</summary>
public static class UITesting
{
    /// <summary>The centre of the element's rectangle in window pixels.</summary>
    public static Vector2 ScreenCenterOf(this HeadlessHost host, GameObject element)
    {
        host.Runtime.MakeCurrent();
        return UILayout.ScreenCenter(element);
    }

    /// <summary>Presses and releases on the element's centre (two frames).</summary>
    public static void ClickOn(this HeadlessHost host, GameObject element, int pointerId = 0)
    {
        host.Input.Click(host.ScreenCenterOf(element), pointerId);
        host.Step(2);
    }

    /// <summary>Presses on the element's centre and keeps holding (one frame).</summary>
    public static Vector2 PressOn(this HeadlessHost host, GameObject element, int pointerId = 0)
    {
        var at = host.ScreenCenterOf(element);
        host.Input.PointerDown(at, pointerId);
        host.Step();
        return at;
    }

    /// <summary>Releases a held pointer where it is now, or at <paramref name="at"/> (one frame).</summary>
    public static void Release(this HeadlessHost host, Vector2 at, int pointerId = 0)
    {
        host.Input.PointerUp(at, pointerId);
        host.Step();
    }
}
