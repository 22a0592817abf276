using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Rules;
using static Haulpad.World.SceneKit;

namespace Haulpad.World;

/// <summary>
/// The stunt groups of mode 4 (<c>mode4Levels</c>). On levels 1, 2, 7 and 8 the transport's own ramp is hidden, on
/// levels 4 and 5 the helicopter's, so each group is that level's way up: a ramp climbing to a raised road at the
/// height of the deck (or hold floor) that runs straight onto it from behind, with rails on both sides, and on it the
/// moving pieces of the level — an animated bridge, planks that go down or up, a section that falls away once driven
/// over, a crest. The slopes stay under 8° and every gap is closed before the car reaches it, so a steady driver at
/// 5–8 m/s gets up. Groups are built in the frame of the level's transport marker (+z behind the transport).
/// Level 10 (its ramps shown) gets a hump across a street of its way; entries 3, 6 and 9 stay unset.
/// </summary>
public static class StuntGroups
{
    public const float RailHeight = 0.3f;
    /// <summary>Seconds the animated bridge and the planks take to move into place.</summary>
    public const float MoveSeconds = 2.2f;

    /// <summary>Mode 4's level, the marker its group stands on, and the deck it leads onto.</summary>
    public static readonly (int Level, string Marker, TransportShape Shape)[] Levels =
    {
        (1, "dummy_truck_position4[0]", TransportShape.Truck),
        (2, "dummy_truck_position4[0]", TransportShape.Truck),
        (4, "Dummy_helicopter_position[0]", TransportShape.HeliHold),
        (5, "Dummy_helicopter_position[0]", TransportShape.HeliHold),
        (7, "dummy_truck_position4[2]", TransportShape.Truck),
        (8, "dummy_truck_position4[2]", TransportShape.Truck),
    };

    private static readonly Material Deck = new("Stunt deck", new Color(0.5f, 0.38f, 0.25f));
    private static readonly Material Steel = new("Stunt steel", new Color(0.4f, 0.42f, 0.46f));
    private static readonly Material Warning = new("Stunt warning", new Color(0.95f, 0.75f, 0.1f));
    private static readonly Material Plank = new("Stunt plank", new Color(0.62f, 0.48f, 0.3f));

    public static GameObject?[] Build(VL17GamePlay? d, WorldLayout layout, Transform world)
    {
        var groups = new GameObject?[10];
        foreach (var _ in Steps(d, layout, world, groups)) { }
        return groups;
    }

    /// <summary>The same into <paramref name="groups"/> (ten, by level), a group a step (progress 0..1), so a scene
    /// loading behind the loading bar spreads them over frames.</summary>
    public static IEnumerable<float> Steps(VL17GamePlay? d, WorldLayout layout, Transform world, GameObject?[] groups)
    {
        var root = Child(world, "StuntGroups");
        int made = 0;
        foreach (var (level, marker, shape) in Levels)
        {
            if (!layout.TryMarker(marker, out var pose)) continue;
            if (made++ > 0) yield return 0.9f * made / Levels.Length;
            var group = Child(root.transform, $"Mode4Level{level}");
            // On the ground under the transport (its marker stands at the driven truck's resting height).
            group.transform.SetPositionAndRotation(pose.Position with { Y = 0 }, pose.Rotation);
            var b = new Builder(group.transform, shape);
            switch (level)
            {
                case 1: b.AnimatedBridge(); break;
                case 2: b.DownPlank(); break;
                case 4: b.CollapsingBridge(); break;
                case 5: b.UpPlank(); break;
                case 7: b.Crest(); break;
                case 8: b.MarkedRoad(); break;
            }
            group.SetActive(false);
            groups[level - 1] = group;
        }
        yield return 0.9f;
        if (HumpSite(layout) is { } hump)
        {
            // Level 10 keeps its ramps; its group is a jump over a hump across the street on its way.
            var group = Child(root.transform, "Mode4Level10");
            float yaw = MathF.Atan2(-hump.Dir.X, -hump.Dir.Y) * 180f / MathF.PI;
            group.transform.SetPositionAndRotation(new Vector3(hump.Centre.X, 0, hump.Centre.Y), MathEx.Euler(0, yaw, 0));
            var road = new TransportShape("hump", DeckHeight: HumpHeight, DeckLength: 0f, DeckWidth: hump.Width, RampLength: 0f, WallHeight: 0f, SlotSpacing: 0f, OriginHeight: 0f);
            new Builder(group.transform, road).Hump(hump.Width);
            group.SetActive(false);
            groups[9] = group;
        }
        if (d != null) d.mode4Levels = groups;
        yield return 1f;
    }

    public const float HumpHeight = 0.5f;
    /// <summary>Where the collapsing section's stick trigger stands, metres behind the deck's end, and its depth.</summary>
    public const float StickAt = 4.5f, StickDepth = 1.2f;

