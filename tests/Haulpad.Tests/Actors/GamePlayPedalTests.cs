/*
 * Plays a level from its start button and holds the gas pedal, checking the whole chain from the
 * pointer through the pedal's look and the throttle axis to the car's speed and dust.
 */
using System.Numerics;
using Haulpad.Actors;
using Haulpad.Engine;
using Haulpad.Menus;
using Haulpad.Tests.Level;
using Haulpad.Vehicles;

namespace Haulpad.Tests.Actors;

public class GamePlayPedalTests
{
    [Fact]
    public void The_held_gas_pedal_shrinks_drives_the_car_and_raises_its_dust()
    {
        using var g = new GamePlayHarness(mode: 1, level: 1);
        var host = g.Host;
        // The level has to be started before the pedal is used.
        host.ClickOn(g.Find("StartButton"));
        var gas = g.Find("Gas");
        var dust = g.D.car1.transform.Find(ParticlesOnOff.ChildName)!.gameObject;
        Assert.False(dust.activeSelf);

        var at = host.PressOn(gas);
        Assert.True(gas.GetComponent<PointerDownCheck>()!.pressing);
        Assert.Equal(new Vector3(0.9f, 0.9f, 1f), gas.transform.localScale);
        // Speed needs time to build up, so the car gets two seconds under throttle.
        g.StepSeconds(2f);
        Assert.True(g.D.car1.GetComponent<VehicleController>()!.speed > 5f);
        Assert.True(dust.activeSelf);

        host.Release(at);
        Assert.False(gas.GetComponent<PointerDownCheck>()!.pressing);
        Assert.Equal(Vector3.One, gas.transform.localScale);
        // Releasing must bring the axis back to zero, or the car would go on accelerating.
        Assert.Equal(0f, host.Runtime.Input.GetVirtualAxis(VehicleInput.ThrottleAxis));
    }
}
