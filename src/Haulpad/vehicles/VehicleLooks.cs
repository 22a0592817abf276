using System.Collections.Concurrent;
using System.Numerics;
using Haulpad.Engine;
using Haulpad.World;

namespace Haulpad.Vehicles;

/// <summary>
/// The vehicles' and animals' looks, built from primitives with no physics: for the driven bodies, the loads on the
/// transports' decks, parked cars and traffic. Each returns a new object under <paramref name="parent"/> with its
/// origin on the ground under its middle and its front towards −Z. Meshes and materials are shared between looks
/// (so the renderer draws repeats together); only the lights get materials of their own per look.
/// </summary>
public static class VehicleLooks
{
    public const string WheelPrefix = "Wheel";
    public const string BodyName = "Body";

    public static GameObject Car(Transform parent, Color colour) => Build(parent, "CarLook", VehicleKind.Car, colour);
    public static GameObject Limo(Transform parent, Color colour) => Build(parent, "LimoLook", VehicleKind.Limousine, colour);
    public static GameObject Truck(Transform parent, Color colour) => Build(parent, "TruckLook", VehicleKind.TransportTruck, colour);
    public static GameObject BigTruck(Transform parent, Color colour) => Build(parent, "BigTruckLook", VehicleKind.BigTruck, colour);
    public static GameObject Helicopter(Transform parent, Color colour)
    {
        var root = Root(parent, "HelicopterLook");
        HelicopterParts(root.transform, colour, out _, out _);
        return root;
    }
    public static GameObject Dog(Transform parent, Color colour) => Animal(parent, WalkerModel.Dog, colour);
    public static GameObject Horse(Transform parent, Color colour) => Animal(parent, WalkerModel.Horse, colour);

    /// <summary>An animal standing still: the walker's figure without its clips or physics.</summary>
    private static GameObject Animal(Transform parent, WalkerShape shape, Color colour)
    {
        var root = Root(parent, shape.Name + "Look");
        WalkerModel.Figure(root.transform, shape, colour);
        return root;
    }

    /// <summary>The measures of one kind of vehicle's look (metres): those of its tuning, so a look and a driven body match.</summary>
    public readonly record struct Measures(Vector3 Chassis, float WheelRadius, float Wheelbase, float Track);

    public static Measures Of(VehicleKind kind)
    {
        var t = VehicleTuning.For(kind);
        return new Measures(VehicleRig.ChassisSize(kind), t.wheelRadius, t.wheelbase, t.track);
    }

    /// <summary>A vehicle of this kind: body (under a child named <see cref="BodyName"/>) and four wheels named
    /// Wheel0..Wheel3 (front left, front right, rear left, rear right), each a pivot at its wheel's centre.</summary>
    public static GameObject Build(Transform parent, string name, VehicleKind kind, Color colour)
    {
        var root = Root(parent, name);
        var m = Of(kind);
        Body(root.transform, BodyName, kind, colour);
        Wheels(root.transform, kind);
        return root;
    }

    /// <summary>The body of a vehicle of this kind without its wheels (a second look for the same wheels).</summary>
    public static GameObject Body(Transform parent, string name, VehicleKind kind, Color colour)
    {
        var body = new GameObject(name);
        body.transform.SetParent(parent, false);
        var m = Of(kind);
        switch (kind)
        {
            case VehicleKind.TransportTruck: TruckBody(body.transform, m, colour, big: false); break;
            case VehicleKind.BigTruck: TruckBody(body.transform, m, colour, big: true); break;
            default: CarBody(body.transform, m, colour, limo: kind == VehicleKind.Limousine); break;
        }
        return body;
    }

    /// <summary>Height of the deck's top above the ground, for loads standing on a driven truck.</summary>
    public static float DeckHeight(VehicleKind kind) => Of(kind).WheelRadius * 1.25f + 0.41f;

