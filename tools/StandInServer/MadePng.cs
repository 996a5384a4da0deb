using System.Buffers.Binary;
using System.IO.Compression;

namespace Pipit.StandInServer;

/// <summary>PNGs built byte by byte, for the faults a decoder must not be handed: chunks, zlib data and CRCs as a writer would make them.</summary>
public static class MadePng
{
    /// <summary>A PNG of the given header whose image data is the zlib stream of raw (the filtered rows), in IDAT chunks of at most idatSize bytes.</summary>
    public static byte[] Build(int width, int height, byte colourType, byte depth, byte[] raw, int idatSize = 64 * 1024, bool interlaced = false)
    {
        using var zlib = new MemoryStream();
        using (var z = new ZLibStream(zlib, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return Assemble(width, height, colourType, depth, interlaced, zlib.ToArray(), idatSize);
    }

    /// <summary>
    /// A picture whose header claims width × height RGBA pixels and whose image data inflates to
    /// inflatedBytes zeros: a few kilobytes per megabyte inflated (about 2 MB for 2 GB).
    /// </summary>
    public static byte[] Bomb(int width, int height, long inflatedBytes)
    {
        using var zlib = new MemoryStream();
        using (var z = new ZLibStream(zlib, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1024 * 1024];
            for (var left = inflatedBytes; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        return Assemble(width, height, 6, 8, false, zlib.ToArray(), 1024 * 1024);
    }

    /// <summary>The filtered rows of a width × height RGBA picture: filter byte 0, then the pixels.</summary>
    public static byte[] Rows(int width, int height, byte value = 0x80)
    {
        var raw = new byte[height * (1 + width * 4)];
        for (var i = 0; i < raw.Length; i++) raw[i] = i % (1 + width * 4) == 0 ? (byte)0 : value;
        return raw;
    }

    private static byte[] Assemble(int width, int height, byte colourType, byte depth, bool interlaced, byte[] zlib, int idatSize)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = depth;
        header[9] = colourType;
        header[12] = interlaced ? (byte)1 : (byte)0;
        Chunk(png, "IHDR", header);
        for (var at = 0; at < zlib.Length; at += idatSize) Chunk(png, "IDAT", zlib.AsSpan(at, Math.Min(idatSize, zlib.Length - at)));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed.AsSpan(4));
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        png.Write(word);
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
