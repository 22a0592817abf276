/*
 * Checks that FanRotate turns its object by speed degrees per frame, not per second, about one of
 * the object's own axes. Each test loads a single fan into a headless host, steps a known number
 * of frames and compares the rotation with one worked out from quaternions.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Rules;

namespace Haulpad.Tests.Rules;

public class FanRotateTests
{
    /// <summary>A fan of two degrees a frame in a scene of its own.</summary>
    private static FanRotate Fan(HeadlessHost host, FanRotate.Axis axis, Quaternion start)
    {
        // Filled in by the scene callback, which Load has run by the time it returns.
        FanRotate fan = null!;
        host.Load(_ =>
        {
            fan = new GameObject("Fan").AddComponent<FanRotate>();
            fan.transform.rotation = start;
            fan.speed = 2f;
            fan.RotateAxis = axis;
        });
        return fan;
    }

    [Theory]
    [InlineData(FanRotate.Axis.X, 1f, 0f, 0f)]
    [InlineData(FanRotate.Axis.Y, 0f, 1f, 0f)]
    [InlineData(FanRotate.Axis.Z, 0f, 0f, 1f)]
    [InlineData((FanRotate.Axis)7, 1f, 0f, 0f)] // any other value spins about X
    public void A_fan_spins_about_its_own_axis(FanRotate.Axis axis, float x, float y, float z)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        // A tilted start makes the fan's own axes differ from the world's, so a spin about a world
        // axis would fail.
        var start = MathEx.Euler(0, 90, 30);
        var fan = Fan(host, axis, start);
        host.Step(10);

        // Ten frames of 2 degrees make 20. The turn stands on the right of start, which applies it
        // in the fan's own axes.
        var expected = start * Quaternion.CreateFromAxisAngle(new Vector3(x, y, z), 20f * Mathf.Deg2Rad);
        Assert.Equal(0f, MathEx.Angle(expected, fan.transform.rotation), 1);
    }

    [Fact]
    public void A_new_speed_or_axis_turns_it_from_the_next_frame()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var fan = Fan(host, FanRotate.Axis.Y, Quaternion.Identity);
        host.Step(10);
        fan.speed = -3f;
        host.Step(5);
        fan.RotateAxis = FanRotate.Axis.Z;
        host.Step(4);

        // About Y the fan turns 10 * 2 - 5 * 3 = 5 degrees, then about Z 4 * -3 = -12. The later
        // turn goes on the right because it follows the axes as already turned.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 5f * Mathf.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -12f * Mathf.Deg2Rad);
        Assert.Equal(0f, MathEx.Angle(expected, fan.transform.rotation), 1);
    }

    [Theory]
    [InlineData(60, 120f)]
    [InlineData(30, 60f)]
    public void The_spin_per_second_follows_the_frame_rate(int fps, float degreesPerSecond)
    {
        using var host = new HeadlessHost(frameTime: 1f / fps);
        var fan = Fan(host, FanRotate.Axis.Y, Quaternion.Identity);
        host.StepSeconds(0.5f);
        // Half a second is 30 frames at 60 fps and 15 at 30 fps, so 60 and 30 degrees.
        Assert.Equal(degreesPerSecond / 2, MathEx.Angle(Quaternion.Identity, fan.transform.rotation), 1);
    }
}