    /// <summary>The four wheels (and a truck's trailer axles) of this kind under <paramref name="root"/>.</summary>
    public static void Wheels(Transform root, VehicleKind kind)
    {
        var m = Of(kind);
        float x = m.Track / 2, z = m.Wheelbase / 2;
        Vector3[] at = { new(-x, m.WheelRadius, -z), new(x, m.WheelRadius, -z), new(-x, m.WheelRadius, z), new(x, m.WheelRadius, z) };
        for (int i = 0; i < at.Length; i++) Wheel(root, WheelPrefix + i, at[i], m.WheelRadius, i % 2 == 0 ? -1 : 1);
        if (kind is VehicleKind.TransportTruck or VehicleKind.BigTruck)
        {
            // The trailer's own axles behind the cab's.
            for (int k = 0; k < 2; k++)
                for (int side = -1; side <= 1; side += 2)
                    Wheel(root, $"TrailerWheel{k}{(side < 0 ? "L" : "R")}", new Vector3(side * x, m.WheelRadius, z - (k + 1) * m.WheelRadius * 2.3f), m.WheelRadius, side);
        }
    }

    private static GameObject Root(Transform parent, string name)
    {
        var root = new GameObject(name);
        root.transform.SetParent(parent, false);
        return root;
    }

    // ---- cars and limousines ----

    private static void CarBody(Transform t, Measures m, Color colour, bool limo)
    {
        var paint = Paint(colour);
        float w = m.Chassis.X, l = m.Chassis.Z, r = m.WheelRadius;
        float floor = r * 0.65f, top = floor + m.Chassis.Y * 0.85f;
        float bodyH = top - floor;
        Part(t, "Hull", RoundedBox(new Vector3(w, bodyH, l), 0.16f), paint, new Vector3(0, floor + bodyH / 2, 0));
        // The cabin sits a little behind the middle; a band of glass round it reads as windows, the roof above in paint.
        float cabinL = l * (limo ? 0.62f : 0.48f), cabinH = m.Chassis.Y * 0.78f, cabinZ = l * 0.06f;
        Part(t, "Cabin", RoundedBox(new Vector3(w * 0.84f, cabinH, cabinL), 0.14f), paint, new Vector3(0, top + cabinH / 2, cabinZ));
        Part(t, "Windows", Box(new Vector3(w * 0.86f, cabinH * 0.62f, cabinL * 0.94f)), Glass, new Vector3(0, top + cabinH * 0.42f, cabinZ));
        if (limo)
        {
            // Pillars splitting the long glass into three windows a side.
            for (int k = -1; k <= 1; k += 2)
                Part(t, "Pillar", Box(new Vector3(w * 0.88f, cabinH * 0.64f, 0.12f)), paint, new Vector3(0, top + cabinH * 0.42f, cabinZ + k * cabinL / 6));
        }
        // Bumpers, a grille and the lights front and back.
        Part(t, "FrontBumper", Box(new Vector3(w * 1.02f, 0.16f, 0.14f)), Trim, new Vector3(0, floor + 0.08f, -l / 2 - 0.02f));
        Part(t, "RearBumper", Box(new Vector3(w * 1.02f, 0.16f, 0.14f)), Trim, new Vector3(0, floor + 0.08f, l / 2 + 0.02f));
        Part(t, "Grille", Box(new Vector3(w * 0.4f, bodyH * 0.3f, 0.04f)), Trim, new Vector3(0, floor + bodyH * 0.45f, -l / 2 - 0.01f));
        Lights(t, w, floor + bodyH * 0.62f, l / 2 + 0.015f);
    }

    // ---- trucks: a cab ahead of a trailer with a deck ----

