/*
 * Checks that FontCache resolves a font path once however many sizes ask for it, and that
 * FontCache.Draws accepts the characters used by the translation catalogues. The first test runs
 * on a store that counts lookups and has no font data, the second on the real locale folder.
 */
using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Platform;
using Pipit.Engine.Raylib;
using Pipit.Engine.Resources;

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

        // The loop asks for 23 sizes, from 2 up in steps of 1.2 times, so a lookup or a report per
        // size would show here.
        Assert.Equal(1, resources.FontLookups);
        Assert.Equal(["missing font fonts/none"], lines);
    }

    [Fact]
    public void Every_character_of_every_language_is_drawn()
    {
        var locale = Path.Combine(FileResourceStore.Locate()!, "locale");
        var files = Directory.GetFiles(locale, "*.po*");
        Assert.True(files.Length >= 5, "the catalogues are missing");
        // Whole files are read, comments and source strings included; code points below 32, such
        // as line breaks, are left out because they have no glyph.
        var missing = files.SelectMany(f => File.ReadAllText(f).EnumerateRunes().Select(r => (File: Path.GetFileName(f), Rune: r)))
            .Where(x => x.Rune.Value >= 32 && !FontCache.Draws(x.Rune.Value))
            .Select(x => $"{x.File}: U+{x.Rune.Value:X4}").Distinct().ToList();
        Assert.True(missing.Count == 0, string.Join(", ", missing));
    }
}
