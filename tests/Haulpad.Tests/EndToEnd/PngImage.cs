/*
 * Decodes a PNG screenshot into a flat RGBA byte array so that tests can check colours at known
 * places. Load is the only way in: it walks the chunks, inflates the joined pixel data, undoes
 * each row's filter and passes the finished array to the private constructor. After that the
 * pixels do not change; the indexer, Alpha and Mean only read them.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Haulpad.Tests.EndToEnd;

/// <summary>Reads the 8-bit RGB or RGBA, non-interlaced PNG files the game writes, to check screenshots.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] rgba;

    private PngImage(int w, int h, byte[] rgba) { Width = w; Height = h; this.rgba = rgba; }

    /// <summary>The pixel at (x, y), y down, as 0..1 floats.</summary>
    public (float R, float G, float B) this[int x, int y]
    {
        get { int i = (y * Width + x) * 4; return (rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f); }
    }

    /// <summary>The pixel's opacity at (x, y), 0..1.</summary>
    public float Alpha(int x, int y) => rgba[(y * Width + x) * 4 + 3] / 255f;

    /// <summary>The mean colour of a rectangle of pixels.</summary>
    public (float R, float G, float B) Mean(int x0, int y0, int x1, int y1)
    {
        // The right and bottom edges are exclusive, so (30, 98, 38, 110) averages 8 x 12 = 96
        // pixels. An empty rectangle gives NaN.
        double r = 0, g = 0, b = 0; int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) { var p = this[x, y]; r += p.R; g += p.G; b += p.B; n++; }
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException($"{path} is not a PNG file.");
        int pos = 8, w = 0, h = 0, colourType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body); h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0 || (body[9] != 6 && body[9] != 2)) throw new InvalidDataException("Only 8-bit RGB(A), non-interlaced PNG files are read here.");
                colourType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Besides its body a chunk has a 4-byte length, a 4-byte type and a 4-byte checksum,
            // hence 12; the checksum is not compared.
            pos += 12 + len;
        }
        int bpp = colourType == 6 ? 4 : 3, stride = w * bpp;
        // Writing left the position at the end, where the decompressor would find no data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // One filter byte precedes each row: a 2 x 2 RGB image has a stride of 6 and inflates to
        // 14 bytes.
        var raw = new byte[(stride + 1) * h];
        z.ReadExactly(raw);
        var outRgba = new byte[w * h * 4];
        var prev = new byte[stride]; var cur = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The left neighbour a is already restored, since cur is rewritten in place.
                // Neighbours outside the image count as 0, which is why prev starts zeroed.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The cast keeps the sum modulo 256, as the format needs: 200 + 100 gives 44.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                });
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                outRgba[o] = cur[x * bpp]; outRgba[o + 1] = cur[x * bpp + 1]; outRgba[o + 2] = cur[x * bpp + 2];
                outRgba[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(w, h, outRgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20 and 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
