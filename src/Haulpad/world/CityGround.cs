using System.Numerics;
using Haulpad.Engine;
using Haulpad.Menus;
using static Haulpad.World.SceneKit;

namespace Haulpad.World;

/// <summary>
/// The ground of the city scene from its layout: land slabs solid down to the sea bed, the sea with its "Water"
/// volume and a catch volume under the world, streets with lane markings, junctions, crossings and pavements, and
/// the helipads. Everything here is static and merged with the scenery.
/// </summary>
public static class CityGround
{
    public const float SeaLevel = -0.8f;
    public const float SeaBed = -8f;
    /// <summary>Half the side of the square of sea, sea bed and catch volume round the world.</summary>
    public const float WorldHalfSize = 3200f;

    public sealed class Palette
    {
        public readonly Material Paving = new("Paving", new Color(0.74f, 0.73f, 0.7f)) { mainTexture = TextureNames.Concrete };
        public readonly Material Road = new("Road", new Color(0.42f, 0.43f, 0.46f)) { mainTexture = TextureNames.Road };
        public readonly Material Junction = new("Junction", new Color(0.42f, 0.43f, 0.46f)) { mainTexture = TextureNames.Asphalt };
        public readonly Material Pavement = new("Pavement", new Color(0.8f, 0.78f, 0.74f)) { mainTexture = TextureNames.Concrete };
        public readonly Material Kerb = new("Kerb", new Color(0.62f, 0.62f, 0.62f));
        public readonly Material Stripe = new("Stripe", new Color(0.95f, 0.95f, 0.92f));
        public readonly Material Grass = new("Grass", new Color(0.5f, 0.68f, 0.38f)) { mainTexture = TextureNames.Grass };
        public readonly Material Dirt = new("Dirt", new Color(0.62f, 0.52f, 0.38f)) { mainTexture = TextureNames.Dirt };
        public readonly Material Yard = new("YardAsphalt", new Color(0.5f, 0.5f, 0.52f)) { mainTexture = TextureNames.Asphalt };
        public readonly Material Sea = new("Sea", new Color(0.25f, 0.45f, 0.62f)) { mainTexture = TextureNames.Water };
        public readonly Material Pad = new("Pad", new Color(0.3f, 0.32f, 0.34f));
        public readonly Material PadMark = new("PadMark", new Color(1f, 0.82f, 0.2f));
        public readonly Material QuayEdge = new("QuayEdge", new Color(0.95f, 0.8f, 0.2f)) { mainTexture = TextureNames.Stripes };
    }

    /// <summary>The ground's objects: the land's colliders, the sea with its volumes. Its looks are <see cref="Pieces"/>.</summary>
    public static void Build(WorldLayout layout, Transform world, Palette p, Action<GameObject> water)
    {
        var ground = Child(world, "Ground");
        foreach (var land in layout.Land)
        {
            var size = new Vector3(land.Size.X, -SeaBed, land.Size.Y);
            var at = new Vector3(land.Centre.X, SeaBed / 2, land.Centre.Y);
            var slab = Child(ground.transform, "Land");
            slab.transform.localPosition = at;
            slab.AddComponent<BoxCollider>().size = size;
        }
        // The sea bed and the sea: one plane to the fog, one "Water" volume under the surface (the land slabs fill
        // it where there is ground), and a catch volume far below for anything that still falls.
        var bed = Child(world, "SeaBed");
        bed.transform.localPosition = new Vector3(0, SeaBed - 1, 0);
        bed.AddComponent<BoxCollider>().size = new Vector3(WorldHalfSize * 2, 2, WorldHalfSize * 2);
        // Only where there is no land over it: under the quays it would never show.
        var sea = Static(world, "Sea", CityMeshes.Uncovered(WorldHalfSize, layout.Land, 16f, "Sea"), p.Sea, new Vector3(0, SeaLevel, 0));
        sea.GetComponent<MeshRenderer>()!.castShadows = false;
        sea.AddComponent<TexRepeat>().speed = 0.02f; // a slow swell
        var volume = Child(world, "Water");
        volume.tag = "Water";
        volume.transform.localPosition = new Vector3(0, (SeaBed + SeaLevel + 0.2f) / 2, 0);
        var v = volume.AddComponent<BoxCollider>();
        v.size = new Vector3(WorldHalfSize * 2, SeaLevel + 0.2f - SeaBed, WorldHalfSize * 2);
        v.isTrigger = true;
        water(volume);
        var below = Child(world, "BelowTheWorld");
        below.tag = "Water";
        below.transform.localPosition = new Vector3(0, -40, 0);
        var catchAll = below.AddComponent<BoxCollider>();
        catchAll.size = new Vector3(WorldHalfSize * 4, 40, WorldHalfSize * 4);
        catchAll.isTrigger = true;
    }

