using System.Numerics;
using Haulpad.Autopilot;
using Haulpad.World;

namespace Haulpad.Tests.Autopilot;

/// <summary>The route planner on a small town of its own: a square of streets with a long way and a short way
/// round, a walled yard with one gate, and a pond.</summary>
public class RoutePlannerTests
{
    // Streets: a square SW–SE–NE–NW (100 m a side) with a diagonal short cut SW–NE.
    // The body starts beside SW; the target lies beside NE.
    private static WorldLayout Town(string shortcutFlags = "")
        => WorldLayout.Parse(("town", $"""
            land -100 -250 300 100
            node SW 0 0
            node SE 100 0
            node NE 100 -100
            node NW 0 -100
            road SW SE NE NW SW
            road SW NE {shortcutFlags}
            """));

    private static readonly Vector2 North = new(0, -1);

    private static Route Plan(WorldLayout layout, Vector2 from, Vector2 to, Vector2? heading = null)
        => new RoutePlanner(layout).Plan(from, heading ?? North, new[] { new RoutePoint(to, 0f) }, 14f)
           ?? throw new InvalidOperationException("no route");

    private static string Show(Route r) => string.Join(" ", r.Points.Select(p => $"({p.At.X:0},{p.At.Y:0})"));

    /// <summary>How close the route's line comes to <paramref name="p"/>.</summary>
    private static float Near(Route r, Vector2 p) => Enumerable.Range(0, (int)(r.Length * 4) + 1).Min(i => Vector2.Distance(r.PointAt(i / 4f), p));

    [Fact]
    public void The_shortest_way_over_the_streets_is_taken()
    {
        var r = Plan(Town(), new Vector2(-8, 4), new Vector2(108, -104));
        Assert.True(r.OnRoads);
        // Along the diagonal: its middle is passed, the square's far corners are not.
        Assert.True(Near(r, new Vector2(50, -50)) < 4f, "the diagonal short cut was not used");
        Assert.True(Near(r, new Vector2(100, 0)) > 20f && Near(r, new Vector2(0, -100)) > 20f, Show(r));
        Assert.True(r.Length < 100f * MathF.Sqrt(2) + 40f, $"route of {r.Length:0} m is longer than the short cut");
        Assert.Equal(new Vector2(108, -104), r.End);
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("oneway")] // drawn from SW to NE, so the way back from NE is barred
    public void A_closed_or_one_way_street_is_driven_round(string flags)
    {
        var town = Town(flags);
        if (flags == "oneway")
        {
            // From NE to SW against the one-way diagonal: the way goes round the square instead.
            var back = Plan(town, new Vector2(108, -104), new Vector2(-8, 4));
            Assert.True(Near(back, new Vector2(50, -50)) > 10f, "drove the one-way street the wrong way");
            Assert.True(back.Length > 190f, Show(back));
            // With it, the diagonal is still open.
            var there = Plan(town, new Vector2(-8, 4), new Vector2(108, -104));
            Assert.True(Near(there, new Vector2(50, -50)) < 4f, Show(there));
        }
        else
        {
            var r = Plan(town, new Vector2(-8, 4), new Vector2(108, -104));
            Assert.True(Near(r, new Vector2(50, -50)) > 10f, "drove a closed street");
            Assert.True(Near(r, new Vector2(100, 0)) < 8f || Near(r, new Vector2(0, -100)) < 8f, "did not go round the square");
        }
    }

    [Theory]
    // A zigzag of 400 m with three turns against an L of 405 m with one: counted by length alone the zigzag wins;
    // with each turn counted as 20 m, the L (a long vehicle's choice: fewer corners to swing round).
    [InlineData(0f, "A B C D E")]
    [InlineData(20f, "A F E")]
    public void Turns_count_as_extra_length_when_asked(float perTurn, string expected)
    {
        var roads = WorldLayout.Parse(("grid", """
            land -50 -300 300 50
            node A 0 0
            node B 100 0
            node C 100 -100
            node D 200 -100
            node E 200 -200
            node F 0 -205
            road A B C D E
            road A F E
            """)).Roads;
        int Id(string name) => roads.Nodes.Single(n => n.Name == name).Id;
        var path = roads.ShortestPath(Id("A"), Id("E"), -1, perTurn, perTurn)!;
        Assert.Equal(expected, string.Join(" ", path.Select(i => roads.Nodes[i].Name)));
    }

    [Fact]
    public void Streets_are_driven_in_the_right_hand_lane()
    {
        // Along the bottom street from SW to SE (heading east), the right-hand lane lies south of the centre line (+z).
        var r = Plan(Town("closed"), new Vector2(-8, 6), new Vector2(108, 6), heading: new Vector2(1, 0));
        var onStreet = Enumerable.Range(0, (int)r.Length).Select(s => r.PointAt(s)).Where(p => p.X > 15 && p.X < 85).ToList();
        Assert.True(onStreet.Count > 50, Show(r));
        Assert.All(onStreet, p => Assert.InRange(p.Y, 0.5f, 3.5f));
    }

    [Fact]
    public void A_zone_off_the_streets_is_reached_over_open_ground_round_walls_and_water()
    {
        // A yard south of the square walled on three sides, its gate on the east; a pond beside it.
        var town = WorldLayout.Parse(("town", """
            land -100 -250 300 200
            water -60 40 -20 90
            node SW 0 0
            node SE 100 0
            road SW SE
            solid 20 30 60 31
            solid 20 30 21 70
            solid 20 69 60 70
            solid 59 30 60 52
            """));
        var zone = new Vector2(40, 50);
        var r = new RoutePlanner(town).Plan(new Vector2(-8, 4), North, new[] { new RoutePoint(zone, 0f) }, 14f)!;
        Assert.NotNull(r);
        Assert.Equal(zone, r.End);
        var ground = new OpenGround(town, 1f);
        for (int i = 1; i < r.Points.Count; i++)
            Assert.True(ground.Clear(r.Points[i - 1].At, r.Points[i].At), $"leg {i} crosses a wall or the water");
        // In through the gate, on the east side.
        Assert.Contains(r.Points, p => p.At.X > 60f && p.At.Y > 30f && p.At.Y < 70f);
        Assert.Equal(0f, r.Points[^1].Speed);
    }

