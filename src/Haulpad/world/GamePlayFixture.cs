using System.Numerics;
using Haulpad.Actors;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Menus;
using Haulpad.Rules;
using Haulpad.Services;
using Haulpad.Vehicles;

namespace Haulpad.World;

/// <summary>
/// A small gameplay scene with everything the level director refers to and nothing more: plain boxes for the
/// bodies and props, one marker object per array entry (each at its own place and heading, so a test can tell
/// which marker was used), the interface panels resting at scale (0, 0, 0), and the named sound objects.
/// Tests use it for its size; the program shows it until the city takes its place.
/// </summary>
public static class GamePlayFixture
{
    /// <summary>Entries left unset in mode4Levels, as some levels of mode 4 have no group of their own.</summary>
    public static readonly int[] UnsetMode4Levels = { 2, 5, 8 };

    public static void Build(Scene scene)
    {
        var director = new GameObject("GamePlay").AddComponent<VL17GamePlay>();
        var d = director;
        new GameObject("OrvaneAds").AddComponent<OrvaneAds>();

        var world = new GameObject("World").transform;
        d.normalLight = Child(world, "NormalLight");
        d.rainLight = Child(world, "RainLight", active: false);
        d.rain = Child(world, "Rain", active: false);
        var ground = Shape(Child(world, "Ground"), Mesh.Plane(new Vector2(1600, 700), 160f), new Material("Grass", new Color(0.55f, 0.65f, 0.45f)) { mainTexture = "grass" });
        ground.transform.localPosition = new Vector3(320, 0, -80);
        ground.GetComponent<MeshRenderer>()!.isStatic = true;
        var floor = ground.AddComponent<BoxCollider>();
        floor.size = new Vector3(1600, 1, 700);
        floor.center = new Vector3(0, -0.5f, 0);
        d.water = Shape(Child(world, "Water"), Mesh.Plane(new Vector2(60, 30), 4f), new Material("Water", new Color(0.4f, 0.6f, 0.9f)) { mainTexture = "water" });
        d.water.transform.localPosition = new Vector3(-60, 0.02f, 40);
        var pool = d.water.AddComponent<BoxCollider>();
        pool.size = new Vector3(60, 2, 30);
        pool.isTrigger = true;
        d.water.tag = "Water";
        d.water.AddComponent<TexRepeat>().speed = 0.04f; // a slow current
        d._r = Child(world, "_r");

        d.normal = new SkyMaterial("Fair");
        d.newSky = new SkyMaterial("Evening") { top = new Color(0.3f, 0.35f, 0.65f), horizon = new Color(0.95f, 0.7f, 0.55f) };
        d.rainSky = new SkyMaterial("Rain") { top = new Color(0.35f, 0.38f, 0.42f), horizon = new Color(0.55f, 0.57f, 0.6f), sunIntensity = 0.35f };
        RenderSettings.skybox = d.normal;

        // Bodies: rest hidden and frozen until the level picks and starts one.
        d.car1 = Vehicle(world, "Car1", VehicleKind.Car, new Vector3(-6, 0.5f, 0), new Color(0.85f, 0.2f, 0.2f));
        d.car2 = Vehicle(world, "Car2", VehicleKind.Car, new Vector3(-3, 0.5f, 0), new Color(0.2f, 0.4f, 0.85f));
        d.limo = Vehicle(world, "Limo", VehicleKind.Limousine, new Vector3(0, 0.5f, 0), new Color(0.1f, 0.1f, 0.12f));
        d.limoBody1 = Child(d.limo.transform, "LimoBody1", active: false);
        d.limoBody2 = Child(d.limo.transform, "LimoBody2", active: false);
        d.truck = Vehicle(world, "Truck", VehicleKind.TransportTruck, new Vector3(3, 1, 0), new Color(0.9f, 0.6f, 0.1f));
        d.truckCars1 = Child(d.truck.transform, "TruckCars1", active: false);
        d.truckCars2 = Child(d.truck.transform, "TruckCars2", active: false);
        d.bigTruck = Vehicle(world, "BigTruck", VehicleKind.BigTruck, new Vector3(6, 1.2f, 0), new Color(0.3f, 0.6f, 0.3f));
        // The helicopter flies under its own control set: it rests with its body free, ready to lift.
        d.heli = Player(HelicopterRig.Build("Helicopter", new Vector3(9, 0, 0), Quaternion.Identity, new Color(0.8f, 0.8f, 0.85f)).gameObject, world);
        d.animal1 = Walker(world, WalkerModel.Dog, new Vector3(12, 0, 0), new Color(0.6f, 0.45f, 0.3f), moveSpeed: 3f, turnSpeed: 90f);
        d.animal2 = Walker(world, WalkerModel.Horse, new Vector3(15, 0, 0), new Color(0.45f, 0.3f, 0.2f), moveSpeed: 4f, turnSpeed: 70f);
        d.mainPlayer = d.car1; // what the cameras follow if no level step runs

        // Parked transports with the loads they can show.
        d.dummyTruck = Child(world, "DummyTruck");
        ResultCam(d.dummyTruck);
        Shape(d.dummyTruck, Mesh.Box(new Vector3(3, 1.2f, 11)), new Color(0.75f, 0.75f, 0.78f), new Vector3(0, 1.1f, 0));
        Load(d.dummyTruck, "Car1", new Color(0.85f, 0.2f, 0.2f));
        Load(d.dummyTruck, "Car11", new Color(0.1f, 0.1f, 0.12f));
        d.upperPart = Shape(Child(d.dummyTruck.transform, "UpperPart"), Mesh.Box(new Vector3(3, 0.2f, 11)), new Color(0.6f, 0.6f, 0.64f), new Vector3(0, 4f, 0));
        d.dummyBigTruck = Child(world, "DummyBigTruck");
        Shape(d.dummyBigTruck, Mesh.Box(new Vector3(3.4f, 1.4f, 14)), new Color(0.3f, 0.5f, 0.3f), new Vector3(0, 1.2f, 0));
        Load(d.dummyBigTruck, "Car11", new Color(0.1f, 0.1f, 0.12f));
        Load(d.dummyBigTruck, "Animal1", new Color(0.6f, 0.45f, 0.3f));
        d.dummyHeli = Child(world, "DummyHeli");
        ResultCam(d.dummyHeli);
        Shape(d.dummyHeli, Mesh.Box(new Vector3(5, 3.5f, 14)), new Color(0.45f, 0.5f, 0.4f), new Vector3(0, 2.2f, 0));
        Load(d.dummyHeli, "Car2", new Color(0.2f, 0.4f, 0.85f));
        Load(d.dummyHeli, "Car22", new Color(0.1f, 0.1f, 0.12f));
        Load(d.dummyHeli, "Animal2", new Color(0.45f, 0.3f, 0.2f));
        d.incline = Shape(Child(world, "Incline"), Mesh.Wedge(new Vector3(3, 1.4f, 4)), new Color(0.55f, 0.55f, 0.58f));
        d.incline2 = Shape(Child(world, "Incline2"), Mesh.Wedge(new Vector3(3, 1.4f, 4)), new Color(0.55f, 0.55f, 0.58f));
        d.inclineBig = Shape(Child(world, "InclineBig"), Mesh.Wedge(new Vector3(3.4f, 1.6f, 5)), new Color(0.55f, 0.55f, 0.58f));
        d.inclineBig2 = Shape(Child(world, "InclineBig2"), Mesh.Wedge(new Vector3(3.4f, 1.6f, 5)), new Color(0.55f, 0.55f, 0.58f));
        d.heliIncline = Shape(Child(world, "HeliIncline"), Mesh.Wedge(new Vector3(4, 1.4f, 5)), new Color(0.55f, 0.55f, 0.58f));
        d.guards = Child(world, "Guards");
        d.carSet = Child(world, "CarSet", active: false);
        d.animalSet = Child(world, "AnimalSet", active: false);
        d.levelHurdles = Group(world, "Hurdles", 10, unset: Array.Empty<int>());
        d.mode4Levels = Group(world, "Mode4Level", 10, UnsetMode4Levels);

        d.parkingPoint = Child(world, "ParkingPoint");
        d.parkingPoint.tag = CollisionScript.FinishTag;
        var zoneVolume = d.parkingPoint.AddComponent<BoxCollider>();
        zoneVolume.size = new Vector3(4f, 3f, 6.5f);
        zoneVolume.center = new Vector3(0, 1.5f, 0);
        zoneVolume.isTrigger = true;
        var zone = new Material("Zone", new Color(1f, 0.85f, 0.2f, 0.6f)) { unlit = true };
        var point = Shape(Child(d.parkingPoint.transform, "Point"), Mesh.Box(new Vector3(3, 0.05f, 5.5f)), zone);
        point.AddComponent<ScaleEffect>().targetScale = new Vector3(1.08f, 1f, 1.08f); // the zone breathes, to catch the eye
        // A tall light over the zone, so it can be found across the open fixture ground.
        Shape(Child(point.transform, "Beacon"), Mesh.Cylinder(0.25f, 40f), zone, new Vector3(0, 20f, 0));
        Shape(Child(d.parkingPoint.transform, "Point2", active: false), Mesh.Cylinder(6, 0.05f), zone)
            .AddComponent<ScaleEffect>().targetScale = new Vector3(1.08f, 1f, 1.08f);

        // One marker per entry, each at a place and heading of its own, all within a short drive of each other.
        var markers = new GameObject("Markers").transform;
        int set = 0;
        GameObject?[] MarkerSet(string name, int count) => MarkerArray(markers, name, count, ++set);
        d.starting_point_pos = MarkerSet("StartingPoint", 7);
        d.starting_point_pos2 = MarkerSet("StartingPoint2", 7);
        d.starting_point_pos3 = MarkerSet("StartingPoint3", 7);
        d.starting_point_pos4 = MarkerSet("StartingPoint4", 7);
        d.starting_point_pos5 = MarkerSet("StartingPoint5", 7);
        d.parking_pos = MarkerSet("Parking", 10);
        d.parking_pos2 = MarkerSet("Parking2", 10);
        d.parking_pos3 = MarkerSet("Parking3", 10);
        d.parking_pos4 = MarkerSet("Parking4", 10);
        d.parking_pos5 = MarkerSet("Parking5", 10);
        d.dummy_truck_position = MarkerSet("TruckPosition", 4);
        d.dummy_truck_position2 = MarkerSet("TruckPosition2", 1);
        d.dummy_truck_position3 = MarkerSet("TruckPosition3", 4);
        d.dummy_truck_position4 = MarkerSet("TruckPosition4", 4);
        d.dummy_truck_position5 = MarkerSet("TruckPosition5", 4);
        d.Dummy_helicopter_position = MarkerSet("HelicopterPosition", 2);

        // Cameras rest off; the setup turns on the one that fits the body.
        d.mCam = CameraObject("MainCamera", distance: 9f, height: 3.5f);
        d.heliCam = CameraObject("HeliCamera", distance: 16f, height: 7f);
        d.animalCam = CameraObject("AnimalCamera", distance: 5f, height: 2.2f);
        FollowWith(d.mCam, d.car1, d.car2, d.limo, d.truck, d.bigTruck);
        FollowWith(d.heliCam, d.heli);
        FollowWith(d.animalCam, d.animal1, d.animal2);

        // Something to lose to: a parked car of the traffic.
        var traffic = Body(world, "TrafficCar", new Vector3(-20, 0.6f, 20), new Color(0.95f, 0.95f, 0.3f), player: false);
        traffic.tag = CollisionScript.TrafficTag;
        traffic.SetActive(true);

        // Sounds looked up by name.
        // The music source rests without a clip: the level's mode chooses the tune.
        d.bgSound = Sound("BackgroundMusic", null, loop: true);
        d.bgSound.playOnAwake = true;
        d.bgSound.volume = 0.6f;
        d.mode1Sound = GameSounds.Mode1Music;
        d.mode2Sound = GameSounds.Mode2Music;
        Sound("TypingSound", GameSounds.TypingTick, loop: true);
        Sound(Timer.AlertObject, GameSounds.TimeAlert, loop: true);
        var heliSounds = new GameObject("SoundsHeli");
        var rotor = new GameObject("HelicopterSound").AddComponent<AudioSource>();
        rotor.transform.SetParent(heliSounds.transform, false);
        rotor.clip = GameSounds.HelicopterRotor;
        rotor.loop = true;

        BuildInterface(d);
    }