    /// <summary>The ground's looks, merged with the scenery: land slabs, quay edges, streets, pads.</summary>
    public static void Pieces(WorldLayout layout, Palette p, SceneryBatch batch)
    {
        var covers = LandCovers(layout);
        foreach (var land in layout.Land)
        {
            // The quay walls down to the sea bed, and the top where nothing lies on it: under the streets, the junctions
            // and the parks' grounds it would never show, and under a software renderer, drawn after them, every hidden
            // pixel of it is still worked through (once a sample with anti-aliasing). Its texture runs as over the whole
            // slab's top, a tile every 4 m from its corner.
            var size = new Vector3(land.Size.X, -SeaBed, land.Size.Y);
            batch.Add(CityMeshes.Without(CityMeshes.Slab(size, LandTile, LandTile), Vector3.UnitY), new Vector3(land.Centre.X, SeaBed / 2, land.Centre.Y), p.Paving);
            float across = MathF.Max(1, land.Size.X / LandTile) / land.Size.X, along = MathF.Max(1, land.Size.Y / LandTile) / land.Size.Y;
            // Each of its rectangles merged with the cell it lies in, as the pieces on it are.
            foreach (var r in CityMeshes.UncoveredAreas(land, covers))
                batch.Add(CityMeshes.Ground(new[] { r }, (x, z) => new Vector2((x - land.X0) * across, (z - land.Z0) * along), "LandTop", r.Centre),
                    new Vector3(r.Centre.X, 0, r.Centre.Y), p.Paving);
        }
        QuayEdges(layout, batch, p);
        Streets(layout, batch, p);
        Pads(layout, batch, p);
    }

    /// <summary>A painted line along every edge of land that meets the sea, so the drop is seen before it is met.</summary>
    private static void QuayEdges(WorldLayout layout, SceneryBatch batch, Palette p)
    {
        foreach (var land in layout.Land)
        {
            void Edge(Vector2 a, Vector2 b)
            {
                // Only the stretches of the edge that face water get the line.
                var mid = (a + b) / 2;
                var outward = Vector2.Normalize(new Vector2(-(b - a).Y, (b - a).X));
                const int steps = 24;
                var dir = (b - a) / steps;
                for (int i = 0; i < steps; i++)
                {
                    var c = a + dir * (i + 0.5f);
                    if (!layout.InWater(c + outward * 1.5f) && !layout.InWater(c - outward * 1.5f)) continue;
                    var faceWater = layout.InWater(c + outward * 1.5f) ? outward : -outward;
                    var at = c - faceWater * 0.4f;
                    float len = dir.Length();
                    // A painted strip 4 cm high: its ends and bottom are never seen.
                    batch.AddDetail(CityMeshes.Without(Mesh.Box(new Vector3(0.6f, 0.04f, len)), -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ), new Vector3(at.X, 0.02f, at.Y), MathEx.Euler(0, -Bearing(dir), 0), Vector3.One, p.QuayEdge, thickness: PaintSeen);
                }
                _ = mid;
            }
            Edge(new(land.X0, land.Z0), new(land.X1, land.Z0));
            Edge(new(land.X1, land.Z0), new(land.X1, land.Z1));
            Edge(new(land.X1, land.Z1), new(land.X0, land.Z1));
            Edge(new(land.X0, land.Z1), new(land.X0, land.Z0));
        }
    }

    private const float LandTile = 4f;

    /// <summary>How far inside its own edges a piece lying on the land counts as covering it: the land runs on a little
    /// under every edge, so no seam between the two can open.</summary>
    private const float CoverInset = 0.05f;

