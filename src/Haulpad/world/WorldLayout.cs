using System.Numerics;
using System.Reflection;

namespace Haulpad.World;

/// <summary>An axis-aligned area of the ground plane, (x, z) in metres, <see cref="X0"/> ≤ <see cref="X1"/>, <see cref="Z0"/> ≤ <see cref="Z1"/>.</summary>
public readonly record struct Area(float X0, float Z0, float X1, float Z1)
{
    public static Area Of(float xa, float za, float xb, float zb) => new(MathF.Min(xa, xb), MathF.Min(za, zb), MathF.Max(xa, xb), MathF.Max(za, zb));
    public Vector2 Centre => new((X0 + X1) / 2, (Z0 + Z1) / 2);
    public Vector2 Size => new(X1 - X0, Z1 - Z0);
    public bool Contains(Vector2 p, float margin = 0f) => p.X >= X0 - margin && p.X <= X1 + margin && p.Y >= Z0 - margin && p.Y <= Z1 + margin;
    public bool Overlaps(Area o) => X0 < o.X1 && o.X0 < X1 && Z0 < o.Z1 && o.Z0 < Z1;
    public Area Inset(float d) => new(X0 + d, Z0 + d, X1 - d, Z1 - d);
}

/// <summary>A place and a heading. <see cref="Heading"/> is a compass bearing in degrees: 0 faces north (−z), 90 east (+x).</summary>
public readonly record struct Pose(Vector3 Position, float Heading)
{
    /// <summary>The engine rotation for the heading (a positive yaw turns left, so the bearing is negated).</summary>
    public Quaternion Rotation => Haulpad.Engine.MathEx.Euler(0, -Heading, 0);
    public Vector2 Ground => new(Position.X, Position.Z);
    public Vector3 Forward => new(MathF.Sin(Heading * MathF.PI / 180f), 0, -MathF.Cos(Heading * MathF.PI / 180f));

    /// <summary>A point given in this pose's own frame (x right, y up, z back) moved into the world.</summary>
    public Vector3 Local(Vector3 offset) => Position + Vector3.Transform(offset, Rotation);
}

public enum BlockKind { Buildings, Park, Plaza, Yard, Pen, Skyline }

/// <summary>A city block: what stands on it is dressed by the generator from its kind and the layout's seed.</summary>
public sealed record Block(string City, Area Area, BlockKind Kind, int MinFloors, int MaxFloors, string? Gate);

/// <summary>The garage of the second city: a building on <see cref="Footprint"/> with its door on the side facing <see cref="DoorHeading"/>.</summary>
public sealed record Garage(Area Footprint, float DoorX, float DoorHeading, float DoorWidth);

/// <summary>A helipad: a painted circle of <see cref="Radius"/> metres.</summary>
public sealed record Helipad(string Name, Vector2 Centre, float Radius);

/// <summary>
/// The gameplay world as data: the road graph, the land and water, the blocks, the pads and the garage, and every
/// named marker the levels are placed at. Read from the layout files kept beside the code (one per city and one for
/// the sea), so the city is changed by editing a readable text, not code. The builder turns it into scene objects;
/// traffic, the minimap and the route planner read it too.
/// </summary>
public sealed partial class WorldLayout
{
    public RoadGraph Roads { get; } = new();
    public List<Area> Land { get; } = new();
    public List<Area> Water { get; } = new();
    public List<Block> Blocks { get; } = new();
    public List<Helipad> Pads { get; } = new();
    public List<Garage> Garages { get; } = new();
    /// <summary>Solid footprints on the ground: buildings (filled in by the dressing), walls, the garage.</summary>
    public List<Area> Solids { get; } = new();
    public Dictionary<string, int> Seeds { get; } = new();
    /// <summary>What the dressing put on the blocks (see <see cref="CityDressing"/>).</summary>
    public List<BuildingPlan> Buildings { get; } = new();
    public List<PropPlan> Props { get; } = new();
    public List<Area> Fences { get; } = new();
    private readonly Dictionary<string, Pose> markers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> markerOwner = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Pose> Markers => markers;

    public Pose Marker(string name) => markers.TryGetValue(name, out var p) ? p : throw new KeyNotFoundException($"The layout has no marker '{name}'.");
    public bool TryMarker(string name, out Pose pose) => markers.TryGetValue(name, out pose);

