using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using Pipit.Engine.UI;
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

    public readonly List<(byte[] Utf8, float Width)> Lines = new(4);
    public float PixelSize;
    public float LineHeight;

    /// <summary>The letters the text uses (for an outline drawn from those letters alone).</summary>
    public LetterSet Letters;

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

    // Kept from one build to the next, so that laying out again (a new text, the next size) reuses them.
    private byte[] _source = new byte[64];
    private byte[] _line = new byte[64];
    private readonly List<byte[]> _buffers = [new byte[32]];

    /// <summary>Lays out text for a box of maxWidth by maxHeight pixels (0 means unbounded).</summary>
    public void Build(Font font, string text, string fontPath, float requested, float maxWidth, float maxHeight)
    {
        if (!string.Equals(text, _text)) Letters = FontCache.LettersOf(text);
        _text = text; _fontPath = fontPath; _requested = requested; _maxWidth = maxWidth; _maxHeight = maxHeight;
        var length = Encoding.UTF8.GetByteCount(text);
        if (_source.Length < length + 1) _source = new byte[Math.Max(length + 1, 2 * _source.Length)];
        if (_line.Length < length + 2) _line = new byte[Math.Max(length + 2, 2 * _line.Length)];
        Encoding.UTF8.GetBytes(text, _source);
        var size = requested;
        for (var attempt = 0; ; attempt++)
        {
            Lines.Clear();
            var fits = Wrap(font, _source.AsSpan(0, length), size, maxWidth);
            var height = Lines.Count * size * LineSpacing;
            var tallEnough = maxHeight <= 0 || height <= maxHeight * 1.05f || Lines.Count == 1;
            if ((fits && tallEnough) || size <= requested * MinShrink) break;
            size = MathF.Max(requested * MinShrink, size * 0.92f);
        }
        PixelSize = size;
        LineHeight = size * LineSpacing;
    }

    /// <summary>Greedy wrap of each paragraph at spaces; false when some line is still wider than the box.</summary>
    private bool Wrap(Font font, ReadOnlySpan<byte> text, float size, float maxWidth)
    {
        for (var start = 0; ; )
        {
            var newline = text[start..].IndexOf((byte)'\n');
            var end = newline < 0 ? text.Length : start + newline;
            if (maxWidth <= 0) AddLine(font, text[start..end], size);
            else WrapParagraph(font, text[start..end], size, maxWidth);
            if (newline < 0) break;
            start = end + 1;
        }
        var fits = true;
        if (maxWidth > 0) foreach (var l in Lines) if (l.Width > maxWidth + 0.5f) fits = false;
        return fits;
    }

    // Words are joined by one space however many stood between them; the line grows in _line.
    private void WrapParagraph(Font font, ReadOnlySpan<byte> paragraph, float size, float maxWidth)
    {
        var lineLength = 0;
        var anyWord = false;
        for (var i = 0; i < paragraph.Length; )
        {
            if (paragraph[i] == (byte)' ') { i++; continue; }
            var space = paragraph[i..].IndexOf((byte)' ');
            var word = paragraph[i..(space < 0 ? paragraph.Length : i + space)];
            i += word.Length;
            if (!anyWord) { word.CopyTo(_line); lineLength = word.Length; anyWord = true; continue; }
            _line[lineLength] = (byte)' ';
            word.CopyTo(_line.AsSpan(lineLength + 1));
            var candidate = lineLength + 1 + word.Length;
            if (Measure(font, _line, candidate, size) > maxWidth)
            {
                AddLine(font, _line.AsSpan(0, lineLength), size);
                word.CopyTo(_line);
                lineLength = word.Length;
            }
            else lineLength = candidate;
        }
        AddLine(font, _line.AsSpan(0, lineLength), size);
    }

    private void AddLine(Font font, ReadOnlySpan<byte> line, float size)
    {
        var index = Lines.Count;
        if (index == _buffers.Count) _buffers.Add(new byte[Math.Max(32, line.Length + 1)]);
        else if (_buffers[index].Length < line.Length + 1) _buffers[index] = new byte[Math.Max(2 * _buffers[index].Length, line.Length + 1)];
        var buffer = _buffers[index];
        line.CopyTo(buffer);
        buffer[line.Length] = 0;
        Lines.Add((buffer, Measure(font, buffer, line.Length, size)));
    }

    /// <summary>The width of the first length bytes of utf8 (the byte after them is overwritten with the end mark).</summary>
    private static unsafe float Measure(Font font, byte[] utf8, int length, float size)
    {
        if (length == 0) return 0;
        utf8[length] = 0;
        fixed (byte* p = utf8) return MeasureTextEx(font, (sbyte*)p, size, 0).X;
    }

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
/// One layout per text label (or input field), kept with it and laid out again in place only when
/// its text, font or box changes, or it grows or shrinks well beyond the size it was laid out at:
/// neither a new text nor a label swelling from nothing (a bubble) allocates once it has its layout.
/// </summary>
internal sealed class TextLayouts
{
    private readonly ConditionalWeakTable<object, TextLayout> _layouts = new();

    /// <summary>Gives an owner its layout before it is first drawn (a label still too small to show), so its first drawing allocates nothing.</summary>
    public void Reserve(object owner) => _layouts.GetValue(owner, static _ => new TextLayout());

    public TextLayout Get(Font font, object owner, string text, string fontPath, float pixelSize, float maxWidth, float maxHeight)
    {
        var layout = _layouts.GetValue(owner, static _ => new TextLayout());
        if (!layout.Matches(text, fontPath, pixelSize, maxWidth, maxHeight)) layout.Build(font, text, fontPath, pixelSize, maxWidth, maxHeight);
        return layout;
    }
}
