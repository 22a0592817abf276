using System.Numerics;
using Haulpad.Actors;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Menus;
using Haulpad.Progress;
using Haulpad.Rules;
using Haulpad.Services;
using Haulpad.Vehicles;
using static Haulpad.World.SceneKit;

namespace Haulpad.World;

/// <summary>
/// A small gameplay scene with everything the level director refers to and nothing more: plain boxes for the
/// bodies and props, one marker object per array entry (each at its own place and heading, so a test can tell
/// which marker was used), the interface panels resting at scale (0, 0, 0), and the named sound objects.
/// Tests use it for its size; the program plays the city (this file is built into the tests and the benches only).
/// </summary>
public static class GamePlayFixture
{
    /// <summary>The game's build list with this fixture in place of the city, for tests and benches that need a light
    /// scene. The game itself never builds it: it lives with the tests.</summary>
    public static SceneCatalog CreateFixtureCatalog()
    {
        var c = GameScenes.CreateCatalog();
        c.Replace(SceneNames.GamePlay, GameScenes.WithEscapeKey(Build));
        return c;
    }

    /// <summary>Entries left unset in mode4Levels, as some levels of mode 4 have no group of their own.</summary>
    public static readonly int[] UnsetMode4Levels = { 2, 5, 8 };

    /// <summary>The fixture's ground as a layout: its grass field with one street across it and the pool.</summary>
    public static readonly WorldLayout Layout = WorldLayout.Parse(("fixture", """
        land -480 -430 1120 270
        water -90 25 -30 55
        node west -200 -60
        node east 400 -60
        road west east
        """));

    public static void Build(Scene scene)
    {
        var director = new GameObject("GamePlay").AddComponent<VL17GamePlay>();
        var d = director;
        new GameObject("OrvaneAds").AddComponent<OrvaneAds>();

        var worldObject = new GameObject("World");
        worldObject.AddComponent<WorldInfo>().layout = Layout;
        var world = worldObject.transform;
        d.normalLight = Child(world, "NormalLight");
        d.rainLight = Child(world, "RainLight", active: false);
        d.rain = Child(world, "Rain", active: false);
        var ground = Shape(Child(world, "Ground"), Mesh.Plane(new Vector2(1600, 700), 160f), new Material("Grass", new Color(0.55f, 0.65f, 0.45f)) { mainTexture = TextureNames.Grass });
        ground.transform.localPosition = new Vector3(320, 0, -80);
        ground.GetComponent<MeshRenderer>()!.isStatic = true;
        var floor = ground.AddComponent<BoxCollider>();
        floor.size = new Vector3(1600, 1, 700);
        floor.center = new Vector3(0, -0.5f, 0);
        d.water = Shape(Child(world, "Water"), Mesh.Plane(new Vector2(60, 30), 4f), new Material("Water", new Color(0.4f, 0.6f, 0.9f)) { mainTexture = TextureNames.Water });
        d.water.transform.localPosition = new Vector3(-60, 0.02f, 40);
        var pool = d.water.AddComponent<BoxCollider>();
        pool.size = new Vector3(60, 2, 30);
        pool.isTrigger = true;
        d.water.tag = "Water";
        d.water.AddComponent<TexRepeat>().speed = 0.04f; // a slow current
        d._r = Child(world, "_r");
        // The fixture's ground and pool as a layout, for what reads the world (the minimap).
        world.gameObject.AddComponent<WorldInfo>().layout = WorldLayout.Parse(("fixture", "land -480 -430 1120 270\nwater -90 25 -30 55\n"));

        LevelCast.Build(d, world);

        // Parked transports with the loads they can show.
        d.dummyTruck = Child(world, "DummyTruck");
        LevelCast.ResultCam(d.dummyTruck);
        Shape(d.dummyTruck, Mesh.Box(new Vector3(3, 1.2f, 11)), new Color(0.75f, 0.75f, 0.78f), new Vector3(0, 1.1f, 0));
        Load(d.dummyTruck, "Car1", new Color(0.85f, 0.2f, 0.2f));
        Load(d.dummyTruck, "Car11", new Color(0.1f, 0.1f, 0.12f));
        d.upperPart = Shape(Child(d.dummyTruck.transform, "UpperPart"), Mesh.Box(new Vector3(3, 0.2f, 11)), new Color(0.6f, 0.6f, 0.64f), new Vector3(0, 4f, 0));
        d.dummyBigTruck = Child(world, "DummyBigTruck");
        Shape(d.dummyBigTruck, Mesh.Box(new Vector3(3.4f, 1.4f, 14)), new Color(0.3f, 0.5f, 0.3f), new Vector3(0, 1.2f, 0));
        Load(d.dummyBigTruck, "Car11", new Color(0.1f, 0.1f, 0.12f));
        Load(d.dummyBigTruck, "Animal1", new Color(0.6f, 0.45f, 0.3f));
        d.dummyHeli = Child(world, "DummyHeli");
        LevelCast.ResultCam(d.dummyHeli);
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

        // Something to lose to: a parked car of the traffic.
        var traffic = LevelCast.Body(world, "TrafficCar", new Vector3(-20, 0.6f, 20), new Color(0.95f, 0.95f, 0.3f), player: false);
        traffic.tag = CollisionScript.TrafficTag;
        traffic.SetActive(true);

        LevelInterface.Build(d);
    }

    /// <summary>A vehicle or animal already loaded in a parked transport: hidden until a level shows it.</summary>
    private static void Load(GameObject transport, string name, Color colour)
        => Shape(Child(transport.transform, name, active: false), Mesh.Box(new Vector3(1.8f, 1.1f, 4f)), colour, new Vector3(0, 2.3f, 0));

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
}

