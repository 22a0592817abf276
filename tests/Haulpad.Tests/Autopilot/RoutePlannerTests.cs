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

    [Fact]
    public void Without_streets_or_a_layout_the_way_is_straight()
    {
        var r = new RoutePlanner(null).Plan(Vector2.Zero, North, new[] { new RoutePoint(new Vector2(30, -40), 4f), new RoutePoint(new Vector2(36, -48), 0f) }, 12f)!;
        Assert.False(r.OnRoads);
        Assert.Equal(50f + 10f, r.Length, 0.5f);
    }
}
