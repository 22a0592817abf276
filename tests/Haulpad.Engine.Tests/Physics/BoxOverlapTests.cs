using System.Numerics;
using Haulpad.Engine;
using Jitter2.Collision.Shapes;

namespace Haulpad.Engine.Tests.PhysicsWorld;

/// <summary>The separating-axis test of two boxes must say what the general convex test says, for boxes at a body's
/// origin and boxes placed off it and turned, on bodies turned every way.</summary>
public class BoxOverlapTests
{
    [Fact]
    public void Agrees_with_the_convex_test_on_boxes_turned_and_placed_every_way()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        RigidBodyShape placed = null!, owned = null!;
        host.Load(_ =>
        {
            // A body carrying a box off its origin and turned (a vehicle's cabin), and a plain box at its body's origin.
            var car = new GameObject("Car");
            car.AddComponent<Rigidbody>().isKinematic = true;
            var cabin = new GameObject("Cabin");
            cabin.transform.SetParent(car.transform, false);
            cabin.transform.localPosition = new Vector3(0.3f, 0.8f, -0.5f);
            cabin.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, -0.3f);
            var box = cabin.AddComponent<BoxCollider>();
            box.size = new Vector3(1.6f, 0.6f, 2.2f);
            box.center = new Vector3(0, 0.1f, 0.2f);
            Build.Box("Zone", Vector3.Zero, new Vector3(3, 1, 5), trigger: true);
        });
        host.Step(1);
        foreach (var c in host.ActiveScene.AllObjects().SelectMany(o => o.Components).OfType<Collider>())
            if (c.name == "Cabin") placed = c.Shapes[0]; else owned = c.Shapes[0];
        Assert.IsType<PlacedShape>(placed);
        Assert.IsType<OwnedBox>(owned);

        var rng = new Random(5);
        float R(float a) => (float)(rng.NextDouble() * 2 - 1) * a;
        Quaternion Turn() => Quaternion.Normalize(new Quaternion(R(1), R(1), R(1), R(1)));
        int meeting = 0, apart = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Half the cases turned only about the vertical, as the traffic and the zones mostly are.
            bool flat = i % 2 == 0;
            placed.RigidBody.Position = new Vector3(R(4), flat ? R(1) : R(4), R(4));
            placed.RigidBody.Orientation = flat ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(MathF.PI)) : Turn();
            owned.RigidBody.Position = new Vector3(R(1), R(1), R(1));
            owned.RigidBody.Orientation = flat ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(MathF.PI)) : Turn();
            Assert.True(BoxOverlap.TryFrame(placed, out var a));
            Assert.True(BoxOverlap.TryFrame(owned, out var b));
            bool convex = PhysicsSystem.ConvexOverlap(placed, owned);
            Assert.Equal(convex, PhysicsSystem.ConvexOverlap(owned, placed));
            // Boxes within a hair of touching may go either way; every other case must agree.
            if (Shrunk(a, b, -2e-3f) != Shrunk(a, b, 2e-3f)) continue;
            Assert.True(convex == BoxOverlap.Overlap(a, b), $"case {i}: convex says {convex}");
            Assert.Equal(convex, BoxOverlap.Overlap(b, a));
            if (convex) meeting++; else apart++;
        }
        // Both outcomes well represented, so neither side of the test went unchecked.
        Assert.True(meeting > 800 && apart > 800, $"{meeting} meeting, {apart} apart");
    }

    [Fact]
    public void Spheres_are_no_boxes()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        SphereCollider ball = null!;
        host.Load(_ => ball = new GameObject("Ball").AddComponent<SphereCollider>());
        host.Step(1);
        Assert.False(BoxOverlap.TryFrame(ball.Shapes[0], out _));
    }

    private static bool Shrunk(BoxOverlap.Frame a, BoxOverlap.Frame b, float by)
    {
        a.Half += new Vector3(by); b.Half += new Vector3(by);
        return BoxOverlap.Overlap(a, b);
    }
}
