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

    /// <summary>Skid marks for every vehicle of the running game; level setup switches them off for the rest of it.
    /// Like <see cref="Progress.Manager"/>, it belongs to the running game rather than to a bare static, so games run
    /// side by side (tests) do not share it.</summary>
    public static bool useSkidmarks
    {
        get => Runtime.Current.GetService(() => new SkidmarkSetting()).on;
        set => Runtime.Current.GetService(() => new SkidmarkSetting()).on = value;
    }

    private sealed class SkidmarkSetting { public bool on = true; }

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

    /// <summary>The brakes are being applied by the driver this step (rolling forward on the brake, or the
    /// throttle while backing up): the brake lights' cue.</summary>
    public bool braking { get; private set; }

    // This step's shared values, set by FixedUpdate for the stages below.
    private Vector3 stepUp, stepFwd;
    private float stepDrive, stepBrake;
    private bool stepHandbrake;

    protected override void FixedUpdate()
    {
        body ??= GetComponent<Rigidbody>();
        var t = tuning!;
        if (body == null || body.isKinematic)
        {
            speed = 0; forwardSpeed = 0; braking = false;
            PlaceVisuals(t, 0f);
            return;
        }
        float dt = Time.fixedDeltaTime;
        var pose = transform.rotation;
        stepFwd = Vector3.Transform(MathEx.Forward, pose);
        stepUp = Vector3.Transform(MathEx.Up, pose);
        var v = body.velocity;
        float vFwd = Vector3.Dot(v, stepFwd);
        speed = v.Length() * VehicleTuning.KmhPerMs;
        forwardSpeed = vFwd * VehicleTuning.KmhPerMs;

        if (canControl && readPlayerInput)
        {
            if (Level.VL17GamePlay.PlayerInputAllowed) input.ReadPlayer();
            else input.Clear();
        }
        float throttle = canControl ? Math.Clamp(input.throttle, 0f, 1f) : 0f;
        float brakeIn = canControl ? Math.Clamp(input.brake, 0f, 1f) : 1f;
        float steerIn = canControl ? Math.Clamp(input.steer, -1f, 1f) : 0f;
        stepHandbrake = canControl && input.handbrake;

        // A resting car with nothing asked of it sleeps; touching it would only make it tremble.
        if (body.IsSleeping() && throttle == 0f && (brakeIn == 0f || !canControl) && steerIn == 0f)
        {
            braking = false;
            PlaceVisuals(t, dt);
            return;
        }

        Pedals(vFwd, throttle, brakeIn);
        Steering(t, vFwd, steerIn, dt);
        Suspension(t, transform.position, pose, dt);
        Tyres(t, vFwd, dt);
        Drag(t, v);

        PlaceVisuals(t, dt);
        if (useSkidmarks && AnyWheelMarking())
        {
            if (!EngineObject.Alive(skids)) skids = Skidmarks.ForScene();
            skids!.Record(this);
        }
    }

    /// <summary>Brake pedal: brakes while rolling forward, reverses once stopped; throttle while rolling back brakes first.</summary>
    private void Pedals(float vFwd, float throttle, float brakeIn)
    {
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
        stepDrive = drive;
        stepBrake = brake;
        braking = canControl && brake > 0f;
    }

    /// <summary>The wheels turn towards the asked lock at the steering rate; the lock narrows with speed.</summary>
    private void Steering(VehicleTuning t, float vFwd, float steerIn, float dt)
    {
        float speedFactor = Math.Clamp(MathF.Abs(vFwd) * VehicleTuning.KmhPerMs / t.steerFadeSpeed, 0f, 1f);
        float lockNow = t.maxSteer * (1f + (t.steerAtSpeed - 1f) * speedFactor);
        steerAngle = Mathf.MoveTowards(steerAngle, steerIn * lockNow, t.steerRate * dt);
    }

    /// <summary>Springs and dampers: each wheel's ray finds the ground and gives its load; then the anti-roll bar
    /// moves load between the two sides of each axle.</summary>
    private void Suspension(VehicleTuning t, Vector3 origin, Quaternion pose, float dt)
    {
        float reach = t.suspensionLength + t.wheelRadius;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            w.mountWorld = origin + Vector3.Transform(w.mount, pose);
            if (Physics.Raycast(w.mountWorld, -stepUp, out var hit, reach, body))
            {
                w.grounded = true;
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
    }

    /// <summary>Each grounded tyre: the spring's push, then grip across (slip curve) and along (engine, brakes,
    /// the engine holding back when coasting, rolling resistance, the parking hold), kept inside the friction circle.</summary>
    private void Tyres(VehicleTuning t, float vFwd, float dt)
    {
        var rb = body!;
        int drivenCount = 0;
        foreach (var w in wheels) if (w.driven) drivenCount++;
        float engine = EngineForce(t, vFwd, stepDrive);
        float massShare = t.mass / Math.Max(1, wheels.Length);
        var up = stepUp;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            w.skidding = false;
            if (!w.grounded) continue;
            rb.AddForceAtPosition(up * w.load, w.mountWorld);

            // The tyre's frame on the ground.
            var wheelFwd = w.steers ? Vector3.Transform(stepFwd, Quaternion.CreateFromAxisAngle(up, -steerAngle * Mathf.Deg2Rad)) : stepFwd;
            var side = Vector3.Normalize(Vector3.Cross(wheelFwd, up));
            var pv = rb.GetPointVelocity(w.contactPoint);
            float vLong = Vector3.Dot(pv, wheelFwd), vLat = Vector3.Dot(pv, side);

            // Normal load for friction: the spring's, but never more than a fair share of the weight on a bump.
            float normal = MathF.Min(w.load, massShare * VehicleTuning.Gravity * t.maxLoadShare);
            bool handbraked = w.handbraked && stepHandbrake;
            float slip = MathF.Atan2(MathF.Abs(vLat), MathF.Abs(vLong) + 0.5f) * Mathf.Rad2Deg;
            float latGrip = t.grip * SlipCurve(slip) * (handbraked ? t.handbrakeGrip : 1f);
            float latWanted = -vLat * massShare / dt;
            float latMax = latGrip * normal;
            float lat = Math.Clamp(latWanted, -latMax, latMax);

            float lng = w.driven && drivenCount > 0 ? engine / drivenCount : 0f;
            float brakeHere = stepBrake * t.brakeForce / wheels.Length + (handbraked ? t.handbrakeForce / 2f : 0f);
            if (stepDrive == 0f)
                brakeHere += MathF.Abs(vLong) < t.parkingHoldSpeed ? normal * t.parkingHold : normal * (t.rollingResistance + (canControl ? t.engineBraking : 0f));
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
            rb.AddForceAtPosition(wheelFwd * lng + side * lat, at);
        }
    }

    /// <summary>Air drag sized so that the engine's power runs out at the top speed.</summary>
    private void Drag(VehicleTuning t, Vector3 v)
    {
        float vTop = t.topSpeed / VehicleTuning.KmhPerMs;
        float dragK = t.enginePower / (vTop * vTop * vTop);
        body!.AddForce(-v * v.Length() * dragK * t.dragShare);
    }

    /// <summary>Pull at the driven wheels for this speed: full force at low speed, then the power, none past the top.</summary>
    private float EngineForce(VehicleTuning t, float vFwd, float drive)
    {
        if (drive == 0f) return 0f;
        float v = MathF.Abs(vFwd);
        float limit = (drive > 0 ? t.topSpeed : t.reverseSpeed) / VehicleTuning.KmhPerMs;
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
