using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Vehicles;

/// <summary>Builds a drivable vehicle from boxes: a body with its chassis and cabin colliders, a controller tuned for
/// its kind, and four wheel objects the controller places. Used by the proving ground and the driving tests.</summary>
public static class VehicleRig
{
    /// <summary>Chassis size (width, height, length) per kind; the floor of the chassis sits at the body's origin.</summary>
    public static Vector3 ChassisSize(VehicleKind kind) => kind switch
    {
        VehicleKind.Limousine => new Vector3(1.9f, 0.7f, 6.0f),
        VehicleKind.TransportTruck => new Vector3(2.5f, 1.2f, 8.0f),
        VehicleKind.BigTruck => new Vector3(2.6f, 1.4f, 9.5f),
        _ => new Vector3(1.7f, 0.7f, 4.2f),
    };

    public static VehicleController Build(string name, VehicleKind kind, Vector3 position, Quaternion rotation, Color colour)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, rotation);
        var rb = go.AddComponent<Rigidbody>();
        var tuning = VehicleTuning.For(kind);
        rb.mass = tuning.mass;
        var size = ChassisSize(kind);
        var paint = new Material(name + " paint", colour);

        // The chassis rides above its wheel mounts, with a cabin on top; both are part of the body.
        var chassis = Part(go.transform, "Chassis", new Vector3(0, size.Y / 2 - 0.15f, 0), size, paint);
        chassis.AddComponent<BoxCollider>().size = size;
        var cabinSize = new Vector3(size.X * 0.9f, size.Y * 0.8f, size.Z * 0.45f);
        var cabin = Part(go.transform, "Cabin", new Vector3(0, size.Y - 0.15f + cabinSize.Y / 2, size.Z * 0.05f), cabinSize, new Material(name + " glass", new Color(0.2f, 0.25f, 0.3f)));
        cabin.AddComponent<BoxCollider>().size = cabinSize;

        var car = go.AddComponent<VehicleController>();
        car.kind = kind;
        car.tuning = tuning;
        car.wheels = VehicleController.DefaultWheels(tuning);
        var tyre = new Material("Tyre", new Color(0.1f, 0.1f, 0.1f));
        for (int i = 0; i < car.wheels.Length; i++)
        {
            float d = tuning.wheelRadius * 2;
            var w = Part(go.transform, $"Wheel{i}", car.wheels[i].mount, new Vector3(0.3f, d, d), tyre);
            car.wheels[i].visual = w.transform;
        }
        return car;
    }

    private static GameObject Part(Transform parent, string name, Vector3 at, Vector3 size, Material m)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(size);
        r.material = m;
        return go;
    }
}
