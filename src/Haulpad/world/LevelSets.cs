using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using static Haulpad.World.SceneKit;

namespace Haulpad.World;

/// <summary>
/// The sets the level tables show and hide besides the bodies: <c>carSet</c>, a row of parked cars beside the
/// helicopter at City A's pad; <c>animalSet</c>, animals in pens beside the mode-5 transports; <c>guards</c>, figures
/// standing round City A's pad; and <c>rain</c>, falling streaks kept round the camera. The first three rest hidden
/// except the guards (which level 6 hides); rain rests hidden until a rainy level shows it.
/// </summary>
public static class LevelSets
{
    private static readonly Material Skin = new("Guard skin", new Color(0.85f, 0.68f, 0.55f));
    private static readonly Material Uniform = new("Guard uniform", new Color(0.12f, 0.16f, 0.28f));
    private static readonly Material Vest = new("Guard vest", new Color(0.95f, 0.8f, 0.1f));
    private static readonly Material Rail = new("Pen rail", new Color(0.55f, 0.4f, 0.25f));

    public static void Build(VL17GamePlay? d, WorldLayout layout, Transform world)
    {
        var carSet = Child(world, "CarSet");
        var guards = Child(world, "Guards");
        if (layout.TryMarker("Dummy_helicopter_position[0]", out var pad))
        {
            // Parked beside the helicopter, side by side, noses towards it, clear of its rear ramp.
            for (int i = 0; i < 5; i++)
            {
                var at = pad.Local(new Vector3(-14f, 0, -6f + i * 3f));
                if (!layout.OnLand(new Vector2(at.X, at.Z))) continue;
                var car = Child(carSet.transform, $"ParkedCar{i + 1}");
                car.transform.SetPositionAndRotation(at, pad.Rotation * MathEx.Euler(0, -90, 0));
                var box = car.AddComponent<BoxCollider>();
                box.size = Traffic.CarSize;
                box.center = new Vector3(0, Traffic.CarSize.Y / 2, 0);
                Traffic.Look(car.transform, new Color(0.2f + 0.15f * i, 0.25f, 0.35f + 0.1f * (i % 3)));
            }
            // Guards at the pad's corners ahead of and beside the helicopter, out of the way in.
            Vector3[] posts = { new(-9, 0, -12), new(9, 0, -12), new(9, 0, 2), new(-9, 0, 9) };
            for (int i = 0; i < posts.Length; i++)
            {
                var at = pad.Local(posts[i]);
                if (!layout.OnLand(new Vector2(at.X, at.Z))) continue;
                Guard(guards.transform, $"Guard{i + 1}", at, pad.Heading + 180f + i * 25f);
            }
        }
        carSet.SetActive(false);

        var animalSet = Child(world, "AnimalSet");
        foreach (var marker in new[] { "dummy_truck_position5[1]", "dummy_truck_position5[3]" })
            if (layout.TryMarker(marker, out var transport)) Pen(animalSet.transform, layout, transport);
        animalSet.SetActive(false);

        // The city's rain object may carry more (wet streets, its sound): the streaks join it.
        var rain = d?.rain ?? Child(world, "Rain", active: false);
        rain.AddComponent<RainStreaks>();

        if (d == null) return;
        d.carSet = carSet;
        d.guards = guards;
        d.animalSet = animalSet;
        d.rain = rain;
    }

    private static void Guard(Transform parent, string name, Vector3 at, float heading)
    {
        var g = Child(parent, name);
        g.transform.SetPositionAndRotation(at, MathEx.Euler(0, -heading, 0));
        var box = g.AddComponent<BoxCollider>();
        box.size = new Vector3(0.6f, 1.8f, 0.4f);
        box.center = new Vector3(0, 0.9f, 0);
        Shape(Child(g.transform, "Legs"), Mesh.Box(new Vector3(0.45f, 0.85f, 0.28f)), Uniform, new Vector3(0, 0.43f, 0));
        Shape(Child(g.transform, "Torso"), Mesh.Box(new Vector3(0.55f, 0.65f, 0.32f)), Vest, new Vector3(0, 1.18f, 0));
        Shape(Child(g.transform, "Head"), Mesh.Box(new Vector3(0.26f, 0.28f, 0.26f)), Skin, new Vector3(0, 1.66f, 0));
        Shape(Child(g.transform, "Cap"), Mesh.Box(new Vector3(0.3f, 0.08f, 0.34f)), Uniform, new Vector3(0, 1.83f, -0.02f));
    }

