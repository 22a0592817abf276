using System.Numerics;
using Haulpad.Actors;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Menus;
using Haulpad.Rules;
using Haulpad.Services;
using Haulpad.Vehicles;
using static Haulpad.World.SceneKit;

namespace Haulpad.World;

/// <summary>
/// What every gameplay scene carries whatever its ground: the ten bodies the player can be given (resting hidden
/// and frozen), the three follow cameras, the skies, the parking zone, and the sound objects looked up by name.
/// The fixture and the city both build these here, so a level plays the same in either.
/// </summary>
public static class LevelCast
{
    /// <summary>Bodies, skies, cameras, the zone and the sounds, parented under <paramref name="world"/> where they are scene objects.</summary>
    public static void Build(VL17GamePlay d, Transform world)
    {
        foreach (var _ in Steps(d, world)) { }
    }

    /// <summary>The same, a body or two a step (progress 0..1), so a scene loading behind the loading bar spreads the
    /// bodies' making (each a rig of wheels, lights, sounds and looks) over frames.</summary>
    public static IEnumerable<float> Steps(VL17GamePlay d, Transform world)
    {
        // Three skies that read apart at a glance; the fog takes the horizon's colour, so the far shores melt into it.
        d.normal = new SkyMaterial("Fair") { fogColor = new Color(0.75f, 0.85f, 0.95f), fogDensity = 0.0035f };
        d.newSky = new SkyMaterial("Evening")
        {
            top = new Color(0.22f, 0.26f, 0.55f), horizon = new Color(0.98f, 0.68f, 0.5f), fogColor = new Color(0.93f, 0.7f, 0.58f),
            sunColor = new Color(1f, 0.78f, 0.55f), sunDirection = Vector3.Normalize(new Vector3(-0.8f, -0.45f, -0.3f)),
            ambient = new Color(0.5f, 0.44f, 0.46f), fogDensity = 0.004f,
        };
        d.rainSky = new SkyMaterial("Rain")
        {
            top = new Color(0.32f, 0.35f, 0.4f), horizon = new Color(0.55f, 0.57f, 0.6f), ground = new Color(0.3f, 0.31f, 0.32f),
            fogColor = new Color(0.52f, 0.54f, 0.57f), fogDensity = 0.0075f, sunIntensity = 0.35f, ambient = new Color(0.42f, 0.44f, 0.48f),
        };
        RenderSettings.skybox = d.normal;

        // Bodies: rest hidden and frozen until the level picks and starts one.
        d.car1 = Vehicle(world, "Car1", VehicleKind.Car, new Vector3(-6, 0.5f, 0), new Color(0.85f, 0.2f, 0.2f));
        d.car2 = Vehicle(world, "Car2", VehicleKind.Car, new Vector3(-3, 0.5f, 0), new Color(0.2f, 0.4f, 0.85f));
        yield return 0.15f;
        // The limousine's wheels carry one of two bodies, chosen by the level.
        d.limo = Vehicle(world, "Limo", VehicleKind.Limousine, new Vector3(0, 0.5f, 0), new Color(0.1f, 0.1f, 0.12f), body: false);
        d.limoBody1 = LimoBody(d.limo, "LimoBody1", new Color(0.08f, 0.08f, 0.1f));
        d.limoBody2 = LimoBody(d.limo, "LimoBody2", new Color(0.92f, 0.92f, 0.95f));
        yield return 0.3f;
        d.truck = Vehicle(world, "Truck", VehicleKind.TransportTruck, new Vector3(3, 1, 0), new Color(0.9f, 0.6f, 0.1f));
        d.truckCars1 = DeckLoad(d.truck, "TruckCars1", t => VehicleLooks.Car(t, new Color(0.85f, 0.2f, 0.2f)));
        d.truckCars2 = DeckLoad(d.truck, "TruckCars2", t => VehicleLooks.Limo(t, new Color(0.08f, 0.08f, 0.1f)));
        yield return 0.45f;
        d.bigTruck = Vehicle(world, "BigTruck", VehicleKind.BigTruck, new Vector3(6, 1.2f, 0), new Color(0.3f, 0.6f, 0.3f));
        yield return 0.55f;
        // The helicopter flies under its own control set: it rests with its body free, ready to lift.
        d.heli = Player(HelicopterRig.Build("Helicopter", new Vector3(9, 0, 0), Quaternion.Identity, new Color(0.8f, 0.8f, 0.85f)).gameObject, world);
        yield return 0.7f;
        d.animal1 = Walker(world, WalkerModel.Dog, new Vector3(12, 0, 0), new Color(0.6f, 0.45f, 0.3f), moveSpeed: 3f, turnSpeed: 90f);
        d.animal2 = Walker(world, WalkerModel.Horse, new Vector3(15, 0, 0), new Color(0.45f, 0.3f, 0.2f), moveSpeed: 4f, turnSpeed: 70f);
        d.mainPlayer = d.car1; // what the cameras follow if no level step runs
        yield return 0.8f;

        ParkingZone(d, world);

        // Cameras rest off; the setup turns on the one that fits the body.
        d.mCam = CameraObject("MainCamera", distance: 9f, height: 3.5f);
        d.heliCam = CameraObject("HeliCamera", distance: 16f, height: 7f);
        d.animalCam = CameraObject("AnimalCamera", distance: 6.5f, height: 3f);
        d.mCam.GetComponent<SmoothFollowCamera>()!.usesViews = true; // the camera button's views
        FollowWith(d.mCam, d.car1, d.car2, d.limo, d.truck, d.bigTruck);
        FollowWith(d.heliCam, d.heli);
        FollowWith(d.animalCam, d.animal1, d.animal2);

        yield return 0.9f;
        Sounds(d);
        if (d.rain != null) RainSound(d.rain);
        yield return 1f;
    }

