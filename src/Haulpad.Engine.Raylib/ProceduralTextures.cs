/*
 * Turns a material's texture name into a GPU texture: 128 by 128 RGBA pixels computed by formula
 * on the CPU, then uploaded and cached by name. StartPainting may run Paint for the listed names
 * on worker threads beforehand, with the jobs held in a static table. Get looks in its own cache
 * first, then waits for a job if the name has one or paints on the spot, and uploads the result.
 * Uploading and Dispose call raylib, so they belong on the thread that owns the GL context, while
 * Paint touches only memory.
 */
using Raylib_cs;

namespace Haulpad.Engine.Raylib;

/// <summary>The surface textures a material can name, painted in code the first time they are asked for and kept.
/// Unknown names get plain white, so the material's colour still shows.</summary>
internal sealed unsafe class ProceduralTextures : IDisposable
{
    /// <summary>
    /// Textures this instance uploaded and must unload. The white fallback is never put here,
    /// because it belongs to the caller.
    /// </summary>
    private readonly Dictionary<string, Texture2D> cache = new(StringComparer.Ordinal);
    private readonly Logger log;
    /// <summary>
    /// Names already reported, so a material asking every frame logs once.
    /// </summary>
    private readonly HashSet<string> unknown = new(StringComparer.Ordinal);

    public ProceduralTextures(Logger log) { this.log = log; }

    /// <summary>
    /// Static and never emptied, so a further instance can upload from the same finished pixels
    /// without painting again.
    /// </summary>
    private static readonly Dictionary<string, Task<byte[]?>> painting = new(StringComparer.Ordinal);

    /// <summary>Paints every known texture on worker threads, so the pixels are ready when the first frame wants
    /// them (call once, before the window opens; the first frame otherwise paints them one by one).</summary>
    public static void StartPainting()
    {
        lock (painting)
        {
            // A second call finds the table filled and starts nothing.
            if (painting.Count > 0) return;
            foreach (var n in Names) painting[n] = Task.Run(() => Paint(n, out _));
        }
    }

    public static readonly string[] Names = TextureNames.All;

    public Texture2D Get(string? name, Texture2D white)
    {
        if (name == null) return white;
        if (cache.TryGetValue(name, out var t)) return t;
        byte[]? pixels;
        // A job discards the size Paint reports, so this must equal the size Paint uses.
        int size = 128;
        // Result blocks until the worker has finished this one texture; the other jobs may still
        // be running.
        if (painting.TryGetValue(name, out var job)) pixels = job.Result;
        else pixels = Paint(name, out size);
        if (pixels == null)
        {
            if (unknown.Add(name)) log.Info($"No procedural texture is called '{name}'; drawing the plain colour.");
            return white;
        }
        // Repeat wrapping tiles the picture when texture coordinates run past 1.
        t = TextureUpload.FromRgba(pixels, size, TextureWrap.Repeat);
        cache[name] = t;
        return t;
    }

