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

    /// <summary>How far below the body's origin the ground lies with the vehicle at rest on its springs.</summary>
    public static float GroundDrop(VehicleTuning t)
    {
        float rest = t.mass * VehicleTuning.Gravity / 4f / t.spring;
        return t.suspensionLength - rest + t.wheelRadius;
    }

    /// <param name="body">Give the vehicle its body look; without it only the wheels show (a body is added later).</param>
    public static VehicleController Build(string name, VehicleKind kind, Vector3 position, Quaternion rotation, Color colour, bool body = true)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, rotation);
        var rb = go.AddComponent<Rigidbody>();
        var tuning = VehicleTuning.For(kind);
        rb.mass = tuning.mass;
        var size = ChassisSize(kind);

        // The chassis rides above its wheel mounts, with a cabin on top; both are part of the body, unseen:
        // the look below is what shows.
        var chassis = Solid(go.transform, "Chassis", new Vector3(0, size.Y / 2 - 0.15f, 0));
        chassis.AddComponent<BoxCollider>().size = size;
        var cabinSize = new Vector3(size.X * 0.9f, size.Y * 0.8f, size.Z * 0.45f);
        var cabin = Solid(go.transform, "Cabin", new Vector3(0, size.Y - 0.15f + cabinSize.Y / 2, size.Z * 0.05f));
        cabin.AddComponent<BoxCollider>().size = cabinSize;

        var car = go.AddComponent<VehicleController>();
        car.kind = kind;
        car.tuning = tuning;
        car.wheels = VehicleController.DefaultWheels(tuning);

        // The look stands on the ground under the body; its four wheels become the controller's, placed each step.
        var look = new GameObject("Look");
        look.transform.SetParent(go.transform, false);
        look.transform.localPosition = new Vector3(0, -GroundDrop(tuning), 0);
        if (body) VehicleLooks.Body(look.transform, VehicleLooks.BodyName, kind, colour);
        VehicleLooks.Wheels(look.transform, kind);
        for (int i = 0; i < car.wheels.Length; i++)
        {
            var w = look.transform.Find(VehicleLooks.WheelPrefix + i)!;
            w.SetParent(go.transform, false);
            w.localPosition = car.wheels[i].mount;
            car.wheels[i].visual = w;
        }
        go.AddComponent<VehicleLights>();
        go.AddComponent<VehicleSound>();
        return car;
    }

    private static GameObject Solid(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go;
    }
}
