using System.Numerics;
using Haulpad.Actors;
using Haulpad.Engine;

namespace Haulpad.World;

/// <summary>Proportions of a four-legged walker built from boxes. Lengths in units, angles in degrees,
/// <see cref="StridePeriod"/> in seconds for one full walking cycle.</summary>
public sealed record WalkerShape(
    string Name, Vector3 Torso, float LegLength, float LegThickness, Vector3 Head,
    float NeckLength, float NeckRise, float TailLength, float Stride, float StridePeriod)
{
    /// <summary>The box of torso and legs, centred on the walker's origin: the size of its collider.</summary>
    public Vector3 BodySize => new(Torso.X, LegLength + Torso.Y, Torso.Z);
}

/// <summary>
/// Builds the walking figures of the game (a dog and a horse) out of boxes, and their clips "Walk", "Run", "Idle",
/// "Kick" and "Up", which swing the legs from the hips, nod the head and wag the tail. The parts hang under a child
/// "Model" so the clips never move the walker's own object, which physics owns.
/// </summary>
public static class WalkerModel
{
    public const string ModelName = "Model";
    public static readonly string[] Legs = ["LegFL", "LegFR", "LegBL", "LegBR"];

    public static readonly WalkerShape Dog = new("Dog", new Vector3(0.42f, 0.4f, 1.0f), 0.42f, 0.12f,
        new Vector3(0.3f, 0.28f, 0.42f), 0.28f, 50f, 0.4f, Stride: 34f, StridePeriod: 0.5f);

    public static readonly WalkerShape Horse = new("Horse", new Vector3(0.6f, 0.75f, 1.8f), 1.0f, 0.18f,
        new Vector3(0.28f, 0.34f, 0.7f), 0.75f, 55f, 0.7f, Stride: 28f, StridePeriod: 0.9f);

    /// <summary>Adds the box figure under <paramref name="root"/> (standing on the origin)
    /// and an <see cref="Engine.Animation"/> holding its five clips, resting on "Idle".</summary>
    public static Engine.Animation Dress(GameObject root, WalkerShape shape, Color colour)
    {
        Figure(root.transform, shape, colour); // feet on the root's origin
        var anim = root.AddComponent<Engine.Animation>();
        foreach (var clip in Clips(shape)) anim.AddClip(clip);
        anim.clip = anim["Idle"]!.clip;
        return anim;
    }

