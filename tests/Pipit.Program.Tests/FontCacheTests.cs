using Pipit.Engine;
using Pipit.Engine.Raylib;

namespace Pipit.Program.Tests;

public sealed class FontCacheTests
{
    private sealed class CountingFonts : IResourceStore
    {
        public int FontLookups;
        public AudioClip LoadClip(string path) => AudioClip.Empty;
        public Sprite LoadSprite(string path) => Sprite.Empty;
        public IReadOnlyList<Sprite> LoadSprites(string folder) => [];
        public FontResource LoadFont(string path) { FontLookups++; return new FontResource(path, null); }
        public string? ReadText(string pathWithExtension) => null;
    }

    [Fact]
    public void A_font_met_at_many_sizes_is_looked_up_once_and_reported_missing_once()
    {
        var resources = new CountingFonts();
        var log = new DebugLog();
        var lines = new List<string>();
        log.AddSink(lines.Add);
        using var fonts = new FontCache(resources, log);

        // A label swelling from nothing passes through every size bucket.
        for (var size = 2f; size < 120; size *= 1.2f) fonts.Get("fonts/none", size, wide: false);

        Assert.Equal(1, resources.FontLookups);
        Assert.Equal(["missing font fonts/none"], lines);
    }
}