    /// <summary>What lies on the land and hides it wholly, as rectangles a little inside the pieces: each street laid
    /// along an axis (its carriageway, kerbs and pavements), the junctions' squares and the blocks' grounds. (Not the
    /// buildings: their many edges would cut the land into thousands of strips, more for the game's thread to send
    /// than the hidden pixels they spare.)</summary>
    internal static List<Area> LandCovers(WorldLayout layout)
    {
        var covers = new List<Area>();
        void Cover(float cx, float cz, float sx, float sz)
        {
            if (sx > 2 * CoverInset && sz > 2 * CoverInset) covers.Add(new Area(cx - sx / 2, cz - sz / 2, cx + sx / 2, cz + sz / 2).Inset(CoverInset));
        }
        foreach (var run in StreetRuns(layout.Roads))
        {
            bool alongX = MathF.Abs(run.Dir.Y) < 1e-4f, alongZ = MathF.Abs(run.Dir.X) < 1e-4f;
            if (!alongX && !alongZ) continue; // a slanting street leaves the land under it drawn
            float width = run.Edge.Width + 2 * PavementWidth;
            if (alongX) Cover(run.Mid.X, run.Mid.Y, run.Length, width); else Cover(run.Mid.X, run.Mid.Y, width, run.Length);
        }
        foreach (var node in layout.Roads.Nodes)
        {
            float w = JunctionSize(layout.Roads, node.Id);
            if (w > 0) Cover(node.Position.X, node.Position.Y, w, w);
        }
        foreach (var blk in layout.Blocks)
            if (blk.Kind is BlockKind.Park or BlockKind.Pen or BlockKind.Yard) covers.Add(blk.Area.Inset(CoverInset));
        return covers;
    }

    /// <summary>A junction's square: as wide as the widest street meeting there (0 where none does).</summary>
    private static float JunctionSize(RoadGraph roads, int node) => roads.EdgesAt(node).Count == 0 ? 0 : roads.EdgesAt(node).Max(e => e.Width);

    /// <summary>The stretch of a street between its junctions' squares: its direction from A to B, its middle, its
    /// length, and how far the squares reach in from each end.</summary>
    private readonly record struct StreetRun(RoadEdge Edge, Vector2 Dir, Vector2 Mid, float Length, float GapA, float GapB);

    /// <summary>Every street's stretch between its junctions that is long enough to lay (over half a metre).</summary>
    private static IEnumerable<StreetRun> StreetRuns(RoadGraph roads)
    {
        foreach (var e in roads.Edges)
        {
            var a = roads.PositionA(e); var b = roads.PositionB(e);
            float len = Vector2.Distance(a, b);
            if (len <= 0) continue;
            var dir = (b - a) / len;
            float ja = JunctionSize(roads, e.A) / 2, jb = JunctionSize(roads, e.B) / 2, run = len - ja - jb;
            if (run <= 0.5f) continue;
            yield return new StreetRun(e, dir, a + dir * (ja + run / 2), run, ja, jb);
        }
    }

