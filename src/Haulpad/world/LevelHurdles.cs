using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Vehicles;
using static Haulpad.World.SceneKit;

namespace Haulpad.World;

/// <summary>
/// The hurdles of modes 2 and 3 (<c>levelHurdles</c>): for each level one group, resting hidden, of solid obstacles
/// standing on a street of that level's route in both modes — cones, barriers, a narrow gate, parked vehicles, road
/// works, containers. Each obstacle closes at most the part of the street that leaves the level's vehicle (the
/// limousine, or the truck on levels 3 and 9) a clear way past with room to spare. Level 6 (the flight) gets two
/// masts flanking the helicopter's way out of the pad.
/// </summary>
public static class LevelHurdles
{
    public const int Levels = 10;
    /// <summary>Free width left beside a hurdle: the vehicle's width plus this, and never under <see cref="MinFree"/>.</summary>
    public const float Spare = 1.8f, MinFree = 3.8f;
    /// <summary>Hurdles stand this far at least from the level's start and its zone.</summary>
    public const float ClearOfEnds = 25f;

    /// <summary>A street of a level's route chosen for hurdles: driven from <see cref="From"/>, centred <see cref="S"/> metres along.</summary>
    public readonly record struct Site(int Mode, int Level, RoadEdge? Edge, Vector2 Centre, Vector2 Dir, float Width)
    {
        public static Site OnStreet(int mode, int level, RoadGraph roads, RoadEdge e, int from, float s)
        {
            var a = roads.Node(from).Position;
            var dir = Vector2.Normalize(roads.Node(roads.Other(e, from)).Position - a);
            return new Site(mode, level, e, a + dir * s, dir, e.Width);
        }
    }

    /// <summary>The width a hurdle off the streets (a route straight across a yard or pier) shapes.</summary>
    public const float OpenWidth = 9f;

    private static readonly Material Orange = new("Hurdle orange", new Color(0.95f, 0.45f, 0.1f));
    private static readonly Material Concrete = new("Hurdle concrete", new Color(0.78f, 0.77f, 0.74f));
    private static readonly Material Stripe = new("Hurdle stripe", new Color(0.92f, 0.92f, 0.9f));
    private static readonly Material Steel = new("Hurdle steel", new Color(0.35f, 0.38f, 0.42f));
    private static readonly Material Container1 = new("Container red", new Color(0.65f, 0.18f, 0.12f));
    private static readonly Material Container2 = new("Container blue", new Color(0.15f, 0.3f, 0.55f));
    private static readonly Material Yellow = new("Hurdle yellow", new Color(0.95f, 0.8f, 0.1f));

    /// <summary>Builds the ten groups and hands them to the director's <c>levelHurdles</c>.</summary>
    public static GameObject?[] Build(VL17GamePlay? d, WorldLayout layout, Transform world)
    {
        var groups = new GameObject?[Levels];
        foreach (var _ in Steps(d, layout, world, groups)) { }
        return groups;
    }

    /// <summary>The same into <paramref name="groups"/>, a level's group a step (progress 0..1), so a scene loading
    /// behind the loading bar spreads them over frames.</summary>
    public static IEnumerable<float> Steps(VL17GamePlay? d, WorldLayout layout, Transform world, GameObject?[] groups)
    {
        var root = Child(world, "LevelHurdles");
        for (int level = 1; level <= Levels; level++)
        {
            if (level > 1) yield return (level - 1) / (float)Levels;
            var group = Child(root.transform, $"Hurdles{level}");
            if (level == LevelTables.FlightLevel) Masts(group.transform, layout);
            else
                foreach (var site in SitesOf(layout, level))
                    Place(group.transform, layout.Roads, site);
            group.SetActive(false);
            groups[level - 1] = group;
        }
        if (d != null) d.levelHurdles = groups;
        yield return 1f;
    }

    /// <summary>The streets any hurdle (or a stunt group's hump) stands on: traffic keeps off them.</summary>
    public static HashSet<int> Streets(WorldLayout layout)
    {
        var set = new HashSet<int>();
        for (int level = 1; level <= Levels; level++)
            foreach (var s in SitesOf(layout, level)) if (s.Edge != null) set.Add(s.Edge.Id);
        if (StuntGroups.HumpSite(layout) is { Edge: { } hump }) set.Add(hump.Id); // level 10's hump of mode 4
        return set;
    }

