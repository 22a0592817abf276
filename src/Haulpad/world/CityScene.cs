using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Rules;
using Haulpad.Services;
using Haulpad.Vehicles;
using static Haulpad.World.SceneKit;

namespace Haulpad.World;

/// <summary>
/// The gameplay scene: the two cities and the sea between them from <see cref="WorldLayout.Standard"/>, the parked
/// transports and helicopter, every marker the level tables name, and the bodies, cameras, interface and sounds
/// every level shares. Built in chunks, so a load behind the loading bar spreads over frames.
/// </summary>
public static class CityScene
{
    /// <summary>The marker arrays with the sizes the level tables need.</summary>
    public static readonly (string Name, int Count)[] MarkerArrays =
    {
        ("starting_point_pos", 7), ("starting_point_pos2", 7), ("starting_point_pos3", 7), ("starting_point_pos4", 7), ("starting_point_pos5", 7),
        ("parking_pos", 10), ("parking_pos2", 10), ("parking_pos3", 10), ("parking_pos4", 10), ("parking_pos5", 10),
        ("dummy_truck_position", 4), ("dummy_truck_position2", 1), ("dummy_truck_position3", 4), ("dummy_truck_position4", 4), ("dummy_truck_position5", 4),
        ("Dummy_helicopter_position", 2),
    };

    public static IEnumerable<float> Build(Scene scene) => Build(scene, WorldLayout.Standard);

    public static IEnumerable<float> Build(Scene scene, WorldLayout layout)
    {
        // The player's own load: a rehearsal still playing would only compete with it (for the processor, and with
        // collections its garbage sets off in the player's frames), and has nothing left to prepare.
        if (aheadOf != null && ReferenceEquals(Runtime.CurrentOrNull, aheadOf)) realLoadBegun = true;
        var d = new GameObject("GamePlay").AddComponent<VL17GamePlay>();
        new GameObject("OrvaneAds").AddComponent<OrvaneAds>();
        var worldObject = new GameObject("World");
        worldObject.AddComponent<WorldInfo>().layout = layout;
        var world = worldObject.transform;
        d.normalLight = Child(world, "NormalLight");
        d.rainLight = Child(world, "RainLight", active: false);
        d._r = Child(world, "_r");
        yield return 0.02f;

        var palette = new CityGround.Palette();
        var looks = new CityBlocks.Looks();
        CityGround.Build(layout, world, palette, water => d.water = water);
        yield return 0.1f;
        CityBlocks.Build(layout, world);
        yield return 0.2f;
        // The merged looks are the same for every build of a layout: made once (behind the menus, see Prepare),
        // each build only makes their renderers, with its own materials.
        var merged = SceneryOf(layout);
        while (merged.Running) yield return 0.3f;
        var ours = MaterialsByName(palette, looks);
        var scenery = Child(world, "Scenery").transform;
        foreach (var f in merged.Get().Emit(scenery, m => ours[m.name])) yield return 0.3f + f * 0.5f;

        foreach (var f in LevelCast.Steps(d, world)) yield return 0.8f + f * 0.04f;

        Parked(d, layout, world);
        yield return 0.86f;
        Markers(d, layout);
        yield return 0.88f;
        foreach (var f in LevelLife.Steps(d, layout, world, _ => { })) yield return 0.88f + f * 0.02f;
        d.rain.AddComponent<WetStreets>().surfaces = new[] { palette.Road, palette.Junction, palette.Pavement, palette.Paving, palette.Yard };
        yield return 0.9f;

        LevelInterface.Build(d);
        yield return 1f;
    }

