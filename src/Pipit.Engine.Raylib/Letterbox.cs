using Pipit.Engine.Input;

namespace Pipit.Engine.Raylib;

/// <summary>Where the 16:9 view sits inside a window of any size: as large as fits, centred, bars on the rest.</summary>
public static class Letterbox
{
    public const float Aspect = Camera.ViewWidth / Camera.ViewHeight;

    public static (float X, float Y, float Width, float Height) Fit(float windowWidth, float windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return (0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        var width = windowWidth;
        var height = windowWidth / Aspect;
        if (height > windowHeight)
        {
            height = windowHeight;
            width = windowHeight * Aspect;
        }
        return (MathF.Floor((windowWidth - width) / 2), MathF.Floor((windowHeight - height) / 2), MathF.Round(width), MathF.Round(height));
    }
}
