/*
 * Checks how keys, pad, on-screen stick and pointers become axes, one-frame edges and clicks.
 * Tests set devices through the host's Input, or report straight to the runtime's InputState, then
 * step a frame so the state is polled and read it through the static Input. That class is written
 * Engine.Input here because the enclosing namespace also ends in Input and would hide the short
 * name. TapSource replaces the host's input source where a press and release must fall within one
 * poll.
 */
using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Input;

/// <summary>Reports a whole tap (press and release) inside one poll, as a fast touch can.</summary>
internal sealed class TapSource : IInputSource
{
    /// <summary>
    /// Null means there is nothing to report; Poll clears it, so each assignment gives one tap.
    /// </summary>
    public Vector2? tapAt;
    public void Poll(InputState input)
    {
        if (tapAt is not Vector2 p) return;
        // Both reports use the same pointer number, so they are one finger. By the end of the poll
        // it is up again, and only a remembered press can show that it was ever down.
        input.SetPointer(3, p, true);
        input.SetPointer(3, p, false);
        tapAt = null;
    }
}

public class InputStateTests
{
    /// <summary>
    /// Opposite keys cancel to zero. The stick value 0.575 fits a dead zone of 0.15: (0.575 − 0.15)
    /// / 0.85 = 0.5. In the last row 1 + 1 + 0.5 is clamped to 1.
    /// </summary>
    public static TheoryData<KeyCode[], GamepadButton[], float, float, float, float> AxisCases => new()
    {
        // keys held, pad buttons held, stick X, virtual Horizontal → raw Horizontal, raw Vertical
        { new[] { KeyCode.RightArrow }, Array.Empty<GamepadButton>(), 0f, 0f, 1f, 0f },
        { new[] { KeyCode.A, KeyCode.W }, Array.Empty<GamepadButton>(), 0f, 0f, -1f, 1f },
        { new[] { KeyCode.A, KeyCode.D }, Array.Empty<GamepadButton>(), 0f, 0f, 0f, 0f },
        { Array.Empty<KeyCode>(), new[] { GamepadButton.DpadDown }, 0f, 0f, 0f, -1f },
        { Array.Empty<KeyCode>(), Array.Empty<GamepadButton>(), 0.1f, 0f, 0f, 0f },        // inside the stick's dead zone
        { Array.Empty<KeyCode>(), Array.Empty<GamepadButton>(), 0.575f, 0f, 0.5f, 0f },    // rescaled past it
        { Array.Empty<KeyCode>(), Array.Empty<GamepadButton>(), 0f, -0.4f, -0.4f, 0f },   // on-screen stick
        { new[] { KeyCode.D }, Array.Empty<GamepadButton>(), 1f, 0.5f, 1f, 0f },          // sources add, then clamp
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void Keys_pad_and_on_screen_stick_combine_into_the_axes(KeyCode[] keys, GamepadButton[] buttons, float stickX, float virtualX, float h, float v)
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        foreach (var k in keys) host.Input.Hold(k);
        foreach (var b in buttons) host.Input.HoldButton(b);
        if (stickX != 0) host.Input.SetPadAxis(GamepadAxis.LeftX, stickX);
        // Goes directly to the runtime's state and not through the host's simulated devices, yet
        // must still count after the step polls them.
        host.Runtime.Input.SetVirtualAxis("Horizontal", virtualX);
        host.Step();
        Assert.Equal(h, Engine.Input.GetAxisRaw("Horizontal"), 4);
        Assert.Equal(v, Engine.Input.GetAxisRaw("Vertical"), 4);
        // Analog sources are followed at once by the smoothed axis too.
        if (keys.Length == 0 && buttons.Length == 0) Assert.Equal(h, Engine.Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Keyboard_steering_ramps_in_at_three_units_a_second_and_snaps_through_zero_on_reversal()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        host.Load(_ => { });
        host.Input.Hold(KeyCode.D);
        host.Step(4);
        // Four frames of 0.05 s at 3 units a second give 0.6; eight would give 1.2, which is
        // clamped to 1.
        Assert.Equal(0.6f, Engine.Input.GetAxis("Horizontal"), 4);
        host.Step(4);
        Assert.Equal(1f, Engine.Input.GetAxis("Horizontal"));
        host.Input.Release(KeyCode.D).Hold(KeyCode.A);
        host.Step();
        // The old value of 1 is dropped at once, so a single frame of ramp from zero gives −0.15.
        // Ramping down from 1 would have given 0.85.
        Assert.Equal(-0.15f, Engine.Input.GetAxis("Horizontal"), 4);
        host.Input.Release(KeyCode.A);
        host.Step(2);
        // One frame is enough to return from −0.15, and the second must not carry the axis past
        // zero.
        Assert.Equal(0f, Engine.Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Key_edges_last_one_frame_and_unknown_keys_read_as_up()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        host.Input.Hold(KeyCode.Return).Hold(KeyCode.LeftAlt);
        host.Step();
        var input = host.Runtime.Input;
        // AltEnterDown follows the press of Return while Alt is held, so it is read in the same
        // frame as the key's edge.
        Assert.True(input.GetKeyDown(KeyCode.Return) && input.AltEnterDown);
        host.Step();
        Assert.True(input.GetKey(KeyCode.Return) && !input.GetKeyDown(KeyCode.Return));
        host.Input.Release(KeyCode.Return);
        host.Step();
        Assert.True(input.GetKeyUp(KeyCode.Return));
        // Values that name no real key or button must read as false and not throw.
        Assert.False(input.GetKey(KeyCode.Count) || input.GetKeyDown((KeyCode)999) || input.GetButton(GamepadButton.Count));
    }

    [Fact]
    public void A_held_pointer_stays_held_between_reports_and_a_repress_in_one_poll_counts_as_down()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var input = host.Runtime.Input;
        host.Input.PointerDown(new Vector2(10, 10));
        host.Step();
        Assert.True(Engine.Input.GetMouseButtonDown(0));
        // Nothing new is reported during these frames; the pointer has to stay held while its down
        // edge is gone.
        host.Step(3);
        Assert.True(Engine.Input.GetMouseButton(0) && !Engine.Input.GetMouseButtonDown(0));
        host.Input.PointerUp(new Vector2(20, 10));
        host.Step();
        Assert.True(Engine.Input.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(20, 10), Engine.Input.mousePosition);
        host.Step();
        // The released pointer is dropped one frame after its up edge, but mousePosition keeps the
        // last place it was seen.
        Assert.Empty(input.Pointers);
        Assert.Equal(new Vector2(20, 10), Engine.Input.mousePosition);

        // Hovering, then pressing, in the same poll.
        input.SetPointer(0, new Vector2(5, 5), false);
        // No frame passes between the two reports, so the press must be noticed by comparing
        // reports and not frames.
        input.SetPointer(0, new Vector2(5, 5), true);
        Assert.True(input.Pointers[0].down);
    }

    [Fact]
    public void A_tap_that_goes_down_and_up_within_one_poll_still_clicks()
    {
        using var host = new HeadlessHost();
        var tap = new TapSource();
        // Takes the place of the host's own source, so the tap is the only input polled in this
        // test.
        host.Runtime.Loop.InputSource = tap;
        int clicks = 0;
        host.Load(_ =>
        {
            var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>().transform;
            var b = GameObject.CreateUI("b", canvas);
            b.AddComponent<Image>();
            b.AddComponent<Button>().onClick.AddListener(() => clicks++);
        });
        tap.tapAt = new Vector2(640, 360);
        // The second frame reports nothing more, so a total of 1 shows that the click was neither
        // lost nor repeated.
        host.Step(2);
        Assert.Equal(1, clicks);
    }
}
