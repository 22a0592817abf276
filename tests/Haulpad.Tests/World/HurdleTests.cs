using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Vehicles;
using Haulpad.World;

namespace Haulpad.Tests.World;

public class HurdleTests
{
    /// <summary>A solid's footprint on the ground: centre, half sizes and the turn about y, and how high its underside is.</summary>
    internal readonly record struct Footprint(Vector2 Centre, Vector2 Half, Quaternion Inverse, float Bottom)
    {
        public static Footprint Of(BoxCollider b)
        {
            var t = b.transform;
            var size = b.size * t.lossyScale;
            var c = t.TransformPoint(b.center);
            return new Footprint(new Vector2(c.X, c.Z), new Vector2(size.X, size.Z) / 2, Quaternion.Conjugate(t.rotation), c.Y - size.Y / 2);
        }

        public bool Covers(Vector2 p, float margin)
        {
            var l = Vector3.Transform(new Vector3(p.X - Centre.X, 0, p.Y - Centre.Y), Inverse);
            return MathF.Abs(l.X) <= Half.X + margin && MathF.Abs(l.Z) <= Half.Y + margin;
        }
    }

    /// <summary>
    /// Whether a vehicle of half width <paramref name="clearance"/> can get from the start to the zone on a 0.5 m grid:
    /// through cells on a street (or the yards round either end) that no solid below <paramref name="height"/> covers.
    /// </summary>
    internal static bool PathExists(WorldLayout layout, LevelRoute route, IEnumerable<Footprint> solids, float clearance, float height, bool alongRouteOnly = false)
    {
        var blocks = solids.Where(s => s.Bottom < height).ToList();
        const float cell = 0.5f;
        float x0 = route.Points.Min(p => p.X) - 30, z0 = route.Points.Min(p => p.Y) - 30;
        int nx = (int)((route.Points.Max(p => p.X) + 30 - x0) / cell), nz = (int)((route.Points.Max(p => p.Y) + 30 - z0) / cell);
        Vector2 At(int i, int j) => new(x0 + i * cell, z0 + j * cell);
        // The yards at either end are reached by a drive from the nearest street.
        var startAccess = layout.Roads.Nearest(route.Start.Ground)!.Value.Point;
        var zoneAccess = layout.Roads.Nearest(route.Zone.Ground)!.Value.Point;
        // Yards and piers: the drive from the nearest street, and the route's own line where it leaves the streets.
        bool Yard(Vector2 p) => LevelRoute.SegmentDistance(p, route.Start.Ground, startAccess) < 6 || LevelRoute.SegmentDistance(p, route.Zone.Ground, zoneAccess) < 6
            || route.DistanceTo(p) < LevelHurdles.OpenWidth / 2 && layout.OnLand(p) && !layout.Roads.OnRoad(p, 2f);
        bool Free(Vector2 p) =>
            (Yard(p) || layout.Roads.OnRoad(p, -clearance + 0.2f) && !layout.InSolid(p, clearance))
            && (!alongRouteOnly || route.DistanceTo(p) < 6f)
            && !blocks.Any(b => b.Covers(p, clearance));
        var seen = new bool[nx, nz];
        var open = new Queue<(int, int)>();
        int si = (int)((route.Start.Position.X - x0) / cell), sj = (int)((route.Start.Position.Z - z0) / cell);
        open.Enqueue((si, sj));
        seen[si, sj] = true;
        while (open.Count > 0)
        {
            var (i, j) = open.Dequeue();
            if (Vector2.Distance(At(i, j), route.Zone.Ground) < 10) return true;
            foreach (var (di, dj) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int a = i + di, b = j + dj;
                if (a < 0 || b < 0 || a >= nx || b >= nz || seen[a, b]) continue;
                seen[a, b] = true;
                if (Free(At(a, b))) open.Enqueue((a, b));
            }
        }
        return false;
    }

