using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Rendering;

public class RenderPoseTests
{
    [Fact]
    public void A_falling_body_and_its_parts_are_drawn_between_its_last_two_steps()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        Rigidbody body = null!; Transform wheel = null!, post = null!;
        host.Load(_ =>
        {
            var car = new GameObject("Car");
            car.transform.position = new Vector3(0, 50, 0);
            car.transform.rotation = MathEx.Euler(0, 90, 0);
            body = car.AddComponent<Rigidbody>();
            body.mass = 1000;
            wheel = new GameObject("Wheel").transform;
            wheel.SetParent(car.transform, false);
            wheel.localPosition = new Vector3(1, -0.5f, 2);
            post = new GameObject("Post").transform;
            post.position = new Vector3(5, 0, 5);
        });
        host.Step(31); // 31/60 s: the last frame ends between two 0.02 s steps
        float alpha = host.Runtime.Clock.FixedStepAlpha;
        Assert.InRange(alpha, 0.05f, 0.95f);
        var drawn = RenderPose.PositionOf(body.transform);
        var truth = body.transform.position;
        // Falling: the drawn pose trails the last step by less than one step's fall.
        float oneStep = 9.81f * 0.52f * 0.02f + 0.01f;
        Assert.True(drawn.Y > truth.Y && drawn.Y - truth.Y < oneStep, $"drawn at {drawn.Y}, body at {truth.Y}");
        // The wheel keeps its place on the body.
        var offset = RenderPose.PositionOf(wheel) - drawn;
        var expected = Vector3.Transform(new Vector3(1, -0.5f, 2), body.transform.rotation);
        Assert.True(Vector3.Distance(offset, expected) < 1e-3f, $"wheel offset {offset}, expected {expected}");
        // Off any body, things are drawn where they are.
        Assert.Equal(post.localToWorldMatrix, RenderPose.Of(post));
    }

    [Fact]
    public void A_renderer_keeps_the_body_it_rides_on_until_the_hierarchy_changes()
    {
        using var host = new HeadlessHost();
        MeshRenderer part = null!; Rigidbody car = null!;
        GameObject truck = null!;
        host.Load(_ =>
        {
            car = new GameObject("Car").AddComponent<Rigidbody>();
            truck = new GameObject("Truck");
            part = new GameObject("Part").AddComponent<MeshRenderer>();
            part.transform.SetParent(car.transform, false);
        });
        Assert.Same(car, part.attachedRigidbody);
        part.transform.SetParent(truck.transform, false); // loaded onto a truck without a body yet
        Assert.Null(part.attachedRigidbody);
        var truckBody = truck.AddComponent<Rigidbody>();
        Assert.Same(truckBody, part.attachedRigidbody);
        EngineObject.Destroy(truckBody);
        host.Step();
        Assert.Null(part.attachedRigidbody);
    }
}
