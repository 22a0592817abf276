using System.Numerics;
using Haulpad.Engine;
using Haulpad.Settings;

namespace Haulpad.Vehicles;

/// <summary>
/// What the pilot asks this step, each −1..1: collective (up), yaw (right), forward and strafe (right).
/// Keyboard: R/F or PageUp/PageDown up and down, A/D yaw, W/S forward and back, Q/E strafe. Gamepad: left stick
/// up/down and yaw, right stick forward and strafe. On-screen buttons write the virtual axes named here.
/// </summary>
public sealed class HelicopterInput
{
    public const string LiftAxis = "HeliLift";
    public const string YawAxis = "HeliYaw";
    public const string ForwardAxis = "HeliForward";
    public const string StrafeAxis = "HeliStrafe";

    public float lift, yaw, forward, strafe;

    public void Clear() { lift = yaw = forward = strafe = 0f; }

    public void ReadPlayer()
    {
        var s = Runtime.Current.Input;
        var keys = Bindings.Current;
        static float Stick(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
        lift = Math.Clamp(keys.Axis(s, GameAction.HeliUp, GameAction.HeliDown)
            + Stick(s.GetPadAxis(GamepadAxis.LeftY)) + s.GetVirtualAxis(LiftAxis), -1f, 1f);
        yaw = Math.Clamp(keys.Axis(s, GameAction.HeliTurnRight, GameAction.HeliTurnLeft) + Stick(s.GetPadAxis(GamepadAxis.LeftX)) + s.GetVirtualAxis(YawAxis), -1f, 1f);
        forward = Math.Clamp(keys.Axis(s, GameAction.HeliForward, GameAction.HeliBack) + Stick(s.GetPadAxis(GamepadAxis.RightY)) + s.GetVirtualAxis(ForwardAxis), -1f, 1f);
        strafe = Math.Clamp(keys.Axis(s, GameAction.HeliRight, GameAction.HeliLeft) + Stick(s.GetPadAxis(GamepadAxis.RightX)) + s.GetVirtualAxis(StrafeAxis), -1f, 1f);
    }
}

/// <summary>
/// Flies a helicopter body. The rotor spins up before it lifts; with the collective neutral it holds its height;
/// it leans into the direction it is flown, stops climbing at a ceiling, and near the ground slows its descent so it
/// settles on its skids without a bounce. Runs in the fixed step. Distances in metres, speeds in km/h where named.
/// </summary>
public class HelicopterController : Component
{
    /// <summary>Takes the pilot's input; off, the rotor winds down and the helicopter sinks to the ground.</summary>
    public bool canControl = true;
    /// <summary>Height of the skids above the ground below, in metres.</summary>
    public float altitude { get; protected set; }
    /// <summary>Speed in km/h.</summary>
    public float speed { get; protected set; }
    /// <summary>Rotor speed, 0 (still) to 1 (flying).</summary>
    public float rotor { get; private set; }

    public readonly HelicopterInput input = new();
    public bool readPlayerInput = true;

    public float spinUpTime = 3f;
    public float climbRate = 6f;
    public float descentRate = 5f;
    public float forwardSpeed = 70f;
    public float strafeSpeed = 30f;
    /// <summary>Degrees per second.</summary>
    public float yawRate = 70f;
    public float maxTilt = 14f;
    /// <summary>Highest altitude above the ground it climbs to.</summary>
    public float ceiling = 120f;
    /// <summary>From the body's origin down to the bottom of the skids.</summary>
    public float skidDepth;
    /// <summary>Objects spun with the rotor about their up axis, and with the tail rotor about their side axis (optional).</summary>
    public Transform? rotorVisual, tailRotorVisual;
    /// <summary>Main rotor turn at full speed, degrees per second; the tail rotor turns faster.</summary>
    public const float RotorDegreesPerSecond = 1400f, TailRotorRatio = 2.5f;
    /// <summary>Fraction of the gap to the asked climb rate closed per second, and the vertical push's limits in g.</summary>
    public const float ClimbResponse = 3f, MaxClimbAccelG = 1.5f;
    /// <summary>Share of the weight the rotor lifts while resting on the ground with the collective down.</summary>
    public const float GroundedLiftShare = 0.7f;
    /// <summary>Altitude above which it may fly sideways, and the horizontal response (per second) and its limit (m/s²).</summary>
    public const float FlyAltitude = 0.5f, HorizontalResponse = 0.8f, MaxHorizontalAccel = 6f;
    /// <summary>How fast the lean follows the push, and how hard the attitude is held (per second).</summary>
    public const float LeanResponse = 4f, AttitudeStiffness = 4f, SpinResponse = 8f;

    private Rigidbody? body;
    private float rotorAngle;
    private Vector3 leanIntent;

    /// <summary>Skids this close to the ground (metres) count as standing on it.</summary>
    public const float GroundContact = 0.08f;
    /// <summary>Near the ground the descent is held to this share of the height per second, but never under the floor rate (m/s).</summary>
    public const float LandingEase = 0.8f, LandingFloorRate = 0.4f;

    public bool grounded => altitude < GroundContact;

