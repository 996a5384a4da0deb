namespace Pipit.Engine.Resources;

/// <summary>
/// A picture: a PNG on disk or in memory, with its pixel size. Its name is the file name
/// without extension; games use names as words. The host makes a texture of it when drawn.
/// </summary>
public sealed class Sprite
{
    public static readonly Sprite Empty = new("", "", 0, 0, null, null);

    /// <summary>The widest and tallest picture decoded: a header may claim any size, and decoding allocates what it claims.</summary>
    public const int MaxSide = 4096;

    public Sprite(string path, string name, int width, int height, string? file, byte[]? pngData, PictureScales? scales = null)
    {
        Path = path;
        Name = name;
        Width = width;
        Height = height;
        File = file;
        PngData = pngData;
        Scales = scales ?? PictureScales.None;
    }

    public string Path { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public string? File { get; }
    public byte[]? PngData { get; }

    /// <summary>Where the larger sizes of a packaged picture are; <see cref="PictureScales.None"/> for any other. Width and Height stay the 1x size.</summary>
    public PictureScales Scales { get; }

    /// <summary>The file of this picture at a scale (its own file at 1x, or when it is no packaged picture), whether it exists or not.</summary>
    public string? FileAt(float scale)
        => scale == 1f || File is null || Path.Length == 0 || ReferenceEquals(Scales, PictureScales.None) ? File : Scales.FileOf(Path, scale);

    public bool IsEmpty => File is null && PngData is null;

    /// <summary>A downloaded picture or one cached from a download: checked whole (PngCheck) before it is decoded.</summary>
    public bool FromOutside { get; init; }

    /// <summary>The largest file of a picture from outside that is read.</summary>
    public const int MaxOutsideBytes = 4 * 1024 * 1024;

    /// <summary>A sprite from PNG bytes (a downloaded picture); null, with the reason, when the bytes are not a PNG or one too large.</summary>
    public static Sprite? FromPng(string name, byte[] png, out string? refused)
    {
        refused = null;
        if (!PngInfo.TryReadSize(png, out var w, out var h)) refused = "not a PNG image";
        else if (w > MaxSide || h > MaxSide) refused = $"picture of {w}x{h} is larger than {MaxSide}x{MaxSide}";
        return refused is null ? new Sprite("", name, w, h, null, png) { FromOutside = true } : null;
    }

    public override string ToString() => IsEmpty ? "(empty sprite)" : Name;
}

/// <summary>A TTF font by resource path.</summary>
public sealed record FontResource(string Path, string? File);
