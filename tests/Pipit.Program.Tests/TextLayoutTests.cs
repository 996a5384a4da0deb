/*
 * Checks how TextLayout breaks text into lines, measures them and shrinks them to a box, and how
 * TextLayouts reuses layouts without allocating. The constructor builds a raylib Font by hand from
 * a bundled file, with no texture, and Dispose frees its native memory. Expected widths come from
 * raylib's own measuring, so the tests hold no pixel figures tied to the font.
 */
using System.Text;
using Pipit.Engine.Raylib;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pipit.Program.Tests;

/// <summary>Text laid out into lines with a font read on the CPU only (measuring needs no window).</summary>
public sealed unsafe class TextLayoutTests : IDisposable
{
    private readonly Font _font;

    public TextLayoutTests()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Andika-Regular.ttf");
        var data = File.ReadAllBytes(file);
        // Printable ASCII, 32 to 126; the texts in these tests stay within it.
        var codepoints = Enumerable.Range(32, 95).ToArray();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            glyphs = LoadFontData(d, data.Length, 32, c, codepoints.Length, FontType.Default);
        Rectangle* recs = null;
        // Called for the glyph rectangles it allocates into recs; the atlas image itself is freed
        // at once.
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, 32, 4, 0);
        UnloadImage(atlas);
        _font = new Font { BaseSize = 32, GlyphCount = codepoints.Length, GlyphPadding = 4, Glyphs = glyphs, Recs = recs };
    }

    /// <summary>
    /// Each line is zero-terminated UTF-8, so the bytes are read up to the first zero; a line
    /// without one would give a length of -1 and throw.
    /// </summary>
    private static string[] Texts(TextLayout layout)
        => layout.Lines.Select(l => Encoding.UTF8.GetString(l.Utf8, 0, Array.IndexOf(l.Utf8, (byte)0))).ToArray();

    private static float Width(Font font, string text) => MeasureTextEx(font, text, 32, 0).X;

    [Theory]
    [InlineData("Pop the bubbles", 0, new[] { "Pop the bubbles" })]                     // unbounded: as it stands
    [InlineData("  Pop   the  bubbles ", 10000, new[] { "Pop the bubbles" })]          // runs of spaces become one
    [InlineData("one\n\ntwo three", 10000, new[] { "one", "", "two three" })]        // paragraphs, an empty one kept
    [InlineData("a\n", 0, new[] { "a", "" })]
    [InlineData("", 300, new[] { "" })]
    public void Lines_follow_paragraphs_and_spaces(string text, float maxWidth, string[] lines)
    {
        var layout = new TextLayout();
        layout.Build(_font, text, "f", 32, maxWidth, 0);
        Assert.Equal(lines, Texts(layout));
    }

    [Fact]
    public void Words_wrap_greedily_so_that_every_line_fits_and_widths_are_measured()
    {
        const string text = "Pop the bubbles with the number seven and then some more of them";
        // One pixel of slack lets the first four words fit despite rounding, yet leaves no room
        // for a fifth.
        var maxWidth = Width(_font, "Pop the bubbles with") + 1;
        var layout = new TextLayout();
        layout.Build(_font, text, "f", 32, maxWidth, 0);

        var lines = Texts(layout);
        Assert.Equal("Pop the bubbles with", lines[0]);
        // Joining with single spaces must restore the text, which shows that no word was lost,
        // repeated or split.
        Assert.Equal(text, string.Join(' ', lines));
        for (var i = 0; i < lines.Length; i++)
        {
            Assert.Equal(Width(_font, lines[i]), layout.Lines[i].Width, 3);
            Assert.True(layout.Lines[i].Width <= maxWidth);
            // Greedy: the next line's first word would not have fitted on this one.
            if (i + 1 < lines.Length) Assert.True(Width(_font, lines[i] + " " + lines[i + 1].Split(' ')[0]) > maxWidth);
        }
        Assert.Equal(32, layout.PixelSize);

        // A box too low for the wrapped lines shrinks the text instead.
        layout.Build(_font, text, "f", 32, maxWidth, 32 * TextLayout.LineSpacing * 2);
        // The height given allows two lines at 32 pixels, fewer than the text needs at this width.
        Assert.True(layout.PixelSize < 32);
    }

    [Fact]
    public void A_label_swelling_from_nothing_and_changing_its_number_lays_out_again_without_allocating()
    {
        var layouts = new TextLayouts();
        var bubble = new object();
        // The strings are made before counting starts, so ToString adds nothing to the measured
        // bytes.
        var numbers = Enumerable.Range(1, 18).Select(n => n.ToString()).ToArray();
        // A first call outside the measured stretch takes the one-time cost of creating this
        // object's layout.
        layouts.Get(_font, bubble, "18", "f", 2, 1.6f, 1.4f);

        var oneLine = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var number in numbers)
            for (var size = 2f; size < 80; size *= 1.1f)
            {
                var layout = layouts.Get(_font, bubble, number, "f", size, size * 0.8f, size * 0.7f);
                if (layout.Lines.Count == 1) oneLine++;
            }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Sizes grow from 2 by a tenth while below 80: 2 × 1.1^38 is about 74.8 and the next about
        // 82.3, so each of the 18 numbers gets 39 sizes, all on one line.
        Assert.Equal(18 * 39, oneLine);

        // A label given its layout before it is first drawn lays out its first text without allocating.
        var next = new object();
        layouts.Reserve(next);
        // Read again after Reserve, so whatever reserving allocates is left out and only the first
        // Get is measured.
        before = GC.GetAllocatedBytesForCurrentThread();
        layouts.Get(_font, next, "17", "f", 40, 32, 28);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public void Dispose()
    {
        // The font was put together by hand, so its two native blocks are released separately:
        // glyph data with its count, then the rectangles.
        UnloadFontData(_font.Glyphs, _font.GlyphCount);
        MemFree(_font.Recs);
    }
}
