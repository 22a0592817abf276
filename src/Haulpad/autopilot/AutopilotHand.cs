using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Autopilot;

/// <summary>
/// The autopilot's finger on the screen: taps interface elements with a pointer of its own, through the same
/// pointer routing a mouse or a touch goes through. It sits in the input chain after the front end's (or a
/// test's) input source, so its press and release land in the frame's input poll like a real touch would:
/// the press in one frame, the release in the next.
/// </summary>
public sealed class AutopilotHand : IInputSource
{
    /// <summary>The pointer the hand uses; the mouse is 0 and touches start at 100.</summary>
    public const int PointerId = 9000;

    private readonly IInputSource? inner;
    private Vector2 at;
    private int phase; // 0 idle, 1 press at the next poll, 2 release at the next poll

    private AutopilotHand(IInputSource? inner) { this.inner = inner; }

    /// <summary>The hand of this runtime, put into its input chain the first time.</summary>
    public static AutopilotHand For(Runtime rt)
    {
        if (rt.Loop.InputSource is AutopilotHand h) return h;
        var hand = new AutopilotHand(rt.Loop.InputSource);
        rt.Loop.InputSource = hand;
        return hand;
    }

    /// <summary>Takes the hand out of the input chain again, if it is there.</summary>
    public static void Remove(Runtime rt)
    {
        if (rt.Loop.InputSource is AutopilotHand h) rt.Loop.InputSource = h.inner;
    }

    /// <summary>A tap is under way (pressed, not yet released).</summary>
    public bool Busy => phase != 0;

    /// <summary>Taps the middle of <paramref name="element"/> over the next two frames.</summary>
    public void Tap(GameObject element)
    {
        if (Busy) return;
        at = UILayout.ScreenCenter(element);
        phase = 1;
    }

    public void Poll(InputState input)
    {
        inner?.Poll(input);
        if (phase == 1) { input.SetPointer(PointerId, at, true); phase = 2; }
        else if (phase == 2) { input.SetPointer(PointerId, at, false); phase = 0; }
    }
}
