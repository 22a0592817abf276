using System.Numerics;
using Haulpad.Engine;
using Haulpad.Progress;
using Haulpad.Vehicles;
using Haulpad.World;

namespace Haulpad.Tests.World;

/// <summary>
/// One traffic car coming up to a crossroads and turning, and one of the player's bodies standing still where the
/// turn takes the car: in the street it turns into, only partly in its lane, or in the junction on the curve. The car
/// must stop short of it (no touch, so the level goes on) and drive on once the way is clear; a body that then moves
/// into the waiting car is still failed.
/// </summary>
public class TrafficJunctionTests
{
    public enum Turn { Left, Right, Straight }
    public enum Spot { ExitLane, ExitKerbSide, ExitCentreSide, OnTheCurve }

    /// <summary>A crossroads at the origin with four 60 m arms; the car comes up from the south, driving north.</summary>
    private sealed class Crossroads : IDisposable
    {
        private const string Text = """
            land -100 -100 100 100
            node c 0 0
            node s 0 60
            node n 0 -60
            node e 60 0
            node w -60 0
            road s c n
            road w c e
            """;

        public readonly HeadlessHost Host = new(frameTime: 0.02f);
        public readonly TrafficSystem.Car Car;
        public readonly GameObject Body;
        public readonly Vector2 At;

        public Crossroads(string kind, Turn turn, Spot spot)
        {
            var layout = WorldLayout.Parse(("crossroads.txt", Text));
            var roads = layout.Roads;
            int c = roads.Node("c").Id, s = roads.Node("s").Id;
            int exitNode = roads.Node(turn switch { Turn.Left => "w", Turn.Right => "e", _ => "n" }).Id;
            var inbound = roads.EdgeBetween(s, c)!;
            var exit = roads.EdgeBetween(c, exitNode)!;
            TrafficSystem traffic = null!;
            GameObject body = null!;
            Vector2 at = default;
            Host.Load(_ =>
            {
                var world = new GameObject("World").transform;
                LifeWorld.Ground(layout, world);
                traffic = Traffic.Build(null, layout, world, count: 1);

                // Where the body stands, facing along the street it stands in (the curve's middle: half way round).
                float radius = traffic.RadiusOf(c);
                var inDir = Vector2.Normalize(roads.Node(c).Position - roads.Node(s).Position);
                var exitDir = Vector2.Normalize(roads.Node(exitNode).Position - roads.Node(c).Position);
                var right = new Vector2(-exitDir.Y, exitDir.X);
                var (width, length) = Footprint(kind);
                float partly = Traffic.CarSize.X / 2 + width / 2 - 0.4f; // 0.4 m of the body inside the car's path
                var exitAt = roads.LanePoint(exit, c, 0, (radius + 2f + length / 2) / roads.Length(exit));
                at = spot switch
                {
                    Spot.ExitLane => exitAt + right * 0.4f, // a little off the middle of the lane
                    Spot.ExitKerbSide => exitAt + right * partly,
                    Spot.ExitCentreSide => exitAt - right * partly,
                    _ => CurveMiddle(roads, inbound, exit, s, c, radius),
                };
                var facing = spot == Spot.OnTheCurve ? Vector2.Normalize(exitDir + inDir) : exitDir;
                body = Stand(kind, world, new Vector3(at.X, 0, at.Y), TrafficSystem.Heading(facing));
            });
            Host.Step();
            Car = traffic.Cars[0];
            Car.Cruise = 10f;
            traffic.Place(Car, inbound, s, 20f);
            Car.Speed = 10f;
            Car.NextEdge = exit.Id;
            Car.NextTo = exitNode;
            // Shown once the car is placed, so nothing starts inside anything.
            body.SetActive(true);
            if (kind is "car" or "bigTruck") body.GetComponent<Rigidbody>()!.isKinematic = false;
            Body = body;
            At = at;
        }

        public void Dispose() => Host.Dispose();
    }