    /// <summary>One of the limousine's bodies, standing on the ground under its wheels; hidden until a level shows it.</summary>
    private static GameObject LimoBody(GameObject limo, string name, Color colour)
    {
        var body = VehicleLooks.Body(limo.transform, name, VehicleKind.Limousine, colour);
        body.transform.localPosition = new Vector3(0, -VehicleRig.GroundDrop(VehicleTuning.For(VehicleKind.Limousine)), 0);
        body.SetActive(false);
        return body;
    }

    /// <summary>A load standing on the driven truck's deck; hidden until a level shows it.</summary>
    private static GameObject DeckLoad(GameObject truck, string name, Func<Transform, GameObject> look)
    {
        var holder = Child(truck.transform, name, active: false);
        var t = VehicleTuning.For(VehicleKind.TransportTruck);
        holder.transform.localPosition = new Vector3(0, VehicleLooks.DeckHeight(VehicleKind.TransportTruck) - VehicleRig.GroundDrop(t), 1.4f);
        look(holder.transform);
        return holder;
    }

    /// <summary>Rain ambience on the rain object: heard while the level's rain shows.</summary>
    public static void RainSound(GameObject rain)
    {
        var source = rain.GetComponent<AudioSource>() ?? rain.AddComponent<AudioSource>();
        source.clip = GameSounds.Rain;
        source.loop = true;
        source.volume = 0.5f;
        source.playOnAwake = true;
    }

    /// <summary>The zone a level ends in: a "Finish" volume with the painted bay ("Point") and the landing circle ("Point2").</summary>
    public static void ParkingZone(VL17GamePlay d, Transform world)
    {
        d.parkingPoint = Child(world, "ParkingPoint");
        d.parkingPoint.tag = CollisionScript.FinishTag;
        var zoneVolume = d.parkingPoint.AddComponent<BoxCollider>();
        zoneVolume.size = new Vector3(4f, 3f, 6.5f);
        zoneVolume.center = new Vector3(0, 1.5f, 0);
        zoneVolume.isTrigger = true;
        var zone = new Material("Zone", new Color(1f, 0.85f, 0.2f, 0.6f)) { unlit = true };
        var point = Shape(Child(d.parkingPoint.transform, "Point"), Mesh.Box(new Vector3(3, 0.05f, 5.5f)), zone);
        point.AddComponent<ScaleEffect>().targetScale = new Vector3(1.08f, 1f, 1.08f); // the zone breathes, to catch the eye
        // A tall light over the zone, so it can be found from afar.
        Shape(Child(point.transform, "Beacon"), Mesh.Cylinder(0.25f, 40f), zone, new Vector3(0, 20f, 0));
        Shape(Child(d.parkingPoint.transform, "Point2", active: false), Mesh.Cylinder(6, 0.05f), zone)
            .AddComponent<ScaleEffect>().targetScale = new Vector3(1.08f, 1f, 1.08f);
    }

    /// <summary>Sounds looked up by name. The music source rests without a clip: the level's mode chooses the tune.</summary>
    public static void Sounds(VL17GamePlay d)
    {
        d.bgSound = Sound("BackgroundMusic", null, loop: true);
        d.bgSound.playOnAwake = true;
        d.bgSound.volume = 0.6f;
        d.bgSound.music = true; // the player's music volume, not the effects'
        d.mode1Sound = GameSounds.Mode1Music;
        d.mode2Sound = GameSounds.Mode2Music;
        Sound("TypingSound", GameSounds.TypingTick, loop: true);
        Sound(Timer.AlertObject, GameSounds.TimeAlert, loop: true);
        var heliSounds = new GameObject("SoundsHeli");
        var rotor = new GameObject("HelicopterSound").AddComponent<AudioSource>();
        rotor.transform.SetParent(heliSounds.transform, false);
        rotor.clip = GameSounds.HelicopterRotor;
        rotor.loop = true;
    }

