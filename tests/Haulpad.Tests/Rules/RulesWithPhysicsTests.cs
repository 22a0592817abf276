using System.Numerics;
using Haulpad.Engine;
using Haulpad.Progress;
using Haulpad.Rules;

namespace Haulpad.Tests.Rules;

/// <summary>The rules fed by the physics world's own messages rather than by hand.</summary>
public class RulesWithPhysicsTests
{
    private static GameObject Box(GameObject go, Vector3 at, Vector3 size, bool trigger = false)
    {
        go.transform.position = at;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    /// <summary>The car standing on the ground in the middle of the finish zone, awake and free to move.</summary>
    private static RulesScene CarInZone()
    {
        var s = new RulesScene(level: 3, frameTime: 0.02f);
        Box(new GameObject("Ground"), new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        Box(s.Finish, Vector3.Zero, new Vector3(6, 3, 8), trigger: true);
        Box(s.Car, new Vector3(0, 0.6f, 0), new Vector3(2, 1.2f, 4));
        s.Car.GetComponent<Rigidbody>()!.mass = 1200f;
        return s;
    }

    [Fact]
    public void Standing_in_the_zone_fills_the_gauge_and_a_traffic_car_hitting_afterwards_fails()
    {
        using var s = CarInZone();
        s.Host.StepSeconds(0.1f);
        Assert.True(s.D.parkingBar.activeSelf);
        s.Host.StepSeconds(2.2f);
        Assert.True(Manager.Instance.levelComplete);
        Assert.True(s.Car.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(Manager.Instance.gameOver);

        // A traffic car running into the frozen car before the result panel.
        Box(s.Traffic, new Vector3(0, 0.7f, 14), new Vector3(2, 1.2f, 4));
        var traffic = s.Traffic.AddComponent<Rigidbody>();
        traffic.mass = 1000f;
        traffic.velocity = new Vector3(0, 0, -15);
        s.Host.StepSeconds(1.5f);
        Assert.True(Manager.Instance.gameOver);
        Assert.Equal(1, s.Sent("GP_Fail3"));
        Assert.Equal(0, s.Sent("GP_Success3"));
        s.Host.StepSeconds(4.5f); // past six seconds after the gauge filled
        Assert.Equal(1, s.Sent("GP_Success3"));
    }

    [Fact]
    public void Driving_out_of_the_zone_into_water_hides_the_gauge_and_fails()
    {
        using var s = CarInZone();
        Box(s.Water, new Vector3(14, 0, 0), new Vector3(6, 3, 8), trigger: true);
        s.Host.StepSeconds(0.5f);
        Assert.True(s.D.parkingBar.activeSelf);

        // Floating just clear of the ground, so nothing slows it on its way to the water.
        var body = s.Car.GetComponent<Rigidbody>()!;
        body.useGravity = false;
        s.Car.transform.position = new Vector3(0, 0.7f, 0);
        body.velocity = new Vector3(8, 0, 0);
        s.Host.StepSeconds(0.6f);
        Assert.False(s.D.parkingBar.activeSelf);
        Assert.False(Manager.Instance.gameOver);
        s.Host.StepSeconds(1.2f);
        Assert.True(Manager.Instance.gameOver);
        Assert.Equal(1, s.Sent("GP_Fail3"));
        Assert.False(Manager.Instance.levelComplete);
    }
}
