using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Vehicles;

/// <summary>Builds a flyable helicopter: the look from <see cref="VehicleLooks.HelicopterParts"/> over box colliders
/// for the cabin, the boom and the skids; its origin is at the bottom of the skids.</summary>
public static class HelicopterRig
{
    public const float Mass = 1500f;
    public static readonly Vector3 CentreOfMass = new(0, 1.0f, 0);
    public const float AngularDrag = 0.5f;

    public static HelicopterController Build(string name, Vector3 position, Quaternion rotation, Color colour)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, rotation);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = Mass;
        rb.centerOfMass = CentreOfMass;
        rb.angularDrag = AngularDrag;
        Solid(go.transform, "Fuselage", new Vector3(0, 1.45f, 0.2f), new Vector3(2.2f, 1.8f, 4.6f));
        Solid(go.transform, "Tail", new Vector3(0, 1.85f, 4.6f), new Vector3(0.5f, 0.5f, 4.6f));
        for (int side = -1; side <= 1; side += 2)
            Solid(go.transform, side < 0 ? "SkidLeft" : "SkidRight", new Vector3(side * 1.05f, 0.08f, 0), new Vector3(0.16f, 0.16f, 3.8f));
        var look = new GameObject("Look");
        look.transform.SetParent(go.transform, false);
        VehicleLooks.HelicopterParts(look.transform, colour, out var main, out var tail);
        var heli = go.AddComponent<HelicopterController>();
        heli.rotorVisual = main;
        heli.tailRotorVisual = tail;
        go.AddComponent<RotorSound>();
        return heli;
    }

    private static void Solid(Transform parent, string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.AddComponent<BoxCollider>().size = size;
    }
}

/// <summary>The rotor's sound follows the rotor: the level's "SoundsHeli/HelicopterSound" source (or one of its own)
/// rises in pitch and loudness as the rotor spins up and with the collective.</summary>
public sealed class RotorSound : Component
{
    private HelicopterController? heli;
    private AudioSource? source;

    protected override void Start()
    {
        heli = GetComponent<HelicopterController>();
        source = GameObject.Find("SoundsHeli")?.transform.Find("HelicopterSound")?.GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (heli == null || source == null) return;
        float lift = heli.canControl ? Math.Clamp(heli.input.lift, -1f, 1f) : 0f;
        source.pitch = 0.55f + 0.45f * heli.rotor + 0.12f * lift;
        source.volume = 0.25f + 0.65f * heli.rotor;
    }
}
