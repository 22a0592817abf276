using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Vehicles;

/// <summary>One wheel: where it is mounted (body space) and what it does; the rest is its state this step.</summary>
public sealed class VehicleWheel
{
    public Vector3 mount;
    public bool steers, driven, handbraked;
    /// <summary>An object drawn as the wheel, placed, steered and spun each step (optional).</summary>
    public Transform? visual;

    public bool grounded { get; internal set; }
    public float compression { get; internal set; }
    public Vector3 contactPoint { get; internal set; }
    public bool skidding { get; internal set; }
    /// <summary>Spin of the wheel about its axle, degrees.</summary>
    public float spin { get; internal set; }
    internal float lastCompression;
    internal Vector3 mountWorld;
    internal float load;
    // The end of this wheel's current skid trail, while it is sliding.
    internal bool marking;
    internal Vector3 lastMark;
}

/// <summary>
/// Drives a car-like body on four raycast wheels: springs and dampers on each, tyre grip with a slip curve, an engine
/// through the driven wheels, brakes, a rear handbrake, steering that eases in and fades with speed, reverse after
/// braking to a stop, and an anti-roll bar. Everything runs in the fixed step, so the result does not depend on the
/// frame rate. With the control switch off the wheels brake and input is ignored.
/// </summary>
public class VehicleController : Component
{
    /// <summary>Off: no throttle, steering or brake input is taken and the wheels brake.</summary>
    public bool canControl;

    /// <summary>Skid marks for every vehicle in the process; level setup switches them off for good.</summary>
    public static bool useSkidmarks = true;

    /// <summary>Speed of the body in km/h (always 0 or more).</summary>
    public float speed { get; protected set; }

    /// <summary>Speed along the body's forward axis in km/h; negative when reversing.</summary>
    public float forwardSpeed { get; protected set; }

    public VehicleKind kind = VehicleKind.Car;
    /// <summary>Null: the table values for <see cref="kind"/>, taken when the vehicle wakes.</summary>
    public VehicleTuning? tuning;

    /// <summary>Filled from the player each step while <see cref="readPlayerInput"/> holds; an autopilot clears that
    /// flag and writes here itself.</summary>
    public readonly VehicleInput input = new();
    public bool readPlayerInput = true;

    /// <summary>Front left, front right, rear left, rear right; made from the tuning when left empty.</summary>
    public VehicleWheel[] wheels = Array.Empty<VehicleWheel>();

    /// <summary>The wheels' present steering angle in degrees (positive turns right).</summary>
    public float steerAngle { get; private set; }

    private Rigidbody? body;
    private bool reversing;
    private Skidmarks? skids;

    private bool AnyWheelMarking()
    {
        foreach (var w in wheels) if (w.skidding || w.marking) return true;
        return false;
    }

