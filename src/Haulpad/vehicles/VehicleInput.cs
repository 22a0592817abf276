using Haulpad.Engine;
using Haulpad.Settings;

namespace Haulpad.Vehicles;

/// <summary>
/// What the driver asks of a vehicle this step: throttle and brake 0..1, steer −1 (left) .. 1 (right), handbrake.
/// <see cref="ReadPlayer"/> fills it from the keyboard (W/S/A/D or arrows, Space), a gamepad (right trigger,
/// left trigger, left stick, the south button) and the on-screen pedals, which write the virtual axes
/// <see cref="ThrottleAxis"/>, <see cref="BrakeAxis"/>, <see cref="SteerAxis"/> and <see cref="HandbrakeAxis"/>.
/// </summary>
public sealed class VehicleInput
{
    public const string ThrottleAxis = "Throttle";
    public const string BrakeAxis = "Brake";
    public const string SteerAxis = "Steer";
    public const string HandbrakeAxis = "Handbrake";

    public float throttle;
    public float brake;
    public float steer;
    public bool handbrake;

    public void Clear() { throttle = 0; brake = 0; steer = 0; handbrake = false; }

    public void ReadPlayer()
    {
        var s = Runtime.Current.Input;
        var keys = Bindings.Current;
        float keyThrottle = keys.Held(s, GameAction.Throttle) ? 1f : 0f;
        float keyBrake = keys.Held(s, GameAction.Brake) ? 1f : 0f;
        float keySteer = keys.Axis(s, GameAction.SteerRight, GameAction.SteerLeft);
        float stick = s.GetPadAxis(GamepadAxis.LeftX);
        if (MathF.Abs(stick) < 0.12f) stick = 0f;
        throttle = Math.Clamp(keyThrottle + s.GetPadAxis(GamepadAxis.RightTrigger) + MathF.Max(0f, s.GetVirtualAxis(ThrottleAxis)), 0f, 1f);
        brake = Math.Clamp(keyBrake + s.GetPadAxis(GamepadAxis.LeftTrigger) + MathF.Max(0f, s.GetVirtualAxis(BrakeAxis)), 0f, 1f);
        steer = Math.Clamp(keySteer + stick + s.GetVirtualAxis(SteerAxis), -1f, 1f);
        handbrake = keys.Held(s, GameAction.Handbrake) || s.GetVirtualAxis(HandbrakeAxis) > 0.5f;
    }
}
