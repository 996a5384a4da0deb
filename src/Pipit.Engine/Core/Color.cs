/*
 * Holds a colour as four bytes, with parsing from hex text and blending that works on each channel
 * separately, alpha included.
 */
namespace Pipit.Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        byte Part(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        // "#FF8000" gives 255, 128, 0 and keeps the default alpha of 255; eight digits set alpha
        // last.
        return s.Length switch
        {
            6 => new Color(Part(0), Part(2), Part(4)),
            8 => new Color(Part(0), Part(2), Part(4), Part(6)),
            _ => throw new FormatException($"not a colour: {hex}"),
        };
    }

    public Color WithAlpha(byte a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping keeps each blend between its two bytes, so the cast cannot overflow.
        t = Math.Clamp(t, 0f, 1f);
        byte L(byte x, byte y) => (byte)Math.Round(x + (y - x) * t);
        return new Color(L(a.R, b.R), L(a.G, b.G), L(a.B, b.B), L(a.A, b.A));
    }
}
