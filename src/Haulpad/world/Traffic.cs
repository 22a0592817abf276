using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Rules;
using static Haulpad.World.SceneKit;

namespace Haulpad.World;

/// <summary>
/// Puts the traffic into a world: which streets it may drive (open, clear of the hurdles, the transports and the
/// parking zones, every lane point on land and clear of buildings), how much each street is favoured (the levels'
/// routes most), and the cars themselves, spread over the streets at a safe spacing.
/// </summary>
public static class Traffic
{
    public const string ObjectName = "Traffic";
    /// <summary>Metres of lane per car, and the most cars a world gets.</summary>
    public const float LanePerCar = 90f;
    public const int MaxCars = 48;
    /// <summary>Streets passing closer than this to a transport or a parking zone carry no traffic.</summary>
    public const float KeepClearOfZones = 14f;
    /// <summary>No car is placed closer than this to where a level starts the player.</summary>
    public const float ClearOfStarts = 20f;
    public static readonly Vector3 CarSize = new(1.9f, 1.45f, 4.3f);

    private static readonly Color[] Paints =
    {
        new(0.85f, 0.85f, 0.82f), new(0.15f, 0.17f, 0.2f), new(0.7f, 0.12f, 0.1f), new(0.15f, 0.3f, 0.65f),
        new(0.95f, 0.75f, 0.1f), new(0.35f, 0.5f, 0.35f), new(0.55f, 0.55f, 0.6f), new(0.9f, 0.45f, 0.1f),
    };

    /// <summary>Builds the traffic of <paramref name="layout"/> under <paramref name="world"/>; <paramref name="count"/>
    /// cars, or as many as the streets hold at one per <see cref="LanePerCar"/> metres (at most <see cref="MaxCars"/>).</summary>
    public static TrafficSystem Build(VL17GamePlay? d, WorldLayout layout, Transform world, int count = -1, int seed = 7)
    {
        TrafficSystem? built = null;
        foreach (var _ in Steps(d, layout, world, s => built = s, count, seed)) { }
        return built!;
    }

    /// <summary>Cars made between two steps of <see cref="Steps"/>: each car is a body and a dozen looks.</summary>
    private const int CarsPerStep = 8;

    /// <summary>The same, a few cars a step (progress 0..1), so a scene loading behind the loading bar spreads them
    /// over frames; <paramref name="done"/> gets the system once every car is placed.</summary>
    public static IEnumerable<float> Steps(VL17GamePlay? d, WorldLayout layout, Transform world, Action<TrafficSystem> done, int count = -1, int seed = 7)
    {
        var roads = layout.Roads;
        var root = Child(world, ObjectName);
        var system = root.AddComponent<TrafficSystem>();
        var drivable = Drivable(layout);
        var weight = new float[roads.Edges.Count];
        var onRoutes = RouteEdges(layout);
        for (int i = 0; i < weight.Length; i++) weight[i] = onRoutes.Contains(i) ? 3f : 1f;
        system.Init(roads, drivable, weight);

        // Slots every 28 m along each drivable lane, dealt out route streets first, then the rest, shuffled by the seed;
        // none where a level puts the player's body, so nothing starts inside it.
        var starts = layout.Markers.Where(m => m.Key.StartsWith("starting_point_pos", StringComparison.Ordinal)).Select(m => m.Value.Ground).ToList();
        var slots = new List<(RoadEdge Edge, int From, int Lane, float S, float Weight, float Order)>();
        uint rng = (uint)(seed * 2654435761u) | 1u;
        float laneLength = 0;
        foreach (var e in roads.Edges)
        {
            if (!drivable[e.Id]) continue;
            foreach (int from in new[] { e.A, e.B })
            {
                if (!roads.CanDrive(e, from)) continue;
                int to = roads.Other(e, from);
                float s0 = system.RadiusOf(from) + 6f, s1 = roads.Length(e) - system.RadiusOf(to) - 6f;
                for (int lane = 0; lane < e.LanesEachWay; lane++)
                {
                    laneLength += MathF.Max(0, s1 - s0);
                    for (float s = s0; s <= s1; s += 28f)
                    {
                        var at = roads.LanePoint(e, from, lane, s / roads.Length(e));
                        if (starts.Any(p => Vector2.Distance(p, at) < ClearOfStarts)) continue;
                        slots.Add((e, from, lane, s, weight[e.Id], TrafficSystem.Next(ref rng)));
                    }
                }
            }
        }
        yield return 0f; // the streets and slots worked out: the cars in the next steps
        if (count < 0) count = Math.Min(MaxCars, (int)(laneLength / LanePerCar));
        slots.Sort((a, b) => (b.Weight + b.Order).CompareTo(a.Weight + a.Order));
        count = Math.Min(count, slots.Count);

        var cars = new TrafficSystem.Car[count];
        for (int i = 0; i < count; i++)
        {
            if (i > 0 && i % CarsPerStep == 0) yield return i / (float)count;
            var slot = slots[i];
            var go = Child(root.transform, $"TrafficCar{i + 1}");
            go.tag = CollisionScript.TrafficTag;
            var body = go.AddComponent<Rigidbody>();
            body.isKinematic = true;
            body.mass = 1300f;
            var box = go.AddComponent<BoxCollider>();
            box.size = CarSize;
            box.center = new Vector3(0, CarSize.Y / 2, 0);
            Look(go.transform, Paints[i % Paints.Length]);
            var car = new TrafficSystem.Car
            {
                Body = body, T = go.transform, HalfLength = CarSize.Z / 2, Lane = slot.Lane,
                Cruise = 8f + 4f * TrafficSystem.Next(ref rng), Rng = rng ^ (uint)(i * 7919 + 1),
            };
            system.Place(car, slot.Edge, slot.From, slot.S);
            car.Speed = car.Cruise * 0.6f; // already on its way when the level opens
            cars[i] = car;
        }
        system.SetCars(cars);
        done(system);
        yield return 1f;
    }