    /// <summary>Where the hurdles of a level stand: the longest street of its route in mode 2 and in mode 3 (once when both share it).</summary>
    public static List<Site> SitesOf(WorldLayout layout, int level)
    {
        var sites = new List<Site>();
        for (int mode = 2; mode <= 3; mode++)
        {
            if (LevelTables.Row(mode, level) is not { } row || LevelRoutes.Of(layout, row) is not { } route) continue;
            // Clear of both ends and of the points where the way leaves the streets for them; on a short route, of the ends only.
            var best = SiteOn(layout, route);
            if (best is { } b && !sites.Any(s => s.Edge != null && s.Edge == b.Edge)) sites.Add(b with { Mode = mode, Level = level });
        }
        return sites;
    }

    /// <summary>The longest street of a route clear of its ends (or open ground when it has none).</summary>
    public static Site? SiteOn(WorldLayout layout, LevelRoute route)
    {
        var ends = new[] { route.Start.Ground, route.Zone.Ground };
        var access = new[] { layout.Roads.Nearest(route.Start.Ground)!.Value.Point, layout.Roads.Nearest(route.Zone.Ground)!.Value.Point };
        return Longest(layout, route, ends.Concat(access).ToArray(), ClearOfEnds, 34f) ?? Longest(layout, route, ends, ClearOfEnds / 2, 24f)
            ?? Open(layout, route);
    }

    private static Site? Longest(WorldLayout layout, LevelRoute route, Vector2[] keepClear, float clear, float minLength)
    {
        Site? best = null;
        float bestLength = 0;
        foreach (var (e, from) in route.Edges(layout.Roads))
        {
            float len = layout.Roads.Length(e);
            if (len < minLength || e.Closed) continue;
            var mid = Vector2.Lerp(layout.Roads.Node(from).Position, layout.Roads.Node(layout.Roads.Other(e, from)).Position, 0.5f);
            if (keepClear.Any(p => Vector2.Distance(mid, p) < clear)) continue;
            if (len > bestLength) { bestLength = len; best = Site.OnStreet(route.Row.Mode, route.Row.Level, layout.Roads, e, from, len / 2); }
        }
        return best;
    }

    /// <summary>A route with no street long enough: the hurdle stands halfway along its longest straight stretch, on open ground.</summary>
    private static Site? Open(WorldLayout layout, LevelRoute route)
    {
        Site? best = null;
        float bestLength = 30f;
        for (int i = 0; i + 1 < route.Points.Count; i++)
        {
            var a = route.Points[i]; var b = route.Points[i + 1];
            float len = Vector2.Distance(a, b);
            var mid = (a + b) / 2;
            if (len <= bestLength || !layout.OnLand(mid) || layout.InSolid(mid, OpenWidth / 2)) continue;
            bestLength = len;
            best = new Site(route.Row.Mode, route.Row.Level, null, mid, Vector2.Normalize(b - a), OpenWidth);
        }
        return best;
    }

    /// <summary>The vehicle that drives a level of modes 2 and 3: the limousine, or the truck of the mode.</summary>
    public static VehicleKind VehicleOf(int mode, int level) => level is 3 or 9
        ? (mode == 3 ? VehicleKind.BigTruck : VehicleKind.TransportTruck)
        : VehicleKind.Limousine;

    /// <summary>How much of the street's width a hurdle may close, leaving the level's vehicle its free way.</summary>
    public static float Closable(float width, VehicleKind kind)
    {
        float free = MathF.Max(MinFree, VehicleRig.ChassisSize(kind).X + Spare);
        return MathF.Max(0f, width - free);
    }

