using System.Numerics;
using Haulpad.Engine;
using Haulpad.Vehicles;
using Xunit.Abstractions;

namespace Haulpad.Tests.Vehicles;

/// <summary>The proving ground as the headless run plays it: the autopilot takes the car up the 15° ramp slowly and
/// stops it on the trailer bed.</summary>
public class RampTests
{
    [Fact]
    public void Autopilot_climbs_the_ramp_and_parks_on_the_trailer_bed()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        host.Load(Haulpad.World.ProvingGroundScene.Build, "ProvingGround");
        var car = GameObject.Find("Car")!;
        var pilot = car.GetComponent<Haulpad.World.RampAutopilot>()!;
        float top = 0f;
        Assert.True(host.StepUntil(() => { top = MathF.Max(top, car.GetComponent<VehicleController>()!.speed); return pilot.parked; }, 60 * 40), "parks within 40 s");
        host.StepSeconds(3f);
        var p = car.transform.position;
        Assert.InRange(p.Y, Haulpad.World.ProvingGroundScene.BedHeight + 0.3f, Haulpad.World.ProvingGroundScene.BedHeight + 0.8f);
        Assert.InRange(p.Z, Haulpad.World.ProvingGroundScene.BedEnd + 2.2f, Haulpad.World.ProvingGroundScene.BedStart - 2.2f); // whole car on the bed
        Assert.True(top < 15f, "a slow approach");
        Assert.True(car.transform.up.Y > 0.99f && car.GetComponent<VehicleController>()!.speed < 0.5f);
    }

    [Fact]
    public void The_ramp_drive_repeats_exactly()
    {
        static (System.Numerics.Vector3, System.Numerics.Quaternion) Run()
        {
            using var host = new HeadlessHost(frameTime: 1f / 60f);
            host.Load(Haulpad.World.ProvingGroundScene.Build, "ProvingGround");
            host.StepSeconds(14f); // mid-climb, where contacts and springs are busiest
            var t = GameObject.Find("Car")!.transform;
            return (t.position, t.rotation);
        }
        Assert.Equal(Run(), Run());
    }
}
