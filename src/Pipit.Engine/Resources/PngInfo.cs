/*
 * Takes width and height from a PNG's first 24 bytes once the signature and IHDR type match; the
 * file overload fetches those bytes for the span overload, and nothing after them is checked.
 */
using System.Buffers.Binary;

namespace Pipit.Engine.Resources;

/// <summary>Reads a PNG's pixel size from its header without decoding it.</summary>
public static class PngInfo
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 24 || !data[..8].SequenceEqual(Signature)) return false;
        if (data[12] != 'I' || data[13] != 'H' || data[14] != 'D' || data[15] != 'R') return false;
        // Signature (8), chunk length (4) and type (4) put the width at 16 and the height at 20; a
        // value above int.MaxValue reads as negative and is refused below.
        width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        return width > 0 && height > 0;
    }

    public static bool TryReadSize(string file, out int width, out int height)
    {
        width = height = 0;
        try
        {
            using var fs = File.OpenRead(file);
            Span<byte> head = stackalloc byte[24];
            if (fs.Read(head) < 24) return false;
            return TryReadSize(head, out width, out height);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