    /// <summary>The look of a traffic car: the shared car look, physics-free.</summary>
    public static GameObject Look(Transform parent, Color colour) => Haulpad.Vehicles.VehicleLooks.Car(parent, colour);

    /// <summary>The streets traffic may use (by edge id).</summary>
    public static bool[] Drivable(WorldLayout layout)
    {
        var roads = layout.Roads;
        var ok = new bool[roads.Edges.Count];
        var keepClear = new List<Vector2>();
        foreach (var (name, pose) in layout.Markers)
            if (name.StartsWith("parking_pos", StringComparison.Ordinal) || name.StartsWith("dummy_truck_position", StringComparison.Ordinal)
                || name.StartsWith("Dummy_helicopter_position", StringComparison.Ordinal))
                keepClear.Add(pose.Ground);
        var hurdled = LevelHurdles.Streets(layout);
        foreach (var e in roads.Edges)
        {
            if (e.Closed || hurdled.Contains(e.Id)) continue;
            var a = roads.PositionA(e); var b = roads.PositionB(e);
            bool clear = true;
            foreach (var k in keepClear) if (LevelRoute.SegmentDistance(k, a, b) < KeepClearOfZones + e.Width / 2) { clear = false; break; }
            if (!clear) continue;
            // Every lane point on land, clear of buildings and water (with a car's half width to spare).
            for (int from = 0; from < 2 && clear; from++)
            {
                int node = from == 0 ? e.A : e.B;
                for (int lane = 0; lane < e.LanesEachWay && clear; lane++)
                    for (int k = 0; k <= 10 && clear; k++)
                    {
                        var p = roads.LanePoint(e, node, lane, k / 10f);
                        if (!layout.OnLand(p) || layout.InSolid(p, 1.2f)) clear = false;
                    }
            }
            ok[e.Id] = clear;
        }
        return ok;
    }

    /// <summary>The streets that some level's route runs along.</summary>
    public static HashSet<int> RouteEdges(WorldLayout layout)
    {
        var set = new HashSet<int>();
        foreach (var r in LevelRoutes.All(layout))
            foreach (var (e, _) in r.Edges(layout.Roads)) set.Add(e.Id);
        return set;
    }
}
