using System.Numerics;
using Haulpad.Engine;
using static Haulpad.World.SceneKit;
using static Haulpad.World.CityGround;

namespace Haulpad.World;

/// <summary>What stands on the blocks: the dressing's buildings (façades with windows, doors, roofs), trees, lamps,
/// fences round yards and pens, the ground of parks, plazas and yards, and the garage with its door and bays.</summary>
public static class CityBlocks
{
    private static readonly Mesh BayLine = Mesh.Box(new Vector3(0.15f, 0.02f, 12f));

    private static readonly Color[] WallColours =
    {
        new(0.86f, 0.72f, 0.56f), new(0.72f, 0.77f, 0.84f), new(0.92f, 0.88f, 0.8f), new(0.78f, 0.56f, 0.5f),
        new(0.62f, 0.68f, 0.6f), new(0.88f, 0.82f, 0.62f), new(0.66f, 0.62f, 0.7f), new(0.8f, 0.66f, 0.7f),
    };

    public sealed class Looks
    {
        public readonly Material[] Walls = WallColours.Select((c, i) => new Material("Wall" + i, c) { mainTexture = TextureNames.Building }).ToArray();
        public readonly Material Roof = new("Roof", new Color(0.38f, 0.36f, 0.36f));
        public readonly Material RoofRed = new("RoofTiles", new Color(0.6f, 0.3f, 0.24f));
        public readonly Material Door = new("Door", new Color(0.28f, 0.2f, 0.14f));
        public readonly Material Trunk = new("Trunk", new Color(0.42f, 0.3f, 0.2f));
        public readonly Material Leaves = new("Leaves", new Color(0.28f, 0.52f, 0.25f));
        public readonly Material Pole = new("Pole", new Color(0.28f, 0.3f, 0.33f));
        public readonly Material Lamp = new("Lamp", new Color(1f, 0.95f, 0.75f)) { unlit = true };
        public readonly Material Fence = new("Fence", new Color(0.55f, 0.42f, 0.28f)) { mainTexture = TextureNames.Wood };
        public readonly Material GarageWall = new("GarageWall", new Color(0.7f, 0.72f, 0.76f)) { mainTexture = TextureNames.Concrete };
        public readonly Material GarageDoor = new("GarageDoor", new Color(0.85f, 0.55f, 0.15f)) { mainTexture = TextureNames.Stripes };
        public readonly Material BayLine = new("BayLine", new Color(0.95f, 0.95f, 0.9f));
        // The trunk stands on the ground and into the crown, the pole into the lamp head: their ends are never seen.
        public readonly Mesh TrunkMesh = CityMeshes.Without(Mesh.Cylinder(0.22f, 2.6f, 8), Vector3.UnitY, -Vector3.UnitY);
        public readonly Mesh Crown = Mesh.Sphere(1.9f, 6, 10);
        public readonly Mesh PoleMesh = CityMeshes.Without(Mesh.Cylinder(0.09f, 5.5f, 6), Vector3.UnitY, -Vector3.UnitY);
        public readonly Mesh LampHead = Mesh.Box(new Vector3(0.5f, 0.25f, 0.9f));
    }

    /// <summary>The blocks' static colliders (buildings, fences, garage walls), on one holder: they need no object each.</summary>
    public static void Build(WorldLayout layout, Transform world)
    {
        var solids = Child(world, "Solids");
        // The buildings' walls are closed, opaque boxes: what stands wholly behind one is not drawn.
        var occluders = solids.AddComponent<OccluderBoxes>();
        foreach (var plan in layout.Buildings)
        {
            var (size, centre) = Box(plan);
            occluders.boxes.Add((centre - size / 2, centre + size / 2));
            if (plan.Skyline) continue; // far away across the water: a silhouette, nothing to reach
            Collider(solids, size, centre);
        }
        foreach (var rail in layout.Fences)
        {
            var (size, at) = Rail(rail);
            Collider(solids, size, at);
        }
        foreach (var g in layout.Garages) GarageWalls(g, (size, centre) => Collider(solids, size, centre));
    }

    private static (Vector3 Size, Vector3 Centre) Box(BuildingPlan plan)
        => (new Vector3(plan.Footprint.Size.X, plan.Height, plan.Footprint.Size.Y), new Vector3(plan.Footprint.Centre.X, plan.Height / 2, plan.Footprint.Centre.Y));

