/*
 * Each test drives a real vehicle rig through simulated key presses in a headless host and
 * compares the resulting speed, position or tilt with a range. Flat builds the ground and vehicle
 * and lets the springs settle, so every test begins from rest; the test then holds keys, steps the
 * host and reads the controller. Keys stay down until released, which is why the order of Hold,
 * Release and stepping decides what is measured. Frames last 1/60 s, so frame limits such as 600
 * mean 10 s. The ranges are tuned to the vehicles' handling, and a change to the physics can move
 * several at once.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Vehicles;
using Xunit.Abstractions;

namespace Haulpad.Tests.Vehicles;

/// <summary>The car measured as a driver would feel it, on flat ground, a ramp and a trailer bed.</summary>
public class DrivingTests
{
    private readonly ITestOutputHelper log;
    public DrivingTests(ITestOutputHelper log) { this.log = log; }

    /// <summary>
    /// Builds the host and vehicle and hands both back; the caller must dispose the host. The fixed
    /// step is set before loading, so settling runs at the same rate as the measured drive.
    /// </summary>
    private static (HeadlessHost Host, VehicleController Car) Flat(float fixedDt = 0.02f, VehicleKind kind = VehicleKind.Car)
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        host.Runtime.Clock.FixedDeltaTime = fixedDt;
        VehicleController car = null!;
        host.Load(_ =>
        {
            var ground = new GameObject("Ground");
            // The slab's top lies at y = 0 (centre −0.5 plus half of 1). Along z it runs from
            // −1900 to 100, leaving the long side ahead of the car: 25 s at 120 km/h alone uses
            // about 830 m.
            ground.transform.position = new Vector3(0, -0.5f, -900);
            ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 2000);
            car = VehicleRig.Build("Car", kind, new Vector3(0, 0.7f, 0), Quaternion.Identity, Color.red);
            car.canControl = true;
        });
        host.StepSeconds(1.5f); // settle on the springs
        return (host, car);
    }

    /// <summary>
    /// Returns simulated seconds, not wall-clock time. The limit is turned into 60 frames per
    /// second, so it holds only for the 1/60 s frame used in Flat. If the condition is never met,
    /// the result is about the limit itself, and the caller's range check has to reject it.
    /// </summary>
    private static float SecondsUntil(HeadlessHost host, Func<bool> done, float limit)
    {
        float start = host.Time;
        host.StepUntil(done, (int)(limit * 60));
        return host.Time - start;
    }

    [Fact]
    public void From_standstill_reaches_sixty_in_about_four_seconds_and_tops_out_near_one_twenty()
    {
        var (host, car) = Flat();
        // The host arrives inside a tuple, which a using declaration can't take apart, so this
        // second variable is what disposes it when the test ends.
        using var owner = host;
        host.Input.Hold(KeyCode.W);
        float to60 = SecondsUntil(host, () => car.speed >= 60f, 10f);
        // The throttle stays down for a further 25 s so that the speed read next is the
        // levelled-off top speed, not a point on the way up.
        host.StepSeconds(25f);
        log.WriteLine($"0-60 km/h {to60:F2} s, top {car.speed:F1} km/h");
        Assert.InRange(to60, 3.2f, 5f);
        Assert.InRange(car.speed, 110f, 125f);
        Assert.True(MathF.Abs(car.transform.position.X) < 1f, "goes straight");
    }

    [Theory]
    [InlineData(VehicleKind.Car)]
    [InlineData(VehicleKind.Limousine)]
    [InlineData(VehicleKind.TransportTruck)]
    public void LettingGoOfTheThrottleAtFiftyCoastsToRestWithinAboutSixtyMetres(VehicleKind kind)
    {
        var (host, car) = Flat(kind: kind);
        using var owner = host;
        host.Input.Hold(KeyCode.W);
        // Allows 20 s, twice what the car-only tests give, because the limousine and the truck run
        // through this too.
        host.StepUntil(() => car.speed >= 50f, 1200);
        host.Input.Release(KeyCode.W);
        var from = car.transform.position;
        host.StepUntil(() => car.speed < 0.5f, 60 * 30);
        float rolled = Vector3.Distance(from, car.transform.position);
        log.WriteLine($"{kind}: coasted {rolled:F1} m from 50 km/h");
        Assert.InRange(rolled, 35f, 70f); // a car in gear, not one in neutral (hundreds of metres)
        // W was released long ago, so these 3 s show whether anything sets the vehicle moving
        // again once it has rolled out.
        host.StepSeconds(3f);
        Assert.True(car.speed < 0.3f, "comes to rest and stays there");
    }

    [Fact]
    public void Brakes_from_fifty_to_a_stop_in_under_twenty_metres()
    {
        var (host, car) = Flat();
        using var owner = host;
        host.Input.Hold(KeyCode.W);
        host.StepUntil(() => car.speed >= 50f, 600);
        // Throttle and brake swap between two frames, so no coasting adds to the distance measured
        // from here.
        host.Input.Release(KeyCode.W).Hold(KeyCode.S);
        var from = car.transform.position;
        // Stepping must end once the car has all but stopped, since S held at rest drives it
        // backwards. From 50 km/h (13.9 m/s), stopping within 20 m takes an average deceleration
        // of at least 4.8 m/s².
        host.StepUntil(() => car.speed < 0.5f, 600);
        float distance = Vector3.Distance(from, car.transform.position);
        log.WriteLine($"stopped from 50 km/h in {distance:F1} m");
        Assert.InRange(distance, 5f, 20f);
    }

    [Fact]
    public void Parked_car_neither_jitters_sinks_nor_drifts()
    {
        var (host, car) = Flat();
        using var owner = host;
        host.StepSeconds(2f);
        var p0 = car.transform.position;
        // The extremes start inverted so that the first frame sets both. Tracking them over 300
        // frames (5 s) catches a bob that returns to its starting height, which comparing only the
        // two end positions would miss.
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            minY = MathF.Min(minY, car.transform.position.Y);
            maxY = MathF.Max(maxY, car.transform.position.Y);
        }
        log.WriteLine($"ride height {p0.Y:F3}, band {maxY - minY:F4}, drift {Vector3.Distance(p0, car.transform.position):F4}");
        Assert.True(maxY - minY < 0.005f, "no bobbing at rest");
        Assert.True(Vector3.Distance(p0, car.transform.position) < 0.01f, "no creeping");
        Assert.InRange(p0.Y, 0.35f, 0.7f); // on its springs: neither sunk nor floating
        Assert.True(car.speed < 0.5f);
    }

    [Fact]
    public void With_control_off_a_rolling_car_stops_and_stays()
    {
        var (host, car) = Flat();
        using var owner = host;
        host.Input.Hold(KeyCode.W);
        host.StepUntil(() => car.speed >= 40f, 600);
        // Control is taken away while the throttle key is down, so the car can stop only if the
        // controller ignores the key.
        car.canControl = false; // the W key is still held
        host.StepSeconds(4f);
        // The first 4 s are for stopping. Drift is measured from this point, so the stopping
        // distance doesn't count.
        var stop = car.transform.position;
        host.StepSeconds(3f);
        Assert.True(car.speed < 0.5f, $"speed {car.speed}");
        Assert.True(Vector3.Distance(stop, car.transform.position) < 0.02f);
    }

    [Fact]
    public void Holding_brake_at_rest_reverses_and_throttle_then_brakes()
    {
        var (host, car) = Flat();
        using var owner = host;
        host.Input.Hold(KeyCode.S);
        host.StepSeconds(3f);
        // forwardSpeed is signed and negative in reverse, which lets one value show both the
        // direction and the later change to forward travel.
        Assert.True(car.forwardSpeed < -10f, $"reversing at {car.forwardSpeed} km/h");
        Assert.True(car.forwardSpeed > -26f, "reverse is slow");
        host.Input.Release(KeyCode.S).Hold(KeyCode.W);
        float reverseSpeed = car.forwardSpeed;
        host.StepSeconds(1f);
        // The gain is relative to the reversing speed: from −20 km/h the car must be above −10
        // after one second. It needn't be moving forward yet; that is checked two seconds later.
        Assert.True(car.forwardSpeed > reverseSpeed + 10f, "throttle first stops the reversing car");
        host.StepSeconds(2f);
        Assert.True(car.forwardSpeed > 10f, "and then drives it forward");
    }

    [Fact]
    public void Full_lock_at_speed_turns_without_rolling_over()
    {
        var (host, car) = Flat();
        using var owner = host;
        host.Input.Hold(KeyCode.W);
        host.StepUntil(() => car.speed >= 70f, 900);
        host.Input.Hold(KeyCode.D).Release(KeyCode.W);
        float minUp = 1f;
        // Keeps the worst tilt of the 3 s turn, so a car that tips and falls back still fails. An
        // up.Y of 0.9 is a lean of about 26°.
        for (int i = 0; i < 180; i++) { host.Step(); minUp = MathF.Min(minUp, car.transform.up.Y); }
        float heading = car.transform.eulerAngles.Y;
        log.WriteLine($"min up.y {minUp:F3}, heading {heading:F0}");
        Assert.True(minUp > 0.9f, "stays on its wheels");
        // DeltaAngle gives the signed shortest turn from 0, so a heading of 300 counts as −60 and
        // passes. The 3 s window matters, because a right turn beyond 180° would read as positive.
        Assert.True(Mathf.DeltaAngle(0, heading) < -45f, "D turns right (negative yaw)");
    }

    /// <summary>Every kind drives, stops and rests on its springs; the heavy ones are slower off the line.</summary>
    [Theory]
    [InlineData(VehicleKind.Car, 60f, 90f)]
    [InlineData(VehicleKind.Limousine, 55f, 90f)]
    [InlineData(VehicleKind.TransportTruck, 30f, 55f)]
    [InlineData(VehicleKind.BigTruck, 25f, 50f)]
    public void EachKindPullsAwayBrakesAndRestsLevel(VehicleKind kind, float minAfter6s, float maxAfter6s)
    {
        var (host, car) = Flat(kind: kind);
        using var owner = host;
        // Taken after the settling in Flat, this height is the reference for the final check,
        // which allows 5 cm of difference after the drive.
        float restY = car.transform.position.Y;
        Assert.True(car.transform.up.Y > 0.999f && restY > 0.3f, $"{kind} rests level on its wheels at {restY}");
        host.Input.Hold(KeyCode.W);
        host.StepSeconds(6f);
        float speed = car.speed;
        host.Input.Release(KeyCode.W).Hold(KeyCode.S);
        host.StepUntil(() => car.speed < 0.5f, 60 * 10);
        // S has to be let go once the vehicle has stopped, or the 2 s of rest would become a drive
        // in reverse.
        host.Input.ReleaseAll();
        host.StepSeconds(2f);
        log.WriteLine($"{kind}: {speed:F1} km/h after 6 s, rests at {car.transform.position.Y:F2}");
        Assert.InRange(speed, minAfter6s, maxAfter6s);
        Assert.True(car.speed < 0.5f && MathF.Abs(car.transform.position.Y - restY) < 0.05f);
    }

    [Theory]
    [InlineData(0.01f)]
    public void Same_drive_at_fifty_and_a_hundred_steps_per_second(float fineDt)
    {
        (float To60, float Distance) Run(float dt)
        {
            var (host, car) = Flat(dt);
            using var owner = host;
            host.Input.Hold(KeyCode.W);
            var start = car.transform.position;
            float to60 = SecondsUntil(host, () => car.speed >= 60f, 10f);
            // Tops the drive up to 6 s in total: after 4.1 s to reach 60, 1.9 s remain. Both runs
            // therefore cover the same time and their distances can be compared.
            host.StepSeconds(6f - to60);
            return (to60, Vector3.Distance(start, car.transform.position));
        }
        var coarse = Run(0.02f);
        var fine = Run(fineDt);
        log.WriteLine($"50 Hz: {coarse}, 100 Hz: {fine}");
        Assert.True(MathF.Abs(coarse.To60 - fine.To60) < 0.1f);
        // The distance tolerance is relative, 3% of the coarse run, so 100 m may differ by just
        // under 3 m.
        Assert.True(MathF.Abs(coarse.Distance - fine.Distance) / coarse.Distance < 0.03f);
    }
}