    /// <summary>The figure alone, under a child <see cref="ModelName"/> of <paramref name="parent"/> with its feet at the
    /// parent's origin: torso and belly, legs from the hips with paws or hooves, neck, head with snout, ears and eyes,
    /// a tail, and on the horse a mane.</summary>
    public static Transform Figure(Transform parent, WalkerShape shape, Color colour)
    {
        var coat = new Material(shape.Name, colour);
        var dark = new Material(shape.Name + " dark", new Color(colour.r * 0.6f, colour.g * 0.6f, colour.b * 0.6f, 1f));
        var light = new Material(shape.Name + " light", new Color(MathF.Min(1, colour.r * 1.3f + 0.1f), MathF.Min(1, colour.g * 1.3f + 0.1f), MathF.Min(1, colour.b * 1.3f + 0.1f), 1f));
        var black = new Material(shape.Name + " eyes", new Color(0.05f, 0.05f, 0.05f));
        bool horse = shape.Name == Horse.Name;
        var model = Part(parent, ModelName, Vector3.Zero);

        float hip = shape.LegLength;
        Box(model, "Torso", shape.Torso, new Vector3(0, hip + shape.Torso.Y / 2, 0), coat);
        Box(model, "Belly", shape.Torso * new Vector3(0.8f, 0.3f, 0.7f), new Vector3(0, hip + shape.Torso.Y * 0.1f, 0), light);

        float lx = shape.Torso.X / 2 - shape.LegThickness / 2, lz = shape.Torso.Z / 2 - shape.LegThickness;
        Vector3[] hips = [new(-lx, hip, -lz), new(lx, hip, -lz), new(-lx, hip, lz), new(lx, hip, lz)];
        for (int i = 0; i < Legs.Length; i++)
        {
            var leg = Part(model, Legs[i], hips[i]);
            Box(leg, "Thigh", new Vector3(shape.LegThickness * 1.3f, shape.LegLength * 0.45f, shape.LegThickness * 1.4f), new Vector3(0, -shape.LegLength * 0.2f, 0), coat);
            Box(leg, "Shin", new Vector3(shape.LegThickness, shape.LegLength, shape.LegThickness), new Vector3(0, -shape.LegLength / 2, 0), dark);
            // A hoof or a paw at the foot, a little ahead so the step reads.
            Box(leg, "Foot", new Vector3(shape.LegThickness * 1.2f, shape.LegThickness * 0.5f, shape.LegThickness * 1.5f),
                new Vector3(0, -shape.LegLength + shape.LegThickness * 0.25f, -shape.LegThickness * 0.2f), horse ? black : light);
        }

        // The neck leans forward from the front of the back; the head sits level on its top.
        float lean = 90f - shape.NeckRise;
        var neck = Part(model, "Neck", new Vector3(0, hip + shape.Torso.Y * 0.8f, -shape.Torso.Z / 2 + shape.LegThickness));
        neck.localRotation = MathEx.Euler(-lean, 0, 0);
        float neckWidth = MathF.Min(shape.Head.X, shape.Torso.X) * 0.8f;
        Box(neck, "NeckBox", new Vector3(neckWidth, shape.NeckLength, neckWidth), new Vector3(0, shape.NeckLength / 2, 0), coat);
        if (horse) Box(neck, "Mane", new Vector3(neckWidth * 0.35f, shape.NeckLength * 1.05f, neckWidth * 0.5f), new Vector3(0, shape.NeckLength / 2, neckWidth * 0.55f), dark);
        var head = Part(neck, "Head", new Vector3(0, shape.NeckLength, 0));
        head.localRotation = MathEx.Euler(lean, 0, 0);
        var h = shape.Head;
        float headZ = -h.Z / 2 + neckWidth / 2;
        Box(head, "HeadBox", h, new Vector3(0, 0, headZ), coat);
        Box(head, "Snout", new Vector3(h.X * 0.7f, h.Y * 0.55f, h.Z * 0.4f), new Vector3(0, -h.Y * 0.2f, headZ - h.Z * 0.55f), horse ? dark : light);
        Box(head, "Nose", new Vector3(h.X * 0.3f, h.Y * 0.2f, h.Z * 0.1f), new Vector3(0, -h.Y * 0.05f, headZ - h.Z * 0.76f), black);
        for (int side = -1; side <= 1; side += 2)
        {
            Box(head, "Eye", new Vector3(h.X * 0.12f, h.Y * 0.14f, h.Z * 0.08f), new Vector3(side * h.X * 0.3f, h.Y * 0.18f, headZ - h.Z / 2 - 0.005f), black);
            var ear = Part(head, "Ear", new Vector3(side * h.X * 0.32f, h.Y / 2, headZ + h.Z * 0.25f));
            ear.localRotation = MathEx.Euler(horse ? 0 : 15, 0, side * (horse ? -8 : -20));
            Box(ear, "EarBox", new Vector3(h.X * 0.22f, h.Y * (horse ? 0.5f : 0.6f), h.Z * 0.12f), new Vector3(0, h.Y * 0.25f, 0), dark);
        }

        var tail = Part(model, "Tail", new Vector3(0, hip + shape.Torso.Y * 0.85f, shape.Torso.Z / 2));
        tail.localRotation = MathEx.Euler(40f, 0, 0);
        float tailThick = shape.LegThickness * (horse ? 1.0f : 0.6f);
        Box(tail, "TailBox", new Vector3(tailThick, shape.TailLength, tailThick), new Vector3(0, -shape.TailLength / 2, 0), dark);
        return model;
    }

