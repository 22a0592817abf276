using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Rules;
using static Haulpad.World.SceneKit;

namespace Haulpad.World;

/// <summary>
/// The small props that react to a player: coins along the routes of modes 1 and 4, circles along those of modes 2
/// and 3, each with its sound and a burst when taken; a fire opener across a truck route that lights fires further
/// on; the mode's scenery set by the depot (<see cref="AnimalsCheck"/>), the animals' fence (<see cref="OnFence"/>);
/// fans on roofs by the routes and a wind turbine. Every trigger stays <see cref="ClearOfZones"/> metres from any
/// parking zone, since leaving a trigger hides the parking gauge.
/// </summary>
public static class LevelProps
{
    public const float ClearOfZones = 20f;
    public const float CoinSpacing = 14f;
    public const int CoinsPerRoute = 5, CirclesPerRoute = 2;

    private static readonly Material Gold = new("Coin gold", new Color(1f, 0.82f, 0.15f)) { unlit = true };
    private static readonly Material Ring = new("Circle ring", new Color(0.2f, 0.85f, 1f)) { unlit = true };
    private static readonly Material Flame = new("Fire", new Color(1f, 0.5f, 0.1f)) { unlit = true };
    private static readonly Material Barrel = new("Fire barrel", new Color(0.3f, 0.3f, 0.32f));
    private static readonly Material Wood = new("Fence wood", new Color(0.55f, 0.4f, 0.25f));
    private static readonly Material White = new("Turbine white", new Color(0.92f, 0.92f, 0.94f));
    private static readonly Material Metal = new("Fan metal", new Color(0.6f, 0.62f, 0.65f));
    private static readonly Lazy<Mesh> CoinMesh = new(() => Mesh.Cylinder(0.55f, 0.12f, 20, "Coin"));
    private static readonly Lazy<Mesh> HoopSegment = new(() => Mesh.Box(new Vector3(0.25f, 1.3f, 0.25f), "Hoop segment"));
    private static readonly Lazy<Mesh> SparkMesh = new(() => Mesh.Box(new Vector3(0.22f, 0.22f, 0.22f), "Spark"));

    /// <summary>The sparks of a burst, made when it first shows.</summary>
    internal static void Sparks(Transform burst, Material look)
    {
        for (int i = 0; i < 8; i++)
        {
            var s = Child(burst, "Spark" + i);
            var r = s.AddComponent<MeshRenderer>();
            r.mesh = SparkMesh.Value;
            r.sharedMaterial = look;
            r.castShadows = false;
        }
    }

    public sealed class Built
    {
        public readonly List<triggerscript> Coins = new(), Circles = new();
        public triggerscript? FireOpener;
        public AnimalsCheck? Sets;
        public OnFence? Fence;
        public readonly List<FanRotate> Fans = new();
    }

    /// <summary>Where the props go: worked out from the layout alone, so once per layout (see <see cref="LayoutCache"/>).</summary>
    private sealed class Plan
    {
        /// <summary>The fire opener's spot and the one its fires start from, if a truck route has room.</summary>
        public (Vector2 At, Vector2 Further)? Fire;
        /// <summary>Coins and circles in the order they are made (route by route).</summary>
        public readonly List<(bool Coin, Vector2 At)> Pickups = new();
        public Pose? Depot;
        public readonly List<BuildingPlan> Roofs = new();
        public Vector2? Turbine;
    }

