/*
 * Checks the transform hierarchy: world poses under moving parents, reparenting, movement along
 * local axes, LookAt, Euler conversion, and physics following moved parents. Expected poses are
 * worked out by hand with forward along −Z, up along +Y and angles in degrees. Positions and
 * directions are compared through Near, which allows for float rounding. Each hierarchy test loads
 * an empty or small scene first, then changes transforms and reads the results, mostly without
 * stepping a frame.
 */
using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Measures the distance between the two points, so the tolerance covers all three axes
    /// together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_follows_its_parent_in_world_space_and_keeps_its_world_pose_when_reparented()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var parent = new GameObject("p").transform;
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, -2); // 2 m ahead
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = MathEx.Euler(0, 90, 0);    // yaw left: forward (−Z) turns to −X
        parent.localScale = new Vector3(2, 2, 2);
        // The offset (0, 0, −2) is scaled to (0, 0, −4), turned to (−4, 0, 0) and added to the
        // parent's 10, which gives 6.
        Near(new Vector3(6, 0, 0), child.position);
        Near(-Vector3.UnitX, parent.forward);

        // Keeping the world pose means the local values are rewritten: the parent's scale of 2
        // becomes the child's own.
        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(6, 0, 0), child.position);
        Near(new Vector3(2, 2, 2), child.localScale);
    }

    /// <summary>
    /// The order matters: after the right turn, forward is +X and right is +Z, so the step ends at
    /// (1, 0, 0). Translating first would have ended at (0, 0, −1).
    /// </summary>
    [Fact]
    public void Translate_moves_along_the_objects_own_axes_and_rotate_turns_about_local_axes()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var t = new GameObject("t").transform;
        t.Rotate(0, -90, 0);               // turn right
        t.Translate(new Vector3(0, 0, -1)); // one metre forward
        Near(new Vector3(1, 0, 0), t.position);
        Near(new Vector3(0, 0, 1), t.right);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var t = new GameObject("cam").transform;
        t.position = new Vector3(0, 5, 10);
        t.LookAt(Vector3.Zero, Vector3.UnitY);
        // The target is the origin, so the direction to it is the negated position.
        Near(Vector3.Normalize(-t.position), t.forward);
        // Forward alone would also fit a camera that is upside down.
        Assert.True(t.up.Y > 0.5f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 135, 0)]
    [InlineData(10, 200, 45)]
    [InlineData(330, 20, 5)]
    [InlineData(90, 30, 0)] // straight down: yaw and roll fold together
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        // Rotations are compared, not the angles, because different angle triples can describe the
        // same rotation.
        var q = MathEx.Euler(x, y, z);
        var back = MathEx.Euler(MathEx.ToEuler(q));
        Assert.True(MathEx.Angle(q, back) < 0.05f, $"{MathEx.ToEuler(q)} differs from ({x},{y},{z})");
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // Accepting this would make a loop in which each is the other's ancestor.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    /// <summary>A change reaches every descendant however often the tree moves between reads: the world pose of a
    /// grandchild, its version (which physics compares), and a static collider riding under the moving parent.</summary>
    [Fact]
    public void Repeated_moves_of_a_parent_reach_grandchildren_and_the_colliders_below_it()
    {
        // A frame as long as the fixed step of 0.02 s lets physics catch up with the moved parent
        // in every host step.
        using var host = new HeadlessHost(frameTime: 0.02f);
        Transform parent = null!, child = null!, grand = null!;
        host.Load(_ =>
        {
            parent = new GameObject("p").transform;
            child = new GameObject("c").transform;
            child.SetParent(parent, false);
            grand = new GameObject("g").transform;
            grand.SetParent(child, false);
            grand.localPosition = new Vector3(1, 0, 0);
            grand.gameObject.AddComponent<BoxCollider>();
        });
        host.Step();
        Near(new Vector3(1, 0, 0), grand.position);
        // Add returns false for a version seen before, so every move must give a new value, not
        // merely one that differs from the last.
        var seen = new HashSet<int> { grand.poseVersion };
        foreach (var x in new[] { 10f, 20f, 30f })
        {
            // Moved twice before anything reads the children: the second move finds them stale already.
            parent.position = new Vector3(x - 5f, 0, 0);
            parent.position = new Vector3(x, 0, 0);
            Assert.True(seen.Add(grand.poseVersion), "the grandchild's version did not change with its grandparent");
            host.Step();
            // The ray starts 5 above the grandchild, which sits 1 beyond the parent, and points
            // straight down. For x = 10 it must hit at 11.
            Assert.True(Physics.Raycast(new Vector3(x + 1, 5, 0), -Vector3.UnitY, out var hit, 10f), $"the collider did not follow to {x + 1}");
            Assert.Equal("g", hit.collider.name);
            // The first move would have put the collider at x − 5 + 1, so for x = 10 a hit at 6
            // would mean that physics kept the intermediate pose.
            Assert.False(Physics.Raycast(new Vector3(x - 4, 5, 0), -Vector3.UnitY, 10f), "the collider stayed at the first of the two moves");
        }
        // The parent is still at 30 from the last move; the turned offsets add 3 along X and −1
        // along Z.
        child.localPosition = new Vector3(0, 0, 3);
        parent.rotation = MathEx.Euler(0, 90, 0);
        // A quarter turn left: the child's +Z offset now points +X, the grandchild's +X offset −Z.
        Near(new Vector3(33, 0, -1), grand.position);
    }
}