    public static TheoryData<string, Turn, Spot> Cases()
    {
        var data = new TheoryData<string, Turn, Spot>();
        foreach (var body in new[] { "car", "bigTruck", "horse", "dog" })
            foreach (var turn in new[] { Turn.Left, Turn.Right })
                foreach (var spot in Enum.GetValues<Spot>())
                    data.Add(body, turn, spot);
        data.Add("horse", Turn.Straight, Spot.ExitCentreSide);
        data.Add("dog", Turn.Straight, Spot.ExitLane);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_turning_car_stops_short_of_a_body_standing_where_it_turns(string kind, Turn turn, Spot spot)
    {
        using var x = new Crossroads(kind, turn, spot);
        x.Host.StepSeconds(10f);
        Assert.False(Manager.Instance.gameOver, $"the {kind} standing at {x.At} was run into; car at {x.Car.T.position}");
        Assert.Equal(0f, x.Car.Speed);
        var held = x.Car.T.position;

        // The way cleared, it goes on.
        x.Body.SetActive(false);
        x.Host.StepSeconds(4f);
        Assert.True(Vector3.Distance(held, x.Car.T.position) > 10f, $"the car stayed at {x.Car.T.position} after the way cleared");
    }

    [Theory]
    [InlineData("car")]
    [InlineData("bigTruck")]
    [InlineData("horse")]
    public void A_body_moving_into_the_car_waiting_for_it_still_fails(string kind)
    {
        using var x = new Crossroads(kind, Turn.Right, Spot.ExitLane);
        x.Host.StepSeconds(8f);
        Assert.Equal(0f, x.Car.Speed);
        Assert.False(Manager.Instance.gameOver);

        // It rolls or walks back onto the waiting car at a crawl.
        var rb = x.Body.GetComponent<Rigidbody>()!;
        var towards = Vector3.Normalize(x.Car.T.position - x.Body.transform.position) with { Y = 0 };
        for (int i = 0; i < 5 * 50 && !Manager.Instance.gameOver; i++)
        {
            if (rb.isKinematic) rb.MovePosition(x.Body.transform.position + towards * (1f * 0.02f));
            else rb.velocity = towards * 1f + new Vector3(0, rb.velocity.Y, 0);
            x.Host.Step();
        }
        Assert.True(Manager.Instance.gameOver, $"the {kind} at {x.Body.transform.position} touched the waiting car at {x.Car.T.position} and went on");
    }

    private static (float Width, float Length) Footprint(string kind)
    {
        var size = kind switch
        {
            "car" => VehicleRig.ChassisSize(VehicleKind.Car),
            "bigTruck" => VehicleRig.ChassisSize(VehicleKind.BigTruck),
            "horse" => WalkerModel.Horse.BodySize,
            _ => WalkerModel.Dog.BodySize,
        };
        return (size.X, size.Z);
    }

    /// <summary>The middle of the curve a car takes from the inbound lane onto the exit lane (as the traffic lays it).</summary>
    private static Vector2 CurveMiddle(RoadGraph roads, RoadEdge inbound, RoadEdge exit, int from, int node, float radius)
    {
        var p0 = roads.LanePoint(inbound, from, 0, 1f - radius / roads.Length(inbound));
        var p1 = roads.LanePoint(exit, node, 0, radius / roads.Length(exit));
        var dIn = Vector2.Normalize(roads.Node(node).Position - roads.Node(from).Position);
        var dOut = Vector2.Normalize(roads.Node(roads.Other(exit, node)).Position - roads.Node(node).Position);
        float span = MathF.Max(Vector2.Distance(p0, p1), 2f);
        return TrafficSystem.Hermite(p0, dIn * span, p1, dOut * span, 0.5f);
    }

    /// <summary>The player's body of that kind on the ground, hidden: vehicles rest on their springs, animals walk kinematic.</summary>
    private static GameObject Stand(string kind, Transform world, Vector3 at, Quaternion facing)
    {
        var body = kind switch
        {
            "car" => LevelCast.Vehicle(world, "Car", VehicleKind.Car, at + new Vector3(0, 0.5f, 0), Color.white),
            "bigTruck" => LevelCast.Vehicle(world, "BigTruck", VehicleKind.BigTruck, at + new Vector3(0, 1.2f, 0), Color.white),
            "horse" => LevelCast.Walker(world, WalkerModel.Horse, at, Color.white, 4f, 70f),
            _ => LevelCast.Walker(world, WalkerModel.Dog, at, Color.white, 3f, 90f),
        };
        body.transform.rotation = facing;
        return body;
    }
}
