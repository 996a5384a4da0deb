using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;

namespace Pipit.Engine.Resources;

/// <summary>
/// Whether a PNG from outside the program may be handed to the decoder. The decoder inflates the
/// image data whatever the header says, so a small file can ask for gigabytes; here the chunks are
/// walked and the image data inflated into a small buffer, counting, and a picture whose data
/// inflates to other than its header's rows × (row bytes + 1) is refused before anything is
/// decoded. What passes needs at most what a MaxSide × MaxSide RGBA picture needs.
/// </summary>
public static class PngCheck
{
    /// <summary>The most inflated image data accepted: MaxSide rows of MaxSide RGBA pixels, each row with its filter byte.</summary>
    public const long MaxInflatedBytes = (long)Sprite.MaxSide * (Sprite.MaxSide * 4 + 1);

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Why the bytes may not be decoded, in plain words; null when they may.</summary>
    public static string? Fault(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) return "not a PNG image";
        var idat = new List<(int Offset, int Length)>();
        int width = 0, height = 0, channels = 0, depth = 0;
        var interlaced = false;
        var pos = 8;
        var seenHeader = false;
        var ended = false;
        while (!ended)
        {
            if (png.Length - pos < 12) return "the picture's file is cut short";
            var length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            if (length > (uint)(png.Length - pos - 12)) return "the picture's file is cut short";
            var type = png.AsSpan(pos + 4, 4);
            var data = png.AsSpan(pos + 8, (int)length);
            if (!seenHeader)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return "not a PNG image";
                if (HeaderFault(data, out width, out height, out channels, out depth, out interlaced) is { } fault) return fault;
                seenHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Add((pos + 8, (int)length));
            else if (type.SequenceEqual("IEND"u8)) ended = true;
            pos += 12 + (int)length;
        }
        if (idat.Count == 0) return "the picture holds no image data";

        var expected = InflatedSize(width, height, channels * depth, interlaced);
        if (expected > MaxInflatedBytes)
            return string.Create(CultureInfo.InvariantCulture, $"a picture of {width}x{height} at {depth} bits needs more memory than a {Sprite.MaxSide}x{Sprite.MaxSide} one");
        long inflated;
        try { inflated = InflatedUpTo(png, idat, expected + 1); }
        // zlib's own errors (a preset dictionary, say) come as IOExceptions, the others as InvalidDataException.
        catch (Exception e) when (e is InvalidDataException or IOException) { return "the picture's image data is damaged"; }
        if (inflated > expected)
            return string.Create(CultureInfo.InvariantCulture, $"the picture's image data inflates to more than its {width}x{height} header allows");
        if (inflated < expected) return "the picture's image data is cut short";
        return null;
    }

    /// <summary>As Fault, for a file of at most maxBytes, read whole.</summary>
    public static string? FaultOfFile(string path, long maxBytes, out byte[] bytes)
    {
        bytes = [];
        try
        {
            using var file = File.OpenRead(path);
            if (file.Length > maxBytes) return string.Create(CultureInfo.InvariantCulture, $"picture larger than {maxBytes} bytes");
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the picture's file cannot be read: " + e.Message;
        }
        return Fault(bytes);
    }

    private static string? HeaderFault(ReadOnlySpan<byte> header, out int width, out int height, out int channels, out int depth, out bool interlaced)
    {
        width = BinaryPrimitives.ReadInt32BigEndian(header);
        height = BinaryPrimitives.ReadInt32BigEndian(header[4..]);
        depth = header[8];
        int colour = header[9];
        interlaced = header[12] == 1;
        channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        var depthFits = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (width <= 0 || height <= 0 || channels == 0 || !depthFits || header[10] != 0 || header[11] != 0 || header[12] > 1)
            return "not a PNG image";
        if (width > Sprite.MaxSide || height > Sprite.MaxSide)
            return string.Create(CultureInfo.InvariantCulture, $"picture of {width}x{height} is larger than {Sprite.MaxSide}x{Sprite.MaxSide}");
        return null;
    }

    /// <summary>The filtered rows' bytes: every row is its filter byte and its pixels; an interlaced picture is seven smaller ones.</summary>
    private static long InflatedSize(int width, int height, int bitsPerPixel, bool interlaced)
    {
        static long Rows(long w, long h, int bits) => w == 0 || h == 0 ? 0 : h * (1 + (w * bits + 7) / 8);
        if (!interlaced) return Rows(width, height, bitsPerPixel);
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (var p = 0; p < 7; p++)
            total += Rows((width - x0[p] + dx[p] - 1) / dx[p], (height - y0[p] + dy[p] - 1) / dy[p], bitsPerPixel);
        return total;
    }

    /// <summary>Inflates the image data into a small buffer, stopping once limit bytes have come out.</summary>
    private static long InflatedUpTo(byte[] png, List<(int Offset, int Length)> idat, long limit)
    {
        using var zlib = new ZLibStream(new ChunkStream(png, idat), CompressionMode.Decompress);
        var buffer = new byte[64 * 1024];
        long total = 0;
        while (total < limit)
        {
            var read = zlib.Read(buffer, 0, (int)Math.Min(buffer.Length, limit - total));
            if (read == 0) break;
            total += read;
        }
        return total;
    }

    /// <summary>The IDAT chunks' data read as one stream, without copying them together.</summary>
    private sealed class ChunkStream(byte[] png, List<(int Offset, int Length)> chunks) : Stream
    {
        private int _chunk, _within;

        public override int Read(byte[] buffer, int offset, int count)
        {
            while (_chunk < chunks.Count && _within == chunks[_chunk].Length)
            {
                _chunk++;
                _within = 0;
            }
            if (_chunk == chunks.Count) return 0;
            var (start, length) = chunks[_chunk];
            var n = Math.Min(count, length - _within);
            Array.Copy(png, start + _within, buffer, offset, n);
            _within += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>The bytes a decoder may be given for a sprite from outside, or why it may be given none.</summary>
public static class OutsidePicture
{
    public static string? Read(Sprite sprite, out byte[] bytes)
    {
        bytes = [];
        if (sprite.PngData is { } data)
        {
            bytes = data;
            return data.Length > Sprite.MaxOutsideBytes
                ? string.Create(CultureInfo.InvariantCulture, $"picture larger than {Sprite.MaxOutsideBytes} bytes")
                : PngCheck.Fault(data);
        }
        return sprite.File is { } file ? PngCheck.FaultOfFile(file, Sprite.MaxOutsideBytes, out bytes) : "no picture";
    }
}