    private static void BuildInterface(VL17GamePlay d)
    {
        var canvas = GameObject.CreateUI("GameUI");
        canvas.AddComponent<Canvas>();
        ((RectTransform)canvas.transform).Stretch();
        var ui = canvas.transform;

        d.map = Panel(ui, "Map", new Vector2(1, 1), new Vector2(-20, -64), new Vector2(200, 200));
        d.map.AddComponent<Minimap>();
        d.respawnBt = ButtonObject(ui, "RespawnButton", "Respawn", new Vector2(1, 0.5f), new Vector2(-20, 60), d.Respawn);
        d.camBt = ButtonObject(ui, "CameraButton", "Camera", new Vector2(1, 0.5f), new Vector2(-20, -20), d.ChangeControlles);
        ButtonObject(ui, "PauseButton", "II", new Vector2(0, 1), new Vector2(20, -64), d.Pause);
        new GameObject("MobileDrag").transform.SetParent(ui, false);

        d.controlBt = Panel(ui, "Controls", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(1240, 160));
        d.controlBt.GetComponent<Image>()!.color = new Color(0, 0, 0, 0); // a holder: only its buttons show
        var c = d.controlBt.transform;
        Pedal(c, "Left", new Vector2(0, 0), new Vector2(0, 0), VehicleInput.SteerAxis, -1f);
        Pedal(c, "Right", new Vector2(0, 0), new Vector2(160, 0), VehicleInput.SteerAxis, 1f);
        Pedal(c, "Brake", new Vector2(1, 0), new Vector2(-160, 0), VehicleInput.BrakeAxis, 1f);
        Pedal(c, "Gas", new Vector2(1, 0), new Vector2(0, 0), VehicleInput.ThrottleAxis, 1f);
        // The helicopter's set: climb and sink on the left, turn and fly forward or back on the right.
        d.heliUI = Panel(ui, "HeliControls", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(1240, 160));
        d.heliUI.GetComponent<Image>()!.color = new Color(0, 0, 0, 0);
        var h = d.heliUI.transform;
        Pedal(h, "Up", new Vector2(0, 0), new Vector2(0, 0), HelicopterInput.LiftAxis, 1f);
        Pedal(h, "Down", new Vector2(0, 0), new Vector2(160, 0), HelicopterInput.LiftAxis, -1f);
        Pedal(h, "Turn L", new Vector2(1, 0), new Vector2(-480, 0), HelicopterInput.YawAxis, -1f);
        Pedal(h, "Turn R", new Vector2(1, 0), new Vector2(-320, 0), HelicopterInput.YawAxis, 1f);
        Pedal(h, "Back", new Vector2(1, 0), new Vector2(-160, 0), HelicopterInput.ForwardAxis, -1f);
        Pedal(h, "Fwd", new Vector2(1, 0), new Vector2(0, 0), HelicopterInput.ForwardAxis, 1f);
        d.heliUI.SetActive(false);
        // The animals' set: an on-screen stick writing "Horizontal" and "Vertical".
        d.animalUI = Panel(ui, "AnimalControls", new Vector2(0, 0), new Vector2(40, 30), new Vector2(200, 200));
        d.animalUI.GetComponent<Image>()!.color = new Color(0.1f, 0.12f, 0.15f, 0.55f);
        var knob = Panel(d.animalUI.transform, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        knob.GetComponent<Image>()!.color = new Color(0.95f, 0.75f, 0.2f, 0.9f);
        knob.GetComponent<Image>()!.raycastTarget = false;
        var stick = d.animalUI.AddComponent<VirtualJoystick>();
        stick.knob = (RectTransform)knob.transform;
        stick.radius = 70f;
        d.animalUI.SetActive(false);

        var timerText = Label(ui, "TimerText", "2:0", new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(200, 50));
        d.timerScript = timerText.gameObject.AddComponent<Timer>();
        timerText.outline = true;
        d.timerScript.timerText = timerText;
        d.timerScript.time = 120f;

        d.parkingBar = Panel(ui, "ParkingBar", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(400, 30));
        var fill = GameObject.CreateUI("Fill", d.parkingBar.transform);
        ((RectTransform)fill.transform).Stretch(4, 4, 4, 4).pivot = new Vector2(0, 0.5f); // grows from the left
        var bar = GameObject.CreateUI("Bar", fill.transform);
        ((RectTransform)bar.transform).Stretch();
        bar.AddComponent<Image>().color = new Color(0.3f, 0.85f, 0.35f);
        d.parkingBar.AddComponent<ParkingBar>().inner = fill;
        d.parkingBar.SetActive(false);

        var hint = Label(ui, "IndicationText", "Drive into the glowing zone and hold still", new Vector2(0.5f, 1), new Vector2(0, -124), new Vector2(700, 50));
        hint.outline = true;
        hint.gameObject.AddComponent<IndicationText>();
        d.indicationText = hint.gameObject;
        d.indicationText.SetActive(false);

        // The briefing rests shown; the result panels rest hidden at scale (0, 0, 0) until popped in.
        d.storyPanel = Panel(ui, "StoryPanel", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(720, 320));
        var objective = Label(d.storyPanel.transform, "Objective", "", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(640, 160));
        objective.fontSize = 32; // the longest objective takes two lines
        d.storyPanel.AddComponent<TextReading>().thisText = objective; // types the level's objective
        var start = ButtonObject(d.storyPanel.transform, "StartButton", "Start", new Vector2(0.5f, 0), new Vector2(0, 30), d.StartLevel);
        start.transform.localScale = new Vector3(0.9f, 0.9f, 1f);
        start.AddComponent<ScaleBtnEffect2>(); // breathes while the objective is read

        d.pausePanel = ResultPanel(ui, "PausePanel", "Paused", (d.Resume, "Resume"), (d.Replay, "Replay"), (d.GotoMenu, "Menu"));
        d.gameOverPanel = ResultPanel(ui, "GameOverPanel", "Level failed", (d.Replay, "Replay"), (d.GotoMenu, "Menu"));
        d.timeOverPanel = ResultPanel(ui, "TimeOverPanel", "Time is up", (d.Replay, "Replay"), (d.GotoMenu, "Menu"));
        d.levelCompletePanel = ResultPanel(ui, "LevelCompletePanel", "Level complete", (d.NextLevel, "Next"), (d.Replay, "Replay"), (d.GotoMenu, "Menu"));
        d.gameCompletePanel = ResultPanel(ui, "GameCompletePanel", "Mission complete", (d.GotoMenu, "Menu"));
    }

    private static void Pedal(Transform parent, string name, Vector2 anchor, Vector2 position, string axis, float value)
    {
        var go = Panel(parent, name, anchor, position, new Vector2(140, 140));
        go.AddComponent<Button>();
        go.AddComponent<PointerDownCheck>().pressState = true; // shrinks under the finger
        var hold = go.AddComponent<HoldForAxis>();
        hold.axis = axis;
        hold.value = value;
        Label(go.transform, "Label", name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 50));
    }

