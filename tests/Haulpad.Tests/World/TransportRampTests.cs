/*
 * Builds a transport and a body on flat ground, moves the body up the ramp through virtual input
 * axes, and checks where it ends up. Both tests create the scene inside the host's load, let it
 * settle, hold an axis until the body nears the front slot or the frame limit runs out, then
 * release it and read the final position. The ramp's foot lies at larger z than the front slot, so
 * progress is a falling z. An axis keeps its value until it is set again, so each phase must zero
 * the one before.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Vehicles;
using Haulpad.World;
using Xunit.Abstractions;

namespace Haulpad.Tests.World;

/// <summary>Each kind of body drives or walks up its transport's ramp and comes to rest on the deck's front slot,
/// with real physics on a small ground.</summary>
public class TransportRampTests
{
    private readonly ITestOutputHelper log;
    public TransportRampTests(ITestOutputHelper log) { this.log = log; }

    public enum Carrier { Truck, BigTruck, Helicopter }

    [Theory]
    [InlineData(VehicleKind.Car, Carrier.Truck)]
    [InlineData(VehicleKind.Limousine, Carrier.Truck)]
    [InlineData(VehicleKind.Limousine, Carrier.BigTruck)]
    [InlineData(VehicleKind.Car, Carrier.Helicopter)]
    [InlineData(VehicleKind.Limousine, Carrier.Helicopter)]
    public void A_vehicle_drives_up_the_ramp_and_parks_on_the_front_slot(VehicleKind kind, Carrier carrier)
    {
        // At 60 frames a second, the limits written as 60 * n below are n seconds.
        var host = new HeadlessHost(frameTime: 1f / 60f);
        // A second name for the host, there only to dispose it when the method ends, also after a
        // failed assertion.
        using var owner = host;
        VehicleController car = null!;
        TransportShape shape = null!;
        host.Load(_ =>
        {
            Ground();
            var t = new GameObject("Transports").transform;
            shape = carrier switch { Carrier.Truck => TransportShape.Truck, Carrier.BigTruck => TransportShape.BigTruck, _ => TransportShape.HeliHold };
            var built = carrier == Carrier.Helicopter ? Transports.Helicopter(t, Color.white)
                : Transports.Truck(t, carrier == Carrier.Truck ? "DummyTruck" : "DummyBigTruck", Color.red, shape, upperDeck: carrier == Carrier.Truck);
            built.Root.transform.position = new Vector3(0, shape.OriginHeight, 0); // as a level places it, at its marker
            // Lined up behind the ramp, facing the deck (the transport's front is −z).
            car = VehicleRig.Build("Car", kind, new Vector3(0, 0.7f, shape.RampFootZ + VehicleRig.ChassisSize(kind).Z), Quaternion.Identity, Color.blue);
            car.canControl = true;
        });
        // The car is built above the ground; this second lets it drop and settle on its springs
        // before any throttle.
        host.StepSeconds(1f);
        // The slot's z is the shape's own, yet it is compared with world positions below. That
        // holds because the transport's root stands at x = 0 and z = 0.
        float slotZ = shape.Slot(0).Z;
        // A steady driver: gentle throttle up the ramp, brake once the car's middle is over the front slot.
        host.Runtime.Input.SetVirtualAxis(VehicleInput.ThrottleAxis, 0.45f);
        // The result is only asserted after the stop, so a run that never arrives still logs where
        // it ended.
        bool there = host.StepUntil(() => car.transform.position.Z < slotZ + 0.5f, 60 * 20);
        host.Runtime.Input.SetVirtualAxis(VehicleInput.ThrottleAxis, 0f);
        // Brake to a stop (held on, brake would start reversing), then the handbrake holds it.
        host.Runtime.Input.SetVirtualAxis(VehicleInput.BrakeAxis, 1f);
        var body = car.GetComponent<Rigidbody>()!;
        // Speed along the car's nose, with its sign: it also falls below 0.1 when the car starts
        // to roll backwards, where the plain length of the velocity would grow again.
        host.StepUntil(() => Vector3.Dot(body.velocity, car.transform.forward) < 0.1f, 60 * 5);
        host.Runtime.Input.SetVirtualAxis(VehicleInput.BrakeAxis, 0f);
        host.Runtime.Input.SetVirtualAxis(VehicleInput.HandbrakeAxis, 1f);
        // Time for a car that the handbrake doesn't hold to creep out of the range checked below.
        host.StepSeconds(2f);
        var p = car.transform.position;
        log.WriteLine($"{kind} on {carrier}: at {p}, speed {car.speed:F1} km/h");
        Assert.True(there, $"never reached the front slot; stopped at {p}");
        Assert.InRange(p.Y, shape.DeckHeight - 0.1f, shape.DeckHeight + 1f);
        // Half a spacing either way means the front slot is the nearest one. With slots 6 m apart,
        // the car could be up to 3 m off.
        Assert.InRange(p.Z, slotZ - shape.SlotSpacing / 2, slotZ + shape.SlotSpacing / 2);
        Assert.True(MathF.Abs(p.X) < shape.DeckWidth / 2, $"off the deck's side at {p}");
        Assert.True(car.speed < 1f, $"still moving at {car.speed:F1} km/h");
    }

    [Theory]
    [InlineData("Dog")]
    [InlineData("Horse")]
    public void An_animal_walks_up_the_big_truck_s_ramp_onto_the_deck(string which)
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        using var owner = host;
        GameObject animal = null!;
        var shape = TransportShape.BigTruck;
        host.Load(_ =>
        {
            Ground();
            Transports.Truck(new GameObject("Transports").transform, "DummyBigTruck", Color.red, shape, upperDeck: false)
                .Root.transform.position = new Vector3(0, shape.OriginHeight, 0);
            animal = new GameObject(which);
            animal.transform.position = new Vector3(0, 0.05f, shape.RampFootZ + 3f);
            var rb = animal.AddComponent<Rigidbody>();
            rb.mass = 300f;
            rb.isKinematic = true; // as a level plays it: moved by its legs, not by gravity
            var s = which == "Dog" ? WalkerModel.Dog : WalkerModel.Horse;
            WalkerModel.MakeWalker(animal, s, Color.white, moveSpeed: 3f, turnSpeed: 90f);
        });
        host.StepSeconds(0.5f);
        // Animals are driven by this axis, not by the vehicles' throttle, and need no brake:
        // letting go is enough.
        host.Runtime.Input.SetVirtualAxis("Vertical", 0.4f); // walking pace
        bool up = host.StepUntil(() => animal.transform.position.Z < shape.Slot(0).Z + 1f, 60 * 30);
        host.Runtime.Input.SetVirtualAxis("Vertical", 0f);
        host.StepSeconds(1f);
        var p = animal.transform.position;
        log.WriteLine($"{which}: at {p}");
        Assert.True(up, $"never reached the front of the deck; at {p}");
        // A kinematic body is not pushed up by the ramp, so this height shows that the walker
        // itself followed the slope. Walking on at ground level would reach the same z but fail
        // here.
        Assert.InRange(p.Y, shape.DeckHeight - 0.15f, shape.DeckHeight + 0.5f);
    }

    private static void Ground()
    {
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        // One metre thick and centred at −0.5, so its top is at y = 0, the level the heights above
        // are counted from. It reaches 50 m each way.
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
    }
}
