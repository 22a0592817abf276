using System.Numerics;
using Raylib_cs;

namespace Haulpad.Engine.Raylib;

/// <summary>
/// The interface's pictures, painted in code from distance functions the first time each is asked for, then kept
/// as mipmapped textures. White on transparent, so an image's colour tints them. Rounded panels and buttons are not
/// here: they are drawn as vector shapes at their real size.
/// </summary>
internal sealed unsafe class SpritePictures : IDisposable
{
    public const int Size = 128;
    /// <summary>A named picture: its pixels until the window's thread uploads them, then its texture; neither for a
    /// name that has no picture. A class, so the table's code is the shared one the runtime has ready-compiled.</summary>
    private sealed class Picture
    {
        public byte[]? Pixels;
        public Texture2D? Texture;
    }
    private readonly Dictionary<string, Picture> cache = new(StringComparer.Ordinal);
    private readonly Logger log;

    // Painted on the pool once the first picture is up, so a screen showing pictures for the first time (a level's
    // interface) only uploads them.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]?> painted = new(StringComparer.Ordinal);

    public SpritePictures(Logger log) { this.log = log; }

    /// <summary>Paints every picture on the pool (some 150 ms of one core): started after the first frame rather than
    /// beside the window's opening, which it would compete with on a busy machine.</summary>
    public void StartPainting()
    {
        if (painting) return;
        painting = true;
        _ = Task.Run(() => { foreach (var n in Names) if (!paintedAhead.Contains(n)) PaintOnce(n); });
    }

    private bool painting;
    /// <summary>The first screen's, painted before the window's thread drew (and only read after).</summary>
    private readonly HashSet<string> paintedAhead = new(StringComparer.Ordinal);

    private void PaintOnce(string name)
    {
        if (!painted.ContainsKey(name)) painted.TryAdd(name, Paint(name));
    }

    /// <summary>Paints one of the first screen's pictures on this thread while the window opens, so its first frame
    /// only uploads it. Call before the window's thread uses these pictures.</summary>
    public void PaintAhead(string name)
    {
        if (!cache.ContainsKey(name)) Add(name);
        paintedAhead.Add(name);
    }

    private Picture Add(string name)
    {
        var pic = new Picture { Pixels = painted.TryRemove(name, out var ready) ? ready : Paint(name) };
        if (pic.Pixels == null) log.Info($"No interface picture is called '{name}'; drawing a plain rounded rectangle.");
        cache[name] = pic;
        return pic;
    }

    /// <summary>Names drawn as rounded rectangles, not pictures.</summary>
    public static bool IsPanel(string name) => name is "panel" or "button" or "roundedRect" or "bar" or "frame";

    public static readonly string[] Names =
    {
        "circle", "ring", "arrowLeft", "arrowRight", "arrowUp", "arrowDown", "pedal", "brake", "lock", "coin", "gauge", "star",
        "pause", "play", "home", "check", "cross", "joystickBase", "joystickKnob", "gem", "diamond", "gear",
        "car", "limo", "truck", "helicopter", "paw",
        "respawn", "camera", "clock", "waves", "pointer", "player",
    };

    public bool TryGet(string name, out Texture2D texture)
    {
        if (!cache.TryGetValue(name, out var pic)) pic = Add(name);
        if (pic.Pixels != null)
        {
            pic.Texture = TextureUpload.FromRgba(pic.Pixels, Size, TextureWrap.Clamp);
            pic.Pixels = null;
        }
        texture = pic.Texture ?? default;
        return pic.Texture != null;
    }

