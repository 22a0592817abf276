/*
 * Runs traffic in a headless host on whole layouts and checks that cars keep to the streets and
 * apart, stop short of a vehicle in their lane, and fail the level when they touch a player's
 * body. Town loads the ground and traffic and takes one step, so a test starts with cars in place.
 * OneCar then puts the first car on a known street and returns a point ahead of its nose, where a
 * test stands a body. The host is stepped for a set time, and the outcome is read from the car's
 * position and speed and from Manager.Instance.gameOver.
 */
using System.Numerics;
using Haulpad.Actors;
using Haulpad.Engine;
using Haulpad.Progress;
using Haulpad.Rules;
using Haulpad.Vehicles;
using Haulpad.World;

namespace Haulpad.Tests.World;

public class TrafficTests
{
    /// <summary>The town with its traffic on the ground, no director (the rules' flags still tell a failure).</summary>
    private sealed class Town : IDisposable
    {
        /// <summary>
        /// At 0.02 s a frame, 50 steps make one second; the step counts below rely on it.
        /// </summary>
        public readonly HeadlessHost Host = new(frameTime: 0.02f);
        public readonly WorldLayout Layout;
        public TrafficSystem Traffic = null!;
        public Transform World = null!;

        /// <summary>
        /// The hook runs inside the load, after World and Traffic are set, so it can add to a scene
        /// that already has its cars.
        /// </summary>
        public Town(int cars = -1, Action<Town>? more = null, string world = "town")
        {
            Layout = LifeWorld.Named(world);
            Host.Load(_ =>
            {
                World = new GameObject("World").transform;
                LifeWorld.Ground(Layout, World);
                // The full name is needed here: inside Town, plain Traffic means the field.
                Traffic = Haulpad.World.Traffic.Build(null, Layout, World, cars);
                more?.Invoke(this);
            });
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [MemberData(nameof(LifeWorld.Worlds), MemberType = typeof(LifeWorld))]
    public void Cars_keep_to_the_streets_out_of_the_water_and_buildings_and_never_overlap(string world)
    {
        using var town = new Town(world: world);
        Assert.InRange(town.Traffic.Count, 8, Haulpad.World.Traffic.MaxCars);
        var cars = town.Traffic.Cars;
        // ToArray copies the positions now. A lazy query would read them again after the run, and
        // every car would seem to have moved 0 m.
        var start = cars.Select(c => c.T.position).ToArray();
        // None is placed where a level starts the player's body.
        foreach (var m in town.Layout.Markers.Where(m => m.Key.StartsWith("starting_point_pos", StringComparison.Ordinal)))
            Assert.All(start, p => Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), m.Value.Ground) >= Haulpad.World.Traffic.ClearOfStarts - 0.1f, $"a car starts at {m.Key}"));
        // 3000 steps are 60 s, checked each fifth step, so every 0.1 s. At 12 m/s, the top cruise
        // allowed below, a car covers 1.2 m between checks.
        for (int step = 0; step < 60 * 50; step++)
        {
            town.Host.Step();
            if (step % 5 != 0) continue;
            for (int i = 0; i < cars.Count; i++)
            {
                var p = new Vector2(cars[i].T.position.X, cars[i].T.position.Z);
                Assert.True(town.Layout.Roads.OnRoad(p, 0.5f), $"car {i} off the streets at {p}");
                Assert.False(town.Layout.InWater(p), $"car {i} in the water at {p}");
                Assert.False(town.Layout.InSolid(p), $"car {i} in a building at {p}");
                // Starting at i + 1 compares each pair once. The distance is between the cars'
                // middles on the ground plane, not between their sides.
                for (int j = i + 1; j < cars.Count; j++)
                {
                    var q = new Vector2(cars[j].T.position.X, cars[j].T.position.Z);
                    Assert.True(Vector2.Distance(p, q) > 2.2f, $"cars {i} and {j} run into each other at {p}");
                }
            }
        }
        // They went somewhere, at city speeds.
        double moved = cars.Select((c, i) => Vector3.Distance(c.T.position, start[i])).Average();
        // Straight-line distance from the start, averaged: one car held in a queue or back where
        // it began doesn't fail the test, but traffic that stands still as a whole does.
        Assert.True(moved > 100, $"the cars moved {moved:F0} m on average in a minute: " + string.Join(" ", cars.Select((c, i) => $"{Vector3.Distance(c.T.position, start[i]):F0}/{c.Speed:F1}/{c.Held}/{c.Turning}")));
        Assert.All(cars, c => Assert.InRange(c.Cruise, 8f, 12f));
    }

    [Theory]
    [MemberData(nameof(LifeWorld.Worlds), MemberType = typeof(LifeWorld))]
    public void Every_street_traffic_may_use_is_open_on_land_and_clear_of_the_hurdles_and_zones(string world)
    {
        var layout = LifeWorld.Named(world);
        var ok = Haulpad.World.Traffic.Drivable(layout);
        var hurdled = LevelHurdles.Streets(layout);
        // These two checks keep the loop from passing on nothing: with no hurdled street or no
        // drivable one, it would have nothing to compare.
        Assert.NotEmpty(hurdled);
        Assert.Contains(true, ok);
        foreach (var e in layout.Roads.Edges)
        {
            if (!ok[e.Id]) continue;
            Assert.DoesNotContain(e.Id, hurdled);
            var a = layout.Roads.PositionA(e); var b = layout.Roads.PositionB(e);
            foreach (var zone in LevelProps.ZonesOf(layout))
                Assert.True(LevelRoute.SegmentDistance(zone, a, b) >= Haulpad.World.Traffic.KeepClearOfZones, $"street {e.Id} passes a zone at {zone}");
        }
    }

    /// <summary>A car driving north along lane 0 of the street x = 150, between z = 160 and 60; the point 'ahead' metres before its nose.</summary>
    private static (TrafficSystem.Car Car, Vector3 Ahead) OneCar(Town town, float ahead)
    {
        var roads = town.Layout.Roads;
        var e = roads.EdgeBetween(roads.Node("n32").Id, roads.Node("n31").Id)!;
        var car = town.Traffic.Cars[0];
        car.Speed = car.Cruise = 10f;
        town.Traffic.Place(car, e, roads.Node("n32").Id, 20f);
        // North is −z, so the point lies at a smaller z: half the car's length takes it from the
        // middle to the nose, then 'ahead' metres more.
        var p = car.T.position + new Vector3(0, 0, -(Haulpad.World.Traffic.CarSize.Z / 2 + ahead));
        return (car, p);
    }

    [Theory]
    [InlineData(0f)]    // in the middle of the lane
    [InlineData(1.5f)]  // only its side in the lane, over the centre line
    [InlineData(-1.5f)] // only its side in the lane, from the kerb
    public void A_car_stops_short_of_a_player_standing_in_its_lane(float across)
    {
        using var town = new Town(cars: 1);
        var (car, ahead) = OneCar(town, 30f);
        ahead += new Vector3(-across, 0, 0); // the car drives north: its left is west
        var player = LevelCast.Vehicle(town.World, "Car1", VehicleKind.Car, ahead + new Vector3(0, 0.5f, 0), Color.white);
        player.SetActive(true);
        player.GetComponent<Rigidbody>()!.isKinematic = false;
        // At 10 m/s the 30 m take about 3 s, so after 8 s the car has either stopped or reached
        // the body.
        town.Host.StepSeconds(8f);
        Assert.False(Manager.Instance.gameOver);
        Assert.Equal(0f, car.Speed);
        // The car comes from larger z, so the gap is positive while it is still short of the
        // player. It runs from middle to middle: the lower bound leaves 2 m from the car's nose to
        // the player's middle, and the upper one catches a car that stops much too early.
        float gap = car.T.position.Z - player.transform.position.Z;
        Assert.InRange(gap, Haulpad.World.Traffic.CarSize.Z / 2 + 2f, 12f);
    }

    /// <summary>
    /// Each name needs its own arm in the switch below, apart from "horse": an unknown name would
    /// be built as a horse and pass under the wrong label.
    /// </summary>
    public static TheoryData<string> Bodies => new() { "car", "limousine", "truck", "bigTruck", "helicopter", "dog", "horse" };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Any_body_the_player_has_touching_traffic_fails_the_level(string kind)
    {
        using var town = new Town(cars: 1);
        // Too near to stop for: 1.5 m at 10 m/s is 0.15 s, and braking within it would take about
        // 33 m/s². Contact is therefore certain, which is what this test is about.
        var (car, ahead) = OneCar(town, 1.5f);
        var w = town.World;
        GameObject body = kind switch
        {
            "car" => LevelCast.Vehicle(w, "Car", VehicleKind.Car, ahead + new Vector3(0, 0.5f, 0), Color.white),
            "limousine" => LevelCast.Vehicle(w, "Limo", VehicleKind.Limousine, ahead + new Vector3(0, 0.5f, 0), Color.white),
            "truck" => LevelCast.Vehicle(w, "Truck", VehicleKind.TransportTruck, ahead + new Vector3(0, 1f, 0), Color.white),
            "bigTruck" => LevelCast.Vehicle(w, "BigTruck", VehicleKind.BigTruck, ahead + new Vector3(0, 1.2f, 0), Color.white),
            "helicopter" => LevelCast.Player(HelicopterRig.Build("Heli", ahead, Quaternion.Identity, Color.white).gameObject, w),
            "dog" => LevelCast.Walker(w, WalkerModel.Dog, ahead, Color.white, 3f, 90f),
            _ => LevelCast.Walker(w, WalkerModel.Horse, ahead + new Vector3(0, 0, -1f), Color.white, 4f, 70f),
        };
        // Turned across the lane, as if pulling out in front of the car.
        body.transform.rotation = MathEx.Euler(0, 90, 0);
        // Shown only after the turn, so the body enters the scene already lying across the lane.
        body.SetActive(true);
        bool walks = body.GetComponent<Human_Controller1>() != null;
        body.GetComponent<Rigidbody>()!.isKinematic = walks; // animals walk kinematic, the rest are free
        town.Host.StepSeconds(2f);
        Assert.True(Manager.Instance.gameOver, $"the {kind} was not failed; car at {car.T.position}, body at {body.transform.position}");
    }
}
