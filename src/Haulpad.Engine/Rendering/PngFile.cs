/*
 * Builds a PNG in memory: Encode compresses the rows into one zlib stream, then writes the
 * signature and the IHDR, IDAT and IEND chunks in that order. Chunk frames each with its length
 * and a checksum from Crc, which looks bytes up in a table filled once at type initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Haulpad.Engine;

/// <summary>Writes 8-bit RGBA pictures as PNG files (the game's icon for desktops that want a file).</summary>
public static class PngFile
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("RGBA data does not match the size.", nameof(rgba));
        var raw = new MemoryStream();
        // Disposing the compressor flushes its last bytes, so raw is complete only after this
        // block; leaveOpen keeps raw.Length readable then.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; header[9] = 6; // 8 bits a channel, RGBA
        Chunk(png, "IHDR", header);
        // GetBuffer returns the whole backing array, spare capacity included, hence the cut to
        // Length.
        Chunk(png, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        Chunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        Span<byte> name = stackalloc byte[4];
        for (int i = 0; i < 4; i++) name[i] = (byte)type[i];
        s.Write(name);
        s.Write(data);
        // The checksum covers type and data, not the length; the running value passes from one to
        // the other and is inverted only at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, name), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // One shift per bit, lowest first, with the reflected CRC-32 polynomial.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
