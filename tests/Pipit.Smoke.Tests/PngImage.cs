/*
 * Decodes a PNG into a flat RGBA array and answers questions about its colours. Read is the way to
 * get an instance: it walks the chunks, inflates the joined image data, undoes the row filters and
 * widens each pixel to four bytes. The result does not change afterwards. ShareOf looks up its
 * pixels through Pixel, while DistinctColours scans the array itself.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pipit.Smoke.Tests;

/// <summary>A PNG read into RGBA pixels: enough of the format for the window's own screenshots and the packaged pictures (8-bit, not interlaced).</summary>
public sealed class PngImage
{
    /// <summary>
    /// Rows from the top down, four bytes a pixel with no padding, so the length is Width * Height
    /// * 4.
    /// </summary>
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Keep x below Width: only the array's own bounds are checked, so x == Width gives the first
    /// pixel of the next row. At Width 10, (3, 2) starts at byte (2 * 10 + 3) * 4 = 92.
    /// </summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>How many different colours the picture holds (a blank window has one or two).</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        // All four bytes form the key, so the same colour at two alphas counts twice.
        for (var i = 0; i < _rgba.Length; i += 4) seen.Add(BinaryPrimitives.ReadInt32LittleEndian(_rgba.AsSpan(i)));
        return seen.Count;
    }

    /// <summary>The share of pixels in a rectangle that are this colour (within a small tolerance).</summary>
    public double ShareOf((byte R, byte G, byte B) colour, int x0, int y0, int width, int height, int tolerance = 3)
    {
        var hits = 0;
        for (var y = y0; y < y0 + height; y++)
            for (var x = x0; x < x0 + width; x++)
            {
                var p = Pixel(x, y);
                // The tolerance is inclusive and per channel, and alpha is ignored: at 3, a red of
                // 100 matches 97 to 103.
                if (Math.Abs(p.R - colour.R) <= tolerance && Math.Abs(p.G - colour.G) <= tolerance && Math.Abs(p.B - colour.B) <= tolerance) hits++;
            }
        return width * height == 0 ? 0 : hits / (double)(width * height);
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != 'P') throw new InvalidDataException($"{path} is not a PNG");
        int width = 0, height = 0, colourType = 0, channels = 0;
        byte[] palette = [], paletteAlpha = [];
        // The IDAT chunks are pieces of one zlib stream, so they are joined before inflating.
        var idat = new MemoryStream();
        for (var pos = 8; pos + 8 <= data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read here");
                colourType = body[9];
                // At 8 bits a channel, this is also the bytes per pixel; type 3 stores one palette
                // index.
                channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]} not read here") };
            }
            else if (type == "PLTE") palette = body.ToArray();
            else if (type == "tRNS") paletteAlpha = body.ToArray();
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each: a 13-byte IHDR at 8 leads to the next
            // chunk at 33.
            pos += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row carries a filter byte in front: two RGB pixels have a stride of 6 but take 7
        // bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left come from rows already restored, so the order must
                // stay top to bottom, left to right. Neighbours outside the picture count as 0.
                int a = i >= channels ? row[i - channels] : 0, b = up[i], c = i >= channels ? up[i - channels] : 0;
                // The cast wraps the sum to a byte, as the filters need: 200 + 100 becomes 44.
                row[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
        }
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            // Palette entries beyond the end of tRNS are opaque.
            var s = i * channels;
            (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = colourType switch
            {
                0 => (pixels[s], pixels[s], pixels[s], (byte)255),
                4 => (pixels[s], pixels[s], pixels[s], pixels[s + 1]),
                2 => (pixels[s], pixels[s + 1], pixels[s + 2], (byte)255),
                3 => (palette[pixels[s] * 3], palette[pixels[s] * 3 + 1], palette[pixels[s] * 3 + 2],
                      pixels[s] < paletteAlpha.Length ? paletteAlpha[pixels[s]] : (byte)255),
                _ => (pixels[s], pixels[s + 1], pixels[s + 2], pixels[s + 3]),
            };
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20, 15 the
    /// estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
