/*
 * Checks where things are drawn against where the simulation has them: the pose RenderPose gives
 * for a body and its parts, and the matrices, stamps and counters that tell whether such a pose
 * can be kept. The tests build their scene in a HeadlessHost's Load callback, hand the objects out
 * through captured locals, then step or change the scene and assert. The host comes first because
 * the objects are made inside it, and its clock's FixedStepAlpha tells how far the last frame lies
 * between two steps.
 */
using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Rendering;

public class RenderPoseTests
{
    /// <summary>
    /// Compares the drawn pose with the body's own after a short fall, then checks a child of the
    /// body and an object with no body above it.
    /// </summary>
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
        // 31/60 s is 25 whole steps (0.5 s) and 0.0167 s over, about 0.83 of a step. Near 0 or 1
        // the drawn pose would all but meet a step's pose, and the comparison below would prove
        // little.
        Assert.InRange(alpha, 0.05f, 0.95f);
        var drawn = RenderPose.PositionOf(body.transform);
        var truth = body.transform.position;
        // Falling: the drawn pose trails the last step by less than one step's fall.
        float oneStep = 9.81f * 0.52f * 0.02f + 0.01f;
        // The bound is the speed after 26 steps times one step, 9.81 × 0.52 × 0.02 ≈ 0.102 m, plus
        // 0.01 m of slack. The strict lower side fails if the body's own pose is returned
        // unblended.
        Assert.True(drawn.Y > truth.Y && drawn.Y - truth.Y < oneStep, $"drawn at {drawn.Y}, body at {truth.Y}");
        // The wheel keeps its place on the body.
        var offset = RenderPose.PositionOf(wheel) - drawn;
        // Subtracting the body's drawn position has taken out the translation, and the car has no
        // scale set, so the wheel's local offset need only be turned by the body's rotation.
        var expected = Vector3.Transform(new Vector3(1, -0.5f, 2), body.transform.rotation);
        Assert.True(Vector3.Distance(offset, expected) < 1e-3f, $"wheel offset {offset}, expected {expected}");
        // Off any body, things are drawn where they are.
        Assert.Equal(post.localToWorldMatrix, RenderPose.Of(post));
    }

    /// <summary>
    /// Checks the drawn matrix of a grandchild of the body. The hub's uneven scale above a turned
    /// rim gives a sheared matrix, which a position, rotation and scale could not hold, so whole
    /// matrices are compared.
    /// </summary>
    [Fact]
    public void A_part_deep_on_a_turned_and_scaled_body_is_drawn_at_its_place_on_the_body()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        Rigidbody body = null!; Transform rim = null!, post = null!;
        host.Load(_ =>
        {
            var car = new GameObject("Car");
            car.transform.position = new Vector3(3, 20, -4);
            car.transform.rotation = MathEx.Euler(10, 70, -5);
            car.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
            body = car.AddComponent<Rigidbody>();
            var hub = new GameObject("Hub").transform;
            hub.SetParent(car.transform, false);
            hub.localPosition = new Vector3(0.9f, -0.3f, 1.4f);
            hub.localRotation = MathEx.Euler(0, 0, 90);
            hub.localScale = new Vector3(1, 0.5f, 2);
            rim = new GameObject("Rim").transform;
            rim.SetParent(hub, false);
            rim.localPosition = new Vector3(0, 0.2f, 0.1f);
            rim.localRotation = MathEx.Euler(30, 0, 0);
            post = new GameObject("Post").transform;
        });
        host.Step(31);
        // Its place on the body, times the body as drawn: what the world poses say, without asking them.
        var bt = body.transform;
        // System.Numerics multiplies row vectors, so the product below reads left to right: rim to
        // world, world to body, body to where it is drawn.
        Assert.True(Matrix4x4.Invert(bt.localToWorldMatrix, out var inv));
        var expected = rim.localToWorldMatrix * inv * RenderPose.Of(bt);
        var drawn = RenderPose.Of(rim);
        // The two routes round differently, so the 16 entries are compared with a tolerance
        // instead of for equality.
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.True(MathF.Abs(expected[i, j] - drawn[i, j]) < 1e-4f, $"[{i},{j}] drawn {drawn[i, j]}, expected {expected[i, j]}");
        // A transform in its own space gives exactly the identity, as IsIdentity allows no
        // tolerance. The post is not above the rim, so there the call reports false.
        Assert.True(rim.TryMatrixIn(rim, out var self) && self.IsIdentity);
        Assert.False(rim.TryMatrixIn(post, out _));
    }

    /// <summary>
    /// A stamp stands for a part's place relative to an ancestor. Whoever keeps something computed
    /// from that place can compare stamps, so a change between the two must alter the stamp, and
    /// one at or above the ancestor, or on a sibling branch, must not.
    /// </summary>
    [Theory]
    [InlineData("part turns", true)]
    [InlineData("hub moves", true)]
    [InlineData("hub scales", true)]
    [InlineData("part moves to another parent under the body", true)]
    [InlineData("body moves", false)]
    [InlineData("above the body moves", false)]
    [InlineData("a part beside it moves", false)]
    public void A_parts_place_on_its_body_is_stamped_anew_by_any_change_between_them_and_by_none_outside(string change, bool stampedAnew)
    {
        using var host = new HeadlessHost();
        Transform world = null!, car = null!, hub = null!, part = null!, other = null!;
        host.Load(_ =>
        {
            // The chain is World, Car, Hub, Part, with Other beside Hub under Car. Stamps are
            // asked for Part in Car, so Part and Hub count while World, Car and Other do not.
            world = new GameObject("World").transform;
            car = new GameObject("Car").transform; car.SetParent(world, false);
            hub = new GameObject("Hub").transform; hub.SetParent(car, false);
            part = new GameObject("Part").transform; part.SetParent(hub, false);
            other = new GameObject("Other").transform; other.SetParent(car, false);
        });
        long before = part.StampIn(car);
        // Real stamps are zero or more, which keeps them apart from the -1 returned when the given
        // transform is not an ancestor.
        Assert.True(before >= 0);
        switch (change)
        {
            case "part turns": part.localRotation = MathEx.Euler(0, 0, 30); break;
            case "hub moves": hub.localPosition = new Vector3(0, 1, 0); break;
            case "hub scales": hub.localScale = new Vector3(2, 2, 2); break;
            // Hub and Other both sit at their default local pose, so the part ends up at the same
            // place on the car. The stamp must change all the same: it follows the chain of
            // parents, not the resulting matrix.
            case "part moves to another parent under the body": part.SetParent(other, false); break;
            case "body moves": car.position = new Vector3(5, 0, 0); break;
            case "above the body moves": world.localRotation = MathEx.Euler(0, 90, 0); break;
            case "a part beside it moves": other.localPosition = new Vector3(1, 0, 0); break;
        }
        Assert.Equal(stampedAnew, part.StampIn(car) != before);
        Assert.Equal(-1, part.StampIn(new GameObject("Elsewhere").transform));
    }

    /// <summary>
    /// The structure and swap counters belong to a runtime. Were they shared by the process, a
    /// scene built in one game would make another's kept results look stale.
    /// </summary>
    [Fact]
    public void A_scene_built_by_another_game_on_another_thread_leaves_this_games_structure_and_looks_as_they_were()
    {
        using var host = new HeadlessHost();
        MeshRenderer part = null!;
        host.Load(_ => part = new GameObject("Part").AddComponent<MeshRenderer>());
        long structure = GameObject.StructureVersion(host.Runtime), swaps = MeshRenderer.Swaps(host.Runtime);
        var other = new Thread(() =>
        {
            using var elsewhere = new HeadlessHost();
            elsewhere.Load(_ =>
            {
                var car = new GameObject("Car").AddComponent<Rigidbody>();
                var wheel = new GameObject("Wheel");
                wheel.transform.SetParent(car.transform, false);
                wheel.AddComponent<MeshRenderer>().mesh = Mesh.Box(Vector3.One);
            });
        });
        other.Start();
        // Join ensures that the other scene is built and its host disposed before the counters are
        // read again.
        other.Join();
        Assert.Equal(structure, GameObject.StructureVersion(host.Runtime));
        Assert.Equal(swaps, MeshRenderer.Swaps(host.Runtime));
        // The same kinds of change made in this game must move its counters, otherwise counters
        // that never move would pass the checks above.
        part.gameObject.AddComponent<Rigidbody>();
        part.mesh = Mesh.Box(Vector3.One);
        Assert.NotEqual(structure, GameObject.StructureVersion(host.Runtime));
        Assert.NotEqual(swaps, MeshRenderer.Swaps(host.Runtime));
    }

    /// <summary>
    /// Follows the answer through a new parent, a body added to that parent and the body's removal.
    /// Reading it between the changes gives a stale kept answer the chance to show.
    /// </summary>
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
        // The part itself is untouched here: a component added to its parent has to be enough to
        // renew the answer.
        var truckBody = truck.AddComponent<Rigidbody>();
        Assert.Same(truckBody, part.attachedRigidbody);
        EngineObject.Destroy(truckBody);
        // The body's absence is asserted after a step, and nothing is promised about the time
        // between Destroy and that step.
        host.Step();
        Assert.Null(part.attachedRigidbody);
    }
}