    /// <summary>Where level 10's hump stands: the longest street of its route, like a hurdle's.</summary>
    public static LevelHurdles.Site? HumpSite(WorldLayout layout)
        => LevelTables.Row(4, 10) is { } row && LevelRoutes.Of(layout, row) is { } route ? LevelHurdles.SiteOn(layout, route) : null;

    /// <summary>Lays one group out along the transport's back axis: z from the deck's rear end outwards.</summary>
    private sealed class Builder
    {
        private readonly Transform group;
        private readonly float h, w, rear;
        private int n;

        public Builder(Transform group, TransportShape shape)
        {
            this.group = group;
            h = shape.DeckHeight;
            w = MathF.Min(shape.DeckWidth, 3.6f);
            rear = shape.DeckLength / 2;
        }

        /// <summary>A slab whose top runs from (<paramref name="z0"/>, <paramref name="y0"/>) to (<paramref name="z1"/>, <paramref name="y1"/>), z measured behind the deck's end.</summary>
        public GameObject Slab(Transform parent, string name, float z0, float y0, float z1, float y1, Material m, float width = -1, bool rails = true)
        {
            if (width < 0) width = w;
            const float t = 0.3f;
            float dz = z1 - z0, dy = y1 - y0, len = MathF.Sqrt(dz * dz + dy * dy);
            if (dz < 0) { dz = -dz; dy = -dy; } // either way along the slab: keep its top up
            float pitch = MathF.Atan2(-dy, dz) * 180f / MathF.PI; // nose up towards −z when it rises that way
            var up = new Vector3(0, dz, -dy) / len; // normal of the top, pointing up
            if (up.Y < 0) up = -up;
            var mid = new Vector3(0, (y0 + y1) / 2, rear + (z0 + z1) / 2) - up * (t / 2);
            var local = parent == group ? mid : mid - parent.localPosition;
            var slab = Solid(parent, $"{name}{++n}", new Vector3(width, t, len), m, local, 0);
            slab.transform.localRotation = MathEx.Euler(pitch, 0, 0);
            if (rails)
                for (int side = -1; side <= 1; side += 2)
                {
                    var rail = Solid(slab.transform, "Rail", new Vector3(0.2f, RailHeight, len), Warning, new Vector3(side * (width / 2 + 0.1f), t / 2 + RailHeight / 2 - 0.05f, 0));
                    rail.transform.localRotation = Quaternion.Identity;
                }
            return slab;
        }

        /// <summary>A climb from the ground at <paramref name="far"/> to deck height at <paramref name="near"/> (6° or so).</summary>
        public void Climb(float near, float far) => Slab(group, "Ramp", far + 0.6f, -0.06f, near, h, Deck);
        public void Flat(float z0, float z1) => Slab(group, "Road", z1, h, z0, h, Deck);

        /// <summary>A trigger of the props (a <see cref="triggerscript"/> volume named <paramref name="name"/>) across the way at <paramref name="z"/>.</summary>
        public triggerscript Trigger(string name, float z, float y)
        {
            var go = Child(group, name);
            go.transform.localPosition = new Vector3(0, y + 1.2f, rear + z);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(w + 1.5f, 2.4f, 1.5f);
            box.isTrigger = true;
            return go.AddComponent<triggerscript>();
        }

        /// <summary>A kinematic piece turned about a hinge across the way at <paramref name="z"/>: resting at <paramref name="rest"/>
        /// degrees, its animator (off until a trigger switches it on) lays it to <paramref name="laid"/>.</summary>
        public GameObject Hinged(string name, float z, float y, float length, float rest, float laid, Material m, bool hingeNear)
        {
            var hinge = Child(group, name);
            hinge.transform.localPosition = new Vector3(0, y, rear + z);
            hinge.transform.localRotation = MathEx.Euler(rest, 0, 0);
            var body = hinge.AddComponent<Rigidbody>();
            body.isKinematic = true;
            body.useGravity = false;
            // The slab hangs off the hinge away from the deck (+z) or towards it.
            float dir = hingeNear ? 1f : -1f;
            var slab = Solid(hinge.transform, name + "Deck", new Vector3(w, 0.3f, length), m, new Vector3(0, -0.15f, dir * length / 2));
            slab.GetComponent<MeshRenderer>()!.isStatic = false; // it moves
            var anim = hinge.AddComponent<Animator>();
            anim.AddClip(new AnimationClip(name + "Lower", MoveSeconds).Rotation("", (0, new Vector3(rest, 0, 0)), (MoveSeconds, new Vector3(laid, 0, 0))));
            anim.enabled = false;
            return hinge;
        }

        /// <summary>Level 1: the raised road's middle is a drawbridge standing up; driving onto the ramp lowers it.</summary>
        public void AnimatedBridge()
        {
            Flat(0, 6);
            // Hinged at the deck side of the gap (z = 6), standing up towards the driver until lowered.
            var bridge = Hinged("Drawbridge", 6f, h, 6f, -80f, 0f, Plank, hingeNear: true);
            Flat(12, 16);
            Climb(16, 30);
            var t = Trigger("bridgeAnimator", 32f, 0);
            t.bridgeAnimator = bridge;
        }