    // Signed distances in a square of −1..1 (negative inside), Y up.
    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;
    private static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0)
    {
        var d = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - round;
    }
    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - r;
    }
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) => Polygon(p, a, b, c);

    /// <summary>Distance to a simple polygon's outline, negative inside (crossing test).</summary>
    private static float Polygon(Vector2 p, params Vector2[] v)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[i] - v[j];
            var w = p - v[j];
            float h = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, (w - e * h).Length());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }

    private static float Star(Vector2 p, float r)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = new Vector2(MathF.Sin(a), MathF.Cos(a)) * rr;
        }
        return Polygon(p, pts);
    }

    private static float Union(float a, float b) => MathF.Min(a, b);
    private static float Cut(float a, float b) => MathF.Max(a, -b);
    /// <summary>RGBA of a named picture, or null for an unknown name.</summary>
    internal static byte[]? Paint(string name)
    {
        Func<Vector2, float>? sdf = name switch
        {
            "circle" => p => Circle(p, Vector2.Zero, 0.9f),
            "ring" => p => MathF.Abs(Circle(p, Vector2.Zero, 0.78f)) - 0.12f,
            "arrowRight" => p => Arrow(p),
            "arrowLeft" => p => Arrow(new Vector2(-p.X, p.Y)),
            "arrowUp" => p => Arrow(new Vector2(p.Y, p.X)),
            "arrowDown" => p => Arrow(new Vector2(-p.Y, p.X)),
            // A pedal: a tall rounded plate with grip ribs cut out.
            "pedal" => p =>
            {
                float plate = Box(p, new Vector2(0, 0), new Vector2(0.5f, 0.85f), 0.25f);
                for (int i = -2; i <= 2; i++) plate = Cut(plate, Box(p, new Vector2(0, i * 0.3f), new Vector2(0.32f, 0.05f), 0.05f));
                return plate;
            },
            "brake" => p =>
            {
                float plate = Box(p, Vector2.Zero, new Vector2(0.8f, 0.55f), 0.25f);
                for (int i = -2; i <= 2; i++) plate = Cut(plate, Box(p, new Vector2(i * 0.28f, 0), new Vector2(0.05f, 0.35f), 0.05f));
                return plate;
            },
            "lock" => p => Union(Box(p, new Vector2(0, -0.3f), new Vector2(0.62f, 0.5f), 0.12f),
                Cut(MathF.Abs(Circle(p, new Vector2(0, 0.25f), 0.38f)) - 0.11f, Box(p, new Vector2(0, -0.2f), new Vector2(1, 0.45f)))) is var l
                ? Cut(l, Union(Circle(p, new Vector2(0, -0.22f), 0.12f), Box(p, new Vector2(0, -0.42f), new Vector2(0.05f, 0.18f)))) : 0,
            "coin" => p => Cut(Circle(p, Vector2.Zero, 0.9f), MathF.Abs(Circle(p, Vector2.Zero, 0.68f)) - 0.05f) is var c
                ? Cut(c, Box(p, Vector2.Zero, new Vector2(0.1f, 0.38f), 0.05f)) : 0,
            "gauge" => p => Cut(Box(p, Vector2.Zero, new Vector2(0.95f, 0.5f), 0.45f), Box(p, Vector2.Zero, new Vector2(0.82f, 0.37f), 0.33f)),
            "star" => p => Star(p, 0.95f),
            "pause" => p => Union(Box(p, new Vector2(-0.32f, 0), new Vector2(0.16f, 0.7f), 0.06f), Box(p, new Vector2(0.32f, 0), new Vector2(0.16f, 0.7f), 0.06f)),
            "play" => p => Triangle(p, new Vector2(-0.55f, 0.75f), new Vector2(0.75f, 0), new Vector2(-0.55f, -0.75f)),
            "home" => p => Cut(Polygon(p, new(-0.9f, 0.05f), new(0, 0.85f), new(0.9f, 0.05f), new(0.6f, 0.05f), new(0.6f, -0.85f), new(-0.6f, -0.85f), new(-0.6f, 0.05f)),
                Box(p, new Vector2(0, -0.6f), new Vector2(0.17f, 0.27f))),
            "check" => p => Union(Segment(p, new Vector2(-0.65f, 0), new Vector2(-0.2f, -0.5f), 0.13f), Segment(p, new Vector2(-0.2f, -0.5f), new Vector2(0.7f, 0.55f), 0.13f)),
            "cross" => p => Union(Segment(p, new Vector2(-0.6f, -0.6f), new Vector2(0.6f, 0.6f), 0.13f), Segment(p, new Vector2(-0.6f, 0.6f), new Vector2(0.6f, -0.6f), 0.13f)),
            "joystickBase" => p => Union(MathF.Abs(Circle(p, Vector2.Zero, 0.88f)) - 0.07f, Circle(p, Vector2.Zero, 0.12f)),
            "joystickKnob" => p => Circle(p, Vector2.Zero, 0.9f),
            "gem" => p => Polygon(p, new(-0.85f, 0.25f), new(-0.45f, 0.7f), new(0.45f, 0.7f), new(0.85f, 0.25f), new(0, -0.85f)),
            "diamond" => p => Polygon(p, new(0, 0.9f), new(0.62f, 0), new(0, -0.9f), new(-0.62f, 0)),
            // A cog: a ring with eight teeth round a hole.
            "gear" => p =>
            {
                float angle = MathF.Atan2(p.Y, p.X);
                float teeth = MathF.Cos(angle * 8) > 0.2f ? 0.9f : 0.7f;
                return Cut(p.Length() - teeth, Circle(p, Vector2.Zero, 0.3f));
            },
            "car" => p => Vehicle(p, 0.85f, 0.45f, -0.5f, 0.5f),
            "limo" => p => Vehicle(p, 0.97f, 0.55f, -0.64f, 0.64f),
            "truck" => p =>
            {
                float body = Union(Box(p, new Vector2(-0.27f, 0.08f), new Vector2(0.6f, 0.42f), 0.05f), Box(p, new Vector2(0.66f, -0.06f), new Vector2(0.24f, 0.3f), 0.1f));
                body = Union(body, Box(p, new Vector2(0.12f, -0.36f), new Vector2(0.8f, 0.06f)));
                foreach (float x in new[] { -0.62f, -0.2f, 0.62f }) body = Union(Cut(body, Circle(p, new Vector2(x, -0.48f), 0.22f)), Circle(p, new Vector2(x, -0.48f), 0.16f));
                return Cut(body, Box(p, new Vector2(0.72f, 0.07f), new Vector2(0.12f, 0.1f), 0.03f)); // the cab's window
            },
            "helicopter" => p =>
            {
                float h = Box(p, new Vector2(0.12f, -0.05f), new Vector2(0.42f, 0.26f), 0.25f);
                h = Union(h, Segment(p, new Vector2(-0.25f, 0.02f), new Vector2(-0.88f, 0.12f), 0.07f));
                h = Union(h, Segment(p, new Vector2(-0.9f, 0f), new Vector2(-0.86f, 0.3f), 0.05f));
                h = Union(h, Segment(p, new Vector2(-0.65f, 0.42f), new Vector2(0.9f, 0.42f), 0.035f));
                h = Union(h, Box(p, new Vector2(0.12f, 0.32f), new Vector2(0.04f, 0.1f)));
                h = Union(h, Segment(p, new Vector2(-0.25f, -0.52f), new Vector2(0.55f, -0.52f), 0.04f));
                h = Union(h, Union(Segment(p, new Vector2(-0.05f, -0.52f), new Vector2(0f, -0.3f), 0.035f), Segment(p, new Vector2(0.32f, -0.52f), new Vector2(0.28f, -0.3f), 0.035f)));
                return Cut(h, Box(p, new Vector2(0.36f, 0.02f), new Vector2(0.12f, 0.1f), 0.06f)); // the canopy
            },
            "paw" => p =>
            {
                float d = Box(p, new Vector2(0, -0.35f), new Vector2(0.36f, 0.25f), 0.22f);
                d = Union(d, Circle(p, new Vector2(-0.55f, 0.08f), 0.17f));
                d = Union(d, Circle(p, new Vector2(-0.2f, 0.42f), 0.18f));
                d = Union(d, Circle(p, new Vector2(0.2f, 0.42f), 0.18f));
                return Union(d, Circle(p, new Vector2(0.55f, 0.08f), 0.17f));
            },
            // A circular arrow: three quarters of a ring with a head at its end.
            "respawn" => p => Union(Cut(MathF.Abs(Circle(p, Vector2.Zero, 0.58f)) - 0.13f, Polygon(p, new(0, 0), new(1, 1), new(1, 0.1f))),
                Triangle(p, new Vector2(0.3f, 0.78f), new Vector2(0.8f, 0.56f), new Vector2(0.42f, 0.18f))),
            "camera" => p => Cut(Union(Box(p, new Vector2(0, -0.08f), new Vector2(0.82f, 0.52f), 0.14f), Box(p, new Vector2(-0.25f, 0.5f), new Vector2(0.28f, 0.14f), 0.06f)),
                MathF.Abs(Circle(p, new Vector2(0, -0.08f), 0.3f)) - 0.08f),
            "clock" => p => Union(MathF.Abs(Circle(p, Vector2.Zero, 0.78f)) - 0.1f,
                Union(Segment(p, Vector2.Zero, new Vector2(0, 0.5f), 0.08f), Segment(p, Vector2.Zero, new Vector2(0.35f, -0.1f), 0.08f))),
            "waves" => p => Union(Union(Wave(p, 0.45f), Wave(p, 0f)), Wave(p, -0.45f)),
            // The guide's arrowhead, pointing up; the image's rotation turns it.
            "pointer" => p => Polygon(p, new(0, 0.9f), new(0.75f, -0.7f), new(0, -0.35f), new(-0.75f, -0.7f)),
            // The player on the map: a round-nosed arrow, up is ahead.
            "player" => p => Union(Polygon(p, new(0, 0.95f), new(0.62f, -0.55f), new(0, -0.25f), new(-0.62f, -0.55f)), Circle(p, new Vector2(0, -0.05f), 0.28f)),
            _ => null,
        };
        if (sdf == null) return null;
        var px = new byte[Size * Size * 4];
        float aa = 2f / Size * 1.2f; // a pixel and a bit of soft edge
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) / Size * 2 - 1, 1 - (y + 0.5f) / Size * 2);
                float d = sdf(p);
                float a = Math.Clamp(0.5f - d / aa, 0f, 1f);
                int i = (y * Size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return px;
    }

    /// <summary>A car seen from the side: body, cabin with a window, two wheels set apart from the body.</summary>
    private static float Vehicle(Vector2 p, float halfLength, float cabinHalf, float rearWheel, float frontWheel)
    {
        float body = Union(Box(p, new Vector2(0, -0.12f), new Vector2(halfLength, 0.2f), 0.12f), Box(p, new Vector2(-0.05f, 0.18f), new Vector2(cabinHalf, 0.2f), 0.16f));
        body = Cut(body, Box(p, new Vector2(-0.05f, 0.2f), new Vector2(cabinHalf - 0.12f, 0.1f), 0.06f));
        foreach (float x in new[] { rearWheel, frontWheel }) body = Union(Cut(body, Circle(p, new Vector2(x, -0.34f), 0.24f)), Circle(p, new Vector2(x, -0.34f), 0.18f));
        return body;
    }

    private static float Wave(Vector2 p, float y)
    {
        float x = Math.Clamp(p.X, -0.8f, 0.8f);
        var onCurve = new Vector2(x, y + 0.1f * MathF.Sin(x * 7f));
        return Vector2.Distance(p, onCurve) - 0.08f;
    }

    private static float Arrow(Vector2 p) => Polygon(p, new(-0.7f, 0.2f), new(0.1f, 0.2f), new(0.1f, 0.7f), new(0.85f, 0), new(0.1f, -0.7f), new(0.1f, -0.2f), new(-0.7f, -0.2f));

    public void Dispose()
    {
        foreach (var pic in cache.Values) if (pic.Texture is { } tex) { TextureUpload.Released(tex); RL.UnloadTexture(tex); }
        cache.Clear();
    }
}
