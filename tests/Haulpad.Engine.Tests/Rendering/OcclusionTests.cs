using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Rendering;

public class OcclusionTests
{
    // An eye 1.5 m up at the origin looking down −Z, 60° tall, 16:9, near plane 0.3 m.
    private static readonly Vector3 Eye = new(0, 1.5f, 0);

    private static Occlusion View(bool perspective = true)
    {
        var o = new Occlusion();
        var projection = perspective
            ? Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, 0.3f, 1000f)
            : Matrix4x4.CreateOrthographic(40 * 16f / 9f, 40, 0.3f, 1000f);
        o.Begin(Matrix4x4.CreateLookAt(Eye, Eye - Vector3.UnitZ, Vector3.UnitY), projection, Eye, 0.3f, perspective);
        return o;
    }

    private static (Vector3, Vector3) Box(float x, float y, float z, float w, float h, float d)
        => (new Vector3(x - w / 2, y, z - d / 2), new Vector3(x + w / 2, y + h, z + d / 2));

    // A building 20 m wide and 20 m tall whose front is 20 m ahead (and 10 m deep), and boxes to test against it.
    [Theory]
    [InlineData(0, 0, -40, 4, 4, 4, true)]      // a car's size straight behind it
    [InlineData(0, 0, -100, 30, 8, 30, true)]   // a block far behind: smaller on screen than the building
    [InlineData(0, 0, -26, 4, 4, 4, true)]      // within the building, behind its front: the rays enter the walls first
    [InlineData(0, 0, -19, 4, 4, 4, false)]     // reaching out in front of its front
    [InlineData(0, 0, -10, 4, 4, 4, false)]     // in front of it
    [InlineData(25, 0, -40, 10, 4, 4, false)]   // behind but reaching out past its side
    [InlineData(0, 18, -60, 4, 80, 4, false)]   // a tower rising above it
    [InlineData(0, 0, -60, 4, 4, 200, false)]   // a long row reaching past the camera
    public void What_stands_wholly_behind_a_building_is_hidden_and_nothing_else(float x, float y, float z, float w, float h, float d, bool hidden)
    {
        var o = View();
        var (lo, hi) = Box(0, 0, -25, 20, 20, 10);
        o.Add(lo, hi);
        var (a, b) = Box(x, y, z, w, h, d);
        Assert.Equal(hidden, o.Hides(a, b));
    }

    [Fact]
    public void A_wall_running_past_the_camera_still_hides_what_is_behind_its_part_in_view()
    {
        // Along the left of the street, from 60 m behind the eye to 100 m ahead: its corners behind are cut at the near
        // plane, and what is behind its nearer stretch is nearer than its far end.
        var o = View();
        var (lo, hi) = Box(-12, 0, -20, 6, 20, 160);
        o.Add(lo, hi);
        Assert.True(o.Hides(Box(-30, 0, -30, 6, 6, 6).Item1, Box(-30, 0, -30, 6, 6, 6).Item2));
        Assert.False(o.Hides(Box(0, 0, -30, 4, 4, 4).Item1, Box(0, 0, -30, 4, 4, 4).Item2)); // in the street
    }

    [Fact]
    public void Nothing_is_hidden_from_inside_an_occluder_nor_in_an_orthographic_view_nor_without_occluders()
    {
        var behind = Box(0, 0, -60, 4, 4, 4);
        var inside = View();
        inside.Add(Box(0, 0, 0, 40, 20, 40).Item1, Box(0, 0, 0, 40, 20, 40).Item2); // the eye stands in it
        Assert.False(inside.Hides(behind.Item1, behind.Item2));
        Assert.Equal(0, inside.Occluders);

        var flat = View(perspective: false);
        flat.Add(Box(0, 0, -25, 40, 20, 10).Item1, Box(0, 0, -25, 40, 20, 10).Item2);
        Assert.False(flat.Hides(behind.Item1, behind.Item2));

        Assert.False(View().Hides(behind.Item1, behind.Item2));
    }
}
