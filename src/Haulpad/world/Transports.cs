using System.Numerics;
using Haulpad.Engine;
using static Haulpad.World.SceneKit;

namespace Haulpad.World;

/// <summary>
/// The parked transports as solid scenery: the car transporter (<c>dummyTruck</c>) with its lower deck, side rails,
/// upper deck (<c>upperPart</c>) and two ramps (<c>incline</c>, <c>incline2</c>); the big truck (<c>dummyBigTruck</c>)
/// with its walled deck and ramps (<c>inclineBig</c>, <c>inclineBig2</c>); the cargo helicopter (<c>dummyHeli</c>)
/// with its hold and rear ramp (<c>heliIncline</c>). Measures come from <see cref="TransportShape"/>, so the
/// layout's deck markers lie on these decks. Colliders have no body: they are static and follow the transport
/// when the level places it.
/// </summary>
public static class Transports
{
    public sealed class Built
    {
        public GameObject Root = null!;
        public GameObject Ramp = null!, Ramp2 = null!;
        public GameObject? Upper;
    }

    private static readonly Material Steel = new("TrailerSteel", new Color(0.62f, 0.64f, 0.68f));
    private static readonly Material Deck = new("Deck", new Color(0.45f, 0.45f, 0.47f)) { mainTexture = TextureNames.Checker };
    private static readonly Material Rail = new("Rail", new Color(0.95f, 0.7f, 0.15f));
    private static readonly Material RampLook = new("RampLook", new Color(0.7f, 0.7f, 0.72f)) { mainTexture = TextureNames.Stripes };
    private static readonly Material Tyre = new("TransportTyre", new Color(0.1f, 0.1f, 0.1f));
    private static readonly Material Glass = new("CabGlass", new Color(0.25f, 0.35f, 0.45f));

    public static Built Truck(Transform parent, string name, Color cab, TransportShape s, bool upperDeck)
    {
        var b = new Built { Root = Child(parent, name) };
        var t = Frame(b.Root, s);
        var cabMat = new Material(name + "Cab", cab);
        Deck_(t, s);
        Walls(t, s, Rail);
        // The cab in front of the deck, with its windscreen.
        float cabZ = -s.DeckLength / 2 - TransportShape.CabLength / 2;
        Box(t, "Cab", new Vector3(s.DeckWidth, 2.9f, TransportShape.CabLength), cabMat, new Vector3(0, 0.5f + 1.45f, cabZ), solid: true);
        Box(t, "Windscreen", new Vector3(s.DeckWidth * 0.9f, 1f, 0.05f), Glass, new Vector3(0, 2.7f, cabZ - TransportShape.CabLength / 2 - 0.03f), solid: false);
        // A headboard between cab and deck, so nothing rolls off the front.
        Box(t, "Headboard", new Vector3(s.DeckWidth, 1.6f, 0.2f), Steel, new Vector3(0, s.DeckHeight + 0.8f, -s.DeckLength / 2 + 0.1f), solid: true);
        Wheels(t, s);
        if (upperDeck)
        {
            var up = Child(t, "UpperPart");
            b.Upper = up;
            Box(up.transform, "UpperDeck", new Vector3(s.DeckWidth, 0.2f, s.DeckLength * 0.8f), Deck, new Vector3(0, TransportShape.UpperDeckHeight, -s.DeckLength * 0.1f), solid: true);
            for (int i = 0; i < 4; i++)
            {
                float x = (i % 2 == 0 ? -1 : 1) * (s.DeckWidth / 2 - 0.08f);
                float z = i < 2 ? -s.DeckLength / 2 + 0.3f : s.DeckLength * 0.3f;
                Box(up.transform, "Post", new Vector3(0.14f, TransportShape.UpperDeckHeight - s.DeckHeight, 0.14f), Steel,
                    new Vector3(x, (TransportShape.UpperDeckHeight + s.DeckHeight) / 2, z), solid: true);
            }
        }
        b.Ramp = Ramp(t, name == "DummyTruck" ? "Incline" : "InclineBig", s, s.DeckWidth - 0.3f, s.RampLength, RampLook);
        b.Ramp2 = Ramp(t, name == "DummyTruck" ? "Incline2" : "InclineBig2", s, s.DeckWidth + 0.6f, s.RampLength + 2.5f, Rail);
        b.Ramp2.SetActive(false);
        return b;
    }