        /// <summary>Level 2: a plank held up at the far end of a gap goes down when the car starts to climb.</summary>
        public void DownPlank()
        {
            Flat(0, 4);
            var plank = Hinged("DownPlank", 4f, h, 5f, -75f, 0f, Plank, hingeNear: true);
            Flat(9, 13);
            Climb(13, 28);
            var t = Trigger("GoDownPlank", 30f, 0);
            t.downPlank = plank;
        }

        /// <summary>Level 4: one section of the raised road is held up only until the car is over it: a stick trigger on
        /// the road to the hold, reached when the whole car is past the section, lets it go, and it falls away to the
        /// ground behind the car. There is no way back over the gap, and none is needed: the hold is straight ahead.</summary>
        public void CollapsingBridge()
        {
            // The section stands far enough back that the stick between it and the hold clears the parking zone
            // (leaving any trigger hides the gauge) while a car touching the stick has its tail off the section.
            const float near = 10f, span = 6f;
            Flat(0, near);
            // Held by a kinematic body until the trigger lets it go.
            var section = Child(group, "FallingSection");
            section.transform.localPosition = new Vector3(0, h - 0.15f, rear + near + span / 2);
            var body = section.AddComponent<Rigidbody>();
            body.isKinematic = true;
            body.useGravity = false;
            body.mass = 800f;
            var box = section.AddComponent<BoxCollider>();
            box.size = new Vector3(w - 0.1f, 0.3f, span);
            var r = section.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Box(box.size);
            r.sharedMaterial = Plank;
            Flat(near + span, near + span + 4);
            Climb(near + span + 4, near + span + 16);
            var stick = Child(section.transform, "bridge_stick-triiger");
            stick.transform.localPosition = new Vector3(0, 1.2f, StickAt - (near + span / 2));
            var trig = stick.AddComponent<BoxCollider>();
            trig.size = new Vector3(w + 1.5f, 2.4f, StickDepth);
            trig.isTrigger = true;
            stick.AddComponent<triggerscript>();
        }

        /// <summary>Level 5: a plank goes down over the first gap and a second plank comes up from the ground to close the next one.</summary>
        public void UpPlank()
        {
            Flat(0, 3);
            var up = Child(group, "UpPlank");
            up.transform.localPosition = new Vector3(0, 0.15f, rear + 5.5f);
            var ub = up.AddComponent<Rigidbody>();
            ub.isKinematic = true;
            ub.useGravity = false;
            var slab = Solid(up.transform, "UpPlankDeck", new Vector3(w, 0.3f, 5f), Plank, new Vector3(0, -0.15f, 0));
            slab.GetComponent<MeshRenderer>()!.isStatic = false;
            var anim = up.AddComponent<Animator>();
            anim.AddClip(new AnimationClip("UpPlankRaise", MoveSeconds).Position("", (0, up.transform.localPosition), (MoveSeconds, new Vector3(0, h, rear + 5.5f))));
            anim.enabled = false;
            Flat(8, 11);
            var down = Hinged("DownPlank", 11f, h, 5f, -75f, 0f, Plank, hingeNear: true);
            Flat(16, 19);
            Climb(19, 30);
            var t = Trigger("GoUpPlank", 32f, 0);
            t.downPlank = down;
            t.upPlank = up;
        }

        /// <summary>Level 7: the raised road climbs over a crest above deck height and comes down onto the deck.</summary>
        public void Crest()
        {
            Flat(0, 4);
            Slab(group, "CrestDown", 12, h + 0.7f, 4, h, Deck);
            Slab(group, "CrestUp", 30, -0.06f, 12, h + 0.7f, Deck);
        }

        /// <summary>Level 10: a hump across the whole street, up and down at 7°, with a short flat top to jump from.</summary>
        public void Hump(float width)
        {
            Slab(group, "HumpUp", 4.5f, -0.06f, 1f, h, Warning, width, rails: false);
            Slab(group, "HumpTop", 1f, h, -1f, h, Deck, width, rails: false);
            Slab(group, "HumpDown", -1f, h, -4.5f, -0.06f, Warning, width, rails: false);
        }

        /// <summary>Level 8: a narrower raised road with markers at its entry that go as the car passes.</summary>
        public void MarkedRoad()
        {
            Slab(group, "NarrowRoad", 12, h, 0, h, Deck, width: w - 0.3f);
            Slab(group, "NarrowRamp", 27.6f, -0.06f, 12, h, Deck, width: w - 0.3f);
            Marker("OffsetTrue", 29f);
            Marker("OffsetFalse", 20f, h * 0.6f);
        }

        private void Marker(string name, float z, float y = 0)
        {
            var t = Trigger(name, z, y);
            Shape(Child(t.transform, name + "Flag"), Mesh.Box(new Vector3(w + 1.5f, 0.15f, 0.15f)), Warning, new Vector3(0, 1.1f, 0));
        }
    }
}