    public static TheoryData<string, int, int> Levels()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var world in LifeWorld.Names)
            for (int mode = 2; mode <= 3; mode++)
                foreach (int level in new[] { 1, 2, 3, 4, 5, 7, 8, 9, 10 }) data.Add(world, mode, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_has_solid_hurdles_on_its_route_in_both_modes_that_leave_its_vehicle_a_way(string world, int mode, int level)
    {
        var layout = LifeWorld.Named(world);
        using var host = new HeadlessHost();
        GameObject?[] groups = null!;
        host.Load(_ => groups = LevelHurdles.Build(null, layout, new GameObject("World").transform));
        var group = groups[level - 1]!;
        Assert.False(group.activeSelf); // rests hidden until the level shows it
        var boxes = group.GetComponentsInChildren<BoxCollider>(includeInactive: true);
        Assert.True(boxes.Count > 0, $"level {level} has no hurdles: " + string.Join("; ", LevelHurdles.SitesOf(layout, level)));
        Assert.All(boxes, b => Assert.False(b.isTrigger));

        var route = LevelRoutes.Of(layout, LevelTables.Row(mode, level)!)!;
        var prints = boxes.Select(Footprint.Of).ToList();
        float reach = layout.Roads.Edges.Max(e => e.Width) / 2 + 1f;
        // Met on this mode's route: some hurdle stands on it.
        Assert.True(prints.Any(p => route.DistanceTo(p.Centre) < reach), $"no hurdle on the route of mode {mode}: {string.Join("; ", LevelHurdles.SitesOf(layout, level))}, route {string.Join(" ", route.Nodes.Select(n => layout.Roads.Node(n).Name))}");
        // None stands off both modes' routes.
        var other = LevelRoutes.Of(layout, LevelTables.Row(5 - mode, level)!)!;
        Assert.All(prints, p => Assert.True(route.DistanceTo(p.Centre) < reach + 1.5f || other.DistanceTo(p.Centre) < reach + 1.5f, $"a hurdle at {p.Centre} is off the routes"));

        // Without the hurdles the way is open; with them it still is, for the level's own vehicle.
        var kind = LevelHurdles.VehicleOf(mode, level);
        var size = VehicleRig.ChassisSize(kind);
        float height = kind == VehicleKind.Limousine ? 1.6f : 4.5f;
        Assert.True(PathExists(layout, route, Array.Empty<Footprint>(), size.X / 2 + 0.3f, height), "the bare streets already block the way");
        Assert.True(PathExists(layout, route, prints, size.X / 2 + 0.3f, height), $"the hurdles of level {level} leave the {kind} no way in mode {mode}");
        // And they do shape it: along the route's own streets, something as wide as the street would not get by (on open
        // ground, a pier, the yard round the hurdle leaves room either way).
        bool onStreet = LevelHurdles.SitesOf(layout, level).Any(s => s.Mode == mode && s.Edge != null);
        if (level is not 3 and not 9 && onStreet)
            Assert.False(PathExists(layout, route, prints, layout.Roads.Edges.Max(e => e.Width) / 2, height, alongRouteOnly: true), "the hurdles leave the whole street free");
    }

    [Theory]
    [MemberData(nameof(LifeWorld.Worlds), MemberType = typeof(LifeWorld))]
    public void Each_level_has_its_own_kind_of_hurdle(string world)
    {
        var layout = LifeWorld.Named(world);
        using var host = new HeadlessHost();
        GameObject?[] groups = null!;
        host.Load(_ => groups = LevelHurdles.Build(null, layout, new GameObject("World").transform));
        var kinds = groups.Select(g => string.Join(",", g!.GetComponentsInChildren<BoxCollider>(true)
            .Select(b => new string(b.gameObject.name.TakeWhile(char.IsLetter).ToArray())).Distinct().OrderBy(n => n))).ToList();
        Assert.True(kinds.Count == kinds.Distinct().Count(), string.Join(" | ", kinds));
        Assert.Contains("Mast", kinds[LevelTables.FlightLevel - 1]);
    }
}
