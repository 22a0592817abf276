/*
 * Plays levels to their end by placing the body close to where an outcome is due and stepping the
 * physics until the rules react. Started gets past the briefing and drops the events sent so far,
 * Teleport moves the body, and each outcome test then waits for a flag on Manager before it checks
 * events, cameras or panels. Event names carry the running level number, so 2/3 reports as 13.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.Rules;
using Haulpad.Vehicles;

namespace Haulpad.Tests.Level;

/// <summary>Whole levels in the fixture scene with real physics and the level rules: won by parking or by
/// landing, lost to water or traffic.</summary>
public class PlayedLevelTests
{
    /// <summary>
    /// Hands over a running harness that the caller must dispose. Taking the events here empties
    /// the list, so later checks see only what the test itself caused.
    /// </summary>
    private static GamePlayHarness Started(int mode, int level)
    {
        var h = new GamePlayHarness(mode, level);
        h.D.StartLevel();
        h.StepSeconds(0.5f); // settle on the ground
        h.TakeEvents();
        return h;
    }

    /// <summary>
    /// Clears the speed as well, so that the body does not carry its old motion to the new place. A
    /// kinematic body is not moved by velocity and is left alone.
    /// </summary>
    private static void Teleport(GameObject body, Vector3 to)
    {
        body.transform.position = to;
        var rb = body.GetComponent<Rigidbody>()!;
        if (!rb.isKinematic) rb.velocity = Vector3.Zero;
    }

    [Fact]
    public void Holding_the_car_in_the_zone_fills_the_gauge_and_completes_six_seconds_later()
    {
        using var h = Started(1, 1);
        var d = h.D;
        Teleport(d.mainPlayer, d.parkingPoint.transform.position + new Vector3(0, 0.8f, 0));
        // The limits of StepUntil are counted in steps, not seconds: 50 for the gauge to appear,
        // then 200 for it to fill.
        Assert.True(h.Host.StepUntil(() => d.parkingBar.activeSelf, 50), "the gauge did not show in the zone");
        Assert.True(h.Host.StepUntil(() => Manager.Instance.levelComplete, 200), "the gauge did not fill");
        Assert.True(d.mainPlayer.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(d.mCam.activeSelf);
        Assert.True(d.dummyTruck.transform.Find(ResultCamera.ChildName)!.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, d.controlBt.transform.localScale);
        // The two waits bracket the delay: no event after 5.9 seconds, the success event by 6.1.
        h.StepSeconds(5.9f);
        Assert.Empty(h.TakeEvents());
        h.StepSeconds(0.2f);
        Assert.Equal(new[] { "GP_Success1" }, h.TakeEvents());
        Assert.True(d.levelCompletePanel.activeSelf);
        Assert.Equal(2, ProgressKeys.Unlocked(1));
    }

    [Fact]
    public void Driving_into_the_water_fails_the_level()
    {
        using var h = Started(2, 3);
        var d = h.D;
        // The truck starts 1.2 above the water's origin and has to fall in by itself, so the
        // contact comes from the physics.
        Teleport(d.mainPlayer, d.water!.transform.position + new Vector3(0, 1.2f, 0));
        Assert.True(h.Host.StepUntil(() => Manager.Instance.gameOver, 50));
        Assert.Equal(new[] { "GP_Fail13" }, h.TakeEvents());
        Assert.True(d.gameOverPanel.activeSelf);
    }

    [Fact]
    public void Running_into_traffic_fails_the_level()
    {
        using var h = Started(1, 2);
        var d = h.D;
        var traffic = GameObject.FindWithTag(CollisionScript.TrafficTag)!;
        Teleport(d.mainPlayer, traffic.transform.position + new Vector3(0, 0.1f, 6f));
        // This must follow Teleport, which sets the velocity to zero. From 6 units away at 12
        // units per second, the car reaches the traffic in about half a second.
        d.mainPlayer.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, -12f);
        Assert.True(h.Host.StepUntil(() => Manager.Instance.gameOver, 100));
        Assert.Equal(new[] { "GP_Fail2" }, h.TakeEvents());
    }

    [Fact]
    public void The_helicopter_completes_on_reaching_the_pad()
    {
        using var h = Started(4, 6);
        var d = h.D;
        Teleport(d.heli, d.parkingPoint.transform.position + new Vector3(0, 1f, 0));
        // The flight completes on arrival, with no gauge to fill, so 50 steps are enough.
        Assert.True(h.Host.StepUntil(() => Manager.Instance.levelComplete, 50));
        Assert.False(d.heliCam.activeSelf);
        Assert.True(d.heli.transform.Find(ResultCamera.ChildName)!.gameObject.activeSelf);
        h.StepSeconds(6.1f);
        Assert.Contains("GP_Success36", h.TakeEvents());
    }

    [Fact]
    public void Holding_the_gas_pedal_drives_the_car_and_releasing_it_lets_go()
    {
        using var h = Started(1, 1);
        var d = h.D;
        var gas = d.controlBt.transform.Find("Gas")!.gameObject;
        var start = d.mainPlayer.transform.position;
        var at = h.Host.PressOn(gas);
        h.StepSeconds(2f);
        Assert.True(Vector3.Distance(start, d.mainPlayer.transform.position) > 2f, "the car did not move");
        h.Host.Release(at);
        // No step is run after the release, so letting go has to reset the axis at once and not on
        // the next frame.
        Assert.Equal(0f, h.Host.Runtime.Input.GetVirtualAxis(VehicleInput.ThrottleAxis));
    }
}
