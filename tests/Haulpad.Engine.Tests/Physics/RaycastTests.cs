/*
 * Checks rays and box sweeps against colliders placed at known spots, so that the expected
 * collider and distance follow from simple arithmetic. Scenes are built inside Load and then
 * queried through Physics, in some tests without a step in between. The tests cover the shape
 * types, what a query passes over (triggers, layers, the caster's own body, filtered colliders),
 * and sweeps repeated after a body has changed. One test uses falling instead of a query to check
 * ignored layer pairs.
 */
using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.PhysicsWorld;

public class RaycastTests
{
    /// <summary>Each shape stands at the origin; a ray from 10 m above, straight down, meets its top.</summary>
    [Theory]
    [InlineData("box", 1.0f)]       // 2 m tall box
    [InlineData("sphere", 1.5f)]    // radius 1.5
    [InlineData("capsule", 2.0f)]   // height 4 along Y
    [InlineData("cylinder", 0.75f)] // height 1.5 along Y
    [InlineData("lying-cylinder", 0.5f)] // radius 0.5, axis along X
    [InlineData("mesh", 0.25f)]     // a flat quad at 0.25
    [InlineData("scaled-box", 3.0f)] // a unit box scaled ×6
    public void RayDownMeetsTheTopOfEachShape(string shape, float top)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        Collider made = null!;
        host.Load(_ =>
        {
            var go = new GameObject(shape);
            made = shape switch
            {
                "box" => Set(go.AddComponent<BoxCollider>(), b => b.size = new Vector3(2, 2, 2)),
                "sphere" => Set(go.AddComponent<SphereCollider>(), s => s.radius = 1.5f),
                "capsule" => Set(go.AddComponent<CapsuleCollider>(), c => { c.radius = 0.5f; c.height = 4f; }),
                "cylinder" => Set(go.AddComponent<CylinderCollider>(), c => { c.radius = 1f; c.height = 1.5f; }),
                "lying-cylinder" => Set(go.AddComponent<CylinderCollider>(), c => { c.radius = 0.5f; c.height = 3f; c.direction = 0; }),
                "mesh" => Set(go.AddComponent<MeshCollider>(), m => m.sharedMesh = Quad(0.25f)),
                _ => Scaled(go),
            };
        });
        // The ray runs slightly off centre, away from the quad's diagonal, which passes through
        // the origin. On the curved tops this lowers the hit by little: about 0.0004 m on the
        // sphere and 0.0013 m on the capsule, which still round to the expected two decimals.
        Assert.True(Physics.Raycast(new Vector3(0.03f, 10, -0.02f), Vector3.UnitY * -1, out var hit, 20f));
        Assert.Same(made, hit.collider);
        Assert.Equal(top, hit.point.Y, 2);
        Assert.Equal(10 - top, hit.distance, 2);
        Assert.True(Vector3.Dot(hit.normal, Vector3.UnitY) > 0.99f, $"normal {hit.normal}");
        // The length ends the ray 0.1 m above the top: for the 2 m box, 8.9 m down from 10 stops
        // at 1.1.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 9.9f - top), "too short a ray misses");
    }

    /// <summary>
    /// Hands the component back after setting it up, so a switch arm can add and configure a
    /// collider in one expression.
    /// </summary>
    private static T Set<T>(T c, Action<T> a) { a(c); return c; }

    /// <summary>
    /// The scale is on the object before the collider is added. A unit box scaled by 6 has a half
    /// height of 3, hence the expected top.
    /// </summary>
    private static Collider Scaled(GameObject go)
    {
        go.transform.localScale = new Vector3(6, 6, 6);
        return go.AddComponent<BoxCollider>();
    }

    private static Mesh Quad(float y)
    {
        // Both triangles are wound so that their edge cross product points to +Y, in line with the
        // normals passed in; the test expects an upward hit normal.
        var v = new[] { new Vector3(-5, y, -5), new Vector3(5, y, -5), new Vector3(5, y, 5), new Vector3(-5, y, 5) };
        return new Mesh("quad", v, Enumerable.Repeat(Vector3.UnitY, 4).ToArray(), new Vector2[4], new[] { 0, 2, 1, 0, 3, 2 });
    }

    [Fact]
    public void Triggers_layers_and_the_casters_own_body_are_skipped_when_asked()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        Rigidbody car = null!;
        host.Load(_ =>
        {
            Build.Ground();
            Build.Box("Zone", new Vector3(0, 3, 0), new Vector3(2, 2, 2), trigger: true);
            var hidden = Build.Box("Hidden", new Vector3(0, 6, 0), new Vector3(2, 0.2f, 2));
            hidden.layer = 8;
            car = Build.Box("Car", new Vector3(0, 8, 0), new Vector3(2, 1, 2), body: true, kinematic: true).GetComponent<Rigidbody>()!;
        });
        // From the top down the column holds Car (7.5 to 8.5), Hidden (5.9 to 6.1), Zone (2 to 4)
        // and the ground's top at 0. The starting heights below pick which of them comes first.
        var from = new Vector3(0, 20, 0);
        Physics.Raycast(from, -Vector3.UnitY, out var hit);
        Assert.Equal("Car", hit.collider.name);
        Assert.Same(car, hit.rigidbody);
        // This ray starts at the centre of the car. With the car's body passed in to be left out,
        // the next thing below is Hidden.
        Physics.Raycast(new Vector3(0, 8, 0), -Vector3.UnitY, out hit, 30f, car);
        Assert.Equal("Hidden", hit.collider.name);
        // From y = 5 the zone is nearest, but as a trigger it is passed over and the ground is
        // met. The next ray starts at the same point and asks for triggers, so it stops at the
        // zone.
        Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 30f, ~(1 << 8));
        Assert.Equal("Ground", hit.collider.name);
        Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 30f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
        Assert.Equal("Zone", hit.collider.name);
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        GameObject crate = null!;
        host.Load(_ =>
        {
            Build.Ground().layer = 3;
            crate = Build.Box("Crate", new Vector3(0, 2, 0), Vector3.One, body: true);
            crate.layer = 4;
        });
        // The pair is set as (3, 4) and read as (4, 3), so the order of the layers must not
        // matter. It is set before the first step, while the crate is still in the air.
        Physics.IgnoreLayerCollision(3, 4);
        Assert.True(Physics.GetIgnoreLayerCollision(4, 3));
        // One second of falling takes the crate from 2 to well below -1, whereas one held by the
        // ground would rest at 0.5.
        host.Step(50);
        Assert.True(crate.transform.position.Y < -1f, "falls through the ignored ground");
    }

    /// <summary>A 2 m wide box swept east along the ground meets what stands in its width, not only on its centre line.</summary>
    [Fact]
    public void A_swept_box_meets_the_first_body_in_its_width_passing_what_it_is_told_to()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        Rigidbody self = null!;
        host.Load(_ =>
        {
            Build.Ground();
            self = Build.Box("Self", new Vector3(0, 1, 0), new Vector3(2, 1, 2), body: true, kinematic: true).GetComponent<Rigidbody>()!;
            Build.Box("Wall", new Vector3(4, 1, 0), new Vector3(0.2f, 2, 2));                                        // static
            Build.Box("Post", new Vector3(6, 1, 0.8f), new Vector3(0.3f, 2, 0.3f), body: true, kinematic: true);       // off the centre line
            Build.Box("Crate", new Vector3(9, 1, 0), Vector3.One, body: true, kinematic: true);
            Build.Box("Zone", new Vector3(2.5f, 1, 0), new Vector3(1, 2, 2), trigger: true);
        });
        // These are half extents: the swept box is 0.5 m long, 1 m high and 2 m wide. Its front
        // face starts at x = 1.5 and its underside at 0.5, clear of the ground.
        var half = new Vector3(0.25f, 0.5f, 1f);
        var from = new Vector3(1.25f, 1, 0);
        Assert.True(Physics.BoxCast(from, half, Vector3.UnitX, out var hit, Quaternion.Identity, 20f, self));
        Assert.Equal("Wall", hit.collider.name);
        // The distance is the obstacle's near face minus the front face: 4 - 0.1 - 1.5 = 2.4. The
        // zone spans x from 2 to 3 and would come earlier if triggers counted.
        Assert.Equal(4f - 0.1f - 1.5f, hit.distance, 2);
        // The wall has no Rigidbody, so bodiesOnly passes it. The post covers z from 0.65 to 0.95,
        // within the box's reach of 1, and is met at 4.35.
        Assert.True(Physics.BoxCast(from, half, Vector3.UnitX, out hit, Quaternion.Identity, 20f, self, bodiesOnly: true));
        Assert.Equal("Post", hit.collider.name);
        Assert.Equal(6f - 0.15f - 1.5f, hit.distance, 2);
        // Colliders for which the filter returns false are passed, so the sweep goes on beyond the
        // post to the crate.
        Assert.True(Physics.BoxCast(from, half, Vector3.UnitX, out hit, Quaternion.Identity, 20f, self, c => c.name != "Post", bodiesOnly: true));
        Assert.Equal("Crate", hit.collider.name);
        // Reaching the crate's near face at 8.5 takes 7 m from the front face at 1.5, so a sweep
        // of 6 m falls one metre short.
        Assert.False(Physics.BoxCast(from, half, Vector3.UnitX, out _, Quaternion.Identity, 6f, self, c => c.name != "Post", bodiesOnly: true), "too short a sweep misses");
        // Turned a quarter, the box is only half a metre wide and passes beside the post.
        Assert.True(Physics.BoxCast(from, half, Vector3.UnitX, out hit, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), 20f, self, bodiesOnly: true));
        // After the turn the box reaches 0.25 to each side, while the post begins at z = 0.65.
        Assert.Equal("Crate", hit.collider.name);
        // Starting inside a body: met at once; without the caster's body left out, the caster itself.
        Assert.True(Physics.BoxCast(new Vector3(9, 1, 0), half, Vector3.UnitX, out hit, Quaternion.Identity, 5f, self));
        Assert.Equal(("Crate", 0f), (hit.collider.name, hit.distance));
        // The box's back face and Self's east face both lie at x = 1, so Self is met when no body
        // is left out.
        Assert.True(Physics.BoxCast(from, half, Vector3.UnitX, out hit, Quaternion.Identity, 20f));
        Assert.Equal("Self", hit.collider.name);
    }

    /// <summary>A sweep past statics follows the bodies as they are when it is made, not as an earlier sweep saw them:
    /// a crate first swept past (or met), then changed, and swept again along the same way.</summary>
    [Theory]
    [InlineData("moved into the way by a step", 5f, false, "Crate")]
    [InlineData("turned into the way by a step", 3f, false, "Crate")]
    [InlineData("made since the last step", 5f, false, "New")]
    [InlineData("put where rays do not look", 0f, true, null)]
    [InlineData("made a trigger", 0f, true, null)]
    [InlineData("switched off", 0f, true, null)]
    [InlineData("moved out of the way by a step", 0f, true, null)]
    public void A_swept_box_past_statics_meets_the_bodies_as_they_are_now(string change, float crateZ, bool metFirst, string? metAfter)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        Rigidbody self = null!;
        GameObject crate = null!;
        host.Load(_ =>
        {
            Build.Ground();
            self = Build.Box("Self", new Vector3(0, 1, 0), new Vector3(2, 1, 2), body: true, kinematic: true).GetComponent<Rigidbody>()!;
            // A bar lying east-west beside the way, or a crate on it.
            var size = crateZ == 3f ? new Vector3(5, 1, 0.2f) : Vector3.One;
            // At z = 3 the bar covers z from 2.9 to 3.1, outside the sweep's reach of 1. Turned a
            // quarter about its centre it covers 0.5 to 5.5 and enters the way. The crate at z = 5
            // stays clear until it is moved.
            crate = Build.Box("Crate", new Vector3(8, 1, crateZ), size, body: true, kinematic: true);
        });
        host.Step(1);
        var half = new Vector3(0.25f, 0.5f, 1f);
        var from = new Vector3(1.25f, 1, 0);
        bool Sweep(out RaycastHit hit) => Physics.BoxCast(from, half, Vector3.UnitX, out hit, Quaternion.Identity, 20f, self, bodiesOnly: true);

        // This sweep must come before the change: it gives the second sweep an earlier result that
        // would show if it were reused.
        Assert.Equal(metFirst, Sweep(out _));
        switch (change)
        {
            case "moved into the way by a step": crate.transform.position = new Vector3(8, 1, 0); host.Step(1); break;
            case "turned into the way by a step": crate.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); host.Step(1); break;
            // This case and the next three make no step after the change, so the second sweep has
            // to notice it by itself. The cases that move or turn the crate step first.
            case "made since the last step": Build.Box("New", new Vector3(6, 1, 0), Vector3.One, body: true, kinematic: true); break;
            case "put where rays do not look": crate.layer = Physics.IgnoreRaycastLayer; break;
            case "made a trigger": crate.GetComponent<BoxCollider>()!.isTrigger = true; break;
            case "switched off": crate.SetActive(false); break;
            case "moved out of the way by a step": crate.transform.position = new Vector3(8, 1, 6); host.Step(1); break;
        }
        Assert.Equal(metAfter != null, Sweep(out var after));
        if (metAfter != null) Assert.Equal(metAfter, after.collider.name);
    }
}