    private static Plan PlanFor(WorldLayout layout)
    {
        var plan = new Plan();
        var zones = ZonesOf(layout);
        var taken = new List<Vector2>();
        bool Free(Vector2 p, float room) => !zones.Any(z => Vector2.Distance(z, p) < ClearOfZones) && !taken.Any(t => Vector2.Distance(t, p) < room);

        var routes = LevelRoutes.All(layout);
        // The fire opener: across the street of a truck route, the fires beside the road a little further on.
        foreach (var route in routes)
        {
            if (!route.Row.IsTruckLevel) continue;
            var pts = Along(route, 10f).Where(p => Free(p, 8f) && layout.OnLand(p) && !layout.InSolid(p, 1f)).Take(4).ToList();
            if (pts.Count < 4) continue;
            plan.Fire = (pts[0], pts[3]);
            taken.AddRange(pts);
            break;
        }

        foreach (var route in routes)
        {
            bool coins = route.Row.Mode is 1 or 4 or 5;
            int want = coins ? CoinsPerRoute : CirclesPerRoute;
            int placed = 0;
            foreach (var p in Along(route, coins ? CoinSpacing : 40f))
            {
                if (placed >= want) break;
                if (!Free(p, coins ? 5f : 12f) || layout.InSolid(p, 1f) || !layout.OnLand(p)) continue;
                taken.Add(p);
                placed++;
                plan.Pickups.Add((coins, p));
            }
        }

        if (layout.TryMarker("dummy_truck_position5[0]", out var depot) || layout.TryMarker("dummy_truck_position[0]", out depot)) plan.Depot = depot;
        // Ventilators on the roofs nearest the routes, and a wind turbine by the pad.
        plan.Roofs.AddRange(layout.Buildings.Where(b => !b.Skyline).OrderBy(b => routes.Count == 0 ? 0 : routes.Min(r => r.DistanceTo(b.Footprint.Centre))).Take(6));
        if (layout.TryMarker("Dummy_helicopter_position[0]", out var pad)) plan.Turbine = Spot(layout, pad.Ground, 30f, 70f);
        return plan;
    }

    /// <summary>Works out where the props of <paramref name="layout"/> go, ahead of its first build.</summary>
    public static void Prepare(WorldLayout layout) => PlanOf(layout);

    private static Plan PlanOf(WorldLayout layout) => LayoutCache.Get(layout, "level props", () => PlanFor(layout));

    public static Built Build(VL17GamePlay? d, WorldLayout layout, Transform world)
    {
        var built = new Built();
        foreach (var _ in Steps(d, layout, world, built)) { }
        return built;
    }

    /// <summary>Pick-ups made between two steps of <see cref="Steps"/>: each is a volume, a look and a burst.</summary>
    private const int PickupsPerStep = 12;

    /// <summary>The same into <paramref name="built"/>, a dozen pick-ups a step (progress 0..1), so a scene loading
    /// behind the loading bar spreads them over frames.</summary>
    public static IEnumerable<float> Steps(VL17GamePlay? d, WorldLayout layout, Transform world, Built built)
    {
        var plan = PlanOf(layout);
        var root = Child(world, "LevelProps");
        var coinSound = LevelCast.Sound("CoinSound", GameSounds.CoinChime, loop: false);
        coinSound.transform.SetParent(root.transform, false);
        var circleSound = LevelCast.Sound("CircleSound", GameSounds.CheckpointChime, loop: false);
        circleSound.transform.SetParent(root.transform, false);

        if (plan.Fire is { } fire) built.FireOpener = FireOpener(root.transform, layout, fire.At, fire.Further);
        for (int i = 0; i < plan.Pickups.Count; i++)
        {
            if (i > 0 && i % PickupsPerStep == 0) yield return 0.8f * i / plan.Pickups.Count;
            var (coin, p) = plan.Pickups[i];
            if (coin) built.Coins.Add(Coin(root.transform, built.Coins.Count + 1, p, coinSound));
            else built.Circles.Add(Circle(root.transform, built.Circles.Count + 1, p, circleSound));
        }

        yield return 0.8f;
        // The depot's scenery set and the animals' fence, by the mode-5 transport.
        if (plan.Depot is { } depot)
        {
            built.Sets = SceneryBeside(root.transform, layout, depot);
            built.Fence = Fence(root.transform, layout, depot);
        }
        yield return 0.9f;

        foreach (var b in plan.Roofs) built.Fans.Add(Ventilator(root.transform, b));
        if (plan.Turbine is { } spot) built.Fans.Add(Turbine(root.transform, spot));
        yield return 1f;
    }

