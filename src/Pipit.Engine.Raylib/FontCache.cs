using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pipit.Engine.Raylib;

/// <summary>
/// TTF fonts rasterised at the pixel size they are shown at, rounded up to a few bucket sizes,
/// so text stays crisp without a new atlas for every size. Most texts are plain ASCII: their
/// atlas holds only those letters, a third of the full set and as much quicker to make; a text
/// with accents or typographic marks is drawn from an atlas with every letter.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private static readonly int[] Buckets = [12, 16, 20, 24, 28, 32, 36, 40, 48, 56, 64, 72, 80, 96, 112, 128, 144, 160, 192, 224, 256];

    // Latin letters with accents, and the typographic quotes and dashes that texts use.
    private static readonly int[] Codepoints = BuildCodepoints();
    private static readonly int[] AsciiCodepoints = Codepoints[..95];

    private readonly Dictionary<(string Path, int Size, bool Wide), Font> _fonts = new();
    private readonly IResourceStore _resources;
    private readonly DebugLog _log;
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);

    public FontCache(IResourceStore resources, DebugLog log)
    {
        _resources = resources;
        _log = log;
    }

    public static int BucketFor(float pixelSize)
    {
        foreach (var b in Buckets) if (b >= pixelSize) return b;
        return Buckets[^1];
    }

    /// <summary>True when a text has a letter beyond printable ASCII (it needs the full atlas).</summary>
    public static bool NeedsWide(string text)
    {
        foreach (var c in text) if (c > '~') return true;
        return false;
    }

    public Font Get(string path, float pixelSize, bool wide = true)
    {
        var bucket = BucketFor(pixelSize);
        if (_fonts.TryGetValue((path, bucket, wide), out var font)) return font;
        var file = _resources.LoadFont(path).File;
        if (file is null)
        {
            if (_missing.Add(path)) _log.Write($"missing font {path}");
            font = GetFontDefault();
        }
        else
        {
            var codepoints = wide ? Codepoints : AsciiCodepoints;
            font = LoadFontEx(file, bucket, codepoints, codepoints.Length);
            if (!IsFontValid(font)) { _log.Write($"could not read font {path}"); font = GetFontDefault(); }
            else
            {
                SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
        }
        _fonts[(path, bucket, wide)] = font;
        return font;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x2022, 0x20AC, 0x2665, 0x2605]);
        return list.ToArray();
    }

    public void Dispose()
    {
        var fallback = GetFontDefault().Texture.Id;
        foreach (var f in _fonts.Values) if (f.Texture.Id != fallback) UnloadFont(f);
        _fonts.Clear();
    }
}