    /// <summary>An animal the player walks: the box-built figure on its feet at <paramref name="at"/>, frozen like the
    /// other bodies until the level starts it. Speeds in units and degrees per second.</summary>
    public static GameObject Walker(Transform parent, WalkerShape shape, Vector3 at, Color colour, float moveSpeed, float turnSpeed)
    {
        var go = new GameObject(shape.Name);
        go.transform.localPosition = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.mass = 300f;
        WalkerModel.MakeWalker(go, shape, colour, moveSpeed, turnSpeed);
        return Player(go, parent);
    }

    /// <summary>A plain box body (the traffic car), frozen until the level starts it.</summary>
    public static GameObject Body(Transform parent, string name, Vector3 at, Color colour, bool player = true)
    {
        var go = new GameObject(name);
        go.transform.localPosition = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.mass = 300f;
        var size = new Vector3(0.8f, 1.2f, 2.2f);
        go.AddComponent<BoxCollider>().size = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(size);
        r.material = new Material(name, colour);
        if (!player) { go.transform.SetParent(parent, false); return go; }
        return Player(go, parent);
    }

    /// <summary>The puffs of dust behind a vehicle's rear wheels, shown while it moves. Looks only: no colliders.</summary>
    public static void Dust(Transform vehicle, Vector3 chassis)
    {
        var dust = Child(vehicle, ParticlesOnOff.ChildName, active: false);
        var puff = new Material("Dust", new Color(0.72f, 0.68f, 0.6f, 0.45f));
        var size = new Vector3(0.35f, 0.3f, 0.35f);
        for (int i = 0; i < 4; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            var at = new Vector3(side * chassis.X * 0.3f, 0.05f + 0.15f * (i / 2), chassis.Z / 2 + 0.3f + 0.45f * (i / 2));
            var p = Shape(Child(dust.transform, "Puff" + i), Mesh.Box(size * (1f + 0.3f * (i / 2))), puff);
            p.transform.localPosition = at;
            p.GetComponent<MeshRenderer>()!.castShadows = false;
        }
    }

    /// <summary>A drivable vehicle, resting frozen with its control switch off until the level hands it over.</summary>
    public static GameObject Vehicle(Transform parent, string name, VehicleKind kind, Vector3 at, Color colour, bool body = true)
    {
        var car = VehicleRig.Build(name, kind, at, Quaternion.Identity, colour, body);
        car.canControl = false;
        car.GetComponent<Rigidbody>()!.isKinematic = true;
        Dust(car.transform, VehicleRig.ChassisSize(kind));
        car.gameObject.AddComponent<ParticlesOnOff>();
        return Player(car.gameObject, parent);
    }

    /// <summary>What every body the player can be given carries: the rules of what it touches, the point the
    /// follow camera looks at and the camera that circles it at the finish. Rests hidden.</summary>
    public static GameObject Player(GameObject go, Transform parent)
    {
        go.transform.SetParent(parent, false);
        go.tag = "Player"; // the level props react to bodies with this tag
        go.AddComponent<CollisionScript>();
        Child(go.transform, AssignCamTarget.TargetName).transform.localPosition = new Vector3(0, 0.8f, 0);
        ResultCam(go);
        go.SetActive(false);
        return go;
    }

    public static GameObject CameraObject(string name, float distance, float height)
    {
        var go = new GameObject(name);
        go.AddComponent<Camera>();
        var follow = go.AddComponent<SmoothFollowCamera>();
        follow.distance = distance;
        follow.height = height;
        go.transform.SetPositionAndRotation(new Vector3(0, 12, 24), MathEx.Euler(-25, 0, 0));
        go.SetActive(false);
        return go;
    }

    /// <summary>The camera that circles the object once it has finished the level; rests hidden.</summary>
    public static void ResultCam(GameObject owner)
    {
        var cam = Child(owner.transform, ResultCamera.ChildName, active: false);
        cam.transform.localPosition = new Vector3(0, 4f, 9f);
        cam.AddComponent<Camera>().depth = 10; // above the follow cameras while it shows
        cam.AddComponent<CameraRotateEffect>();
    }

    /// <summary>The follow camera picks up a body's "CamTarget" when the level shows that body.</summary>
    public static void FollowWith(GameObject camera, params GameObject[] bodies)
    {
        var follow = camera.GetComponent<SmoothFollowCamera>()!;
        foreach (var b in bodies) b.AddComponent<AssignCamTarget>().cam = follow;
    }

    public static AudioSource Sound(string name, AudioClip? clip, bool loop)
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        return source;
    }
}