    /// <summary>Points along the route's middle, <paramref name="spacing"/> apart, away from both ends.</summary>
    public static IEnumerable<Vector2> Along(LevelRoute route, float spacing)
    {
        float total = route.Length, walked = 0, next = 25f;
        for (int i = 0; i + 1 < route.Points.Count; i++)
        {
            var a = route.Points[i]; var b = route.Points[i + 1];
            float len = Vector2.Distance(a, b);
            while (next <= walked + len)
            {
                if (next > total - 25f) yield break;
                yield return Vector2.Lerp(a, b, (next - walked) / MathF.Max(len, 1e-4f));
                next += spacing;
            }
            walked += len;
        }
    }

    /// <summary>Every parking zone and transport of the layout, the places triggers keep away from.</summary>
    public static List<Vector2> ZonesOf(WorldLayout layout)
        => layout.Markers.Where(m => m.Key.StartsWith("parking_pos", StringComparison.Ordinal) || m.Key.StartsWith("dummy_truck_position", StringComparison.Ordinal)
            || m.Key.StartsWith("Dummy_helicopter_position", StringComparison.Ordinal) || layout.OwnerOf(m.Key) != null)
            .Select(m => m.Value.Ground).ToList();

    private static triggerscript Volume(Transform parent, string name, Vector3 at, Vector3 size)
    {
        var go = Child(parent, name);
        go.transform.localPosition = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return go.AddComponent<triggerscript>();
    }

    /// <summary>The burst shown where a coin or circle was taken: sparks flying out and fading, then it hides itself.
    /// Its sparks are made the first time it shows (most pick-ups of a level are never taken).</summary>
    private static GameObject Burst(Transform parent, string name, Vector3 at, Material m)
    {
        var go = Child(parent, name, active: false);
        go.transform.localPosition = at;
        go.AddComponent<PickupBurst>().look = m;
        return go;
    }

    private static triggerscript Coin(Transform parent, int n, Vector2 p, AudioSource sound)
    {
        var at = new Vector3(p.X, 1.1f, p.Y);
        var t = Volume(parent, $"Coin_default{n}", at, new Vector3(1.6f, 2.2f, 1.6f));
        // The coin turns, not its volume: a volume that stays put costs the physics nothing.
        var spin = Child(t.transform, "Spin").AddComponent<FanRotate>();
        spin.speed = 3f;
        spin.RotateAxis = FanRotate.Axis.Y;
        var look = Child(spin.transform, "CoinLook");
        look.transform.localRotation = MathEx.Euler(90, 0, 0);
        var r = look.AddComponent<MeshRenderer>();
        r.mesh = CoinMesh.Value;
        r.sharedMaterial = Gold;
        t.coinAudio = sound;
        t.Hitparticle = Burst(parent, $"CoinBurst{n}", at, Gold);
        return t;
    }

