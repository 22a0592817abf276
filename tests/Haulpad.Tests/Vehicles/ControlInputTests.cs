/*
 * Checks that each input source ends up in the right field of VehicleInput or HelicopterInput. A
 * row describes one source as text, Apply feeds it to the headless host, one frame is stepped, and
 * ReadPlayer then collects the values. The whole set of fields is compared, so a source that also
 * moves a second control fails.
 */
using Haulpad.Engine;
using Haulpad.Vehicles;

namespace Haulpad.Tests.Vehicles;

/// <summary>Keyboard, gamepad and on-screen controls all reach the same driving and flying inputs.</summary>
public class ControlInputTests
{
    /// <summary>
    /// Columns after the source: throttle, brake, steer, handbrake. Analogue values come through
    /// unscaled, while the handbrake is only on or off.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> DrivingSources => new()
    {
        { "key:W", 1, 0, 0, false },
        { "key:UpArrow", 1, 0, 0, false },
        { "key:S", 0, 1, 0, false },
        { "key:A", 0, 0, -1, false },
        { "key:RightArrow", 0, 0, 1, false },
        { "key:Space", 0, 0, 0, true },
        { "pad:RightTrigger=0.6", 0.6f, 0, 0, false },
        { "pad:LeftTrigger=0.5", 0, 0.5f, 0, false },
        { "pad:LeftX=-0.8", 0, 0, -0.8f, false },
        { "pad:LeftX=0.05", 0, 0, 0, false }, // inside the dead zone
        { "button:South", 0, 0, 0, true },
        { "axis:Throttle=1", 1, 0, 0, false },
        { "axis:Brake=1", 0, 1, 0, false },
        { "axis:Steer=-0.5", 0, 0, -0.5f, false },
        { "axis:Handbrake=1", 0, 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(DrivingSources))]
    public void Driving_input_comes_from_every_source(string source, float throttle, float brake, float steer, bool handbrake)
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        Apply(host, source);
        // Input is applied before this step and read after it, so ReadPlayer sees a frame in which
        // the control is already held.
        host.Step();
        var input = new VehicleInput();
        input.ReadPlayer();
        Assert.Equal((throttle, brake, steer, handbrake), (input.throttle, input.brake, input.steer, input.handbrake));
    }

    /// <summary>
    /// Columns after the source: lift, yaw, forward, strafe. Some keys mean something else than in
    /// driving: A turns the helicopter, and S flies it backwards instead of braking.
    /// </summary>
    public static TheoryData<string, float, float, float, float> FlyingSources => new()
    {
        { "key:R", 1, 0, 0, 0 },
        { "key:PageDown", -1, 0, 0, 0 },
        { "key:A", 0, -1, 0, 0 },
        { "key:W", 0, 0, 1, 0 },
        { "key:S", 0, 0, -1, 0 },
        { "key:E", 0, 0, 0, 1 },
        { "key:Q", 0, 0, 0, -1 },
        { "pad:LeftY=1", 1, 0, 0, 0 },
        { "pad:RightX=-1", 0, 0, 0, -1 },
        { "axis:HeliYaw=1", 0, 1, 0, 0 },
        { "axis:HeliForward=0.5", 0, 0, 0.5f, 0 },
    };

    [Theory]
    [MemberData(nameof(FlyingSources))]
    public void Flying_input_comes_from_every_source(string source, float lift, float yaw, float forward, float strafe)
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        Apply(host, source);
        host.Step();
        var input = new HelicopterInput();
        input.ReadPlayer();
        Assert.Equal((lift, yaw, forward, strafe), (input.lift, input.yaw, input.forward, input.strafe));
    }

    private static void Apply(HeadlessHost host, string source)
    {
        // Splits "pad:LeftX=-0.8" into the kind "pad", the name "LeftX" and the value -0.8;
        // "key:W" has no value and gets 1. A source without a colon throws here.
        var (kind, rest) = (source[..source.IndexOf(':')], source[(source.IndexOf(':') + 1)..]);
        var parts = rest.Split('=');
        // The invariant culture keeps "0.6" readable on machines that use a decimal comma.
        float value = parts.Length > 1 ? float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 1f;
        // Keys, pad axes and buttons must match an enum name or Parse throws. Whatever other kind
        // is given is taken as a virtual axis, the route of the on-screen controls, whose name is
        // free text.
        switch (kind)
        {
            case "key": host.Input.Hold(Enum.Parse<KeyCode>(parts[0])); break;
            case "pad": host.Input.SetPadAxis(Enum.Parse<GamepadAxis>(parts[0]), value); break;
            case "button": host.Input.HoldButton(Enum.Parse<GamepadButton>(parts[0])); break;
            default: host.Runtime.Input.SetVirtualAxis(parts[0], value); break;
        }
    }
}
