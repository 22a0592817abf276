namespace Haulpad.Engine;

/// <summary>
/// A square picture painted by game code (a map), shown by a <see cref="RawImage"/>. The front end uploads it the
/// first time it is drawn and again when <see cref="version"/> changes, and frees it once <see cref="Release"/>
/// has been called or it has gone undrawn for a while (its scene has gone).
/// </summary>
public sealed class PixelTexture
{
    public readonly int size;
    /// <summary>RGBA, row 0 at the top.</summary>
    public readonly byte[] pixels;
    public readonly string name;
    /// <summary>Bump after changing <see cref="pixels"/>.</summary>
    public int version;
    public bool released { get; private set; }

    public PixelTexture(int size, string name = "Picture")
    {
        this.size = size;
        this.name = name;
        pixels = new byte[size * size * 4];
    }

    /// <summary>The picture is no longer needed: the front end lets its copy go.</summary>
    public void Release() => released = true;

    public void Set(int x, int y, Color c)
    {
        if ((uint)x >= (uint)size || (uint)y >= (uint)size) return;
        int i = (y * size + x) * 4;
        pixels[i] = (byte)(Math.Clamp(c.r, 0f, 1f) * 255);
        pixels[i + 1] = (byte)(Math.Clamp(c.g, 0f, 1f) * 255);
        pixels[i + 2] = (byte)(Math.Clamp(c.b, 0f, 1f) * 255);
        pixels[i + 3] = (byte)(Math.Clamp(c.a, 0f, 1f) * 255);
    }

    /// <summary>Fills pixels [x0, x1) × [y0, y1), clipped to the picture.</summary>
    public void Fill(int x0, int y0, int x1, int y1, Color c)
    {
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(size, x1); y1 = Math.Min(size, y1);
        if (x1 <= x0 || y1 <= y0) return;
        Set(x0, y0, c);
        // The first pixel's four bytes repeated along each row, as one 32-bit value.
        uint rgba = BitConverter.ToUInt32(pixels, (y0 * size + x0) * 4);
        var all = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        for (int y = y0; y < y1; y++) all.Slice(y * size + x0, x1 - x0).Fill(rgba);
    }

    public override string ToString() => name;
}