    /// <summary>RGBA bytes of a named texture, or null for an unknown name. Values are kept light: the material's
    /// colour multiplies them.</summary>
    internal static byte[]? Paint(string name, out int size)
    {
        size = 128;
        // A local copy, since a local function such as Put cannot capture an out parameter.
        int n = size;
        var px = new byte[n * n * 4];
        // The mask keeps the seed non-negative. Each call has its own generator, so parallel
        // paints share no random state. .NET varies string hashes between processes, so the grain
        // differs from run to run.
        var rng = new Random(name.GetHashCode(StringComparison.Ordinal) & 0x7fff);
        float Noise() => (float)rng.NextDouble();
        void Put(int x, int y, float r, float g, float b)
        {
            // Four bytes a pixel, row by row: x 1, y 2 gives (2 * 128 + 1) * 4 = 1028.
            int i = (y * n + x) * 4;
            // Clamping comes before the cast, so patterns may overshoot 0 to 1; the cast
            // truncates, so 0.5 becomes 127. Alpha is opaque throughout.
            px[i] = (byte)(Math.Clamp(r, 0, 1) * 255); px[i + 1] = (byte)(Math.Clamp(g, 0, 1) * 255); px[i + 2] = (byte)(Math.Clamp(b, 0, 1) * 255); px[i + 3] = 255;
        }
        switch (name)
        {
            case "road":
                // Asphalt across, edge lines along both sides and a dashed centre line, running along V.
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                    {
                        float g = 0.78f + Noise() * 0.12f;
                        bool edge = x is >= 6 and < 10 || x is >= 118 and < 122;
                        // Dashes are 16 rows on and 16 off; that period of 32 divides 128, so they
                        // carry on evenly into the next tile.
                        bool centre = x is >= 62 and < 66 && (y / 16) % 2 == 0;
                        if (edge || centre) Put(x, y, 1f, 1f, 0.95f); else Put(x, y, g, g, g);
                    }
                return px;
            case "asphalt": case "noise": case "concrete": case "dirt": case "sand":
            {
                // Grain is centred on the first number and spans the second: asphalt runs from
                // 0.725 to 0.875.
                var (a, spread) = name switch { "asphalt" => (0.8f, 0.15f), "concrete" => (0.9f, 0.08f), "dirt" => (0.75f, 0.25f), "sand" => (0.92f, 0.08f), _ => (0.85f, 0.15f) };
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++) { float g = a + (Noise() - 0.5f) * spread; Put(x, y, g, g, g); }
                // Only the first row and column are darkened, so repeated tiles show a single
                // joint line between slabs.
                if (name == "concrete")
                    for (int i = 0; i < n; i++) { Put(i, 0, 0.7f, 0.7f, 0.7f); Put(0, i, 0.7f, 0.7f, 0.7f); }
                return px;
            }
            case "grass":
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                    {
                        float g = 0.75f + Noise() * 0.25f;
                        // Blade pixels lose red and gain green; green can reach 1.1 here and is
                        // clamped by Put.
                        float blade = (x * 7 + y * 3) % 11 == 0 ? 0.1f : 0f;
                        Put(x, y, g - 0.1f - blade, g + blade, g - 0.2f);
                    }
                return px;
            case "water":
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                    {
                        // Ripples that tile: sines with whole periods over the square.
                        float w = MathF.Sin(x / (float)n * MathF.Tau * 3 + MathF.Sin(y / (float)n * MathF.Tau * 2) * 1.5f) * 0.5f + 0.5f;
                        float g = 0.8f + w * 0.2f;
                        Put(x, y, g * 0.9f, g * 0.95f, g);
                    }
                return px;
            case "building":
                // A façade tile: wall with one lit window pane per tile.
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                    {
                        bool window = x is > 24 and < 104 && y is > 28 and < 100;
                        // Two-pixel bars through the middle take the wall colour and split the
                        // window into four.
                        bool frame = window && (x is 63 or 64 || y is 63 or 64);
                        if (window && !frame) { float v = 0.45f + y / (float)n * 0.25f; Put(x, y, v * 0.8f, v * 0.9f, v * 1.1f); }
                        else { float g = 0.9f + (Noise() - 0.5f) * 0.06f; Put(x, y, g, g, g); }
                    }
                return px;
            case "wood":
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                    {
                        // The inner sine shifts the rings sideways by up to 6 pixels, so the grain
                        // wavers along y.
                        float ring = MathF.Sin((x + MathF.Sin(y * 0.05f) * 6) * 0.35f) * 0.5f + 0.5f;
                        float g = 0.75f + ring * 0.2f + (Noise() - 0.5f) * 0.05f;
                        bool gap = y % 32 == 0;
                        if (gap) Put(x, y, 0.4f, 0.3f, 0.2f); else Put(x, y, g, g * 0.85f, g * 0.7f);
                    }
                return px;
            case "stripes":
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                    {
                        // Diagonal bands 16 pixels wide; their period of 32 divides 128, so they
                        // meet across tile edges.
                        bool dark = ((x + y) / 16) % 2 == 0;
                        if (dark) Put(x, y, 0.15f, 0.15f, 0.15f); else Put(x, y, 1f, 0.85f, 0.1f);
                    }
                return px;
            case "checker":
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++) { float g = ((x / 16 + y / 16) % 2 == 0) ? 1f : 0.6f; Put(x, y, g, g, g); }
                return px;
            case "helipad":
                // A ring and an H on a light pad.
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                    {
                        // The centre lies between pixels 63 and 64, which keeps the mark
                        // symmetrical on an even size.
                        float dx = x - 63.5f, dy = y - 63.5f, r = MathF.Sqrt(dx * dx + dy * dy);
                        bool ring = r is > 52 and < 58;
                        // The crossbar reaches 20 to overlap the uprights, which begin past 16.
                        // The H's farthest corner is about 36 from the centre, clear of the ring
                        // at 52.
                        bool h = (MathF.Abs(dx) is > 16 and < 24 && MathF.Abs(dy) < 28) || (MathF.Abs(dy) < 4 && MathF.Abs(dx) < 20);
                        if (ring || h) Put(x, y, 1f, 1f, 1f); else Put(x, y, 0.45f, 0.47f, 0.5f);
                    }
                return px;
            case "parking":
                // A bright frame with a soft centre: the zone to park in.
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                    {
                        // Distance to the nearest edge, 0 to 63, so equal values form concentric
                        // squares: below 8 the white frame, 8 to 15 grey 0.55, 16 to 23 grey 0.65,
                        // and so on inwards.
                        int d = Math.Min(Math.Min(x, y), Math.Min(n - 1 - x, n - 1 - y));
                        if (d < 8) Put(x, y, 1f, 1f, 1f); else { float g = 0.55f + 0.1f * (d % 16 < 8 ? 1 : 0); Put(x, y, g, g, g); }
                    }
                return px;
            default:
                return null;
        }
    }

    public void Dispose()
    {
        // Released is told of each texture while its handle is still valid, before raylib unloads
        // it.
        foreach (var t in cache.Values) { TextureUpload.Released(t); Raylib_cs.Raylib.UnloadTexture(t); }
        cache.Clear();
    }
}