    private static void Streets(WorldLayout layout, SceneryBatch batch, Palette p)
    {
        var roads = layout.Roads;
        foreach (var (e, dir, mid, runLength, ja, jb) in StreetRuns(roads))
        {
            float bearing = Bearing(dir);
            var rot = MathEx.Euler(0, -bearing, 0);
            // The carriageway's top only: its sides stand behind the kerbs, its ends against the junctions' slabs.
            batch.Add(CityMeshes.Without(CityMeshes.Slab(new Vector3(e.Width, 0.04f, runLength), 10f, e.Width), Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ),
                new Vector3(mid.X, 0.02f, mid.Y), rot, Vector3.One, p.Road);
            var right = new Vector2(-dir.Y, dir.X);
            // Which way the pieces' own x axis points across the street once turned.
            var ownX = Vector3.Transform(Vector3.UnitX, rot);
            float across = ownX.X * right.X + ownX.Z * right.Y >= 0 ? 1f : -1f;
            for (int side = -1; side <= 1; side += 2)
            {
                // Towards the carriageway, in the pieces' own space.
                var kerbward = -Vector3.UnitX * side * across;
                // The pavement behind the kerb (their faces to the street in one plane would flicker through each
                // other).
                var pc = mid + right * side * (e.Width / 2 + KerbWidth + (PavementWidth - KerbWidth) / 2);
                batch.Add(CityMeshes.Slab(new Vector3(PavementWidth - KerbWidth, 0.12f, runLength), 3f, 3f),
                    new Vector3(pc.X, 0.06f, pc.Y), rot, Vector3.One, p.Pavement);
                var kc = mid + right * side * (e.Width / 2 + KerbWidth / 2);
                // The kerb shows its top and its face to the street: its back rises 2 cm above the pavement and its ends
                // meet the junctions, too small to see. Far off it is thinner than a pixel: the pavement's edge shows there.
                batch.AddDetail(CityMeshes.Without(Mesh.Box(new Vector3(KerbWidth, KerbHeight, runLength)), -Vector3.UnitY, -kerbward, Vector3.UnitZ, -Vector3.UnitZ),
                    new Vector3(kc.X, KerbHeight / 2, kc.Y), rot, Vector3.One, p.Kerb, thickness: KerbHeight);
            }
            // Zebra crossings where the street meets a junction of three or more.
            for (int end = 0; end < 2; end++)
            {
                int node = end == 0 ? e.A : e.B;
                if (roads.EdgesAt(node).Count < 3) continue;
                var inward = end == 0 ? dir : -dir;
                var centre = roads.Node(node).Position + inward * ((end == 0 ? ja : jb) + 2f);
                int stripes = (int)(e.Width / 1f);
                for (int s = 0; s < stripes; s++)
                {
                    var c = centre + right * (-e.Width / 2 + 0.5f + s * (e.Width - 1f) / MathF.Max(1, stripes - 1));
                    batch.AddDetail(Stripe, new Vector3(c.X, 0.045f, c.Y), rot, Vector3.One, p.Stripe, thickness: PaintSeen);
                }
            }
        }
        foreach (var node in roads.Nodes)
        {
            float w = JunctionSize(roads, node.Id);
            if (w <= 0) continue;
            batch.Add(CityMeshes.Slab(new Vector3(w, 0.04f, w), 6f, 6f), new Vector3(node.Position.X, 0.021f, node.Position.Y), p.Junction);
        }
    }

    private static void Pads(WorldLayout layout, SceneryBatch batch, Palette p)
    {
        foreach (var pad in layout.Pads)
        {
            var c = new Vector3(pad.Centre.X, 0, pad.Centre.Y);
            batch.Add(Mesh.Cylinder(pad.Radius, 0.06f, 32), c + new Vector3(0, 0.03f, 0), p.Pad);
            batch.Add(Mesh.Cylinder(pad.Radius - 0.6f, 0.07f, 32), c + new Vector3(0, 0.031f, 0), p.PadMark);
            batch.Add(Mesh.Cylinder(pad.Radius - 1.2f, 0.08f, 32), c + new Vector3(0, 0.032f, 0), p.Pad);
            // The H.
            batch.Add(Mesh.Box(new Vector3(1.2f, 0.03f, 8f)), c + new Vector3(-2.5f, 0.08f, 0), p.PadMark);
            batch.Add(Mesh.Box(new Vector3(1.2f, 0.03f, 8f)), c + new Vector3(2.5f, 0.08f, 0), p.PadMark);
            batch.Add(Mesh.Box(new Vector3(4f, 0.03f, 1.2f)), c + new Vector3(0, 0.08f, 0), p.PadMark);
        }
    }

    private const float PavementWidth = 3f, KerbWidth = 0.2f, KerbHeight = 0.14f;
    /// <summary>How thick paint on the ground shows from a driver's height, where it is seen almost edge on.</summary>
    private const float PaintSeen = 0.3f;

    // Paint 2 cm thick on the road: only its top is ever seen.
    private static readonly Mesh Stripe = CityMeshes.Without(Mesh.Box(new Vector3(0.5f, 0.02f, 3f)), -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ);

    /// <summary>The compass bearing of a ground direction (x, z): 0 north (−z), 90 east.</summary>
    public static float Bearing(Vector2 dir) => MathF.Atan2(dir.X, -dir.Y) * 180f / MathF.PI;

    /// <summary>A static piece of scenery: a look merged with the rest, no collider.</summary>
    public static GameObject Static(Transform parent, string name, Mesh mesh, Material material, Vector3 position)
        => Look(parent, name, mesh, material, position, isStatic: true);
}