    /// <summary>A complete on-foot player: the figure, a box collider, a rigid body, the footstep source and
    /// <see cref="Human_Controller1"/> with the game's sounds. Speeds in units and degrees per second.</summary>
    public static Human_Controller1 MakeWalker(GameObject root, WalkerShape shape, Color colour, float moveSpeed, float turnSpeed)
    {
        Dress(root, shape, colour);
        var rb = root.GetComponent<Rigidbody>() ?? root.AddComponent<Rigidbody>();
        rb.constraints |= RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ; // turned by code only
        rb.reportKinematicContacts = true; // it walks kinematic: traffic (kinematic too) must still be felt
        if (root.GetComponent<Collider>() == null)
        {
            // The origin is at the feet, so a walker placed at a marker on the ground stands on it.
            var box = root.AddComponent<BoxCollider>();
            box.size = shape.BodySize;
            box.center = new Vector3(0, shape.BodySize.Y / 2, 0);
        }
        var source = root.AddComponent<AudioSource>();
        // Silent until the first step switches it on, which then starts the loop by itself.
        source.clip = GameSounds.Footsteps;
        source.loop = true;
        source.pitch = Human_Controller1.FootstepPitch;
        source.playOnAwake = true;
        source.enabled = false;
        var walker = root.AddComponent<Human_Controller1>();
        walker.moveSpeed = moveSpeed;
        walker.turnSpeed = turnSpeed;
        walker.walk = GameSounds.Footsteps;
        walker.kick = GameSounds.Kick;
        walker._up = GameSounds.GetUp;
        return walker;
    }

    /// <summary>The five clips of a walker of this shape; paths are below the walker's own object.</summary>
    public static AnimationClip[] Clips(WalkerShape s)
    {
        string M(string part) => ModelName + "/" + part;
        float a = s.Stride, t = s.StridePeriod;

        // Diagonal pairs step together at a walk.
        var walk = new AnimationClip("Walk", t, loop: true);
        Swing(walk, M("LegFL"), t, a, 0f);
        Swing(walk, M("LegBR"), t, a, 0f);
        Swing(walk, M("LegFR"), t, a, 0.5f);
        Swing(walk, M("LegBL"), t, a, 0.5f);
        Bob(walk, ModelName, s, t / 2, s.LegLength * 0.07f);
        Nod(walk, M("Neck"), s, t / 2, 7f);
        Wag(walk, M("Tail"), t, 15f);

        // A gallop: front legs together, hind legs together, half a beat apart, with the back rocking.
        float rt = t * 0.6f, ra = a * 1.5f;
        var run = new AnimationClip("Run", rt, loop: true);
        Swing(run, M("LegFL"), rt, ra, 0f);
        Swing(run, M("LegFR"), rt, ra, 0.1f);
        Swing(run, M("LegBL"), rt, ra, 0.5f);
        Swing(run, M("LegBR"), rt, ra, 0.6f);
        run.Rotation(ModelName, (0, new Vector3(-4, 0, 0)), (rt / 2, new Vector3(4, 0, 0)), (rt, new Vector3(-4, 0, 0)));
        Nod(run, M("Neck"), s, rt / 2, 8f);
        Wag(run, M("Tail"), rt, 5f, lift: 30f);

        // Standing: legs straight, a slow breath and a look about.
        var idle = new AnimationClip("Idle", 3f, loop: true);
        foreach (var leg in Legs) idle.Rotation(M(leg), (0, Vector3.Zero));
        idle.Position(ModelName, (0, Rest(s)));
        idle.Rotation(ModelName, (0, Vector3.Zero));
        idle.Scale(M("Torso"), (0, Vector3.One), (1.5f, new Vector3(1.04f, 1.03f, 1f)), (3f, Vector3.One));
        float lean = -(90f - s.NeckRise);
        idle.Rotation(M("Neck"), (0, new Vector3(lean, 0, 0)), (1f, new Vector3(lean, 12, 0)), (2f, new Vector3(lean, -12, 0)), (3f, new Vector3(lean, 0, 0)));
        Wag(idle, M("Tail"), 1.5f, 10f);

        // Weight onto the front legs, both hind legs thrown back, and down again.
        var kick = new AnimationClip("Kick", 1f);
        foreach (var leg in new[] { "LegBL", "LegBR" })
            kick.Rotation(M(leg), (0, Vector3.Zero), (0.25f, new Vector3(-15, 0, 0)), (0.4f, new Vector3(-75, 0, 0)), (0.8f, Vector3.Zero));
        foreach (var leg in new[] { "LegFL", "LegFR" }) kick.Rotation(M(leg), (0, Vector3.Zero));
        kick.Rotation(ModelName, (0, Vector3.Zero), (0.4f, new Vector3(-10, 0, 0)), (0.8f, Vector3.Zero));
        kick.Position(ModelName, (0, Rest(s)));

        // From lying with the legs folded under, front legs first, then the back; upright by 1.6 s.
        var up = new AnimationClip("Up", 2.7f);
        var low = Rest(s) - new Vector3(0, s.LegLength * 0.75f, 0);
        up.Position(ModelName, (0, low), (0.8f, low + new Vector3(0, s.LegLength * 0.3f, 0)), (1.6f, Rest(s)));
        up.Rotation(ModelName, (0, Vector3.Zero), (0.8f, new Vector3(12, 0, 0)), (1.6f, Vector3.Zero));
        foreach (var leg in new[] { "LegFL", "LegFR" })
            up.Rotation(M(leg), (0, new Vector3(90, 0, 0)), (0.8f, Vector3.Zero));
        foreach (var leg in new[] { "LegBL", "LegBR" })
            up.Rotation(M(leg), (0, new Vector3(-90, 0, 0)), (0.8f, new Vector3(-90, 0, 0)), (1.6f, Vector3.Zero));

        return [walk, run, idle, kick, up];
    }

