using System.Numerics;
using Haulpad.Engine;
using Haulpad.Progress;
using Haulpad.Tests.Level;
using Haulpad.Vehicles;

namespace Haulpad.Tests.World;

/// <summary>The sea round the city ends a level the way the rules say: a body that leaves the quay sinks into the
/// "Water" volume and the level is lost; one that never left the land is not.</summary>
public class CityWaterTests
{
    [Theory]
    [InlineData(1, 4, 75f, -290f, 270f)]   // a car off the west side of pier A
    [InlineData(3, 9, 150f, -1108f, 180f)] // the big truck off City B's quay, south into the sea
    public void Driving_off_the_quay_fails_the_level(int mode, int level, float x, float z, float heading)
    {
        using var h = new GamePlayHarness(mode, level, city: true);
        var d = h.D;
        d.StartLevel();
        h.StepSeconds(0.5f);
        var body = d.mainPlayer;
        body.transform.SetPositionAndRotation(new Vector3(x, 1f, z), MathEx.Euler(0, -heading, 0));
        h.StepSeconds(1f);
        Assert.False(Manager.Instance.gameOver, "the level was lost on the quay");
        h.Host.Runtime.Input.SetVirtualAxis(VehicleInput.ThrottleAxis, 1f);
        Assert.True(h.Host.StepUntil(() => Manager.Instance.gameOver, 60 * 8), $"not lost; the body is at {body.transform.position}");
        // Lost as its nose goes over the edge: it has driven on from where it stood, and its front is over the water.
        var front = body.transform.position + body.transform.forward * 2f;
        Assert.True(Haulpad.World.WorldLayout.Standard.InWater(new Vector2(front.X, front.Z)), $"lost on the quay at {body.transform.position}");
    }

    [Fact]
    public void A_body_that_falls_below_the_world_loses_the_level()
    {
        using var h = new GamePlayHarness(1, 1, city: true);
        h.D.StartLevel();
        h.StepSeconds(0.5f);
        h.D.mainPlayer.transform.position = new Vector3(4000f, 5f, 4000f); // beyond the sea bed
        Assert.True(h.Host.StepUntil(() => Manager.Instance.gameOver, 60 * 10));
    }
}