    /// <summary>A railed pen with animals in it, beside a transport (to its left), clear of the way up its ramp.</summary>
    private static void Pen(Transform parent, WorldLayout layout, Pose transport)
    {
        var centre = transport.Local(new Vector3(-11f, 0, -2f)) with { Y = 0 }; // on the ground beside it
        var pen = Child(parent, "Pen");
        pen.transform.SetPositionAndRotation(centre, transport.Rotation);
        const float half = 4f;
        for (int side = 0; side < 4; side++)
        {
            bool alongZ = side < 2;
            float s = side % 2 == 0 ? -half : half;
            var at = alongZ ? new Vector3(s, 0.55f, 0) : new Vector3(0, 0.55f, s);
            var size = alongZ ? new Vector3(0.15f, 1.1f, half * 2) : new Vector3(half * 2, 1.1f, 0.15f);
            var rail = Solid(pen.transform, "PenRail" + side, size, Rail, at);
            rail.GetComponent<MeshRenderer>()!.isStatic = false;
        }
        var coats = new[] { new Color(0.93f, 0.92f, 0.88f), new Color(0.35f, 0.25f, 0.18f), new Color(0.9f, 0.9f, 0.9f) };
        for (int i = 0; i < 5; i++)
        {
            var a = Shape(Child(pen.transform, $"Animal{i + 1}"), Mesh.Box(new Vector3(0.7f, 0.7f, 1.3f)), coats[i % coats.Length], new Vector3(0, 0.75f, 0));
            a.transform.localPosition = new Vector3(-2.5f + i * 1.3f, 0, (i % 2 == 0 ? -1.5f : 1.5f));
            a.transform.localRotation = MathEx.Euler(0, i * 47f, 0);
            Shape(Child(a.transform, "Head"), Mesh.Box(new Vector3(0.35f, 0.4f, 0.45f)), coats[i % coats.Length], new Vector3(0, 1.15f, -0.8f));
        }
    }
}

/// <summary>
/// Rain: thin unlit streaks falling round the camera that draws, each recycled to a fresh spot above it once it has
/// fallen past, so the same few objects make the whole shower. Positions come from a fixed pattern, no allocation.
/// </summary>
public sealed class RainStreaks : Component
{
    public const int Count = 160;
    public const float Radius = 18f, Height = 14f, Fall = 22f;
    private static readonly Material Streak = new("Rain", new Color(0.75f, 0.8f, 0.9f, 0.55f)) { unlit = true };
    private static readonly Lazy<Mesh> StreakMesh = new(() => Mesh.Box(new Vector3(0.02f, 0.7f, 0.02f), "RainStreak"));
    private Transform[] drops = Array.Empty<Transform>();
    private uint rng = 12345;

    protected override void Awake()
    {
        drops = new Transform[Count];
        for (int i = 0; i < Count; i++)
        {
            var go = Child(transform, "Drop" + i);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = StreakMesh.Value;
            r.sharedMaterial = Streak;
            r.castShadows = false;
            drops[i] = go.transform;
            go.transform.position = new Vector3(0, -100, 0); // placed round the camera on the first frame
        }
    }

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        var c = cam != null ? cam.transform.position : Vector3.Zero;
        float dy = Fall * Time.deltaTime;
        for (int i = 0; i < drops.Length; i++)
        {
            var t = drops[i];
            var p = t.position;
            p.Y -= dy;
            float dx = p.X - c.X, dz = p.Z - c.Z;
            if (p.Y < c.Y - Height / 2 || dx * dx + dz * dz > Radius * Radius)
            {
                float a = TrafficSystem.Next(ref rng) * MathF.PI * 2, r = MathF.Sqrt(TrafficSystem.Next(ref rng)) * Radius;
                p = new Vector3(c.X + MathF.Cos(a) * r, c.Y + Height / 2 - TrafficSystem.Next(ref rng) * Height, c.Z + MathF.Sin(a) * r);
            }
            t.position = p;
        }
    }
}