    private static Vector3 Rest(WalkerShape s) => Vector3.Zero;

    // A leg's swing about the hip: forward (+X rotation) and back, starting `phase` of a cycle in.
    private static void Swing(AnimationClip clip, string path, float period, float angle, float phase)
    {
        var keys = new (float, Vector3)[9];
        for (int i = 0; i < keys.Length; i++)
        {
            float f = i / 8f;
            keys[i] = (f * period, new Vector3(angle * MathF.Sin(2 * MathF.PI * (f + phase)), 0, 0));
        }
        clip.Rotation(path, keys);
    }

    private static void Bob(AnimationClip clip, string path, WalkerShape s, float period, float height)
    {
        var rest = Rest(s);
        clip.Position(path, (0, rest), (period / 2, rest + new Vector3(0, height, 0)), (period, rest),
            (period * 1.5f, rest + new Vector3(0, height, 0)), (period * 2, rest));
        clip.Rotation(path, (0, Vector3.Zero));
    }

    private static void Nod(AnimationClip clip, string path, WalkerShape s, float period, float degrees)
    {
        float lean = -(90f - s.NeckRise);
        clip.Rotation(path, (0, new Vector3(lean, 0, 0)), (period / 2, new Vector3(lean - degrees, 0, 0)), (period, new Vector3(lean, 0, 0)),
            (period * 1.5f, new Vector3(lean - degrees, 0, 0)), (period * 2, new Vector3(lean, 0, 0)));
    }

    private static void Wag(AnimationClip clip, string path, float period, float degrees, float lift = 40f)
        => clip.Rotation(path, (0, new Vector3(lift, 0, 0)), (period / 4, new Vector3(lift, 0, degrees)),
            (period * 3 / 4, new Vector3(lift, 0, -degrees)), (period, new Vector3(lift, 0, 0)));

    private static Transform Part(Transform parent, string name, Vector3 at)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = at;
        return t;
    }

    private static void Box(Transform parent, string name, Vector3 size, Vector3 at, Material material)
    {
        var part = Part(parent, name, at);
        var r = part.gameObject.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(size);
        r.sharedMaterial = material;
    }
}