    private static (Vector3 Size, Vector3 Centre) Rail(Area rail)
        => (new Vector3(MathF.Max(rail.Size.X, 0.3f), 1.4f, MathF.Max(rail.Size.Y, 0.3f)), new Vector3(rail.Centre.X, 0.7f, rail.Centre.Y));

    /// <summary>What stands on the blocks as looks, merged with the scenery.</summary>
    public static void Pieces(WorldLayout layout, Palette p, Looks l, SceneryBatch batch)
    {
        foreach (var b in layout.Blocks)
        {
            var ground = b.Kind switch { BlockKind.Park => p.Grass, BlockKind.Pen => p.Dirt, BlockKind.Yard => p.Yard, _ => null };
            if (ground != null)
                batch.Add(CityMeshes.Slab(new Vector3(b.Area.Size.X, 0.04f, b.Area.Size.Y), 6f, 6f), new Vector3(b.Area.Centre.X, 0.02f, b.Area.Centre.Y), ground);
        }
        foreach (var plan in layout.Buildings) Building(batch, plan, l);
        foreach (var prop in layout.Props)
        {
            var at = new Vector3(prop.Position.X, 0, prop.Position.Y);
            if (prop.Kind == "tree")
            {
                var scale = new Vector3(prop.Scale);
                batch.AddDetail(l.TrunkMesh, at + new Vector3(0, 1.3f * prop.Scale, 0), Quaternion.Identity, scale, l.Trunk);
                batch.Add(l.Crown, at + new Vector3(0, 3.6f * prop.Scale, 0), Quaternion.Identity, scale, l.Leaves);
            }
            else if (prop.Kind == "lamp")
            {
                batch.AddDetail(l.PoleMesh, at + new Vector3(0, 2.75f, 0), l.Pole);
                batch.AddDetail(l.LampHead, at + new Vector3(0, 5.5f, 0), l.Lamp);
            }
        }
        foreach (var rail in layout.Fences)
        {
            var (size, at) = Rail(rail);
            batch.Add(CityMeshes.TiledBox(size, new Vector2(2f, 1.4f)), at, l.Fence);
        }
        foreach (var g in layout.Garages) Garage(batch, g, l);
    }

    /// <summary>A static box collider on the shared holder, centred at a world point (the holder stands at the origin).</summary>
    public static void Collider(GameObject holder, Vector3 size, Vector3 centre)
    {
        var c = holder.AddComponent<BoxCollider>();
        c.size = size;
        c.center = centre;
    }

    private static void Building(SceneryBatch batch, BuildingPlan plan, Looks l)
    {
        var (size, centre) = Box(plan);
        // Walls on the ground (no floor), under a roof that covers their top (a silhouette has none).
        var walls = CityMeshes.TiledBox(size, new Vector2(3.4f, 3.2f));
        batch.Add(plan.Skyline ? CityMeshes.Without(walls, -Vector3.UnitY) : CityMeshes.Without(walls, -Vector3.UnitY, Vector3.UnitY), centre, l.Walls[plan.Colour % l.Walls.Length]);
        if (plan.Skyline) return; // a silhouette: no roof or doors to see from so far
        var rng = new Random(plan.Seed);
        // The roof: a flat roof with a parapet, a flat roof with a plant room, or a low pitched block.
        switch (plan.Roof)
        {
            case 0:
                batch.Add(Mesh.Box(new Vector3(size.X + 0.4f, 0.5f, size.Z + 0.4f)), l.Roof, new Vector3(centre.X, plan.Height + 0.25f, centre.Z));
                break;
            case 1:
                batch.Add(Mesh.Box(new Vector3(size.X + 0.2f, 0.3f, size.Z + 0.2f)), l.Roof, new Vector3(centre.X, plan.Height + 0.15f, centre.Z));
                batch.Add(CityMeshes.Without(Mesh.Box(new Vector3(size.X * 0.3f, 2.2f, size.Z * 0.3f)), -Vector3.UnitY), l.Roof,
                    new Vector3(centre.X + size.X * 0.15f, plan.Height + 1.4f, centre.Z - size.Z * 0.1f));
                break;
            default:
                batch.Add(Mesh.Box(new Vector3(size.X + 0.6f, 1.2f, size.Z + 0.6f)), l.RoofRed, new Vector3(centre.X, plan.Height + 0.6f, centre.Z));
                batch.Add(CityMeshes.Without(Mesh.Box(new Vector3(size.X * 0.7f, 1f, size.Z * 0.5f)), -Vector3.UnitY), l.RoofRed, new Vector3(centre.X, plan.Height + 1.6f, centre.Z));
                break;
        }
        // A door on each long side (its back against the wall and its foot on the ground are never seen).
        bool alongX = size.X >= size.Z;
        for (int side = -1; side <= 1; side += 2)
        {
            var offset = alongX ? new Vector3((float)(rng.NextDouble() - 0.5) * size.X * 0.6f, 1.2f, side * (size.Z / 2 + 0.06f))
                                : new Vector3(side * (size.X / 2 + 0.06f), 1.2f, (float)(rng.NextDouble() - 0.5) * size.Z * 0.6f);
            var doorSize = alongX ? new Vector3(1.6f, 2.4f, 0.12f) : new Vector3(0.12f, 2.4f, 1.6f);
            var back = alongX ? new Vector3(0, 0, -side) : new Vector3(-side, 0, 0);
            batch.AddDetail(CityMeshes.Without(Mesh.Box(doorSize), back, -Vector3.UnitY), new Vector3(centre.X, 0, centre.Z) + offset, l.Door);
        }
    }

