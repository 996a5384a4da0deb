namespace Pipit.Engine.Raylib;

internal static class ColorConvert
{
    public static Raylib_cs.Color ToRaylib(this Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Multiplies two colours channel by channel (a tint over a picture's own colour).</summary>
    public static Color Times(this Color a, Color b)
        => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public static Color Faded(this Color c, float alpha)
        => c with { A = (byte)Math.Clamp(MathF.Round(c.A * alpha), 0, 255) };
}
