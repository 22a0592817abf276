using Haulpad.Engine;

namespace Haulpad;

/// <summary>The game's icon, drawn in code: a truck on a road under an evening sky, with a parking sign, on a rounded
/// square. Each pixel averages 4×4 samples, so the edges are smooth at any size.</summary>
public static class GameIcon
{
    public static byte[] Paint(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        var c = Sample((x + (sx + 0.5f) / 4f) / size, (y + (sy + 0.5f) / 4f) / size);
                        r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
                    }
                int i = (y * size + x) * 4;
                if (a > 0) { px[i] = To8(r / a); px[i + 1] = To8(g / a); px[i + 2] = To8(b / a); }
                px[i + 3] = To8(a / 16f);
            }
        return px;
    }

    private static byte To8(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>The picture at (u, v), both 0 to 1 from the top left.</summary>
    private static Color Sample(float u, float v)
    {
        if (!InRoundedSquare(u, v, 0.04f, 0.2f)) return Clear;
        // The parking sign: a blue board with a white P on a white post.
        if (Box(u, v, 0.70f, 0.12f, 0.94f, 0.36f))
        {
            bool p = Box(u, v, 0.77f, 0.16f, 0.80f, 0.32f) || Box(u, v, 0.77f, 0.16f, 0.86f, 0.185f)
                     || Box(u, v, 0.77f, 0.225f, 0.86f, 0.25f) || Box(u, v, 0.835f, 0.16f, 0.865f, 0.25f);
            return p ? new Color(1f, 1f, 1f) : new Color(0.1f, 0.36f, 0.82f);
        }
        if (Box(u, v, 0.805f, 0.36f, 0.835f, 0.77f)) return new Color(0.92f, 0.92f, 0.9f);
        // The truck: trailer, cab with its window, wheels.
        if (Wheel(u, v, 0.2f) || Wheel(u, v, 0.38f) || Wheel(u, v, 0.62f)) return new Color(0.1f, 0.1f, 0.12f);
        if (Box(u, v, 0.55f, 0.52f, 0.64f, 0.6f)) return new Color(0.7f, 0.88f, 1f);
        if (Box(u, v, 0.53f, 0.48f, 0.74f, 0.72f)) return new Color(0.9f, 0.24f, 0.18f);
        if (Box(u, v, 0.09f, 0.42f, 0.51f, 0.72f)) return new Color(1f, 0.76f, 0.2f);
        // The road with its dashed line, then the sky fading to the horizon.
        if (v > 0.76f)
        {
            bool dash = v is > 0.85f and < 0.87f && ((int)(u * 8f) & 1) == 0;
            return dash ? new Color(0.95f, 0.9f, 0.7f) : new Color(0.24f, 0.25f, 0.28f);
        }
        float t = Math.Clamp(v / 0.76f, 0f, 1f);
        return new Color(0.16f + 0.6f * t, 0.32f + 0.4f * t, 0.62f + 0.2f * t);
    }

    private static bool Box(float u, float v, float x0, float y0, float x1, float y1) => u >= x0 && u <= x1 && v >= y0 && v <= y1;

    private static bool Wheel(float u, float v, float cx)
    {
        float dx = u - cx, dy = v - 0.735f;
        return dx * dx + dy * dy < 0.055f * 0.055f;
    }

    private static bool InRoundedSquare(float u, float v, float margin, float radius)
    {
        float x = Math.Clamp(u, margin + radius, 1 - margin - radius), y = Math.Clamp(v, margin + radius, 1 - margin - radius);
        if (u < margin || u > 1 - margin || v < margin || v > 1 - margin) return false;
        return (u - x) * (u - x) + (v - y) * (v - y) <= radius * radius;
    }
}