    private static void TruckBody(Transform t, Measures m, Color colour, bool big)
    {
        var paint = Paint(colour);
        float w = m.Chassis.X, l = m.Chassis.Z, r = m.WheelRadius;
        float frameY = r * 1.25f;
        float cabL = big ? 2.6f : 2.3f, cabH = big ? 2.5f : 2.2f;
        float cabZ = -l / 2 + cabL / 2;
        // Ladder frame under everything.
        Part(t, "Frame", Box(new Vector3(w * 0.7f, 0.3f, l)), Trim, new Vector3(0, frameY, 0));
        Part(t, "Cab", RoundedBox(new Vector3(w, cabH, cabL), 0.22f), paint, new Vector3(0, frameY + 0.15f + cabH / 2, cabZ));
        Part(t, "Windscreen", Box(new Vector3(w * 0.86f, cabH * 0.36f, 0.05f)), Glass, new Vector3(0, frameY + 0.15f + cabH * 0.7f, cabZ - cabL / 2 - 0.01f));
        Part(t, "SideWindows", Box(new Vector3(w * 1.01f, cabH * 0.3f, cabL * 0.5f)), Glass, new Vector3(0, frameY + 0.15f + cabH * 0.7f, cabZ - cabL * 0.15f));
        Part(t, "Grille", Box(new Vector3(w * 0.6f, cabH * 0.3f, 0.05f)), Trim, new Vector3(0, frameY + 0.15f + cabH * 0.25f, cabZ - cabL / 2 - 0.01f));
        Part(t, "FrontBumper", Box(new Vector3(w * 1.02f, 0.25f, 0.2f)), Trim, new Vector3(0, frameY, -l / 2 - 0.05f));
        // The trailer: a flat deck with low side rails, two decks high on the big truck.
        float deckZ0 = cabZ + cabL / 2 + 0.3f, deckZ1 = l / 2 + 0.4f;
        float deckL = deckZ1 - deckZ0, deckZ = (deckZ0 + deckZ1) / 2;
        float deckY = frameY + 0.35f;
        var deck = Shared("Deck", new Color(0.42f, 0.43f, 0.46f));
        Part(t, "Deck", Box(new Vector3(w, 0.12f, deckL)), deck, new Vector3(0, deckY, deckZ));
        for (int side = -1; side <= 1; side += 2)
        {
            Part(t, "Rail", Box(new Vector3(0.08f, 0.5f, deckL)), paint, new Vector3(side * (w / 2 - 0.04f), deckY + 0.3f, deckZ));
            for (int k = 0; k < 4; k++)
                Part(t, "Post", Box(new Vector3(0.1f, big ? 2.4f : 0.9f, 0.1f)), Trim, new Vector3(side * (w / 2 - 0.05f), deckY + (big ? 1.2f : 0.45f), deckZ0 + 0.2f + k * (deckL - 0.4f) / 3));
        }
        if (big) Part(t, "UpperDeck", Box(new Vector3(w, 0.1f, deckL)), deck, new Vector3(0, deckY + 2.4f, deckZ));
        Part(t, "Headboard", Box(new Vector3(w, big ? 2.4f : 1.2f, 0.1f)), paint, new Vector3(0, deckY + (big ? 1.2f : 0.6f), deckZ0));
        Lights(t, w, frameY + 0.45f, l / 2 + 0.42f, front: false);
        Lights(t, w, frameY + 0.45f, cabZ - cabL / 2 - 0.03f, back: false);
    }

    // ---- the helicopter ----

