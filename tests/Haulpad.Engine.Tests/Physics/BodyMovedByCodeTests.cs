using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.PhysicsWorld;

/// <summary>The step visits only bodies with something to do: those a transform change was told for, the gliding and
/// the awake. These are the bodies it could overlook: ones that stood still for steps and are then moved by code, and
/// ones asleep inside a zone.</summary>
public class BodyMovedByCodeTests
{
    public static TheoryData<string> Cases => new() { "jumped", "walked", "parent-moved", "dynamic-jumped" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_body_left_standing_then_moved_by_code_meets_the_zone_and_leaves_it(string scenario)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        MessageLog zone = null!;
        GameObject visitor = null!, holder = null!;
        var zoneAt = new Vector3(30, 0, 30);
        // Walked: a short move, taken as a glide; the others jump there.
        var start = scenario == "walked" ? zoneAt + new Vector3(1.5f, 0, 0) : new Vector3(-20, 0, 0);
        host.Load(_ =>
        {
            Build.Ground(-0.5f, size: 200f);
            holder = new GameObject("Holder");
            visitor = Build.Box("Visitor", start, Vector3.One, body: true, kinematic: scenario != "dynamic-jumped", gravity: false);
            if (scenario == "parent-moved") visitor.transform.SetParent(holder.transform);
            zone = Build.Box("Zone", zoneAt, new Vector3(1, 2, 1), trigger: true).AddComponent<MessageLog>();
        });
        host.Step(10); // nothing changes for steps: the visitor is looked at no more
        Assert.Equal(0, zone.Count("enter"));

        void MoveBy(Vector3 d)
        {
            if (scenario == "parent-moved") holder.transform.position += d;
            else visitor.transform.position += d;
        }
        MoveBy(zoneAt - start);
        host.Step(3);
        Assert.Equal(1, zone.Count("enter"));
        Assert.True(zone.Count("stay") >= 2, string.Join(", ", zone.Lines));
        var body = visitor.GetComponent<Rigidbody>()!;
        Assert.True(Vector3.Distance(zoneAt, body.worldCenterOfMass) < 0.05f, $"the body is at {body.worldCenterOfMass}");

        MoveBy(new Vector3(0, 0, 10));
        host.Step(2);
        Assert.Equal(1, zone.Count("exit"));
    }

    [Fact]
    public void A_body_asleep_in_a_zone_hears_a_stay_every_step()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        MessageLog zone = null!;
        Rigidbody body = null!;
        host.Load(_ =>
        {
            Build.Ground(0f);
            body = Build.Box("Crate", new Vector3(0, 0.6f, 0), Vector3.One, body: true).GetComponent<Rigidbody>()!;
            zone = Build.Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true).AddComponent<MessageLog>();
        });
        for (int i = 0; i < 400 && !body.IsSleeping(); i++) host.Step();
        Assert.True(body.IsSleeping());
        int stays = zone.Count("stay");
        host.Step(20);
        Assert.True(body.IsSleeping());
        Assert.Equal(stays + 20, zone.Count("stay"));
        Assert.Equal(0, zone.Count("exit"));
        Assert.Equal(1, zone.Count("enter"));
    }
}
