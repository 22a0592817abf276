/*
 * Checks how a Rigidbody responds to forces, moves set by code, kinematic switching, axis freezing
 * and scene loading. A test loads a small scene into a headless host with 0.02 s frames, changes
 * the body, steps the host and reads the pose or velocity back. Tests with a single crate get the
 * host and body from OneBody and must dispose that host themselves. Some comparisons are exact on
 * purpose, since any drift is the failure looked for; Tolerance serves where contact may shift the
 * body slightly.
 */
using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.PhysicsWorld;

public class BodyTests
{
    /// <summary>
    /// The host is returned still running, so the caller has to hold it in a using. The body can be
    /// returned straight away because Load has run the scene callback by then.
    /// </summary>
    private static (HeadlessHost Host, Rigidbody Body) OneBody(Vector3 at, bool kinematic, bool ground = true)
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        Rigidbody rb = null!;
        host.Load(_ =>
        {
            if (ground) Build.Ground();
            rb = Build.Box("Crate", at, Vector3.One, body: true, kinematic: kinematic, mass: 10f).GetComponent<Rigidbody>()!;
        });
        return (host, rb);
    }

    [Fact]
    public void Kinematic_body_ignores_forces_and_gravity_and_keeps_its_place()
    {
        var (host, rb) = OneBody(new Vector3(0, 5, 0), kinematic: true);
        using var owner = host;
        // The push is renewed before each of the 50 steps, so a single step that let it through
        // would show in the exact comparisons below.
        for (int i = 0; i < 50; i++) { rb.AddForce(new Vector3(1000, 0, 0)); rb.AddTorque(Vector3.UnitY * 100); host.Step(); }
        Assert.Equal(new Vector3(0, 5, 0), rb.transform.position);
        Assert.Equal(Quaternion.Identity, rb.transform.rotation);
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Fact]
    public void Move_position_takes_a_kinematic_body_there_in_one_step_without_leftover_velocity()
    {
        var (host, rb) = OneBody(new Vector3(0, 5, 0), kinematic: true);
        using var owner = host;
        // Both targets are given before the step that carries them out. One metre in 0.02 s
        // amounts to 50 m/s, and if that speed were left on the body the ten later steps would
        // carry it 10 m further.
        rb.MovePosition(new Vector3(1, 5, 0));
        rb.MoveRotation(MathEx.Euler(new Vector3(0, 30, 0)));
        host.Step();
        Assert.Equal(1f, rb.transform.position.X, 4);
        Assert.Equal(30f, rb.transform.eulerAngles.Y, 2);
        Assert.Equal(Vector3.Zero, rb.velocity);
        host.Step(10);
        Assert.Equal(1f, rb.transform.position.X, 4);
    }

    [Fact]
    public void Switching_kinematic_on_stops_the_body_and_off_lets_it_fall_from_rest()
    {
        var (host, rb) = OneBody(new Vector3(0, 20, 0), kinematic: false);
        using var owner = host;
        host.Step(25); // falling for half a second
        Assert.True(rb.velocity.Y < -3f);
        rb.isKinematic = true;
        // The position is read after the switch and before any further step, so the exact
        // comparison covers the whole time the body is held.
        var held = rb.transform.position;
        host.Step(25);
        Assert.Equal(held, rb.transform.position);
        rb.isKinematic = false;
        host.Step();
        // With gravity near 9.81, one step adds about 0.2 m/s. The half second of falling before
        // the hold had built up more than 3 m/s, so a speed kept through the hold would land
        // outside this range.
        Assert.InRange(rb.velocity.Y, -0.3f, 0f); // from rest, one step of gravity
        host.Step(24);
        Assert.True(rb.transform.position.Y < held.Y - 1f);
    }

    [Fact]
    public void Transform_set_by_code_moves_the_body_with_no_ghost_velocity()
    {
        var (host, rb) = OneBody(new Vector3(0, 0.5f, 0), kinematic: false);
        using var owner = host;
        // The crate's underside starts level with the ground's top at 0, and these steps let the
        // contact settle before the jump.
        host.Step(20);
        rb.transform.position = new Vector3(30, 0.5f, -10);
        rb.transform.rotation = MathEx.Euler(new Vector3(0, 90, 0));
        // The jump is about 31.6 m. A velocity worked out from that distance over one 0.02 s step
        // would be near 1580 m/s, far above the 0.1 allowed below.
        host.Step();
        Assert.Equal(new Vector3(30, 0.5f, -10), rb.transform.position, new Tolerance(0.01f));
        Assert.True(rb.velocity.Length() < 0.1f, $"velocity {rb.velocity}");
        Assert.Equal(90f, rb.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void Moving_the_centre_of_mass_leaves_the_body_where_it_stands()
    {
        var (host, rb) = OneBody(new Vector3(3, 5, 0), kinematic: true);
        using var owner = host;
        // The body is kinematic, so nothing else moves it: a shift of the transform could come
        // only from the new centre leaking into the pose.
        rb.centerOfMass = new Vector3(0, -0.4f, 0.2f);
        host.Step(5);
        Assert.Equal(new Vector3(3, 5, 0), rb.transform.position);
    }

    [Fact]
    public void Frozen_rotation_axes_do_not_turn()
    {
        var (host, rb) = OneBody(new Vector3(0, 5, 0), kinematic: false, ground: false);
        using var owner = host;
        rb.useGravity = false;
        rb.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        for (int i = 0; i < 20; i++) { rb.AddTorque(new Vector3(50, 50, 50)); host.Step(); }
        var e = rb.transform.eulerAngles;
        // Euler angles may come back wrapped, so a turn of -0.005 degrees can read as 359.995.
        // DeltaAngle brings that back to -0.005 before the limit is applied.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(0, e.X)) < 0.01f && MathF.Abs(Mathf.DeltaAngle(0, e.Z)) < 0.01f, $"euler {e}");
        Assert.True(MathF.Abs(rb.angularVelocity.Y) > 0.1f, "free axis turns");
    }

    [Fact]
    public void Same_scene_runs_the_same_twice()
    {
        static Vector3[] Run()
        {
            using var host = new HeadlessHost(frameTime: 0.02f);
            var crates = new List<Transform>();
            host.Load(_ =>
            {
                Build.Ground();
                // Crates of 1 m are stacked 1.1 m apart and staggered sideways, so they fall onto
                // each other off centre. Many contacts make any difference in solving order show
                // up in the final positions.
                for (int i = 0; i < 12; i++)
                    crates.Add(Build.Box($"C{i}", new Vector3((i % 3) * 0.3f, 1 + i * 1.1f, (i % 2) * 0.4f), Vector3.One, body: true).transform);
            });
            host.Step(150);
            // The positions are copied into an array before the host is disposed on return. The
            // two arrays are then compared element by element with no tolerance.
            return crates.Select(c => c.position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Loading_another_scene_takes_the_old_bodies_out_of_the_world()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.Load(_ => { Build.Ground(); for (int i = 0; i < 5; i++) Build.Box($"C{i}", new Vector3(i * 2, 1, 0), Vector3.One, body: true); });
        host.Step(5);
        var physics = host.Runtime.GetSystem<PhysicsSystem>();
        // Five bodies but six colliders, as the ground has a collider and no Rigidbody.
        Assert.Equal((5, 6), (physics.BodyCount, physics.ColliderCount));
        host.Load(_ => Build.Box("Only", new Vector3(0, 1, 0), Vector3.One, body: true), "Second");
        host.Step(5);
        Assert.Equal((1, 1), (physics.BodyCount, physics.ColliderCount));
        // The ray at x = 4 runs down through the place where C2 stood and on to the old ground,
        // while the new crate at x = 0 is out of its way.
        Assert.False(Physics.Raycast(new Vector3(4, 5, 0), -Vector3.UnitY, 20f), "nothing of the first scene is left to hit");
    }

    [Fact]
    public void Interpolated_pose_lies_between_the_last_two_steps()
    {
        var (host, rb) = OneBody(new Vector3(0, 20, 0), kinematic: false);
        using var owner = host;
        host.Step(10);
        var before = rb.transform.position;
        host.Step();
        var after = rb.transform.position;
        // A fraction of 0.5 must give the mean of the poses after steps 10 and 11, and 1 must give
        // the newer pose exactly.
        rb.GetInterpolatedPose(0.5f, out var mid, out _);
        Assert.Equal((before.Y + after.Y) / 2, mid.Y, 4);
        rb.GetInterpolatedPose(1f, out var end, out _);
        Assert.Equal(after, end);
    }
}

internal sealed class Tolerance : IEqualityComparer<Vector3>
{
    private readonly float eps;
    public Tolerance(float eps) { this.eps = eps; }
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Vectors within eps of each other can have different bits, so a constant hash keeps the rule
    /// that equal values share a hash code.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