    /// <summary>Fuselage with a glass nose, tail boom and fin, skids, the hold's door behind, and both rotors.
    /// Origin at the bottom of the skids.</summary>
    public static void HelicopterParts(Transform t, Color colour, out Transform mainRotor, out Transform tailRotor)
    {
        var paint = Paint(colour);
        Part(t, "Fuselage", RoundedBox(new Vector3(2.2f, 1.8f, 4.6f), 0.6f), paint, new Vector3(0, 1.45f, 0.2f));
        Part(t, "Nose", Sphere(1.0f), Glass, new Vector3(0, 1.55f, -2.0f), new Vector3(1.05f, 0.85f, 0.9f));
        Part(t, "Hold", Box(new Vector3(2.24f, 1.2f, 1.6f)), Trim, new Vector3(0, 1.3f, 1.2f)); // the loading door's frame
        Part(t, "Boom", RoundedBox(new Vector3(0.5f, 0.5f, 4.6f), 0.2f), paint, new Vector3(0, 1.85f, 4.6f));
        Part(t, "Fin", Box(new Vector3(0.12f, 1.2f, 0.8f)), paint, new Vector3(0, 2.4f, 6.7f));
        Part(t, "Stabiliser", Box(new Vector3(1.6f, 0.08f, 0.5f)), paint, new Vector3(0, 1.9f, 6.3f));
        Part(t, "Mast", Cylinder(0.14f, 0.45f), Trim, new Vector3(0, 2.55f, 0));
        for (int side = -1; side <= 1; side += 2)
        {
            Part(t, "Skid", RoundedBox(new Vector3(0.14f, 0.14f, 3.8f), 0.06f), Trim, new Vector3(side * 1.05f, 0.07f, 0));
            for (int k = -1; k <= 1; k += 2)
                Part(t, "Strut", Box(new Vector3(0.1f, 0.6f, 0.1f)), Trim, new Vector3(side * 0.95f, 0.38f, k * 1.0f));
        }
        var rotor = new GameObject("MainRotor").transform;
        rotor.SetParent(t, false);
        rotor.localPosition = new Vector3(0, 2.8f, 0);
        for (int k = 0; k < 2; k++)
        {
            var blade = Part(rotor, "Blade", Box(new Vector3(10f, 0.05f, 0.32f)), Trim, Vector3.Zero);
            blade.transform.localRotation = MathEx.Euler(0, k * 90f, 0);
        }
        Part(rotor, "Hub", Cylinder(0.25f, 0.18f), Trim, Vector3.Zero);
        var tail = new GameObject("TailRotor").transform;
        tail.SetParent(t, false);
        tail.localPosition = new Vector3(0.2f, 2.4f, 6.9f);
        for (int k = 0; k < 2; k++)
        {
            var blade = Part(tail, "Blade", Box(new Vector3(0.04f, 1.5f, 0.16f)), Trim, Vector3.Zero);
            blade.transform.localRotation = MathEx.Euler(k * 90f, 0, 0);
        }
        mainRotor = rotor;
        tailRotor = tail;
    }

    // ---- shared parts ----

    private static void Wheel(Transform parent, string name, Vector3 centre, float radius, int side)
    {
        var pivot = new GameObject(name).transform;
        pivot.SetParent(parent, false);
        pivot.localPosition = centre;
        float width = radius * 0.75f;
        var tyre = Part(pivot, "Tyre", Cylinder(radius, width), Rubber, Vector3.Zero);
        tyre.transform.localRotation = MathEx.Euler(0, 0, 90);
        // A hub with a bar across it, so the turning shows.
        var hub = Part(pivot, "Hub", Cylinder(radius * 0.55f, width + 0.02f), Rim, Vector3.Zero);
        hub.transform.localRotation = MathEx.Euler(0, 0, 90);
        Part(pivot, "Spoke", Box(new Vector3(width + 0.04f, radius * 1.0f, radius * 0.18f)), Trim, Vector3.Zero);
    }

