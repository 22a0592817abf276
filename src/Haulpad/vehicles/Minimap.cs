using System.Numerics;
using Haulpad.Engine;
using Haulpad.World;

namespace Haulpad.Vehicles;

/// <summary>
/// A north-up map of the world, painted once per scene from the layout (water, land, blocks, roads, buildings,
/// pads), with the player's heading and the goal marked. The range widens with the distance to the goal so the goal
/// stays on the map; past the widest range its mark waits at the map's edge, pointing the way. Costs no render of the
/// scene: one picture, cropped each frame.
/// </summary>
public class Minimap : Component
{
    public Transform? player;
    /// <summary>The goal to mark; the running level's zone when unset.</summary>
    public Transform? goal;
    /// <summary>Half the width of the mapped area at its closest, and at its widest, in metres.</summary>
    public float viewRadius = 60f;
    public float maxRadius = DefaultMaxRadius;
    /// <summary>Pixels across the painted picture.</summary>
    public int resolution = DefaultResolution;
    public const float DefaultMaxRadius = 240f;
    public const int DefaultResolution = 1024;
    /// <summary>The rectangle the map shows in (this object's own when unset).</summary>
    public RectTransform? face;
    /// <summary>The world to draw; the scene's <see cref="WorldInfo"/> when unset.</summary>
    public WorldLayout? layout;

    public PixelTexture? picture { get; private set; }
    /// <summary>The painted square of the world: west and north edges, and its side in metres.</summary>
    public Vector3 region { get; private set; }
    /// <summary>The half-width shown now, in metres.</summary>
    public float radius { get; private set; }
    public Image? playerMark { get; private set; }
    public Image? goalMark { get; private set; }

    private RawImage? image;
    private bool painted;

    // Set up at the first frame rather than on waking, so a face given after the component was added is used.
    private void Setup()
    {
        var holder = face != null ? face.gameObject : gameObject;
        image = holder.GetComponent<RawImage>() ?? holder.AddComponent<RawImage>();
        image.raycastTarget = false;
        goalMark = Mark(holder.transform, "GoalMark", Sprites.Circle, new Vector2(22, 22), new Color(1f, 0.8f, 0.15f));
        playerMark = Mark(holder.transform, "PlayerMark", Sprites.PlayerMark, new Vector2(26, 26), Color.white);
        radius = viewRadius;
    }

    private static Image Mark(Transform parent, string name, Sprite sprite, Vector2 size, Color colour)
    {
        var go = GameObject.CreateUI(name, parent);
        ((RectTransform)go.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var i = go.AddComponent<Image>();
        i.sprite = sprite;
        i.color = colour;
        i.raycastTarget = false;
        return i;
    }

    protected override void LateUpdate()
    {
        if (image == null) Setup();
        if (!painted) Paint();
        var s = transform.lossyScale;
        if (player == null || player.isDestroyed || s.X == 0 || s.Y == 0) return;
        goal ??= Level.VL17GamePlay.Current?.parkingPoint?.transform;

        var pose = RenderPose.Of(player);
        var p = new Vector2(pose.M41, pose.M43);
        var ahead = -new Vector2(pose.M31, pose.M33);
        Vector2? g = goal != null && !goal.isDestroyed && goal.gameObject.activeInHierarchy ? new Vector2(goal.position.X, goal.position.Z) : null;
        float want = g is { } gp ? Math.Clamp(Vector2.Distance(gp, p) * 1.25f, viewRadius, maxRadius) : viewRadius;
        radius = Mathf.Lerp(radius, want, Mathf.Clamp01(2f * Time.unscaledDeltaTime));

        // The crop: a square of the picture around the player, kept inside the picture.
        var r = region;
        float side = r.Z > 0 ? r.Z : 1f;
        float w = MathF.Min(1f, 2f * radius / side);
        float u = Math.Clamp((p.X - r.X) / side - w / 2, 0f, 1f - w);
        float v = Math.Clamp((p.Y - r.Y) / side - w / 2, 0f, 1f - w);
        image!.uvX = u; image.uvY = v; image.uvWidth = w; image.uvHeight = w;

        var rect = (RectTransform)image.transform;
        var size = rect.sizeDelta;
        Vector2 OnFace(Vector2 world) => new(((world.X - r.X) / side - u) / w - 0.5f, -(((world.Y - r.Y) / side - v) / w - 0.5f));
        var pf = OnFace(p);
        ((RectTransform)playerMark!.transform).anchoredPosition = pf * size;
        playerMark.rotation = MathF.Atan2(ahead.X, -ahead.Y) * Mathf.Rad2Deg; // clockwise from north
        if (g is { } goalAt)
        {
            goalMark!.enabled = true;
            var gf = OnFace(goalAt);
            float edge = 0.5f - 14f / MathF.Max(1f, size.X);
            bool beyond = MathF.Abs(gf.X) > edge || MathF.Abs(gf.Y) > edge;
            if (beyond)
            {
                // Off the map: an arrowhead on the edge, on the line from the player.
                var d = gf - pf;
                float k = MathF.Min(MathF.Abs(d.X) > 1e-5f ? (MathF.Sign(d.X) * edge - pf.X) / d.X : float.MaxValue,
                                    MathF.Abs(d.Y) > 1e-5f ? (MathF.Sign(d.Y) * edge - pf.Y) / d.Y : float.MaxValue);
                gf = pf + d * Math.Clamp(k, 0f, 1f);
                goalMark.sprite = Sprites.Pointer;
                goalMark.rotation = MathF.Atan2(d.X, d.Y) * Mathf.Rad2Deg;
            }
            else
            {
                goalMark.sprite = Sprites.Circle;
                goalMark.rotation = 0f;
            }
            ((RectTransform)goalMark.transform).anchoredPosition = gf * size;
        }
        else goalMark!.enabled = false;
    }

    /// <summary>Paints the world once: the square around all land and water, with a margin of sea.</summary>
    private void Paint()
    {
        painted = true;
        // The scene may have woken on another thread (the first one is built while the window opens), so look the
        // world object up by name when the thread's current one is not known.
        var world = layout ?? WorldInfo.Current?.layout ?? GameObject.Find("World")?.GetComponent<WorldInfo>()?.layout;
        if (world == null || RegionOf(world, maxRadius) is not { } r) return;
        region = r;
        picture = MapPainter.PaintOnce(world, region, resolution);
        image!.picture = picture;
    }

    /// <summary>The square a map of <paramref name="world"/> paints: all its land and water, with a margin of sea.</summary>
    public static Vector3? RegionOf(WorldLayout world, float maxRadius)
    {
        if (world.Land.Count == 0 && world.Water.Count == 0) return null;
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (var a in world.Land) Grow(a);
        foreach (var a in world.Water) Grow(a);
        void Grow(Area a) { x0 = MathF.Min(x0, a.X0); z0 = MathF.Min(z0, a.Z0); x1 = MathF.Max(x1, a.X1); z1 = MathF.Max(z1, a.Z1); }
        float side = MathF.Max(x1 - x0, z1 - z0) + 2 * maxRadius;
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        return new Vector3(cx - side / 2, cz - side / 2, side);
    }

    /// <summary>Paints the level interface's map of <paramref name="world"/> ahead of its first showing.</summary>
    public static void Prepare(WorldLayout world)
    {
        if (RegionOf(world, DefaultMaxRadius) is { } r) MapPainter.PaintOnce(world, r, DefaultResolution);
    }

    protected override void OnDestroy() => picture?.Release();
}

/// <summary>Paints a layout into a north-up picture: sea, land, blocks, roads, buildings and pads.</summary>
public static class MapPainter
{
    public static readonly Color Sea = new(0.18f, 0.4f, 0.62f);
    public static readonly Color Ground = new(0.42f, 0.52f, 0.36f);
    public static readonly Color Park = new(0.34f, 0.6f, 0.3f);
    public static readonly Color Paved = new(0.56f, 0.56f, 0.52f);
    public static readonly Color Road = new(0.22f, 0.23f, 0.25f);
    public static readonly Color Building = new(0.84f, 0.78f, 0.66f);
    public static readonly Color Pad = new(0.98f, 0.82f, 0.2f);

