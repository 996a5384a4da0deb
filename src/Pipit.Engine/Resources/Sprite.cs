namespace Pipit.Engine;

/// <summary>
/// A picture: a PNG on disk or in memory, with its pixel size. Its name is the file name
/// without extension; games use names as words. The host makes a texture of it when drawn.
/// </summary>
public sealed class Sprite
{
    public static readonly Sprite Empty = new("", "", 0, 0, null, null);

    public Sprite(string path, string name, int width, int height, string? file, byte[]? pngData)
    {
        Path = path;
        Name = name;
        Width = width;
        Height = height;
        File = file;
        PngData = pngData;
    }

    public string Path { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public string? File { get; }
    public byte[]? PngData { get; }

    public bool IsEmpty => File is null && PngData is null;

    /// <summary>A sprite from PNG bytes (a downloaded picture); null when the bytes are not a PNG.</summary>
    public static Sprite? FromPng(string name, byte[] png)
    {
        if (!PngInfo.TryReadSize(png, out var w, out var h)) return null;
        return new Sprite("", name, w, h, null, png);
    }

    public override string ToString() => IsEmpty ? "(empty sprite)" : Name;
}

/// <summary>A TTF font by resource path.</summary>
public sealed record FontResource(string Path, string? File);
