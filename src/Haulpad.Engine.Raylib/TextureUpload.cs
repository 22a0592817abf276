using Raylib_cs;

namespace Haulpad.Engine.Raylib;

/// <summary>Square RGBA pictures to GPU textures, with their mipmaps made on the CPU: the driver's own mipmap
/// generation costs some 70 ms the first time under a software renderer, which is most of a start-up budget.</summary>
internal static unsafe class TextureUpload
{
    public static Texture2D FromRgba(byte[] level0, int size, TextureWrap wrap)
    {
        var chain = MipChain(level0, size, out int levels);
        Texture2D t;
        fixed (byte* p = chain)
            t = RL.LoadTextureFromImage(new RImage { Data = p, Width = size, Height = size, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 });
        RL.SetTextureFilter(t, levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        RL.SetTextureWrap(t, wrap);
        if (levels > 1)
        {
            if (t.Id >= mipmapped.Length) Array.Resize(ref mipmapped, Math.Max((int)t.Id + 1, mipmapped.Length * 2));
            mipmapped[t.Id] = true;
            if (!smooth) Sample(t.Id, false);
        }
        return t;
    }

    /// <summary>Which textures made here have mipmaps, by id (the driver hands out small ids and reuses them).</summary>
    private static bool[] mipmapped = new bool[64];
    private static bool smooth = true;
    private const int MinFilter = 0x2801, LinearMipNearest = 0x2701, LinearMipLinear = 0x2703;

    /// <summary>Blend between the two nearest mipmap levels (trilinear) or take the nearer one. Under a software
    /// renderer the blend is a good part of the cost of every textured pixel; the difference is hard to see.
    /// Main thread only.</summary>
    public static bool Smooth
    {
        get => smooth;
        set
        {
            if (smooth == value) return;
            smooth = value;
            for (uint id = 0; id < mipmapped.Length; id++) if (mipmapped[id]) Sample(id, value);
        }
    }

    private static void Sample(uint id, bool blend) => Rlgl.TextureParameters(id, MinFilter, blend ? LinearMipLinear : LinearMipNearest);

    /// <summary>A texture made here is being unloaded.</summary>
    public static void Released(Texture2D t)
    {
        if (t.Id < mipmapped.Length) mipmapped[t.Id] = false;
    }

    /// <summary>Level 0 followed by each half-size level down to 1×1, each a 2×2 box average of the one above.</summary>
    internal static byte[] MipChain(byte[] level0, int size, out int levels)
    {
        levels = 1;
        int total = size * size * 4;
        for (int s = size; s > 1 && (s & 1) == 0; s /= 2) { levels++; total += (s / 2) * (s / 2) * 4; }
        var chain = new byte[total];
        Array.Copy(level0, chain, size * size * 4);
        int src = 0, dst = size * size * 4, w = size;
        for (int l = 1; l < levels; l++)
        {
            int h = w / 2;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < h; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int a = src + ((2 * y) * w + 2 * x) * 4 + c;
                        int sum = chain[a] + chain[a + 4] + chain[a + w * 4] + chain[a + w * 4 + 4];
                        chain[dst + (y * h + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
            src = dst;
            dst += h * h * 4;
            w = h;
        }
        return chain;
    }
}
