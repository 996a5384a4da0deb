using System.Numerics;

namespace Pipit.Engine.Input;

/// <summary>
/// An orthographic camera over the 16:9 view of 19.2 by 10.8 world units, origin in the middle,
/// y up. The host tells it where the view sits in the window (letterbox included).
/// </summary>
public sealed class Camera
{
    public const float ViewWidth = 19.2f;
    public const float ViewHeight = 10.8f;

    /// <summary>The view's rectangle in screen pixels: left, top, width, height.</summary>
    public (float X, float Y, float Width, float Height) Viewport { get; set; } = (0, 0, 1920, 1080);

    public float PixelsPerUnit => Viewport.Width / ViewWidth;

    /// <summary>Screen point (pixels, y down) to world point; z is passed through as the depth.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var v = Viewport;
        var x = (screen.X - v.X) / v.Width * ViewWidth - ViewWidth / 2;
        var y = ViewHeight / 2 - (screen.Y - v.Y) / v.Height * ViewHeight;
        return new Vector3(x, y, screen.Z);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var v = Viewport;
        var x = v.X + (world.X + ViewWidth / 2) / ViewWidth * v.Width;
        var y = v.Y + (ViewHeight / 2 - world.Y) / ViewHeight * v.Height;
        return new Vector2(x, y);
    }
}