    /// <summary>The transport or helicopter marker a deck or hold marker was placed on, if any.</summary>
    public string? OwnerOf(string marker) => markerOwner.TryGetValue(marker, out var o) ? o : null;

    /// <summary>True when the point is over land (not water, not beyond the world).</summary>
    public bool OnLand(Vector2 p) => AnyContains(Land, p) && !AnyContains(Water, p);
    public bool InWater(Vector2 p) => AnyContains(Water, p) || !AnyContains(Land, p);

    private static bool AnyContains(List<Area> areas, Vector2 p)
    {
        for (int i = 0; i < areas.Count; i++) if (areas[i].Contains(p)) return true;
        return false;
    }

    /// <summary>True when the point lies within <paramref name="margin"/> of a solid footprint. Looked up in a grid of
    /// cells, as the builders and the traffic ask it thousands of times over a thousand buildings.</summary>
    public bool InSolid(Vector2 p, float margin = 0f)
    {
        // The index is made whole and then swapped in, so games building the same layout on several threads (the
        // proving runs, the tests) each read a finished one.
        var index = solidIndex;
        if (index == null || index.Count != Solids.Count) solidIndex = index = new SolidIndex(Solids);
        int x0 = Cell(p.X - margin), x1 = Cell(p.X + margin), z0 = Cell(p.Y - margin), z1 = Cell(p.Y + margin);
        for (int cx = x0; cx <= x1; cx++)
            for (int cz = z0; cz <= z1; cz++)
                if (index.Cells.TryGetValue((cx, cz), out var list))
                    foreach (var a in list)
                        if (a.Contains(p, margin)) return true;
        return false;
    }

    private const float SolidCell = 32f;
    private SolidIndex? solidIndex;
    private static int Cell(float v) => (int)MathF.Floor(v / SolidCell);

    private sealed class SolidIndex
    {
        public readonly Dictionary<(int, int), List<Area>> Cells = new();
        public readonly int Count;

        public SolidIndex(List<Area> solids)
        {
            Count = solids.Count;
            for (int i = 0; i < Count; i++)
            {
                var a = solids[i];
                for (int cx = Cell(a.X0); cx <= Cell(a.X1); cx++)
                    for (int cz = Cell(a.Z0); cz <= Cell(a.Z1); cz++)
                    {
                        if (!Cells.TryGetValue((cx, cz), out var list)) Cells[(cx, cz)] = list = new List<Area>();
                        list.Add(a);
                    }
            }
        }
    }

    /// <summary>The bounds of all land, for the minimap and the fog.</summary>
    public Area Bounds()
    {
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (var a in Land) { x0 = MathF.Min(x0, a.X0); z0 = MathF.Min(z0, a.Z0); x1 = MathF.Max(x1, a.X1); z1 = MathF.Max(z1, a.Z1); }
        return new Area(x0, z0, x1, z1);
    }

    private static WorldLayout? standard;

    /// <summary>The game's world, read once from the layout files embedded in the game (and dressed).</summary>
    public static WorldLayout Standard => LazyInitializer.EnsureInitialized(ref standard, LoadStandard);

    public static readonly string[] StandardFiles = { "sea.txt", "city-a.txt", "city-b.txt" };

    /// <summary>A fresh copy of the game's world, read and dressed anew (the shared one is <see cref="Standard"/>).</summary>
    public static WorldLayout LoadStandard()
    {
        var layout = new WorldLayout();
        var asm = typeof(WorldLayout).Assembly;
        foreach (var file in StandardFiles)
        {
            using var s = asm.GetManifestResourceStream("Haulpad.world.layout." + file)
                ?? throw new InvalidOperationException($"The world layout '{file}' is missing from the build.");
            using var r = new StreamReader(s);
            layout.Read(file, r.ReadToEnd());
        }
        layout.Resolve();
        CityDressing.Plan(layout);
        layout.InSolid(Vector2.Zero); // make the solid index before the layout is shared
        return layout;
    }

    /// <summary>A layout from texts (tests use small ones); names are used in error messages.</summary>
    public static WorldLayout Parse(params (string Name, string Text)[] files)
    {
        var layout = new WorldLayout();
        foreach (var (name, text) in files) layout.Read(name, text);
        layout.Resolve();
        return layout;
    }
}