    /// <summary>Starts the work every build of the game's city shares (the merged scenery, where the props and
    /// hurdles go, the sounds and their images) behind whatever the player looks at now, and then a rehearsal of a
    /// level's load (<see cref="LoadRehearsal"/>), so the first level loads and starts as smoothly as the next ones.</summary>
    public static void Prepare()
    {
        if (prepared) return;
        prepared = true;
        aheadOf = Runtime.CurrentOrNull;
        // A thread of its own: the rehearsal runs a whole frame loop, which the pool's threads are not for.
        new Thread(() =>
        {
            // Work ahead only: what fails here is made again, or fails in sight, when the level loads.
            try
            {
                var layout = WorldLayout.Standard;
                SceneryOf(layout).Get();
                LevelProps.Prepare(layout);
                LevelHurdles.Streets(layout);
                Minimap.Prepare(layout);
                foreach (var clip in GameSounds.All) clip.PrepareWav();
                _ = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["event"] = "" }); // a level's first analytics line
                LoadRehearsal.Run(standDown: () => realLoadBegun);
            }
            catch (Exception e) when (e is not OutOfMemoryException) { }
            finally { aheadDone = true; }
        }) { IsBackground = true, Name = "City ahead", Priority = ThreadPriority.BelowNormal }.Start();
    }

    private static volatile bool prepared;
    /// <summary>The runtime that asked for the work ahead (the window's), whose own city load stops the rehearsal.</summary>
    private static Runtime? aheadOf;
    private static volatile bool realLoadBegun;

    /// <summary>The work <see cref="Prepare"/> started has finished (or failed).</summary>
    public static bool AheadDone => aheadDone;
    private static volatile bool aheadDone;

    /// <summary>The city's static looks merged per material and cell, once per layout (a build that finds it not
    /// started makes it itself).</summary>
    public static OnceWork<SceneryBatch.Merged> SceneryOf(WorldLayout layout)
        => LayoutCache.Get(layout, "city scenery", () => new OnceWork<SceneryBatch.Merged>(() =>
        {
            var batch = new SceneryBatch();
            var palette = new CityGround.Palette();
            CityGround.Pieces(layout, palette, batch);
            CityBlocks.Pieces(layout, palette, new CityBlocks.Looks(), batch);
            var merged = batch.Merge();
            foreach (var part in merged.Parts) part.Mesh.Bounds(); // kept by the mesh: the renderer's cells want them at once
            return merged;
        }));

    /// <summary>The materials of a palette and looks by name (every one is named differently).</summary>
    private static Dictionary<string, Material> MaterialsByName(params object[] sets)
    {
        var all = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var set in sets)
            foreach (var f in set.GetType().GetFields())
            {
                if (f.GetValue(set) is Material m) all.Add(m.name, m);
                else if (f.GetValue(set) is Material[] ms) foreach (var x in ms) all.Add(x.name, x);
            }
        return all;
    }

    /// <summary>The parked transports and helicopter, the loads they can show, and the groups the levels show and hide.</summary>
    private static void Parked(VL17GamePlay d, WorldLayout layout, Transform world)
    {
        var truck = Transports.Truck(world, "DummyTruck", new Color(0.85f, 0.25f, 0.2f), TransportShape.Truck, upperDeck: true);
        d.dummyTruck = truck.Root;
        d.incline = truck.Ramp;
        d.incline2 = truck.Ramp2;
        d.upperPart = truck.Upper!;
        Load(d.dummyTruck, TransportShape.Truck, "Car1", LoadLook.Car, new Color(0.85f, 0.2f, 0.2f));
        Load(d.dummyTruck, TransportShape.Truck, "Car11", LoadLook.Limo, new Color(0.1f, 0.1f, 0.12f));
        LevelCast.ResultCam(d.dummyTruck);

        var big = Transports.Truck(world, "DummyBigTruck", new Color(0.2f, 0.45f, 0.3f), TransportShape.BigTruck, upperDeck: false);
        d.dummyBigTruck = big.Root;
        d.inclineBig = big.Ramp;
        d.inclineBig2 = big.Ramp2;
        Load(d.dummyBigTruck, TransportShape.BigTruck, "Car11", LoadLook.Limo, new Color(0.1f, 0.1f, 0.12f));
        Load(d.dummyBigTruck, TransportShape.BigTruck, "Animal1", LoadLook.Dog, new Color(0.6f, 0.45f, 0.3f));
        // Where level 6 of modes 3 and 5 shows it unmoved: beside helipad A.
        var rest = layout.TryMarker("dummy_big_truck_rest", out var r) ? r : new Pose(new Vector3(78, TransportShape.BigTruck.OriginHeight, -282), 0);
        d.dummyBigTruck.transform.SetPositionAndRotation(rest.Position, rest.Rotation);

        var heli = Transports.Helicopter(world, new Color(0.42f, 0.48f, 0.36f));
        d.dummyHeli = heli.Root;
        d.heliIncline = heli.Ramp;
        Load(d.dummyHeli, TransportShape.HeliHold, "Car2", LoadLook.Car, new Color(0.2f, 0.4f, 0.85f));
        Load(d.dummyHeli, TransportShape.HeliHold, "Car22", LoadLook.Limo, new Color(0.1f, 0.1f, 0.12f));
        Load(d.dummyHeli, TransportShape.HeliHold, "Animal2", LoadLook.Horse, new Color(0.45f, 0.3f, 0.2f));
        LevelCast.ResultCam(d.dummyHeli);
        var heliRest = layout.Marker("Dummy_helicopter_position[0]");
        d.dummyHeli.transform.SetPositionAndRotation(heliRest.Position, heliRest.Rotation);

        // Guards, the parked cars, the pens, the hurdles and stunt groups are the life of the world (LevelLife).
    }

    public enum LoadLook { Car, Limo, Dog, Horse }

    /// <summary>A vehicle or animal already loaded: stands on slot 0 of the deck, solid, hidden until a level shows it.</summary>
    private static void Load(GameObject transport, TransportShape s, string name, LoadLook look, Color colour)
    {
        var go = Child(transport.transform, name, active: false);
        go.transform.localPosition = s.Slot(0);
        var size = look switch
        {
            LoadLook.Limo => new Vector3(1.9f, 1.4f, 6f),
            LoadLook.Dog => new Vector3(0.5f, 0.8f, 1.1f),
            LoadLook.Horse => new Vector3(0.8f, 1.8f, 2.4f),
            _ => new Vector3(1.7f, 1.4f, 4.2f),
        };
        switch (look) // the same looks the bodies and the traffic wear
        {
            case LoadLook.Limo: VehicleLooks.Limo(go.transform, colour); break;
            case LoadLook.Dog: VehicleLooks.Dog(go.transform, colour); break;
            case LoadLook.Horse: VehicleLooks.Horse(go.transform, colour); break;
            default: VehicleLooks.Car(go.transform, colour); break;
        }
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.center = new Vector3(0, size.Y / 2, 0);
    }

    /// <summary>One marker object per array entry the layout defines; entries it leaves out stay unset.</summary>
    private static void Markers(VL17GamePlay d, WorldLayout layout)
    {
        var root = new GameObject("Markers").transform;
        foreach (var (name, count) in MarkerArrays)
        {
            var entries = new GameObject?[count];
            for (int i = 0; i < count; i++)
            {
                if (!layout.TryMarker($"{name}[{i}]", out var pose)) continue;
                var m = Child(root, $"{name}[{i}]");
                m.transform.SetPositionAndRotation(pose.Position, pose.Rotation);
                entries[i] = m;
            }
            MarkerField(d, name) = entries;
        }
    }

    private static ref GameObject?[] MarkerField(VL17GamePlay d, string name)
    {
        switch (name)
        {
            case "starting_point_pos": return ref d.starting_point_pos;
            case "starting_point_pos2": return ref d.starting_point_pos2;
            case "starting_point_pos3": return ref d.starting_point_pos3;
            case "starting_point_pos4": return ref d.starting_point_pos4;
            case "starting_point_pos5": return ref d.starting_point_pos5;
            case "parking_pos": return ref d.parking_pos;
            case "parking_pos2": return ref d.parking_pos2;
            case "parking_pos3": return ref d.parking_pos3;
            case "parking_pos4": return ref d.parking_pos4;
            case "parking_pos5": return ref d.parking_pos5;
            case "dummy_truck_position": return ref d.dummy_truck_position;
            case "dummy_truck_position2": return ref d.dummy_truck_position2;
            case "dummy_truck_position3": return ref d.dummy_truck_position3;
            case "dummy_truck_position4": return ref d.dummy_truck_position4;
            case "dummy_truck_position5": return ref d.dummy_truck_position5;
            case "Dummy_helicopter_position": return ref d.Dummy_helicopter_position;
            default: throw new ArgumentException($"No marker array '{name}'.");
        }
    }
}