    public static Built Helicopter(Transform parent, Color paint)
    {
        var s = TransportShape.HeliHold;
        var b = new Built { Root = Child(parent, "DummyHeli") };
        var t = Frame(b.Root, s);
        var body = new Material("CargoHeliPaint", paint);
        Deck_(t, s);
        // Hold walls and roof.
        float wallH = s.WallHeight;
        for (int side = -1; side <= 1; side += 2)
            Box(t, "HoldWall", new Vector3(0.3f, wallH, s.DeckLength), body, new Vector3(side * (s.DeckWidth / 2 + 0.15f), s.DeckHeight + wallH / 2, 0), solid: true);
        Box(t, "HoldRoof", new Vector3(s.DeckWidth + 0.6f, 0.4f, s.DeckLength), body, new Vector3(0, s.DeckHeight + wallH + 0.2f, 0), solid: true);
        Box(t, "Bulkhead", new Vector3(s.DeckWidth, wallH, 0.3f), body, new Vector3(0, s.DeckHeight + wallH / 2, -s.DeckLength / 2 - 0.15f), solid: true);
        // The cockpit ahead of the hold, the tail boom rising from above the ramp, rotors and skids.
        Box(t, "Cockpit", new Vector3(s.DeckWidth, 3f, 4.5f), body, new Vector3(0, s.DeckHeight + 1.5f, -s.DeckLength / 2 - 2.4f), solid: true);
        Box(t, "CockpitGlass", new Vector3(s.DeckWidth * 0.85f, 1.4f, 0.05f), Glass, new Vector3(0, s.DeckHeight + 2.2f, -s.DeckLength / 2 - 4.68f), solid: false);
        Box(t, "TailBoom", new Vector3(1.4f, 1.4f, 12f), body, new Vector3(0, s.DeckHeight + wallH + 0.6f, s.DeckLength / 2 + 5f), solid: false);
        Box(t, "TailFin", new Vector3(0.3f, 3.5f, 2.2f), body, new Vector3(0, s.DeckHeight + wallH + 2.2f, s.DeckLength / 2 + 10.5f), solid: false);
        Box(t, "RotorMast", new Vector3(0.5f, 1.2f, 0.5f), Steel, new Vector3(0, s.DeckHeight + wallH + 1f, -2f), solid: false);
        for (int i = 0; i < 2; i++)
        {
            var blade = Box(t, "RotorBlade", new Vector3(0.5f, 0.08f, 22f), Steel, new Vector3(0, s.DeckHeight + wallH + 1.6f, -2f), solid: false);
            blade.transform.localRotation = MathEx.Euler(0, 45 + 90 * i, 0);
        }
        for (int side = -1; side <= 1; side += 2)
            Box(t, "Skid", new Vector3(0.2f, 0.2f, s.DeckLength * 0.9f), Steel, new Vector3(side * (s.DeckWidth / 2 + 0.6f), 0.1f, 0), solid: false);
        b.Ramp = Ramp(t, "HeliIncline", s, s.DeckWidth - 0.4f, s.RampLength, RampLook);
        b.Ramp2 = b.Ramp;
        return b;
    }

    /// <summary>The frame every part hangs from: the ground under the transport, <see cref="TransportShape.OriginHeight"/>
    /// below its origin. Loads stand on the root itself, at the shape's slots.</summary>
    private static Transform Frame(GameObject root, TransportShape s)
    {
        var frame = Child(root.transform, "Frame");
        frame.transform.localPosition = new Vector3(0, -s.OriginHeight, 0);
        return frame.transform;
    }

    /// <summary>The deck: a solid block whose top is the deck's height, standing on its chassis.</summary>
    private static void Deck_(Transform t, TransportShape s)
    {
        float bottom = 0.45f;
        Box(t, "DeckFloor", new Vector3(s.DeckWidth, s.DeckHeight - bottom, s.DeckLength), Deck, new Vector3(0, (s.DeckHeight + bottom) / 2, 0), solid: true);
    }

    private static void Walls(Transform t, TransportShape s, Material m)
    {
        for (int side = -1; side <= 1; side += 2)
            Box(t, "SideRail", new Vector3(0.15f, s.WallHeight, s.DeckLength), m, new Vector3(side * (s.DeckWidth / 2 + 0.075f), s.DeckHeight + s.WallHeight / 2, 0), solid: true);
    }

    private static void Wheels(Transform t, TransportShape s)
    {
        var mesh = Mesh.Cylinder(0.5f, 0.4f, 12);
        float[] zs = { -s.DeckLength / 2 - TransportShape.CabLength * 0.6f, s.DeckLength * 0.25f, s.DeckLength * 0.4f };
        foreach (var z in zs)
            for (int side = -1; side <= 1; side += 2)
            {
                var w = Box(t, "Wheel", Vector3.One, Tyre, new Vector3(side * (s.DeckWidth / 2 - 0.2f), 0.5f, z), solid: false);
                w.GetComponent<MeshRenderer>()!.mesh = mesh;
                w.transform.localRotation = MathEx.Euler(0, 0, 90);
            }
    }

    /// <summary>
    /// A ramp behind the deck: a plank whose top runs from the ground <paramref name="length"/> metres behind the deck
    /// up to the deck's rear edge. The plank reaches a little below the ground so a wheel meets no step at its foot.
    /// </summary>
    private static GameObject Ramp(Transform t, string name, TransportShape s, float width, float length, Material m)
    {
        const float thick = 0.3f;
        float rise = s.DeckHeight;
        float slope = MathF.Atan2(rise, length);
        float plank = MathF.Sqrt(rise * rise + length * length) + 0.6f; // overlaps the deck edge and the ground
        // Centre of the top face midway up the slope, then down by half the thickness along the normal.
        var topMid = new Vector3(0, rise / 2, s.DeckLength / 2 + length / 2);
        var normal = new Vector3(0, MathF.Cos(slope), MathF.Sin(slope));
        var size = new Vector3(width, thick, plank);
        var go = Look(t, name, Mesh.Box(size), m, topMid - normal * (thick / 2), solid: size);
        go.transform.localRotation = MathEx.Euler(slope * 180f / MathF.PI, 0, 0);
        return go;
    }

    private static GameObject Box(Transform parent, string name, Vector3 size, Material m, Vector3 at, bool solid)
        => Look(parent, name, Mesh.Box(size), m, at, solid: solid ? size : null);
}