    [Fact]
    public void A_route_slows_for_a_sharp_junction_and_stops_at_its_end()
    {
        var r = Plan(Town("closed"), new Vector2(-8, 4), new Vector2(108, -104), heading: new Vector2(1, 0));
        // Round the corner at SE, the cap falls well under the cruise.
        var corner = r.Points.Where(p => Vector2.Distance(p.At, new Vector2(100, 0)) < 12f).ToList();
        Assert.NotEmpty(corner);
        Assert.True(corner.Min(p => p.Speed) < 9f);
        Assert.True(r.SpeedAt(r.Length - 1f, 2.5f, 14f) < 3f, "does not slow to the end");
        Assert.Equal(14f, r.SpeedAt(30f, 2.5f, 14f));
    }

    /// <summary>The most the route's heading turns over any 3 m of it where <paramref name="where"/> holds, radians.</summary>
    private static float SharpestBend(Route r, Func<Vector2, bool> where)
    {
        float worst = 0f;
        for (float s = 0; s + 4f < r.Length; s += 0.5f)
        {
            if (!where(r.PointAt(s))) continue;
            var a = r.PointAt(s + 1f) - r.PointAt(s);
            var b = r.PointAt(s + 4f) - r.PointAt(s + 3f);
            if (a.LengthSquared() > 0.01f && b.LengthSquared() > 0.01f) worst = MathF.Max(worst, MathF.Abs(Driver.SignedAngle(a, b)));
        }
        return worst;
    }

    [Fact]
    public void A_long_body_leaves_a_yard_for_a_street_on_a_curve_it_can_follow()
    {
        // A yard south of an east–west street, open along its north side; the target lies far along the street east.
        var town = WorldLayout.Parse(("town", """
            land -200 -100 400 200
            node W -150 0
            node E 350 0
            road W E
            solid 0 20 1 100
            solid 100 20 101 100
            solid 0 99 101 100
            """));
        var from = new Vector2(50, 60);
        var target = new RoutePoint(new Vector2(300, 2), 0f);
        Route PlanWith(float merge) => new RoutePlanner(town) { MergeAhead = merge, TurnRadius = 20f, MinTurnRadius = 14f, Margin = 3f }
            .Plan(from, North, new[] { target }, 13f) ?? throw new InvalidOperationException("no route");
        bool OutOfTheYard(Vector2 p) => p.Y < 30f && p.X < 120f;
        var square = PlanWith(0f);
        var curved = PlanWith(14f);
        // Joined at the nearest point the route turns square into the lane: no truck follows that.
        Assert.True(SharpestBend(square, OutOfTheYard) > 1.2f, Show(square));
        Assert.True(SharpestBend(curved, OutOfTheYard) < 0.6f, Show(curved));
        // The curve ends on the eastbound lane's middle (1.75 m south of the centre line), further along than the square join.
        var joined = curved.Points.First(p => MathF.Abs(p.At.Y - 1.75f) < 0.3f).At;
        Assert.True(joined.X > 60f && joined.X < 90f, $"joined at {joined}: {Show(curved)}");
        var ground = new OpenGround(town, 1.3f);
        for (int i = 1; i < curved.Points.Count; i++)
            Assert.True(ground.Clear(curved.Points[i - 1].At, curved.Points[i].At), $"leg {i} crosses a wall: {Show(curved)}");
    }

    [Fact]
    public void On_foot_the_way_keeps_to_the_pavement_and_crosses_the_street_where_it_must()
    {
        // A long north–south street; from its east pavement to a point on the west pavement far up the street.
        var town = WorldLayout.Parse(("town", """
            land -100 -300 100 100
            node S 0 50
            node N 0 -250
            road S N
            """));
        var roads = town.Roads;
        Route Walk(bool keepOff) => new RoutePlanner(town) { Margin = 0.9f, UseStreets = false, KeepOffRoads = keepOff }
            .Plan(new Vector2(7, 0), North, new[] { new RoutePoint(new Vector2(-7, -150), 0f) }, 5f) ?? throw new InvalidOperationException("no route");
        float OnTheRoad(Route r) => Enumerable.Range(0, (int)(r.Length * 2)).Count(i => roads.OnRoad(r.PointAt(i / 2f))) / 2f;
        var straight = Walk(keepOff: false);
        var careful = Walk(keepOff: true);
        Assert.True(OnTheRoad(straight) > 40f, $"{OnTheRoad(straight):0} m: {Show(straight)}");
        // Across once, about as far as the street is wide, and no more than a tenth longer for it.
        Assert.True(OnTheRoad(careful) < 16f, $"{OnTheRoad(careful):0} m on the carriageway: {Show(careful)}");
        Assert.True(careful.Length < straight.Length * 1.1f, Show(careful));
        Assert.Equal(new Vector2(-7, -150), careful.End);
    }

    [Fact]
    public void Without_streets_or_a_layout_the_way_is_straight()
    {
        var r = new RoutePlanner(null).Plan(Vector2.Zero, North, new[] { new RoutePoint(new Vector2(30, -40), 4f), new RoutePoint(new Vector2(36, -48), 0f) }, 12f)!;
        Assert.False(r.OnRoads);
        Assert.Equal(50f + 10f, r.Length, 0.5f);
    }
}
