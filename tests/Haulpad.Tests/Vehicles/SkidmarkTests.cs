/*
 * A car is brought above 60 km/h and thrown into a handbrake turn, once with skidmarks enabled and
 * once without. With the setting off no marks may exist; with it on there must be several, on the
 * ground, and the first must have faded out after its lifetime.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Vehicles;

namespace Haulpad.Tests.Vehicles;

public class SkidmarkTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_handbrake_turn_lays_fading_marks_only_while_the_setting_is_on(bool on)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        host.Runtime.MakeCurrent();
        // The setting belongs to the type, not to one car, so each case writes its own value
        // before the car is built and driven.
        VehicleController.useSkidmarks = on;
        VehicleController car = null!;
        host.Load(_ =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, -100);
            ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
            car = VehicleRig.Build("Car", VehicleKind.Car, new Vector3(0, 0.6f, 0), Quaternion.Identity, Color.red);
            car.canControl = true;
        });
        host.Input.Hold(KeyCode.W);
        host.StepUntil(() => car.speed > 60f, 600);
        host.Input.Release(KeyCode.W).Hold(KeyCode.Space).Hold(KeyCode.D);
        host.StepSeconds(1.5f);
        var marks = GameObject.Find("Skidmarks")?.GetComponent<Skidmarks>();
        // The off case ends here, since there are no marks to examine.
        if (!on) { Assert.Null(marks); return; }
        Assert.NotNull(marks);
        Assert.True(marks!.Count > 5, $"{marks.Count} quads");
        var first = marks.Quads[0];
        Assert.InRange(first.a.Y, 0f, 0.1f); // lying on the ground
        host.Input.ReleaseAll();
        // Waits one second beyond the marks' own lifetime, so the test still holds if that value
        // is changed. The quad keeps its place in the list and is judged by its alpha.
        host.StepSeconds(marks.lifetime + 1f);
        Assert.Equal(0f, marks.Quads[0].alpha);
    }
}