    /// <summary>One level's hurdle kind at one site. Offsets are along the street (s) and across it (x, + to the right of the way driven).</summary>
    private static void Place(Transform group, RoadGraph roads, Site site)
    {
        float w = site.Width, half = w / 2;
        float close = Closable(w, VehicleOf(site.Mode, site.Level));
        var dir = site.Dir;
        var centre = site.Centre;
        float yaw = MathF.Atan2(-dir.X, -dir.Y) * 180f / MathF.PI; // the engine yaw that faces along the street
        var parent = Child(group, $"Site{site.Mode}").transform;
        parent.localPosition = new Vector3(centre.X, 0, centre.Y);
        parent.localRotation = MathEx.Euler(0, yaw, 0);
        int n = 0;
        // In the site's frame: x to the right, z backwards (so −s ahead).
        void Box(string name, Vector3 size, Material m, float s, float x, float y = 0f, float turn = 0f)
            => Solid(parent, $"{name}{++n}", size, m, new Vector3(x, y + size.Y / 2, -s), turn);
        // A block closing the width from one kerb: the right kerb (side +1) or the left (side −1).
        void FromKerb(string name, float s, int side, float length, float height, Material m)
        {
            if (close < 0.3f) return;
            Box(name, new Vector3(close, height, length), m, s, side * (half - close / 2));
        }
        void ConeLine(float s, int side)
        {
            if (close < 0.3f) return;
            int count = Math.Max(2, (int)(close / 0.9f) + 1);
            for (int i = 0; i < count; i++)
                Box("Cone", new Vector3(0.45f, 0.75f, 0.45f), Orange, s, side * (half - 0.3f - i * (close - 0.6f) / (count - 1)));
        }

        switch (site.Level)
        {
            case 1: // cones: a slalom across each half in turn
                ConeLine(-12f, +1); ConeLine(0f, -1); ConeLine(12f, +1);
                break;
            case 2: // concrete barriers: a chicane
                FromKerb("Barrier", -10f, +1, 0.8f, 1.0f, Concrete);
                FromKerb("Barrier", 10f, -1, 0.8f, 1.0f, Concrete);
                break;
            case 3:
            case 9: // a narrow gate, posts from both kerbs and a bar high above
            {
                float gap = MathF.Max(MinFree, VehicleRig.ChassisSize(VehicleOf(site.Mode, site.Level)).X + Spare) + 0.4f;
                float post = MathF.Max(0f, (w - gap) / 2);
                if (post > 0.2f)
                {
                    Box("GatePost", new Vector3(post, 3.2f, 1.2f), Stripe, 0, half - post / 2);
                    Box("GatePost", new Vector3(post, 3.2f, 1.2f), Stripe, 0, -(half - post / 2));
                }
                Box("GateBar", new Vector3(w, 0.5f, 0.5f), Orange, 0, 0, 6.5f);
                Box("GateLeg", new Vector3(0.4f, 6.5f, 0.4f), Steel, 0, half + 0.4f);
                Box("GateLeg", new Vector3(0.4f, 6.5f, 0.4f), Steel, 0, -(half + 0.4f));
                if (site.Level == 9) // road works on the far side too
                {
                    FromKerb("Works", 16f, -1, 10f, 1.1f, Yellow);
                }
                break;
            }
            case 4: // parked vehicles at both kerbs
                FromKerb("ParkedVan", -9f, +1, 5.5f, 2.3f, Steel);
                FromKerb("ParkedCar", 7f, -1, 4.4f, 1.5f, Container2);
                break;
            case 5: // road works: a fenced strip over one lane with a digger in it
                FromKerb("WorksFence", 0f, +1, 16f, 1.1f, Yellow);
                Box("Digger", new Vector3(MathF.Min(close, 2.2f), 2.6f, 3.2f), Orange, 0f, half - MathF.Min(close, 2.2f) / 2, 1.1f);
                ConeLine(-10f, +1);
                break;
            case 7: // shipping containers, staggered
                FromKerb("Container", -11f, +1, 6f, 2.6f, Container1);
                FromKerb("Container", 11f, -1, 6f, 2.6f, Container2);
                break;
            case 8: // a barrier with cones tapering to it
                ConeLine(-10f, +1);
                FromKerb("Barrier", 0f, +1, 0.8f, 1.0f, Concrete);
                ConeLine(8f, -1);
                break;
            case 10: // a parked bus and a barrier beyond it
                FromKerb("ParkedBus", -8f, +1, 11f, 3.0f, Yellow);
                FromKerb("Barrier", 14f, -1, 0.8f, 1.0f, Concrete);
                break;
        }
    }

    /// <summary>Level 6: two lattice masts flanking the straight line from the helicopter's pad to its landing zone.</summary>
    private static void Masts(Transform group, WorldLayout layout)
    {
        if (!layout.TryMarker("Dummy_helicopter_position[0]", out var from) || !layout.TryMarker("parking_pos[5]", out var to)) return;
        var d = to.Ground - from.Ground;
        if (d.Length() < 150f) return;
        var dir = Vector2.Normalize(d);
        var right = new Vector2(-dir.Y, dir.X);
        var at = from.Ground + dir * 90f;
        for (int side = -1; side <= 1; side += 2)
        {
            var p = at + right * side * 12f;
            Solid(group, side < 0 ? "MastLeft" : "MastRight", new Vector3(1.5f, 40f, 1.5f), Steel, new Vector3(p.X, 20f, p.Y));
            Solid(group, side < 0 ? "MastLeftTop" : "MastRightTop", new Vector3(2.5f, 1f, 2.5f), Orange, new Vector3(p.X, 40.5f, p.Y));
        }
    }
}
