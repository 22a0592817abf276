/*
 * Checks that several static BoxColliders on one GameObject are hit, removed and moved
 * independently or together, as the change demands. Holder builds three boxes on one object, and
 * Down drops a ray on a chosen x to tell which collider is there. The tests step the host once
 * before a change, so the boxes are already in the world, and again after it before looking. A
 * further test uses resting crates instead of rays to see the effect of a removal on contacts.
 */
using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.PhysicsWorld;

/// <summary>Static boxes held by one object (as a city holds its buildings' colliders) behave as separate colliders:
/// each is hit, rested on and let go of on its own, and the object moved or destroyed takes all of them along.</summary>
public class SharedStaticTests
{
    /// <summary>
    /// Boxes of 2 m at these centres reach from y = 0 to 2 and leave 8 m between neighbours, so a
    /// ray down at one centre can meet no other box.
    /// </summary>
    private static readonly Vector3[] Centres = { new(-10, 1, 0), new(0, 1, 0), new(10, 1, 0) };

    /// <summary>
    /// The caller owns the returned host and must dispose it. The holder stays at the origin, so
    /// each collider's local centre is also its world position.
    /// </summary>
    private static (HeadlessHost Host, GameObject Holder, BoxCollider[] Boxes) Holder()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        GameObject holder = null!;
        var boxes = new BoxCollider[Centres.Length];
        host.Load(_ =>
        {
            holder = new GameObject("Solids");
            for (int i = 0; i < Centres.Length; i++)
            {
                boxes[i] = holder.AddComponent<BoxCollider>();
                boxes[i].size = new Vector3(2, 2, 2);
                boxes[i].center = Centres[i];
            }
        });
        return (host, holder, boxes);
    }

    /// <summary>
    /// Null stands for a miss. The ray covers y from 10 down to -10, well past the boxes'
    /// undersides.
    /// </summary>
    private static Collider? Down(float x)
        => Physics.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, out var hit, 20f) ? hit.collider : null;

    [Theory]
    [InlineData("all", new[] { true, true, true })]
    [InlineData("middle disabled", new[] { true, false, true })]
    [InlineData("first destroyed", new[] { false, true, true })]
    [InlineData("middle disabled and enabled again", new[] { true, true, true })]
    [InlineData("holder hidden", new[] { false, false, false })]
    [InlineData("holder destroyed", new[] { false, false, false })]
    public void Each_box_on_one_object_is_hit_on_its_own(string change, bool[] hit)
    {
        var (host, holder, boxes) = Holder();
        using var _ = host;
        host.Step();
        switch (change)
        {
            case "middle disabled": boxes[1].enabled = false; break;
            case "first destroyed": EngineObject.Destroy(boxes[0]); break;
            // The step in between runs the world with the box off. Without it, the flag would be
            // back on before any step had seen the change.
            case "middle disabled and enabled again": boxes[1].enabled = false; host.Step(); boxes[1].enabled = true; break;
            case "holder hidden": holder.SetActive(false); break;
            case "holder destroyed": EngineObject.Destroy(holder); break;
        }
        // Changes are followed by a step before the rays are cast. The "all" row matches no case
        // above and shows the untouched scene.
        host.Step();
        for (int i = 0; i < Centres.Length; i++)
        {
            var got = Down(Centres[i].X);
            Assert.True(hit[i] == (got != null), $"box {i} after '{change}': {(got == null ? "missed" : "hit")}");
            // Comparing the instance matters because the three colliders share one GameObject, so
            // its name could not tell them apart.
            if (got != null) Assert.Same(boxes[i], got);
        }
    }

    [Fact]
    public void A_body_resting_on_a_box_falls_when_only_that_box_goes()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var held = new BoxCollider[Centres.Length];
        GameObject onMiddle = null!, onLast = null!;
        host.Load(_ =>
        {
            var holder = new GameObject("Solids");
            for (int i = 0; i < Centres.Length; i++)
            {
                held[i] = holder.AddComponent<BoxCollider>();
                held[i].size = new Vector3(2, 2, 2);
                held[i].center = Centres[i];
            }
            // The crates start 0.1 m above the boxes and come to rest with their centres at 2 +
            // 0.5 = 2.5, the middle of the range checked below.
            onMiddle = Build.Box("OnMiddle", new Vector3(0, 2.6f, 0), new Vector3(1, 1, 1), body: true);
            onLast = Build.Box("OnLast", new Vector3(10, 2.6f, 0), new Vector3(1, 1, 1), body: true);
        });
        host.StepSeconds(1f);
        Assert.InRange(onMiddle.transform.position.Y, 2.3f, 2.7f);
        // There is no ground in this scene, so a second without the middle box takes its crate
        // below 0. The crate on the last box must stay, which shows that the other contacts were
        // kept.
        held[1].enabled = false;
        host.StepSeconds(1f);
        Assert.True(onMiddle.transform.position.Y < 0f, $"the body on the removed box stayed at {onMiddle.transform.position.Y}");
        Assert.InRange(onLast.transform.position.Y, 2.3f, 2.7f);
    }

    [Fact]
    public void Moving_the_holder_moves_every_box()
    {
        var (host, holder, boxes) = Holder();
        using var _ = host;
        host.Step();
        // The boxes keep their local centres, so the last one goes to (10, 1, 50) with its top
        // still at 2.
        holder.transform.position = new Vector3(0, 0, 50);
        host.Step();
        // The old place must be empty too: a box left behind at the origin would be hit here.
        Assert.Null(Down(0));
        Assert.True(Physics.Raycast(new Vector3(10, 10, 50), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(boxes[2], hit.collider);
        Assert.Equal(2f, hit.point.Y, 2);
    }
}