    private const float GarageHeight = 6f;

    /// <summary>The garage's walls and roof (size, centre): a door gap on the side facing its heading, a lintel over it.</summary>
    private static float GarageWalls(Garage g, Action<Vector3, Vector3> wall)
    {
        const float height = GarageHeight, thick = 0.5f;
        var a = g.Footprint;
        float doorZ = g.DoorHeading is > 90 and < 270 ? a.Z1 : a.Z0; // a door on the south or the north face
        float backZ = doorZ == a.Z1 ? a.Z0 : a.Z1;
        wall(new Vector3(a.Size.X, height, thick), new Vector3(a.Centre.X, height / 2, backZ));
        wall(new Vector3(thick, height, a.Size.Y), new Vector3(a.X0, height / 2, a.Centre.Y));
        wall(new Vector3(thick, height, a.Size.Y), new Vector3(a.X1, height / 2, a.Centre.Y));
        float leftW = g.DoorX - g.DoorWidth / 2 - a.X0, rightW = a.X1 - (g.DoorX + g.DoorWidth / 2);
        wall(new Vector3(leftW, height, thick), new Vector3(a.X0 + leftW / 2, height / 2, doorZ));
        wall(new Vector3(rightW, height, thick), new Vector3(a.X1 - rightW / 2, height / 2, doorZ));
        wall(new Vector3(g.DoorWidth, 1.5f, thick), new Vector3(g.DoorX, height - 0.75f, doorZ));
        wall(new Vector3(a.Size.X + 0.5f, 0.4f, a.Size.Y + 0.5f), new Vector3(a.Centre.X, height + 0.2f, a.Centre.Y));
        return doorZ;
    }

    /// <summary>The garage's looks: its walls and roof, the raised door above the gap, and bay lines inside.</summary>
    private static void Garage(SceneryBatch batch, Garage g, Looks l)
    {
        const float height = GarageHeight;
        var a = g.Footprint;
        float doorZ = GarageWalls(g, (size, centre) => batch.Add(CityMeshes.TiledBox(size, new Vector2(4f, 3f)), centre, l.GarageWall));
        float backZ = doorZ == a.Z1 ? a.Z0 : a.Z1;
        // The rolled-up door and its frame, and the bays painted inside.
        batch.Add(Mesh.Cylinder(0.45f, g.DoorWidth, 12), new Vector3(g.DoorX, height - 1.7f, doorZ), MathEx.Euler(0, 0, 90), Vector3.One, l.GarageDoor);
        for (int i = -1; i <= 1; i++)
            batch.AddDetail(BayLine, new Vector3(g.DoorX + i * 6f, 0.03f, (doorZ + backZ) / 2), l.BayLine, thickness: 0.15f);
    }
}
