using System.Globalization;
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Vehicles;

namespace Haulpad.World;

/// <summary>
/// A flat track for trying the vehicles: a car at the start line, a 15° ramp up into a trailer bed, a helipad with a
/// helicopter on it, and a follow camera. With no player at the keys (headless) an autopilot drives the car up the
/// ramp and parks it on the bed, logging its speed and position; P hands the car to the autopilot or back, and H
/// moves the player between the car and the helicopter.
/// </summary>
public static class ProvingGroundScene
{
    public const float RampAngle = 15f;
    public const float BedHeight = 1.2f;
    public const float BedLength = 9f;
    /// <summary>Where the ramp leaves the ground; the car starts behind it (+Z) and drives towards −Z.</summary>
    public const float RampFoot = 0f;
    public static readonly float RampRun = BedHeight / MathF.Tan(RampAngle * Mathf.Deg2Rad);
    public static float BedStart => RampFoot - RampRun;
    public static float BedEnd => BedStart - BedLength;

    public static void Build(Scene scene)
    {
        RenderSettings.skybox = new SkyMaterial("Proving ground sky");
        var grass = new Material("Grass", new Color(0.45f, 0.66f, 0.36f)) { mainTexture = TextureNames.Grass, mainTextureScale = new Vector2(20, 40) };
        var asphalt = new Material("Track", new Color(0.35f, 0.35f, 0.37f)) { mainTexture = TextureNames.Road, mainTextureScale = new Vector2(1, 20) };
        var steel = new Material("Trailer", new Color(0.55f, 0.58f, 0.62f));
        var stripes = new Material("Ramp", new Color(0.95f, 0.8f, 0.2f)) { mainTexture = TextureNames.Stripes };
        var pad = new Material("Helipad", new Color(0.3f, 0.32f, 0.35f));
        var paint = new Material("Pad mark", new Color(0.95f, 0.95f, 0.95f)) { unlit = true };

        var world = new GameObject("ProvingGround");
        Solid(world, "Ground", new Vector3(0, -0.5f, -40), new Vector3(160, 1, 240), grass);
        Visual(world, "Track", new Vector3(0, 0.01f, -10), new Vector3(8, 0.02f, 120), asphalt);

        // The ramp: a slab tilted about X so its top runs from the ground at RampFoot up to the bed's edge.
        float slope = RampAngle * Mathf.Deg2Rad;
        float rampLength = BedHeight / MathF.Sin(slope);
        const float thickness = 0.3f, width = 2.8f;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, slope);
        var topMid = new Vector3(0, BedHeight / 2, RampFoot - RampRun / 2);
        var ramp = Solid(world, "Ramp", topMid - Vector3.Transform(Vector3.UnitY, tilt) * (thickness / 2), new Vector3(width, thickness, rampLength), stripes);
        ramp.transform.rotation = tilt;

        // The trailer: a bed at BedHeight with side rails and a headboard at the far end.
        var trailer = new GameObject("Trailer");
        trailer.transform.SetParent(world.transform, false);
        float bedMid = BedStart - BedLength / 2;
        Solid(trailer, "Bed", new Vector3(0, BedHeight - thickness / 2, bedMid), new Vector3(width, thickness, BedLength), steel);
        for (int side = -1; side <= 1; side += 2)
            Solid(trailer, side < 0 ? "RailLeft" : "RailRight", new Vector3(side * (width / 2 + 0.1f), BedHeight + 0.3f, bedMid), new Vector3(0.2f, 0.6f, BedLength), steel);
        Solid(trailer, "Headboard", new Vector3(0, BedHeight + 0.9f, BedEnd - 0.15f), new Vector3(width + 0.4f, 1.8f, 0.3f), steel);
        Solid(trailer, "Chassis", new Vector3(0, (BedHeight - thickness) / 2, bedMid), new Vector3(width - 0.4f, BedHeight - thickness, BedLength), steel);
        var bay = new GameObject("ParkingBay") { tag = "Finish" };
        bay.transform.SetParent(trailer.transform, false);
        bay.transform.localPosition = new Vector3(0, BedHeight + 1f, bedMid);
        var bayZone = bay.AddComponent<BoxCollider>();
        bayZone.size = new Vector3(width, 2f, BedLength - 2f);
        bayZone.isTrigger = true;

        // The helipad, off to the side of the track.
        var padAt = new Vector3(30, 0, -20);
        Solid(world, "Helipad", padAt + new Vector3(0, 0.1f, 0), new Vector3(10, 0.2f, 10), pad);
        Visual(world, "PadMarkLeft", padAt + new Vector3(-1.5f, 0.21f, 0), new Vector3(0.5f, 0.01f, 4f), paint);
        Visual(world, "PadMarkRight", padAt + new Vector3(1.5f, 0.21f, 0), new Vector3(0.5f, 0.01f, 4f), paint);
        Visual(world, "PadMarkBar", padAt + new Vector3(0, 0.21f, 0), new Vector3(3f, 0.01f, 0.5f), paint);
        var heli = HelicopterRig.Build("Helicopter", padAt + new Vector3(0, 0.2f, 0), Quaternion.Identity, new Color(0.2f, 0.45f, 0.8f));
        heli.canControl = false; // the car is the one being driven

