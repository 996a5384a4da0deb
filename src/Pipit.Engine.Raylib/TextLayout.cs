using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Text broken into lines that fit a rectangle: wrapped at spaces, and shrunk (down to half
/// size) when wrapping alone does not fit. Laid out once per change of text, font or the box's
/// proportions to the font size; a label that only grows or shrinks on screen (a tween, a resized
/// window) is drawn from the same layout, scaled. Drawing a laid-out text allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    private const float MinShrink = 0.5f;
    public const float LineSpacing = 1.12f;

    public readonly List<(byte[] Utf8, float Width)> Lines = new();
    public float PixelSize;
    public float LineHeight;

    /// <summary>The requested pixel size the layout was made for; draw with Scale = now / this.</summary>
    public float Requested => _requested;

    private string? _text;
    private string? _fontPath;
    private float _requested, _maxWidth, _maxHeight;

    public bool Matches(string text, string fontPath, float requested, float maxWidth, float maxHeight)
        => string.Equals(text, _text) && fontPath == _fontPath && _requested > 0
           && SameRatio(maxWidth / requested, _maxWidth / _requested) && SameRatio(maxHeight / requested, _maxHeight / _requested)
           && requested / _requested is > 0.6f and < 1.6f;

    private static bool SameRatio(float a, float b) => MathF.Abs(a - b) <= 0.005f * MathF.Max(1f, MathF.Abs(b));

    /// <summary>Lays out text for a box of maxWidth by maxHeight pixels (0 means unbounded).</summary>
    public void Build(Font font, string text, string fontPath, float requested, float maxWidth, float maxHeight)
    {
        _text = text; _fontPath = fontPath; _requested = requested; _maxWidth = maxWidth; _maxHeight = maxHeight;
        var size = requested;
        var words = new List<string>();
        for (var attempt = 0; ; attempt++)
        {
            Lines.Clear();
            var fits = Wrap(font, text, size, maxWidth, words);
            var height = Lines.Count * size * LineSpacing;
            var tallEnough = maxHeight <= 0 || height <= maxHeight * 1.05f || Lines.Count == 1;
            if ((fits && tallEnough) || size <= requested * MinShrink) break;
            size = MathF.Max(requested * MinShrink, size * 0.92f);
        }
        PixelSize = size;
        LineHeight = size * LineSpacing;
    }

    /// <summary>Greedy wrap; false when some line is still wider than the box.</summary>
    private bool Wrap(Font font, string text, float size, float maxWidth, List<string> words)
    {
        var fits = true;
        foreach (var paragraph in text.Split('\n'))
        {
            if (maxWidth <= 0) { AddLine(font, paragraph, size); continue; }
            words.Clear();
            words.AddRange(paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            if (words.Count == 0) { AddLine(font, "", size); continue; }
            var line = new StringBuilder();
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(font, candidate, size) > maxWidth)
                {
                    AddLine(font, line.ToString(), size);
                    line.Clear().Append(word);
                }
                else line.Clear().Append(candidate);
            }
            AddLine(font, line.ToString(), size);
        }
        if (maxWidth > 0) foreach (var l in Lines) if (l.Width > maxWidth + 0.5f) fits = false;
        return fits;
    }

    private void AddLine(Font font, string line, float size)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
        Encoding.UTF8.GetBytes(line, bytes);
        Lines.Add((bytes, Measure(font, line, size)));
    }

    private static float Measure(Font font, string text, float size) => text.Length == 0 ? 0 : MeasureTextEx(font, text, size, 0).X;

    /// <summary>Draws the lines centred vertically on centreY, aligned in [left, right], at scale times the laid-out size.</summary>
    public unsafe void Draw(Font font, float left, float right, float centreY, TextAlign align, Raylib_cs.Color color, float scale = 1f)
    {
        var lineHeight = LineHeight * scale;
        var pixelSize = PixelSize * scale;
        var top = centreY - Lines.Count * lineHeight / 2 + (lineHeight - pixelSize) / 2;
        for (var i = 0; i < Lines.Count; i++)
        {
            var (utf8, laidWidth) = Lines[i];
            var width = laidWidth * scale;
            var x = align switch
            {
                TextAlign.Left => left,
                TextAlign.Right => right - width,
                _ => (left + right - width) / 2,
            };
            fixed (byte* p = utf8)
                DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight)), pixelSize, 0, color);
        }
    }
}

/// <summary>
/// One layout per text label, kept with the label and rebuilt only when it changes. Layouts are
/// shared between labels by text, font, size step and box proportions, so that a label that grows
/// from nothing (a bubble swelling in) or shows one of a few texts again (its number for the next
/// question) finds one already made instead of making another: steady frames allocate nothing.
/// </summary>
internal sealed class TextLayouts
{
    private const int MaxShared = 1024;

    private sealed class Slot
    {
        public TextLayout? Layout;
    }

    private readonly record struct Key(string Text, string FontPath, int SizeStep, int WidthRatio, int HeightRatio);

    private readonly ConditionalWeakTable<object, Slot> _slots = new();
    private readonly Dictionary<Key, TextLayout> _shared = new();

    public TextLayout Get(Font font, object owner, string text, string fontPath, float pixelSize, float maxWidth, float maxHeight)
    {
        var slot = _slots.GetValue(owner, static _ => new Slot());
        if (slot.Layout is { } own && own.Matches(text, fontPath, pixelSize, maxWidth, maxHeight)) return own;
        // Size steps of a half octave sit well inside the scale a layout is drawn at without a rebuild.
        var key = new Key(text, fontPath, (int)MathF.Round(MathF.Log2(pixelSize) * 2),
            (int)MathF.Round(maxWidth / pixelSize * 100), (int)MathF.Round(maxHeight / pixelSize * 100));
        if (!_shared.TryGetValue(key, out var layout) || !layout.Matches(text, fontPath, pixelSize, maxWidth, maxHeight))
        {
            if (_shared.Count >= MaxShared) _shared.Clear();
            layout = new TextLayout();
            layout.Build(font, text, fontPath, pixelSize, maxWidth, maxHeight);
            _shared[key] = layout;
        }
        slot.Layout = layout;
        return layout;
    }
}
