using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Rendering;

public class ViewVolumeTests
{
    // A camera at the origin looking down −Z, 60° tall, 16:9, drawing 200 m.
    private static ViewVolume Volume(bool orthographic = false)
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Load(_ => { cam = new GameObject("Cam").AddComponent<Camera>(); cam.orthographic = orthographic; cam.orthographicSize = 20; });
        return ViewVolume.Of(cam, cam.transform.localToWorldMatrix, 16f / 9f, 200f);
    }

    [Theory]
    [InlineData(0, 0, -20, true)]      // straight ahead
    [InlineData(0, 0, 20, false)]      // behind
    [InlineData(-60, 0, -20, false)]   // far to the left of the view
    [InlineData(30, 0, -20, true)]     // inside the right edge (half width at 20 m is about 20.5 m, plus the box)
    [InlineData(0, 0, -260, false)]    // beyond the draw distance
    [InlineData(0, 0, -195, true)]     // just within it
    [InlineData(0, 40, -20, false)]    // above the view
    public void Boxes_and_balls_outside_the_view_or_too_far_are_not_seen(float x, float y, float z, bool seen)
    {
        var v = Volume();
        var c = new Vector3(x, y, z);
        Assert.Equal(seen, v.Sees(c - new Vector3(10), c + new Vector3(10)));
        Assert.Equal(seen, v.Sees(c, 10f));
    }

    [Fact]
    public void An_orthographic_view_sees_its_rectangle_only()
    {
        var v = Volume(orthographic: true);
        Assert.True(v.Sees(new Vector3(30, 0, -50), 2f));   // half width 35.6 m
        Assert.False(v.Sees(new Vector3(40, 0, -50), 2f));
        Assert.False(v.Sees(new Vector3(0, 25, -50), 2f));  // half height 20 m
    }

    [Fact]
    public void A_view_within_a_shorter_reach_sees_the_same_sides_less_far()
    {
        var v = Volume();
        var near = v.Within(50f);
        Assert.Equal(50f, near.Reach, 3);
        Assert.True(near.Sees(new Vector3(0, 0, -45), 1f));
        Assert.False(near.Sees(new Vector3(-1, -1, -60), new Vector3(1, 1, -55)));
        Assert.False(near.Sees(new Vector3(0, 0, 20), 1f)); // still not behind
        Assert.Equal(200f, v.Within(500f).Reach, 3); // never farther than it was
        Assert.False(v.Within(0f).Sees(new Vector3(0, 0, -5), 1f));
    }
}
