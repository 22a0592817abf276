using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.PhysicsWorld;

public class TriggerTests
{
    /// <summary>A zone (static trigger, 4 m cube at the origin) and a visitor; each case moves the visitor its own way
    /// and says what the zone hears, with runs of stays folded into "stay X*".</summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        // A ball dropped through the zone: in, inside every step, out.
        { "fall-through", new[] { "enter Ball", "stay Ball*", "exit Ball" } },
        // Sitting inside, then deactivated: it leaves with an exit.
        { "deactivate-inside", new[] { "enter Ball", "stay Ball*", "exit Ball" } },
        // Destroyed inside: the zone is told, the destroyed object is not.
        { "destroy-inside", new[] { "enter Ball", "stay Ball*", "exit Ball" } },
        // Made kinematic inside (a paused level): still inside, so stays go on and no exit.
        { "kinematic-inside", new[] { "enter Ball", "stay Ball*" } },
        // Left alone on the floor of the zone until it sleeps: sleep does not swallow the stays.
        { "sleep-inside", new[] { "enter Ball", "stay Ball*" } },
        // A static solid box inside a static trigger: two static sides never talk.
        { "static-static", Array.Empty<string>() },
        // Teleported out by code while kinematic (respawn): it leaves with an exit.
        { "teleport-out", new[] { "enter Ball", "stay Ball*", "exit Ball" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Zone_hears_what_the_visitor_does(string scenario, string[] expected)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        MessageLog zone = null!, ballLog = null!;
        GameObject ball = null!;
        host.Load(_ =>
        {
            var z = Build.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
            zone = z.AddComponent<MessageLog>();
            Build.Ground(-2f);
            switch (scenario)
            {
                case "fall-through":
                    ball = Build.Box("Ball", new Vector3(0, 4, 0), new Vector3(0.5f), body: true);
                    ball.GetComponent<Rigidbody>()!.velocity = new Vector3(0, -4, 0);
                    Build.Ground(-40f).name = "Deep"; // keeps the ground at -2 out of the way
                    break;
                case "static-static":
                    ball = Build.Box("Ball", Vector3.Zero, new Vector3(0.5f));
                    break;
                default:
                    ball = Build.Box("Ball", new Vector3(0, -1.7f, 0), new Vector3(0.5f), body: true);
                    break;
            }
            ballLog = ball.AddComponent<MessageLog>();
        });
        if (scenario == "fall-through")
        {
            // The floor of the zone would stop the ball: take it away.
            foreach (var g in host.ActiveScene.AllObjects().Where(g => g.name == "Ground").ToList()) g.SetActive(false);
        }
        host.Step(30);
        switch (scenario)
        {
            case "deactivate-inside": ball.SetActive(false); break;
            case "destroy-inside": EngineObject.Destroy(ball); break;
            case "kinematic-inside": ball.GetComponent<Rigidbody>()!.isKinematic = true; break;
            case "teleport-out":
                var rb = ball.GetComponent<Rigidbody>()!;
                rb.isKinematic = true;
                ball.transform.position = new Vector3(30, 0, 0);
                break;
        }
        host.Step(1); // a destroy takes effect at the end of the frame
        int before = ballLog.Lines.Count;
        host.Step(scenario == "sleep-inside" ? 200 : 40);

        Assert.Equal(expected, Fold(zone.Plain()));
        if (scenario == "destroy-inside") Assert.Equal(before, ballLog.Lines.Count);
        if (scenario == "sleep-inside") Assert.True(ball.GetComponent<Rigidbody>()!.IsSleeping(), "the ball should have gone to sleep");
        if (scenario == "teleport-out") Assert.Equal(Vector3.Zero, ball.GetComponent<Rigidbody>()!.velocity);
        if (expected.Length > 0 && scenario != "destroy-inside")
            Assert.Equal(expected, Fold(ballLog.Plain().Select(l => l.Replace("Zone", "Ball")).Where(l => !l.Contains("Ground")).ToList()));
    }

    private static string[] Fold(List<string> lines)
    {
        var r = new List<string>();
        foreach (var l in lines)
        {
            if (l.StartsWith("stay ", StringComparison.Ordinal))
            {
                var folded = l + "*";
                if (r.Count == 0 || r[^1] != folded) r.Add(folded);
            }
            else r.Add(l);
        }
        return r.ToArray();
    }

    [Fact]
    public void Stay_comes_every_step_while_inside_after_the_enter()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        MessageLog zone = null!;
        host.Load(_ =>
        {
            zone = Build.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).AddComponent<MessageLog>();
            Build.Box("Ball", Vector3.Zero, new Vector3(0.5f), body: true, gravity: false);
        });
        host.Step(10);
        Assert.Equal("enter Ball @1", zone.Lines[0]);
        Assert.Equal(Enumerable.Range(2, 9).Select(i => $"stay Ball @{i}"), zone.Lines.Skip(1));
    }

    [Fact]
    public void A_zone_moved_by_code_onto_a_resting_body_reports_it()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        GameObject zone = null!;
        MessageLog ball = null!;
        host.Load(_ =>
        {
            Build.Ground();
            zone = Build.Box("Zone", new Vector3(50, 1, 0), new Vector3(3, 2, 3), trigger: true);
            ball = Build.Box("Ball", new Vector3(0, 0.5f, 0), Vector3.One, body: true).AddComponent<MessageLog>();
        });
        host.Step(100); // the ball falls asleep on the ground
        Assert.Equal(0, ball.Count("enter"));
        zone.transform.position = new Vector3(0, 1, 0); // level setup placing the zone at a marker
        host.Step(2);
        Assert.Equal(new[] { "enter Zone", "stay Zone" }, ball.Plain().Where(l => !l.Contains("Ground")));
    }

    [Fact]
    public void A_sleeping_contact_keeps_its_enter_until_the_ground_goes()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        GameObject ground = null!;
        MessageLog crate = null!;
        Rigidbody body = null!;
        host.Load(_ =>
        {
            ground = Build.Ground();
            var c = Build.Box("Crate", new Vector3(0, 0.6f, 0), Vector3.One, body: true);
            crate = c.AddComponent<MessageLog>();
            body = c.GetComponent<Rigidbody>()!;
        });
        host.Step(200);
        Assert.True(body.IsSleeping());
        Assert.Equal(new[] { "hit Ground" }, crate.Plain());
        ground.SetActive(false);
        host.Step(2);
        Assert.Equal(new[] { "hit Ground", "unhit Ground" }, crate.Plain());
    }

    [Fact]
    public void Trigger_never_pushes_a_solid_body()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        GameObject ball = null!;
        host.Load(_ =>
        {
            Build.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            ball = Build.Box("Ball", new Vector3(-3, 0, 0), new Vector3(0.5f), body: true, gravity: false);
            ball.GetComponent<Rigidbody>()!.velocity = new Vector3(5, 0, 0);
        });
        host.Step(50); // one simulated second: straight through
        Assert.Equal(2f, ball.transform.position.X, 1);
        Assert.Equal(5f, ball.GetComponent<Rigidbody>()!.velocity.X, 2);
    }

    [Fact]
    public void Child_collider_messages_reach_the_bodys_object_too()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        MessageLog onBody = null!, onChild = null!;
        host.Load(_ =>
        {
            Build.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
            var car = new GameObject("Car");
            car.transform.position = new Vector3(0, 0, 0);
            car.AddComponent<Rigidbody>().useGravity = false;
            onBody = car.AddComponent<MessageLog>();
            var shell = new GameObject("Shell");
            shell.transform.SetParent(car.transform, false);
            shell.AddComponent<BoxCollider>();
            onChild = shell.AddComponent<MessageLog>();
        });
        host.Step(3);
        Assert.Equal(new[] { "enter Zone", "stay Zone", "stay Zone" }, onBody.Plain());
        Assert.Equal(onBody.Plain(), onChild.Plain());
    }

    [Fact]
    public void Collision_enter_carries_the_other_bodys_tag_once()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        MessageLog player = null!;
        host.Load(_ =>
        {
            Build.Ground();
            var car = Build.Box("Player", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 2), body: true, mass: 1000f);
            player = car.AddComponent<MessageLog>();
            // Traffic is kinematic, tagged on its body, with its shape on a child.
            var traffic = new GameObject("Traffic") { tag = "TrafficCar" };
            traffic.transform.position = new Vector3(4, 0.6f, 0);
            traffic.AddComponent<Rigidbody>().isKinematic = true;
            var shell = new GameObject("Shell");
            shell.transform.SetParent(traffic.transform, false);
            shell.AddComponent<BoxCollider>().size = new Vector3(1, 1, 2);
        });
        var trafficT = GameObject.Find("Traffic")!.transform;
        for (int i = 0; i < 120; i++)
        {
            trafficT.position += new Vector3(-0.05f, 0, 0); // driven by its transform, like traffic on a path
            host.Step();
        }
        Assert.Equal(1, player.Count("hit") - player.Lines.Count(l => l.StartsWith("hit Ground", StringComparison.Ordinal)));
        Assert.Contains("TrafficCar", player.Tags);
        Assert.True(GameObject.Find("Player")!.transform.position.X < -0.5f, "the kinematic traffic car pushes the player");
    }
}