    protected override void Awake()
    {
        tuning ??= VehicleTuning.For(kind);
        if (wheels.Length == 0) wheels = DefaultWheels(tuning);
        body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.mass = tuning.mass;
            body.centerOfMass = new Vector3(0, tuning.centreOfMassHeight, 0);
            body.angularDrag = 0.3f;
        }
    }

    /// <summary>Four wheels at the corners of the wheelbase and track, front steering, rear (or front) driven.</summary>
    public static VehicleWheel[] DefaultWheels(VehicleTuning t)
    {
        float x = t.track / 2, z = t.wheelbase / 2;
        return new[]
        {
            new VehicleWheel { mount = new Vector3(-x, 0, -z), steers = true, driven = t.frontDrive },
            new VehicleWheel { mount = new Vector3(x, 0, -z), steers = true, driven = t.frontDrive },
            new VehicleWheel { mount = new Vector3(-x, 0, z), driven = !t.frontDrive, handbraked = true },
            new VehicleWheel { mount = new Vector3(x, 0, z), driven = !t.frontDrive, handbraked = true },
        };
    }

    protected override void FixedUpdate()
    {
        body ??= GetComponent<Rigidbody>();
        var t = tuning!;
        if (body == null || body.isKinematic)
        {
            speed = 0; forwardSpeed = 0;
            PlaceVisuals(t, 0f);
            return;
        }
        float dt = Time.fixedDeltaTime;
        var tr = transform;
        var pose = tr.rotation;
        var origin = tr.position;
        Vector3 fwd = Vector3.Transform(MathEx.Forward, pose), up = Vector3.Transform(MathEx.Up, pose);
        var v = body.velocity;
        float vFwd = Vector3.Dot(v, fwd);
        speed = v.Length() * 3.6f;
        forwardSpeed = vFwd * 3.6f;

        if (canControl && readPlayerInput)
        {
            if (Level.VL17GamePlay.PlayerInputAllowed) input.ReadPlayer();
            else input.Clear();
        }
        float throttle = canControl ? Math.Clamp(input.throttle, 0f, 1f) : 0f;
        float brakeIn = canControl ? Math.Clamp(input.brake, 0f, 1f) : 1f;
        float steerIn = canControl ? Math.Clamp(input.steer, -1f, 1f) : 0f;
        bool handbrake = canControl && input.handbrake;

        // A resting car with nothing asked of it sleeps; touching it would only make it tremble.
        if (body.IsSleeping() && throttle == 0f && (brakeIn == 0f || !canControl) && steerIn == 0f)
        {
            PlaceVisuals(t, dt);
            return;
        }

        // Brake pedal: brakes while rolling forward, reverses once stopped; throttle while rolling back brakes first.
        float drive = 0f, brake = 0f;
        if (!canControl) brake = 1f;
        else
        {
            if (vFwd > 1f) reversing = false;
            if (brakeIn > 0f && vFwd < 0.5f) reversing = true;
            if (throttle > 0f && vFwd > -0.5f) reversing = false;
            if (reversing)
            {
                drive = -brakeIn;
                if (throttle > 0f) brake = throttle;
            }
            else
            {
                drive = throttle;
                brake = brakeIn;
            }
        }

        float speedFactor = Math.Clamp(MathF.Abs(vFwd) * 3.6f / t.steerFadeSpeed, 0f, 1f);
        float lockNow = t.maxSteer * (1f + (t.steerAtSpeed - 1f) * speedFactor);
        steerAngle = Mathf.MoveTowards(steerAngle, steerIn * lockNow, t.steerRate * dt);

        int drivenCount = 0, grounded = 0;
        foreach (var w in wheels) if (w.driven) drivenCount++;
        float engine = EngineForce(t, vFwd, drive);
        float reach = t.suspensionLength + t.wheelRadius;

        // Suspension first, so the anti-roll bar can compare both sides of an axle.
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            w.mountWorld = origin + Vector3.Transform(w.mount, pose);
            if (Physics.Raycast(w.mountWorld, -up, out var hit, reach, body))
            {
                w.grounded = true;
                grounded++;
                w.compression = reach - hit.distance;
                w.contactPoint = hit.point;
                float compVel = (w.compression - w.lastCompression) / dt;
                w.load = MathF.Max(0f, t.spring * w.compression + t.damper * compVel);
            }
            else
            {
                w.grounded = false;
                w.compression = 0f;
                w.load = 0f;
            }
            w.lastCompression = w.compression;
        }
        for (int i = 0; i + 1 < wheels.Length; i += 2)
        {
            var l = wheels[i]; var r = wheels[i + 1];
            float bar = (l.compression - r.compression) * t.antiRoll;
            if (l.grounded) l.load = MathF.Max(0f, l.load + bar);
            if (r.grounded) r.load = MathF.Max(0f, r.load - bar);
        }

        float massShare = t.mass / Math.Max(1, wheels.Length);
        float g = 9.81f;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            w.skidding = false;
            if (!w.grounded) continue;
            body.AddForceAtPosition(up * w.load, w.mountWorld);

            // The tyre's frame on the ground.
            var wheelFwd = w.steers ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, -steerAngle * Mathf.Deg2Rad)) : fwd;
            var side = Vector3.Normalize(Vector3.Cross(wheelFwd, up));
            var pv = body.GetPointVelocity(w.contactPoint);
            float vLong = Vector3.Dot(pv, wheelFwd), vLat = Vector3.Dot(pv, side);

            // Normal load for friction: the spring's, but never more than a fair share of the weight on a bump.
            float normal = MathF.Min(w.load, massShare * g * 2.5f);
            float slip = MathF.Atan2(MathF.Abs(vLat), MathF.Abs(vLong) + 0.5f) * Mathf.Rad2Deg;
            float latGrip = t.grip * SlipCurve(slip) * (w.handbraked && handbrake ? 0.45f : 1f);
            float latWanted = -vLat * massShare / dt;
            float latMax = latGrip * normal;
            float lat = Math.Clamp(latWanted, -latMax, latMax);

            float lng = w.driven && drivenCount > 0 ? engine / drivenCount : 0f;
            float brakeHere = brake * t.brakeForce / wheels.Length + (w.handbraked && handbrake ? t.handbrakeForce / 2f : 0f);
            // Rolling resistance, plus a parking hold when nothing drives the wheel, so a parked car does not creep.
            if (drive == 0f) brakeHere += MathF.Abs(vLong) < 0.5f ? normal * 0.6f : normal * 0.012f;
            if (brakeHere > 0f)
            {
                float stop = -vLong * massShare / dt;
                lng += Math.Clamp(stop, -brakeHere, brakeHere);
            }

            // Friction circle: the tyre cannot give more than grip × load in all directions together.
            float limit = t.grip * normal;
            float total = MathF.Sqrt(lng * lng + lat * lat);
            if (total > limit && total > 0f)
            {
                float k = limit / total;
                lng *= k; lat *= k;
            }
            w.skidding = (MathF.Abs(latWanted) > latMax * 1.1f && MathF.Abs(vLat) > 2f) || (brakeHere > 0f && MathF.Abs(vLong) > 3f && total > limit);

            // Tyre forces act a little above the ground, which keeps the roll moment modest.
            var at = w.contactPoint + up * (t.wheelRadius * 0.6f);
            body.AddForceAtPosition(wheelFwd * lng + side * lat, at);
        }

        // Air drag sized so that the engine's power runs out at the top speed.
        float vTop = t.topSpeed / 3.6f;
        float dragK = t.enginePower / (vTop * vTop * vTop);
        body.AddForce(-v * v.Length() * dragK * 0.35f);

        PlaceVisuals(t, dt);
        if (useSkidmarks && AnyWheelMarking())
        {
            if (!EngineObject.Alive(skids)) skids = Skidmarks.ForScene();
            skids!.Record(this);
        }
    }

    /// <summary>Pull at the driven wheels for this speed: full force at low speed, then the power, none past the top.</summary>
    private float EngineForce(VehicleTuning t, float vFwd, float drive)
    {
        if (drive == 0f) return 0f;
        float v = MathF.Abs(vFwd);
        float limit = (drive > 0 ? t.topSpeed : t.reverseSpeed) / 3.6f;
        if (MathF.Sign(vFwd) == MathF.Sign(drive) && v >= limit) return 0f;
        float f = MathF.Min(t.engineForce, t.enginePower / MathF.Max(v, 0.1f));
        if (drive < 0) f = MathF.Min(f, t.engineForce * 0.6f);
        return f * drive;
    }

    /// <summary>Share of peak grip at a slip angle in degrees: rises to the peak near 7°, then sags to 75 % when sliding.</summary>
    public static float SlipCurve(float slipDegrees)
    {
        const float peak = 7f;
        if (slipDegrees <= peak) return 0.55f + 0.45f * slipDegrees / peak;
        return MathF.Max(0.75f, 1f - (slipDegrees - peak) / 40f);
    }

    private void PlaceVisuals(VehicleTuning t, float dt)
    {
        var tr = transform;
        var fwd = tr.forward;
        foreach (var w in wheels)
        {
            if (w.visual == null) continue;
            float drop = t.suspensionLength - w.compression;
            if (!w.grounded) drop = t.suspensionLength;
            float forward = Vector3.Dot(body?.GetPointVelocity(w.mountWorld) ?? Vector3.Zero, fwd);
            w.spin = (w.spin + forward / t.wheelRadius * dt * Mathf.Rad2Deg) % 360f;
            w.visual.localPosition = w.mount - new Vector3(0, MathF.Max(0f, drop), 0);
            w.visual.localRotation = MathEx.Euler(new Vector3(-w.spin, w.steers ? -steerAngle : 0f, 0f));
        }
    }
}
