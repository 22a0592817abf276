using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Vehicles;

/// <summary>Builds a flyable helicopter from boxes: its origin is at the bottom of the skids.</summary>
public static class HelicopterRig
{
    public static HelicopterController Build(string name, Vector3 position, Quaternion rotation, Color colour)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, rotation);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 1500f;
        rb.centerOfMass = new Vector3(0, 1.0f, 0);
        rb.angularDrag = 0.5f;
        var paint = new Material(name + " paint", colour);
        var dark = new Material(name + " metal", new Color(0.2f, 0.2f, 0.22f));
        Part(go.transform, "Fuselage", new Vector3(0, 1.35f, 0), new Vector3(2f, 1.6f, 4.4f), paint, solid: true);
        Part(go.transform, "Tail", new Vector3(0, 1.6f, 4f), new Vector3(0.4f, 0.4f, 4f), paint, solid: true);
        for (int side = -1; side <= 1; side += 2)
            Part(go.transform, side < 0 ? "SkidLeft" : "SkidRight", new Vector3(side * 0.95f, 0.08f, 0), new Vector3(0.16f, 0.16f, 3.4f), dark, solid: true);
        var rotor = Part(go.transform, "Rotor", new Vector3(0, 2.3f, 0), new Vector3(9f, 0.06f, 0.35f), dark, solid: false);
        var heli = go.AddComponent<HelicopterController>();
        heli.rotorVisual = rotor.transform;
        return heli;
    }

    private static GameObject Part(Transform parent, string name, Vector3 at, Vector3 size, Material m, bool solid)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(size);
        r.material = m;
        if (solid) go.AddComponent<BoxCollider>().size = size;
        return go;
    }
}
