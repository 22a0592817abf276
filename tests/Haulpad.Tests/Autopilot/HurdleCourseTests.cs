using System.Numerics;
using Haulpad.Autopilot;

namespace Haulpad.Tests.Autopilot;

/// <summary>The way through hurdles on a 7 m street running north (x from −3.5 to 3.5), the route in its right-hand lane.</summary>
public class HurdleCourseTests
{
    private static Footprint Block(float x0, float x1, float z, float length)
        => new(new Vector2((x0 + x1) / 2, z), Vector2.UnitX, Vector2.UnitY, (x1 - x0) / 2, length / 2);

    private static bool OnStreet(Vector2 p) => MathF.Abs(p.X) <= 3.5f - 0.95f - 0.1f;

    private static readonly Route Lane = new(new[] { new RoutePoint(new Vector2(1.75f, 0), 10f), new RoutePoint(new Vector2(1.75f, -120), 0f) });

    /// <summary>The body's rectangle at every half metre of the route, facing along it.</summary>
    private static IEnumerable<Footprint> Sweep(Route r, float halfWidth, float halfLength)
    {
        for (float s = 0; s <= r.Length; s += 0.5f)
        {
            var t = r.PointAt(MathF.Min(r.Length, s + 0.5f)) - r.PointAt(MathF.Max(0, s - 0.5f));
            t = Vector2.Normalize(t);
            yield return new Footprint(r.PointAt(s), new Vector2(-t.Y, t.X), t, halfWidth, halfLength);
        }
    }

    public static TheoryData<string, Footprint[]> Courses => new()
    {
        // Cones closing 3.2 m from alternate kerbs, 12 m apart.
        { "slalom", new[] { Block(0.3f, 3.5f, -48, 0.45f), Block(-3.5f, -0.3f, -60, 0.45f), Block(0.3f, 3.5f, -72, 0.45f) } },
        // Barriers from opposite kerbs, 20 m apart.
        { "chicane", new[] { Block(0.3f, 3.5f, -50, 0.8f), Block(-3.5f, -0.3f, -70, 0.8f) } },
        // A works fence 16 m long over the right lane.
        { "works", new[] { Block(0.3f, 3.5f, -60, 16f) } },
    };

    [Theory]
    [MemberData(nameof(Courses))]
    public void The_route_weaves_through_the_gaps_and_back_into_its_lane(string name, Footprint[] hurdles)
    {
        // Without the bend the lane runs into the first hurdle.
        Assert.Contains(Sweep(Lane, 0.95f, 3f), b => hurdles.Any(h => h.Overlaps(b)));
        var course = new HurdleCourse(hurdles) { HalfWidth = 0.95f + 0.35f, HalfLength = 2.4f, Within = OnStreet };
        var woven = course.Weave(Lane, null);
        // The body itself (no room kept) touches nothing anywhere along the woven way, nor leaves the street.
        var touched = Sweep(woven, 0.95f, 2.4f).Where(b => hurdles.Any(h => h.Overlaps(b))).Select(b => b.Centre).ToList();
        Assert.True(touched.Count == 0, $"{name}: touches a hurdle at {string.Join(" ", touched.Take(3))}");
        Assert.All(woven.Points, p => Assert.InRange(p.At.X, -3.5f + 0.95f, 3.5f - 0.95f));
        // It ends where the lane ends, and is driven slowly only near the hurdles.
        Assert.Equal(Lane.End, woven.End);
        Assert.True(woven.Points.Where(p => hurdles.Any(h => MathF.Abs(p.At.Y - h.Centre.Y) < 3f)).All(p => p.Speed <= course.Speed), name);
        Assert.Contains(woven.Points, p => p.At.Y > -20 && p.Speed > course.Speed);
    }

    [Fact]
    public void A_street_closed_kerb_to_kerb_is_passed_over_the_pavement_only_when_tighter_bends_are_allowed()
    {
        var wall = new[] { Block(-3.5f, 3.5f, -60, 1f) };
        var kept = new HurdleCourse(wall) { HalfWidth = 1.3f, Within = OnStreet, Tighter = false };
        Assert.Same(Lane, kept.Weave(Lane, null));
        // Without a layout all ground beyond the kerb is open: the last try goes round the wall's end.
        var woven = new HurdleCourse(wall) { HalfWidth = 1.3f, Within = OnStreet }.Weave(Lane, null);
        Assert.DoesNotContain(Sweep(woven, 0.95f, 0.35f * 2.4f), b => wall[0].Overlaps(b));
        Assert.Contains(woven.Points, p => p.At.X > 3.5f + 0.95f);
    }
}