        var car = VehicleRig.Build("Car", VehicleKind.Car, new Vector3(0, 0.6f, 30), Quaternion.Identity, new Color(0.85f, 0.15f, 0.12f));
        car.canControl = true;
        car.gameObject.tag = "Player";
        car.gameObject.AddComponent<RampAutopilot>();

        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>();
        var follow = cam.AddComponent<SmoothFollowCamera>();
        follow.target = car.transform;
        follow.distance = 9f;
        follow.height = 4f;
        cam.transform.SetPositionAndRotation(new Vector3(0, 5, 40), MathEx.Euler(-15, 0, 0));
        var seat = cam.AddComponent<DriverSeat>();
        seat.car = car;
        seat.heli = heli;
    }

    private static GameObject Solid(GameObject parent, string name, Vector3 at, Vector3 size, Material m)
    {
        var go = Visual(parent, name, at, size, m);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    private static GameObject Visual(GameObject parent, string name, Vector3 at, Vector3 size, Material m)
    {
        var go = SceneKit.Look(parent.transform, name, Mesh.Box(size), m, Vector3.Zero, isStatic: true);
        go.transform.position = at;
        return go;
    }
}

/// <summary>H moves the player between the car and the helicopter (both use W/S/A/D), and the camera with them.</summary>
public sealed class DriverSeat : Component
{
    public VehicleController car = null!;
    public HelicopterController heli = null!;

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.H)) return;
        bool toHeli = !heli.canControl;
        heli.canControl = toHeli;
        car.canControl = !toHeli;
        GetComponent<SmoothFollowCamera>()!.target = toHeli ? heli.transform : car.transform;
        Debug.Log(toHeli ? "Flying the helicopter (R/F up and down, W/S, A/D, Q/E)." : "Driving the car.");
    }
}

/// <summary>
/// Drives the proving-ground car up the ramp at a walking pace and parks it in the middle of the trailer bed, logging
/// speed and position twice a second. Engaged from the start when no one is at the keys (a scripted or headless run);
/// P toggles it.
/// </summary>
public sealed class RampAutopilot : Component
{
    public float approachSpeed = 9f;
    public float climbSpeed = 7f;
    public bool engaged;
    public bool parked { get; private set; }

    private VehicleController car = null!;
    private float nextReport;

    protected override void Start()
    {
        car = GetComponent<VehicleController>()!;
        engaged = Runtime.Current.Loop.InputSource is null or ScriptedInput;
        if (engaged) Engage(true);
    }

    private void Engage(bool on)
    {
        engaged = on;
        car.readPlayerInput = !on;
        car.input.Clear();
        Debug.Log(on ? "Autopilot: driving the car up the ramp onto the trailer." : "Autopilot: off, the car is yours.");
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.P)) Engage(!engaged);
        if (!engaged) return;
        if (Time.time >= nextReport)
        {
            nextReport = Time.time + 0.5f;
            var p = transform.position;
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"t={Time.time:0.0}s speed={car.speed:0.0} km/h position=({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}){(parked ? " parked" : "")}"));
        }
    }

    protected override void FixedUpdate()
    {
        if (!engaged || parked) return;
        float z = transform.position.Z;
        float stopAt = ProvingGroundScene.BedStart - ProvingGroundScene.BedLength / 2 + 1.2f; // car's middle on the bed's middle
        var input = car.input;
        // Keep to the track's centre line: steer towards x = 0 a little ahead.
        float aheadX = transform.position.X + transform.forward.X * 4f;
        input.steer = Math.Clamp(-aheadX * 0.6f, -1f, 1f);
        bool onRamp = z < ProvingGroundScene.RampFoot + 2f;
        float target = onRamp ? climbSpeed : approachSpeed;
        if (z < stopAt + 3f) target = MathF.Max(2f, (z - stopAt) * 1.5f);
        if (z <= stopAt)
        {
            // With the control switch off every wheel brakes, which holds the car on the bed.
            car.canControl = false;
            input.Clear();
            if (car.speed < 0.3f)
            {
                parked = true;
                var p = transform.position;
                Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Autopilot: parked on the trailer bed at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})."));
            }
            return;
        }
        float error = target - car.speed;
        input.throttle = Math.Clamp(error * 0.25f + (onRamp ? 0.35f : 0.1f), 0f, 1f);
        input.brake = error < -3f ? Math.Clamp(-error * 0.1f, 0f, 1f) : 0f;
        if (input.brake > 0f) input.throttle = 0f;
    }
}
