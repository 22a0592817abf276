/*
 * Checks that bodies and static triggers find each other wherever they stand, and when kinematic
 * bodies report contacts with one another. Scenes pair a kinematic box with a trigger or another
 * kinematic box, and a MessageLog on the objects records what arrives. Stepping comes before and
 * after a zone is added or moved, so the change happens in a world already running. Results are
 * read as counts of logged lines.
 */
using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.PhysicsWorld;

/// <summary>Static triggers are looked up by ground cell from the bodies' side; these are the cases that lookup could miss.</summary>
public class StaticTriggerGridTests
{
    public static TheoryData<string> Cases => new() { "far-cell", "cell-edge", "moved-onto-it", "huge", "added-later" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_body_meets_a_static_trigger(string scenario)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        MessageLog zone = null!;
        GameObject z = null!;
        // In the "cell-edge" case the zone covers x from 14.9 to 16.9. The visitor, 1.2 m to the
        // east, covers 16.6 to 17.6, so they overlap by 0.3 m.
        var at = scenario switch { "far-cell" => new Vector3(-517, 0, 903), "cell-edge" => new Vector3(15.9f, 0, -16.1f), _ => new Vector3(40, 0, 40) };
        host.Load(_ =>
        {
            Build.Ground(-1f, size: 3000f);
            // A kinematic visitor standing still where the zone is (or will be).
            Build.Box("Visitor", at + new Vector3(scenario == "cell-edge" ? 1.2f : 0, 0, 0), new Vector3(1, 1, 1), body: true, kinematic: true);
            // Leaves the visitor alone in the scene; the zone and its log are created after the
            // first three steps.
            if (scenario == "added-later") return;
            // The zone starts 160 m from the visitor on both axes, so the count before the move
            // must be zero.
            var place = scenario == "moved-onto-it" ? new Vector3(200, 0, 200) : at;
            // The huge zone spans 600 m, from -260 to 340 on x and z, with the visitor at its
            // centre.
            z = Build.Box("Zone", place, scenario == "huge" ? new Vector3(600, 2, 600) : new Vector3(2, 2, 2), trigger: true);
            zone = z.AddComponent<MessageLog>();
        });
        host.Step(3);
        if (scenario == "added-later")
        {
            z = Build.Box("Zone", at, new Vector3(2, 2, 2), trigger: true);
            zone = z.AddComponent<MessageLog>();
        }
        if (scenario == "moved-onto-it")
        {
            Assert.Equal(0, zone.Count("enter"));
            z.transform.position = at;
        }
        host.Step(3);
        // Exactly one enter is required, even for the huge zone: a visitor found more than once
        // must not be announced more than once.
        Assert.Equal(1, zone.Count("enter"));
        Assert.True(zone.Count("stay") >= 1);
    }

    [Fact]
    public void Bodies_beyond_every_trigger_are_looked_up_safely_and_the_one_inside_hears_its_zone()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        MessageLog zone = null!, far = null!;
        host.Load(_ =>
        {
            Build.Ground(-1f, size: 3000f);
            zone = Build.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).AddComponent<MessageLog>();
            far = Build.Box("FarZone", new Vector3(48, 0, 48), new Vector3(2, 2, 2), trigger: true).AddComponent<MessageLog>();
            Build.Box("Inside", Vector3.Zero, new Vector3(1, 1, 1), body: true, kinematic: true);
            // Past the cells the triggers span, on every side and corner.
            int k = 0;
            // Three values on each axis without the middle pair give eight bodies around the
            // zones. The pair left out, (20, 20), would stand between the two zones.
            foreach (var x in new[] { -400f, 20f, 400f })
                foreach (var z in new[] { -400f, 20f, 400f })
                    if (x != 20f || z != 20f) Build.Box($"Away{k++}", new Vector3(x, 0, z), new Vector3(1, 1, 1), body: true, kinematic: true);
        });
        host.Step(3);
        // Comparing the whole list shows both that Inside was heard once and that no Away body was
        // heard at all.
        Assert.Equal(new[] { "enter Inside" }, zone.Plain().Where(l => l.StartsWith("enter", StringComparison.Ordinal)));
        Assert.Empty(far.Lines);
    }

    [Fact]
    public void A_kinematic_body_asking_for_it_hears_another_kinematic_body_it_walks_into()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        MessageLog walker = null!, other = null!;
        Rigidbody body = null!;
        host.Load(_ =>
        {
            var w = Build.Box("Walker", Vector3.Zero, new Vector3(1, 1, 1), body: true, kinematic: true);
            body = w.GetComponent<Rigidbody>()!;
            // Both boxes are kinematic, and the flag is set on the walker alone, yet both logs are
            // expected to record the hit.
            body.reportKinematicContacts = true;
            walker = w.AddComponent<MessageLog>();
            other = Build.Box("Car", new Vector3(0, 0, -4), new Vector3(2, 1.4f, 4), body: true, kinematic: true).AddComponent<MessageLog>();
        });
        // The walker's front face starts at z = -0.5 and the car's near face is at -2. At 0.05 m a
        // step the gap of 1.5 m closes after about 30 steps, and the remaining ones push the
        // walker 0.5 m in without a second hit.
        for (int i = 0; i < 40; i++)
        {
            body.MovePosition(body.position + new Vector3(0, 0, -0.05f));
            host.Step();
        }
        Assert.Equal(1, walker.Count("hit"));
        Assert.Equal(1, other.Count("hit"));

        // Without asking, two kinematic bodies pass through each other unheard.
        body.reportKinematicContacts = false;
        body.transform.position = new Vector3(10, 0, 0);
        // These steps take the walker away from the car before its log is cleared, so lines from
        // the first meeting cannot count in the second part.
        host.Step(2);
        walker.Lines.Clear();
        // The 200 steps add up to (-10, 0, -4) and bring the walker from (10, 0, 0) to the car's
        // centre, so silence cannot come from having missed the car.
        for (int i = 0; i < 200; i++) { body.MovePosition(body.position + new Vector3(-0.05f, 0, -0.02f)); host.Step(); }
        Assert.Equal(0, walker.Count("hit"));
    }
}