    /// <summary>The same picture, painted once per layout and region; each call gets a copy of its own (a scene
    /// lets its picture go when it ends).</summary>
    public static PixelTexture PaintOnce(WorldLayout world, Vector3 region, int size)
    {
        var painted = LayoutCache.Get(world, FormattableString.Invariant($"minimap {region} {size}"), () => Paint(world, region, size));
        var copy = new PixelTexture(size, painted.name);
        painted.pixels.CopyTo(copy.pixels, 0);
        copy.version++;
        return copy;
    }

    /// <param name="region">West edge, north edge and side of the square painted, in metres.</param>
    public static PixelTexture Paint(WorldLayout world, Vector3 region, int size)
    {
        var pic = new PixelTexture(size, "Minimap");
        float scale = size / region.Z; // pixels per metre
        int Px(float x) => (int)MathF.Round((x - region.X) * scale);
        int Py(float z) => (int)MathF.Round((z - region.Y) * scale);
        void Rect(Area a, Color c) => pic.Fill(Px(a.X0), Py(a.Z0), Px(a.X1), Py(a.Z1), c);

        pic.Fill(0, 0, size, size, Sea);
        foreach (var a in world.Land) Rect(a, Ground);
        foreach (var a in world.Water) Rect(a, Sea);
        foreach (var b in world.Blocks) Rect(b.Area, b.Kind == BlockKind.Park ? Park : Paved);
        var roads = world.Roads;
        foreach (var e in roads.Edges)
        {
            if (e.Closed) continue;
            Line(pic, (roads.PositionA(e) - new Vector2(region.X, region.Y)) * scale, (roads.PositionB(e) - new Vector2(region.X, region.Y)) * scale,
                MathF.Max(1.5f, e.Width * scale / 2), Road);
        }
        foreach (var b in world.Buildings) Rect(b.Footprint, Building);
        foreach (var s in world.Solids) Rect(s, Building);
        foreach (var p in world.Pads)
        {
            var c = (p.Centre - new Vector2(region.X, region.Y)) * scale;
            Disc(pic, c, MathF.Max(2f, p.Radius * scale), Pad);
        }
        pic.version++;
        return pic;
    }

    private static void Line(PixelTexture pic, Vector2 a, Vector2 b, float halfWidth, Color c)
    {
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) - halfWidth), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) + halfWidth);
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) - halfWidth), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + halfWidth);
        var ab = b - a;
        float len2 = MathF.Max(1e-6f, ab.LengthSquared());
        for (int y = Math.Max(0, y0); y <= Math.Min(pic.size - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(pic.size - 1, x1); x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                if (Vector2.Distance(p, a + ab * t) <= halfWidth) pic.Set(x, y, c);
            }
    }

    private static void Disc(PixelTexture pic, Vector2 c, float r, Color colour)
    {
        for (int y = (int)(c.Y - r); y <= (int)(c.Y + r); y++)
            for (int x = (int)(c.X - r); x <= (int)(c.X + r); x++)
                if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c) <= r) pic.Set(x, y, colour);
    }
}
