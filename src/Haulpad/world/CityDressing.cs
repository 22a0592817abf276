using System.Numerics;

namespace Haulpad.World;

/// <summary>A building the dressing put on a block: its footprint, height, wall colour index and roof kind.</summary>
/// <summary><see cref="Skyline"/>: a far silhouette across the water, drawn as one plain block with nothing to collide with.</summary>
public sealed record BuildingPlan(Area Footprint, float Height, int Colour, int Roof, int Seed, bool Skyline = false);

/// <summary>A tree, lamp or other small thing the dressing scattered; looks only, nothing to collide with.</summary>
public sealed record PropPlan(string Kind, Vector2 Position, float Heading, float Scale);

/// <summary>
/// Dresses the blocks of a layout from each city's seed: buildings round the edge of a building block with a yard in
/// the middle, trees in parks, lamps and benches on plazas, fences round yards and pens. The same layout and seed
/// always give the same city.
/// </summary>
public static class CityDressing
{
    public static void Plan(WorldLayout layout)
    {
        layout.Buildings.Clear();
        layout.Props.Clear();
        for (int b = 0; b < layout.Blocks.Count; b++)
        {
            var block = layout.Blocks[b];
            int seed = (layout.Seeds.TryGetValue(block.City, out var s) ? s : 1) * 7919 + b * 104729;
            var rng = new Random(seed);
            switch (block.Kind)
            {
                case BlockKind.Buildings: Buildings(layout, block, rng); break;
                case BlockKind.Skyline: Skyline(layout, block, rng); break;
                case BlockKind.Park: Trees(layout, block.Area.Inset(4), rng, count: (int)(block.Area.Size.X * block.Area.Size.Y / 260f)); break;
                case BlockKind.Plaza: Plaza(layout, block, rng); break;
                case BlockKind.Yard: case BlockKind.Pen: Fence(layout, block); break;
            }
        }
        // Street lamps along every street, on the pavement, on both sides.
        foreach (var e in layout.Roads.Edges)
        {
            var a = layout.Roads.PositionA(e); var bpos = layout.Roads.PositionB(e);
            float len = Vector2.Distance(a, bpos);
            if (len < 30) continue;
            var dir = (bpos - a) / len;
            var right = new Vector2(-dir.Y, dir.X);
            for (float t = 15; t < len - 12; t += 32)
                for (int side = -1; side <= 1; side += 2)
                {
                    var p = a + dir * t + right * side * (e.Width / 2 + 1.2f);
                    if (layout.OnLand(p) && !layout.InSolid(p, 0.5f) && !layout.Roads.OnRoad(p))
                        layout.Props.Add(new PropPlan("lamp", p, 0, 1));
                }
        }
    }

    private static void Buildings(WorldLayout layout, Block block, Random rng)
    {
        var lot = block.Area;
        // Walk round the lot: buildings of random frontage and depth along each side, corners first.
        const float minFront = 12, maxFront = 24;
        float depth = MathF.Min(18f, MathF.Min(lot.Size.X, lot.Size.Y) / 2.6f);
        void Row(bool alongX, float fixedStart, float fixedEnd, float from, float to)
        {
            float x = from;
            while (to - x > minFront * 0.7f)
            {
                float front = MathF.Min(minFront + (float)rng.NextDouble() * (maxFront - minFront), to - x);
                if (to - x - front < minFront * 0.7f) front = to - x; // no sliver at the end
                float d = depth * (0.75f + 0.25f * (float)rng.NextDouble());
                var area = alongX
                    ? Area.Of(x, fixedStart, x + front - 0.6f, fixedStart + (fixedEnd > fixedStart ? d : -d))
                    : Area.Of(fixedStart, x, fixedStart + (fixedEnd > fixedStart ? d : -d), x + front - 0.6f);
                int floors = rng.Next(block.MinFloors, block.MaxFloors + 1);
                layout.Buildings.Add(new BuildingPlan(area, floors * 3.2f + 0.6f, rng.Next(8), rng.Next(3), rng.Next()));
                layout.Solids.Add(area);
                x += front;
            }
        }
        Row(true, lot.Z0, lot.Z1, lot.X0, lot.X1);                        // north side
        Row(true, lot.Z1, lot.Z0, lot.X0, lot.X1);                        // south side
        Row(false, lot.X0, lot.X1, lot.Z0 + depth, lot.Z1 - depth);       // west side, between the corners
        Row(false, lot.X1, lot.X0, lot.Z0 + depth, lot.Z1 - depth);       // east side
        Trees(layout, lot.Inset(depth + 3), rng, count: 3);
    }

    /// <summary>Far shores: a row of big plain blocks along each side, seen only through the fog.</summary>
    private static void Skyline(WorldLayout layout, Block block, Random rng)
    {
        var a = block.Area;
        for (float x = a.X0; x < a.X1 - 20; x += 45 + (float)rng.NextDouble() * 30)
            for (float z = a.Z0; z < a.Z1 - 20; z += 45 + (float)rng.NextDouble() * 30)
            {
                float w = 25 + (float)rng.NextDouble() * 20, d = 25 + (float)rng.NextDouble() * 20;
                int floors = rng.Next(block.MinFloors, block.MaxFloors + 1);
                layout.Buildings.Add(new BuildingPlan(Area.Of(x, z, MathF.Min(x + w, a.X1), MathF.Min(z + d, a.Z1)), floors * 3.2f, rng.Next(8), 0, rng.Next(), Skyline: true));
            }
    }

    private static void Trees(WorldLayout layout, Area area, Random rng, int count)
    {
        if (area.Size.X <= 0 || area.Size.Y <= 0) return;
        for (int i = 0; i < count; i++)
        {
            var p = new Vector2(area.X0 + (float)rng.NextDouble() * area.Size.X, area.Z0 + (float)rng.NextDouble() * area.Size.Y);
            if (layout.InSolid(p, 1f)) continue;
            layout.Props.Add(new PropPlan("tree", p, (float)rng.NextDouble() * 360f, 0.8f + 0.5f * (float)rng.NextDouble()));
        }
    }

    private static void Plaza(WorldLayout layout, Block block, Random rng)
    {
        var a = block.Area.Inset(3);
        for (int i = 0; i < 4; i++)
        {
            float fx = i % 2 == 0 ? 0.1f : 0.9f, fz = i < 2 ? 0.1f : 0.9f;
            layout.Props.Add(new PropPlan("tree", new Vector2(a.X0 + a.Size.X * fx, a.Z0 + a.Size.Y * fz), rng.Next(360), 1f));
        }
    }

    /// <summary>A fence round a yard or pen, open on its gate side; its rails are solids.</summary>
    private static void Fence(WorldLayout layout, Block block)
    {
        var a = block.Area;
        const float t = 0.3f;
        void Side(string name, Area rail) { if (block.Gate != name) { layout.Fences.Add(rail); layout.Solids.Add(rail); } }
        Side("north", new Area(a.X0, a.Z0, a.X1, a.Z0 + t));
        Side("south", new Area(a.X0, a.Z1 - t, a.X1, a.Z1));
        Side("west", new Area(a.X0, a.Z0, a.X0 + t, a.Z1));
        Side("east", new Area(a.X1 - t, a.Z0, a.X1, a.Z1));
    }
}
