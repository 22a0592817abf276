/*
 * A helicopter is flown by simulated keys in a headless host, and its height, speed, attitude and
 * rotor state are checked along the way. OnPad builds a flat ground and the machine at rest on it,
 * and each test then holds keys and steps the host at 60 frames per second. Every flight has to
 * allow for the rotor winding up first, so the climbs run on a height condition or a generous
 * time.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Vehicles;
using Xunit.Abstractions;

namespace Haulpad.Tests.Vehicles;

public class HelicopterTests
{
    private readonly ITestOutputHelper log;
    public HelicopterTests(ITestOutputHelper log) { this.log = log; }

    /// <summary>
    /// The ground's top is at y = 0, where the helicopter is placed, and half a second lets it
    /// settle. The caller disposes the returned host.
    /// </summary>
    private static (HeadlessHost Host, HelicopterController Heli) OnPad()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        HelicopterController heli = null!;
        host.Load(_ =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
            heli = HelicopterRig.Build("Heli", Vector3.Zero, Quaternion.Identity, Color.blue);
        });
        host.StepSeconds(0.5f);
        return (host, heli);
    }

    [Fact]
    public void Spins_up_before_it_climbs_then_holds_its_height_at_neutral()
    {
        var (host, heli) = OnPad();
        using var owner = host;
        host.Input.Hold(KeyCode.R);
        host.StepSeconds(1f);
        Assert.True(heli.altitude < 0.3f, "still on the pad while the rotor winds up");
        Assert.InRange(heli.rotor, 0.2f, 0.8f);
        host.StepUntil(() => heli.altitude > 20f, 60 * 20);
        // Read while R is still down; after the release the climb dies away and the figure would
        // mean nothing.
        float climb = heli.GetComponent<Rigidbody>()!.velocity.Y;
        host.Input.Release(KeyCode.R);
        // Two seconds let the remaining climb fade before the reference height is taken. Only
        // drift over the next 5 s counts.
        host.StepSeconds(2f);
        float held = heli.altitude;
        host.StepSeconds(5f);
        log.WriteLine($"climb {climb:F2} m/s, held {held:F2} → {heli.altitude:F2} m");
        Assert.InRange(climb, 4.5f, 7f);
        Assert.True(MathF.Abs(heli.altitude - held) < 0.3f, "holds altitude with the collective neutral");
        Assert.True(heli.transform.up.Y > 0.99f, "level in the hover");
    }

    [Fact]
    public void Stops_at_the_ceiling()
    {
        var (host, heli) = OnPad();
        using var owner = host;
        heli.ceiling = 25f;
        host.Input.Hold(KeyCode.PageUp);
        host.StepSeconds(15f);
        // The lower bound proves it climbed to the lowered ceiling, and the upper one allows half
        // a metre of overshoot.
        Assert.InRange(heli.altitude, 23.5f, 25.5f);
    }

    [Fact]
    public void Flies_forward_nose_down_and_yaws_right_on_D()
    {
        var (host, heli) = OnPad();
        using var owner = host;
        host.Input.Hold(KeyCode.R);
        // Gains height first, so that leaning forward doesn't happen on the ground.
        host.StepSeconds(5f);
        host.Input.Release(KeyCode.R).Hold(KeyCode.W);
        host.StepSeconds(1f);
        // forward.Y is the sine of the pitch, so −0.05 is about 3° nose down.
        Assert.True(heli.transform.forward.Y < -0.05f, "leans into forward flight");
        host.StepSeconds(10f);
        log.WriteLine($"forward speed {heli.speed:F1} km/h at z {heli.transform.position.Z:F1}");
        Assert.InRange(heli.speed, 55f, 75f);
        Assert.True(heli.transform.position.Z < -50f, "forward is −Z");
        host.Input.Release(KeyCode.W).Hold(KeyCode.D);
        host.StepSeconds(1f);
        Assert.True(Mathf.DeltaAngle(0, heli.transform.eulerAngles.Y) < -30f, "D yaws right");
    }

    [Fact]
    public void Touches_down_gently_and_rests_without_bouncing()
    {
        var (host, heli) = OnPad();
        using var owner = host;
        var rb = heli.GetComponent<Rigidbody>()!;
        host.Input.Hold(KeyCode.R);
        host.StepUntil(() => heli.altitude > 15f, 60 * 20);
        host.Input.Release(KeyCode.R).Hold(KeyCode.F);
        float touchSpeed = 0f;
        // The condition runs on each check and stores the vertical speed before it reports
        // contact. The value left at the end therefore belongs to the check that found the
        // helicopter grounded, and a descent reads as negative.
        host.StepUntil(() => { touchSpeed = rb.velocity.Y; return heli.grounded; }, 60 * 30);
        Assert.True(heli.grounded, "lands");
        float lowest = heli.altitude, rebound = 0f;
        for (int i = 0; i < 180; i++)
        {
            host.Step();
            lowest = MathF.Min(lowest, heli.altitude);
            // Rebound is the greatest rise above the lowest height so far, so settling downwards
            // isn't counted. Heights of 0.010, 0.002 and 0.006 give 0.004.
            rebound = MathF.Max(rebound, heli.altitude - lowest);
        }
        log.WriteLine($"touch-down at {touchSpeed:F2} m/s, rebound {rebound:F3} m, resting at {heli.altitude:F3} m");
        Assert.True(touchSpeed > -1f, "a touch, not a drop");
        Assert.True(rebound < 0.01f, "no bounce");
        Assert.True(heli.altitude < 0.02f, "sits on its skids");
        Assert.True(rb.velocity.Length() < 0.1f);
    }
}