    protected override void FixedUpdate()
    {
        body ??= GetComponent<Rigidbody>();
        if (body == null) return;
        float dt = Time.fixedDeltaTime;
        var v = body.velocity;
        speed = v.Length() * 3.6f;
        altitude = MeasureAltitude();
        if (body.isKinematic) { SpinVisual(dt); return; }

        bool flying = canControl;
        // Before the start, while paused and after the end the pilot's hands are off: the collective rests
        // neutral, so it holds what it was doing rather than dropping.
        if (flying && readPlayerInput)
        {
            if (Level.VL17GamePlay.PlayerInputAllowed) input.ReadPlayer();
            else input.Clear();
        }
        float lift = flying ? Math.Clamp(input.lift, -1f, 1f) : -1f;
        float yaw = flying ? Math.Clamp(input.yaw, -1f, 1f) : 0f;
        float fwd = flying ? Math.Clamp(input.forward, -1f, 1f) : 0f;
        float strafe = flying ? Math.Clamp(input.strafe, -1f, 1f) : 0f;

        rotor = Mathf.MoveTowards(rotor, flying ? 1f : 0f, dt / MathF.Max(0.01f, spinUpTime));
        SpinVisual(dt);
        float g = -Physics.gravity.Y;
        float m = body.mass;
        // Resting on the skids with the rotor winding up and no one asking to climb: leave it to the ground.
        if (grounded && lift <= 0f && body.IsSleeping()) return;

        // Vertical: a climb rate from the collective, held to zero at neutral, capped at the ceiling,
        // and eased off near the ground so a landing is a touch, not a drop.
        float wantVy = lift >= 0 ? lift * climbRate : lift * descentRate;
        if (altitude >= ceiling && wantVy > 0) wantVy = MathF.Min(wantVy, (ceiling - altitude) * 2f);
        if (wantVy < 0) wantVy = MathF.Max(wantVy, -MathF.Max(LandingFloorRate, altitude * LandingEase));
        float accel = Math.Clamp((wantVy - v.Y) * ClimbResponse, -g, MaxClimbAccelG * g);
        float thrust = MathF.Max(0f, m * (g + accel)) * Smooth(rotor);
        // Sitting on the ground with the collective down: press on the skids a little rather than hover on them.
        if (grounded && lift <= 0f) thrust = MathF.Min(thrust, m * g * GroundedLiftShare);
        body.AddForce(Vector3.UnitY * thrust);

        // Horizontal: towards the asked speed in the heading's frame, only once off the ground.
        var heading = Heading();
        var flatFwd = Vector3.Transform(MathEx.Forward, heading);
        var flatRight = Vector3.Transform(MathEx.Right, heading);
        var wantH = altitude > FlyAltitude ? flatFwd * (fwd * forwardSpeed / 3.6f) + flatRight * (strafe * strafeSpeed / 3.6f) : Vector3.Zero;
        var vH = new Vector3(v.X, 0, v.Z);
        var hAccel = (wantH - vH) * HorizontalResponse;
        if (hAccel.Length() > MaxHorizontalAccel) hAccel = Vector3.Normalize(hAccel) * MaxHorizontalAccel;
        if (altitude > FlyAltitude || rotor > 0.5f) body.AddForce(hAccel * m * Smooth(rotor));

        // Attitude: lean into the push, turn at the asked yaw rate; steered through the angular velocity.
        leanIntent = Vector3.Lerp(leanIntent, new Vector3(Vector3.Dot(hAccel, flatFwd), 0, Vector3.Dot(hAccel, flatRight)) / MaxHorizontalAccel, Mathf.Clamp01(LeanResponse * dt));
        float pitch = -leanIntent.X * maxTilt, roll = -leanIntent.Z * maxTilt;
        var want = heading * MathEx.Euler(new Vector3(pitch, 0, roll));
        var err = Quaternion.Normalize(want * Quaternion.Conjugate(transform.rotation));
        if (err.W < 0) err = new Quaternion(-err.X, -err.Y, -err.Z, -err.W);
        var correction = new Vector3(err.X, err.Y, err.Z) * 2f * AttitudeStiffness; // small-angle axis × rate, per second
        var wantSpin = correction + Vector3.UnitY * (-yaw * yawRate * Mathf.Deg2Rad * Smooth(rotor));
        if (grounded && rotor < 0.9f) wantSpin = new Vector3(wantSpin.X, 0, wantSpin.Z);
        body.angularVelocity = Vector3.Lerp(body.angularVelocity, wantSpin, Mathf.Clamp01(SpinResponse * dt));
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);

    /// <summary>The body's rotation about the vertical only.</summary>
    private Quaternion Heading()
    {
        var f = transform.forward;
        f.Y = 0;
        if (f.LengthSquared() < 1e-6f) return Quaternion.Identity;
        return MathEx.LookRotation(Vector3.Normalize(f), Vector3.UnitY);
    }

    private float MeasureAltitude()
    {
        var p = transform.position;
        if (Physics.Raycast(p + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 2000f, body))
            return MathF.Max(0f, hit.distance - 0.5f - skidDepth);
        return MathF.Max(0f, p.Y - skidDepth);
    }

    private void SpinVisual(float dt)
    {
        rotorAngle = (rotorAngle + rotor * RotorDegreesPerSecond * dt) % 360f;
        if (rotorVisual != null) rotorVisual.localRotation = MathEx.Euler(new Vector3(0, rotorAngle, 0));
        if (tailRotorVisual != null) tailRotorVisual.localRotation = MathEx.Euler(new Vector3(rotorAngle * TailRotorRatio % 360f, 0, 0));
    }
}