    private static GameObject ResultPanel(Transform ui, string name, string title, params (Action Click, string Label)[] buttons)
    {
        var panel = Panel(ui, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 360));
        panel.transform.localScale = Vector3.Zero;
        Label(panel.transform, "Title", title, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(560, 60));
        for (int i = 0; i < buttons.Length; i++)
        {
            float x = (i - (buttons.Length - 1) / 2f) * 180f;
            ButtonObject(panel.transform, buttons[i].Label + "Button", buttons[i].Label, new Vector2(0.5f, 0), new Vector2(x, 40), buttons[i].Click);
        }
        panel.SetActive(false);
        return panel;
    }

    private static GameObject Shape(GameObject go, Mesh mesh, Color colour, Vector3? offset = null)
        => Shape(go, mesh, new Material(go.name, colour), offset);

    /// <summary>Gives an object a look. With an offset the mesh sits on a child, so the object's own pose stays the marker's.</summary>
    private static GameObject Shape(GameObject go, Mesh mesh, Material material, Vector3? offset = null)
    {
        var holder = go;
        if (offset is { } o)
        {
            holder = Child(go.transform, go.name + "Mesh");
            holder.transform.localPosition = o;
        }
        var r = holder.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        return go;
    }

    /// <summary>A vehicle or animal already loaded in a parked transport: hidden until a level shows it.</summary>
    private static void Load(GameObject transport, string name, Color colour)
        => Shape(Child(transport.transform, name, active: false), Mesh.Box(new Vector3(1.8f, 1.1f, 4f)), colour, new Vector3(0, 2.3f, 0));

    private static GameObject Child(Transform parent, string name, bool active = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.SetActive(active);
        return go;
    }

    private static GameObject?[] Group(Transform parent, string name, int count, int[] unset)
    {
        var groups = new GameObject?[count];
        for (int i = 0; i < count; i++)
            if (Array.IndexOf(unset, i) < 0)
                groups[i] = Shape(Child(parent, $"{name}{i + 1}", active: false), Mesh.Box(new Vector3(6, 1, 1)), new Color(0.9f, 0.35f, 0.1f), new Vector3(20 + 40 * i, 0.5f, -30));
        return groups;
    }

    private static GameObject?[] MarkerArray(Transform parent, string name, int count, int set)
    {
        var entries = new GameObject?[count];
        for (int i = 0; i < count; i++)
        {
            var m = Child(parent, $"{name}[{i}]");
            m.transform.SetPositionAndRotation(new Vector3(set * 15f, 1f, -i * 15f), MathEx.Euler(0, set * 11f + i * 17f, 0));
            entries[i] = m;
        }
        return entries;
    }

    /// <summary>An animal the player walks: the box-built figure on its feet at <paramref name="at"/>, frozen like the
    /// other bodies until the level starts it. Speeds in units and degrees per second.</summary>
    private static GameObject Walker(Transform parent, WalkerShape shape, Vector3 at, Color colour, float moveSpeed, float turnSpeed)
    {
        var go = new GameObject(shape.Name);
        go.transform.localPosition = at + new Vector3(0, shape.BodySize.Y / 2, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.mass = 300f;
        WalkerModel.MakeWalker(go, shape, colour, moveSpeed, turnSpeed);
        return Player(go, parent);
    }

    /// <summary>A plain box body (the traffic car), frozen until the level starts it.</summary>
    private static GameObject Body(Transform parent, string name, Vector3 at, Color colour, bool player = true)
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
    private static void Dust(Transform vehicle, Vector3 chassis)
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
    private static GameObject Vehicle(Transform parent, string name, VehicleKind kind, Vector3 at, Color colour)
    {
        var car = VehicleRig.Build(name, kind, at, Quaternion.Identity, colour);
        car.canControl = false;
        car.GetComponent<Rigidbody>()!.isKinematic = true;
        Dust(car.transform, VehicleRig.ChassisSize(kind));
        car.gameObject.AddComponent<ParticlesOnOff>();
        return Player(car.gameObject, parent);
    }

    /// <summary>What every body the player can be given carries: the rules of what it touches, the point the
    /// follow camera looks at and the camera that circles it at the finish. Rests hidden.</summary>
    private static GameObject Player(GameObject go, Transform parent)
    {
        go.transform.SetParent(parent, false);
        go.tag = "Player"; // the level props react to bodies with this tag
        go.AddComponent<CollisionScript>();
        Child(go.transform, AssignCamTarget.TargetName).transform.localPosition = new Vector3(0, 0.8f, 0);
        ResultCam(go);
        go.SetActive(false);
        return go;
    }

    private static GameObject CameraObject(string name, float distance, float height)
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
    private static void ResultCam(GameObject owner)
    {
        var cam = Child(owner.transform, ResultCamera.ChildName, active: false);
        cam.transform.localPosition = new Vector3(0, 4f, 9f);
        cam.AddComponent<Camera>().depth = 10; // above the follow cameras while it shows
        cam.AddComponent<CameraRotateEffect>();
    }

    /// <summary>The follow camera picks up a body's "CamTarget" when the level shows that body.</summary>
    private static void FollowWith(GameObject camera, params GameObject[] bodies)
    {
        var follow = camera.GetComponent<SmoothFollowCamera>()!;
        foreach (var b in bodies) b.AddComponent<AssignCamTarget>().cam = follow;
    }

    private static AudioSource Sound(string name, AudioClip? clip, bool loop)
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        return source;
    }

    private static GameObject Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        ((RectTransform)go.transform).Place(anchor, position, size);
        go.AddComponent<Image>().color = new Color(0.1f, 0.12f, 0.16f, 0.85f);
        return go;
    }

    private static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        ((RectTransform)go.transform).Place(anchor, position, size);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.raycastTarget = false;
        return t;
    }

    private static GameObject ButtonObject(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Action onClick)
    {
        var go = Panel(parent, name, anchor, position, new Vector2(160, 64));
        go.GetComponent<Image>()!.color = new Color(0.95f, 0.7f, 0.15f);
        go.AddComponent<Button>().onClick.AddListener(onClick);
        var t = Label(go.transform, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 56));
        t.color = new Color(0.1f, 0.1f, 0.1f);
        return go;
    }
}

/// <summary>An on-screen pedal or steering button: holds its virtual axis while pressed, lets go on release
/// or when the control is hidden.</summary>
public sealed class HoldForAxis : Component, IPointerDownHandler, IPointerUpHandler, IHoldControl
{
    public string axis = VehicleInput.ThrottleAxis;
    public float value = 1f;

    public void OnPointerDown(PointerEventData eventData) => Runtime.Current.Input.SetVirtualAxis(axis, value);
    public void OnPointerUp(PointerEventData eventData) => Runtime.Current.Input.SetVirtualAxis(axis, 0f);
    protected override void OnDisable() => Runtime.Current.Input.SetVirtualAxis(axis, 0f);
}