    private static triggerscript Circle(Transform parent, int n, Vector2 p, AudioSource sound)
    {
        var at = new Vector3(p.X, 2.7f, p.Y);
        var t = Volume(parent, $"Circle{n}", at, new Vector3(5f, 5.4f, 5f));
        // A hoop of segments standing across the way, big enough for a truck's cab, turning slowly.
        const int segments = 12;
        const float radius = 2.4f;
        var hoop = Child(t.transform, "Hoop");
        var spin = hoop.AddComponent<FanRotate>();
        spin.speed = 1f;
        spin.RotateAxis = FanRotate.Axis.Y;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.PI * 2 / segments;
            var seg = Child(hoop.transform, "Hoop" + i);
            seg.transform.localPosition = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
            seg.transform.localRotation = MathEx.Euler(0, 0, a * 180f / MathF.PI);
            var r = seg.AddComponent<MeshRenderer>();
            r.mesh = HoopSegment.Value; // one mesh for every segment: drawn together in one call
            r.sharedMaterial = Ring;
            r.castShadows = false;
        }
        t.checkpointClip = sound;
        t.Hitparticle1 = Burst(parent, $"CircleBurst{n}", at, Ring);
        return t;
    }

    private static triggerscript FireOpener(Transform parent, WorldLayout layout, Vector2 at, Vector2 further)
    {
        var t = Volume(parent, "fireopener", new Vector3(at.X, 1.5f, at.Y), new Vector3(12f, 3f, 12f));
        var dir = Vector2.Normalize(further - at);
        var side = new Vector2(-dir.Y, dir.X);
        for (int i = 0; i < 4; i++)
        {
            var q = further + dir * (i * 6f) + side * ((i % 2 == 0 ? 1 : -1) * 6.5f);
            if (layout.InSolid(q, 0.5f)) continue;
            var fire = Child(parent, $"Fire{i + 1}", active: false);
            fire.transform.localPosition = new Vector3(q.X, 0, q.Y);
            Solid(fire.transform, "Barrel", new Vector3(0.7f, 1f, 0.7f), Barrel, new Vector3(0, 0.5f, 0)).GetComponent<MeshRenderer>()!.isStatic = false;
            var flame = Shape(Child(fire.transform, "Flame"), Mesh.Cone(0.45f, 1.2f), Flame, new Vector3(0, 1.6f, 0));
            flame.AddComponent<Flicker>();
            t.fireOpeners.Add(fire);
        }
        return t;
    }

    /// <summary>A free spot of open land (not road, building or water) between <paramref name="near"/> and <paramref name="far"/> metres of <paramref name="centre"/>.</summary>
    public static Vector2? Spot(WorldLayout layout, Vector2 centre, float near, float far)
    {
        for (float r = near; r <= far; r += 5f)
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.PI / 8;
                var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                if (layout.OnLand(p) && !layout.InSolid(p, 3f) && !layout.Roads.OnRoad(p, 3f) && Inland(layout, p, 4f)) return p;
            }
        return null;
    }

    private static bool Inland(WorldLayout layout, Vector2 p, float margin)
        => layout.OnLand(p + new Vector2(margin, 0)) && layout.OnLand(p - new Vector2(margin, 0))
        && layout.OnLand(p + new Vector2(0, margin)) && layout.OnLand(p - new Vector2(0, margin));

    private static AnimalsCheck SceneryBeside(Transform parent, WorldLayout layout, Pose depot)
    {
        var spot = Spot(layout, depot.Ground, 16f, 45f) ?? depot.Ground + new Vector2(20, 0);
        var set = Child(parent, "DepotScenery");
        set.transform.localPosition = new Vector3(spot.X, 0, spot.Y);
        set.transform.localRotation = depot.Rotation;
        var cars = Child(set.transform, AnimalsCheck.CarsName);
        var animals = Child(set.transform, AnimalsCheck.AnimalsName, active: false);
        for (int i = 0; i < 3; i++)
        {
            var car = Child(cars.transform, $"Parked{i + 1}");
            car.transform.localPosition = new Vector3(i * 2.8f - 2.8f, 0, 0);
            var box = car.AddComponent<BoxCollider>();
            box.size = Traffic.CarSize;
            box.center = new Vector3(0, Traffic.CarSize.Y / 2, 0);
            Traffic.Look(car.transform, new Color(0.3f + 0.25f * i, 0.35f, 0.5f - 0.1f * i));
        }
        for (int i = 0; i < 4; i++)
        {
            var sheep = Shape(Child(animals.transform, $"Sheep{i + 1}"), Mesh.Box(new Vector3(0.6f, 0.6f, 1.0f)), new Color(0.93f, 0.92f, 0.88f), new Vector3(0, 0.6f, 0));
            sheep.transform.localPosition = new Vector3(i * 1.6f - 2.4f, 0, (i % 2) * 1.5f);
            sheep.transform.localRotation = MathEx.Euler(0, i * 37f, 0);
        }
        return set.AddComponent<AnimalsCheck>();
    }

    private static OnFence Fence(Transform parent, WorldLayout layout, Pose depot)
    {
        var holder = Child(parent, "AnimalFence");
        holder.transform.SetPositionAndRotation(depot.Position with { Y = 0 }, depot.Rotation); // on the ground under the transport
        var fence = Child(holder.transform, OnFence.FenceName, active: false);
        // Rails along both sides of the way out behind the transport, guiding the animals to its ramp.
        for (int side = -1; side <= 1; side += 2)
            for (int k = 0; k < 3; k++)
            {
                var rail = Solid(fence.transform, $"FenceRail{side}{k}", new Vector3(0.15f, 1.1f, 6f), Wood, new Vector3(side * 4.5f, 0.55f, 18f + k * 6.5f));
                rail.GetComponent<MeshRenderer>()!.isStatic = false;
            }
        return holder.AddComponent<OnFence>();
    }

    private static FanRotate Ventilator(Transform parent, BuildingPlan b)
    {
        var c = b.Footprint.Centre;
        var vent = Child(parent, "RoofVentilator");
        vent.transform.localPosition = new Vector3(c.X, b.Height, c.Y);
        Shape(Child(vent.transform, "Housing"), Mesh.Cylinder(0.9f, 0.8f), Metal, new Vector3(0, 0.4f, 0));
        var rotor = Child(vent.transform, "Rotor");
        rotor.transform.localPosition = new Vector3(0, 0.9f, 0);
        for (int i = 0; i < 4; i++)
        {
            var blade = Shape(Child(rotor.transform, "Blade" + i), Mesh.Box(new Vector3(1.5f, 0.05f, 0.3f)), Metal);
            blade.transform.localRotation = MathEx.Euler(0, i * 45f, 0);
        }
        var fan = rotor.AddComponent<FanRotate>();
        fan.speed = 6f;
        fan.RotateAxis = FanRotate.Axis.Y;
        return fan;
    }

    private static FanRotate Turbine(Transform parent, Vector2 at)
    {
        var tower = Solid(parent, "WindTurbine", new Vector3(1.2f, 30f, 1.2f), White, new Vector3(at.X, 15f, at.Y));
        var hub = Child(tower.transform, "Hub");
        hub.transform.localPosition = new Vector3(0, 15.5f, -1f);
        Shape(hub, Mesh.Box(new Vector3(1f, 1f, 1.2f)), White);
        for (int i = 0; i < 3; i++)
        {
            var blade = Child(hub.transform, "Blade" + i);
            blade.transform.localRotation = MathEx.Euler(0, 0, i * 120f);
            Shape(blade, Mesh.Box(new Vector3(0.5f, 11f, 0.15f)), White, new Vector3(0, 5.8f, -0.4f));
        }
        var fan = hub.AddComponent<FanRotate>();
        fan.speed = 1.5f;
        fan.RotateAxis = FanRotate.Axis.Z;
        return fan;
    }
}