    /// <summary>Head lights at the front and tail and brake lights at the back, as children named
    /// "HeadLight", "TailLight" and "BrakeLight" that <see cref="VehicleLights"/> switches.</summary>
    private static void Lights(Transform t, float width, float y, float halfLength, bool front = true, bool back = true)
    {
        var size = new Vector3(width * 0.2f, 0.14f, 0.05f);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * width * 0.34f;
            if (front) Part(t, VehicleLights.Head, Box(size), VehicleLights.HeadOff, new Vector3(x, y, -halfLength));
            if (back)
            {
                Part(t, VehicleLights.Tail, Box(size), VehicleLights.TailOff, new Vector3(x, y, halfLength));
                Part(t, VehicleLights.BrakeName, Box(size * new Vector3(0.5f, 0.6f, 1.1f)), VehicleLights.BrakeOff, new Vector3(x * 0.6f, y + 0.02f, halfLength + 0.005f));
            }
        }
    }

    private static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 at, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        if (scale is { } s) go.transform.localScale = s;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return go;
    }

    private static readonly ConcurrentDictionary<string, Mesh> meshes = new();
    private static readonly ConcurrentDictionary<string, Material> materials = new();

    private static string Key(string kind, Vector3 v, float extra = 0f) => FormattableString.Invariant($"{kind}{v.X:0.###},{v.Y:0.###},{v.Z:0.###},{extra:0.###}");
    private static Mesh Box(Vector3 size) => meshes.GetOrAdd(Key("box", size), _ => Mesh.Box(size));
    private static Mesh RoundedBox(Vector3 size, float radius) => meshes.GetOrAdd(Key("rbox", size, radius), _ => Mesh.RoundedBox(size, MathF.Min(radius, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.45f)));
    private static Mesh Cylinder(float radius, float height) => meshes.GetOrAdd(Key("cyl", new Vector3(radius, height, 0)), _ => Mesh.Cylinder(radius, height, 18));
    private static Mesh Sphere(float radius) => meshes.GetOrAdd(Key("sph", new Vector3(radius, 0, 0)), _ => Mesh.Sphere(radius));

    internal static Material Shared(string name, Color c, string? texture = null, bool unlit = false)
        => materials.GetOrAdd(FormattableString.Invariant($"{name}|{c.r:0.###},{c.g:0.###},{c.b:0.###},{c.a:0.###}|{texture}|{unlit}"),
            _ => new Material(name, c) { mainTexture = texture, unlit = unlit });

    private static Material Paint(Color c) => Shared("Paint", c);
    private static Material Glass => Shared("Glass", new Color(0.16f, 0.22f, 0.3f));
    private static Material Trim => Shared("Trim", new Color(0.15f, 0.15f, 0.17f));
    private static Material Rubber => Shared("Tyre", new Color(0.08f, 0.08f, 0.09f));
    private static Material Rim => Shared("Rim", new Color(0.72f, 0.74f, 0.78f));
}

/// <summary>
/// Switches a vehicle's lights: head and tail lights lit in rain (the level's rain showing), brake lights while the
/// driver brakes. Swaps shared materials, so nothing is allocated per frame.
/// </summary>
public sealed class VehicleLights : Component
{
    public const string Head = "HeadLight", Tail = "TailLight", BrakeName = "BrakeLight";
    public static Material HeadOff => VehicleLooks.Shared("Head light", new Color(0.75f, 0.75f, 0.7f));
    public static Material HeadOn => VehicleLooks.Shared("Head light lit", new Color(1f, 0.97f, 0.8f), unlit: true);
    public static Material TailOff => VehicleLooks.Shared("Tail light", new Color(0.45f, 0.08f, 0.08f));
    public static Material TailOn => VehicleLooks.Shared("Tail light lit", new Color(0.95f, 0.15f, 0.1f), unlit: true);
    public static Material BrakeOff => VehicleLooks.Shared("Brake light", new Color(0.4f, 0.06f, 0.06f));
    public static Material BrakeOn => VehicleLooks.Shared("Brake light lit", new Color(1f, 0.1f, 0.08f), unlit: true);

    /// <summary>Lights on regardless of the weather (set by whoever owns the look; the rain turns them on too).</summary>
    public bool lightsOn;
    public bool braking;

    private readonly List<MeshRenderer> heads = new(), tails = new(), brakes = new();
    private VehicleController? car;
    private bool shownLit, shownBrake, first = true;

    protected override void Start()
    {
        car = GetComponent<VehicleController>();
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.gameObject.name == Head) heads.Add(r);
            else if (r.gameObject.name == Tail) tails.Add(r);
            else if (r.gameObject.name == BrakeName) brakes.Add(r);
        }
    }

    protected override void Update()
    {
        var d = Level.VL17GamePlay.Current;
        bool lit = lightsOn || (d != null && EngineObject.Alive(d.rain) && d.rain.activeInHierarchy);
        if (car != null) braking = car.canControl && car.braking;
        if (!first && lit == shownLit && braking == shownBrake) return;
        first = false;
        shownLit = lit; shownBrake = braking;
        foreach (var r in heads) r.sharedMaterial = lit ? HeadOn : HeadOff;
        foreach (var r in tails) r.sharedMaterial = lit ? TailOn : TailOff;
        foreach (var r in brakes) r.sharedMaterial = braking ? BrakeOn : BrakeOff;
    }
}
