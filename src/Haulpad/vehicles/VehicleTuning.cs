namespace Haulpad.Vehicles;

public enum VehicleKind { Car, Limousine, TransportTruck, BigTruck }

/// <summary>How one kind of vehicle drives. Lengths in metres, masses in kg, forces in N, speeds in km/h,
/// angles in degrees. Wheel mounts are measured from the body's origin at the height of the chassis floor.</summary>
public sealed class VehicleTuning
{
    public float mass = 1200f;
    /// <summary>Centre of mass below the origin, so a hard turn does not roll the body over.</summary>
    public float centreOfMassHeight = -0.25f;
    public float wheelbase = 2.6f;
    public float track = 1.7f;
    public float wheelRadius = 0.35f;
    /// <summary>Suspension travel from the mount down to the wheel centre when unloaded.</summary>
    public float suspensionLength = 0.35f;
    /// <summary>Per wheel, N/m and N·s/m.</summary>
    public float spring = 26000f;
    public float damper = 2800f;
    public float antiRoll = 9000f;
    /// <summary>Pull of the engine at the driven wheels at low speed, and its power beyond that.</summary>
    public float engineForce = 5600f;
    public float enginePower = 68000f;
    public float topSpeed = 120f;
    public float reverseSpeed = 25f;
    /// <summary>Total braking force at full brake; the handbrake gets <see cref="handbrakeForce"/> on the rear wheels.</summary>
    public float brakeForce = 11000f;
    public float handbrakeForce = 6000f;
    /// <summary>Tyre friction coefficient at the peak of the slip curve.</summary>
    public float grip = 1.05f;
    public float maxSteer = 32f;
    /// <summary>Share of the full lock left at <see cref="steerFadeSpeed"/> and beyond.</summary>
    public float steerAtSpeed = 0.3f;
    public float steerFadeSpeed = 90f;
    /// <summary>How fast the wheels turn towards the asked lock, degrees per second.</summary>
    public float steerRate = 140f;
    public bool frontDrive;
    /// <summary>Share of the lateral grip the rear tyres keep with the handbrake on.</summary>
    public float handbrakeGrip = 0.45f;
    /// <summary>Below <see cref="parkingHoldSpeed"/> (m/s) with nothing driving, each tyre holds with this share of its load, so a
    /// parked car does not creep.</summary>
    public float parkingHold = 0.6f;
    public float parkingHoldSpeed = 0.5f;
    /// <summary>Share of the load each tyre loses to rolling resistance.</summary>
    public float rollingResistance = 0.012f;
    /// <summary>With the throttle let go, the engine holds back as a car in gear does: a share of every tyre's load,
    /// so a car coasts from 50 km/h to rest within about 60 m on the flat.</summary>
    public float engineBraking = 0.16f;
    /// <summary>Share of the drag that the engine's power meets at the top speed which is applied.</summary>
    public float dragShare = 0.35f;
    /// <summary>The friction load a tyre may count on a bump, as a multiple of its share of the weight.</summary>
    public float maxLoadShare = 2.5f;

    public const float Gravity = 9.81f;
    public const float KmhPerMs = 3.6f;

    public static VehicleTuning For(VehicleKind kind) => kind switch
    {
        VehicleKind.Limousine => new VehicleTuning { mass = 1900f, wheelbase = 3.9f, track = 1.9f, spring = 40000f, damper = 4300f, antiRoll = 14000f, engineForce = 8400f, enginePower = 100000f, topSpeed = 115f, brakeForce = 17000f, handbrakeForce = 9000f, maxSteer = 30f },
        VehicleKind.TransportTruck => new VehicleTuning { mass = 6000f, centreOfMassHeight = -0.15f, wheelbase = 5.2f, track = 2.4f, wheelRadius = 0.5f, suspensionLength = 0.4f, spring = 110000f, damper = 12000f, antiRoll = 50000f, engineForce = 15000f, enginePower = 150000f, topSpeed = 80f, reverseSpeed = 15f, brakeForce = 50000f, handbrakeForce = 25000f, maxSteer = 34f, steerRate = 90f, steerAtSpeed = 0.31f, steerFadeSpeed = 70f },
        VehicleKind.BigTruck => new VehicleTuning { mass = 9000f, centreOfMassHeight = -0.15f, wheelbase = 6.2f, track = 2.5f, wheelRadius = 0.55f, suspensionLength = 0.4f, spring = 160000f, damper = 17000f, antiRoll = 75000f, engineForce = 20000f, enginePower = 190000f, topSpeed = 70f, reverseSpeed = 12f, brakeForce = 75000f, handbrakeForce = 36000f, maxSteer = 34f, steerRate = 80f, steerAtSpeed = 0.32f, steerFadeSpeed = 60f },
        _ => new VehicleTuning(),
    };
}