/// <summary>Sparks flying out from the taken pick-up for half a second, growing and fading, then hidden again.</summary>
public sealed class PickupBurst : Component
{
    public const float Seconds = 0.6f;
    /// <summary>The sparks' material; they are made on the first showing.</summary>
    public Material? look;
    private float age;

    protected override void OnEnable()
    {
        age = 0;
        if (transform.childCount == 0 && look != null) LevelProps.Sparks(transform, look);
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        float k = age / Seconds;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            float a = i * MathF.PI / 4;
            var s = t.GetChild(i);
            s.localPosition = new Vector3(MathF.Cos(a), 0.6f + (i % 2) * 0.5f, MathF.Sin(a)) * (0.3f + 2.2f * k);
            s.localScale = Vector3.One * MathF.Max(0.05f, 1.2f - k);
        }
        if (age >= Seconds) gameObject.SetActive(false);
    }
}

/// <summary>A flame's flicker: its height wavers a little every frame.</summary>
public sealed class Flicker : Component
{
    private float phase;

    protected override void Update()
    {
        phase += Time.deltaTime * 9f;
        float s = 1f + 0.18f * MathF.Sin(phase) + 0.09f * MathF.Sin(phase * 2.7f);
        transform.localScale = new Vector3(1f, s, 1f);
    }
}
