namespace Pipit.Engine.Raylib;

/// <summary>Where the window is on the desktop and how large, in screen pixels, and whether it fills its screen.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const int MinWidth = 320, MinHeight = 180;

    /// <summary>
    /// The placement moved onto a screen that exists now: the one holding its centre, else the
    /// first; no larger than that screen, and wholly on it.
    /// </summary>
    public static WindowPlacement Fit(WindowPlacement wanted, IReadOnlyList<(int X, int Y, int Width, int Height)> screens)
    {
        if (screens.Count == 0) return wanted with { Width = Math.Max(MinWidth, wanted.Width), Height = Math.Max(MinHeight, wanted.Height) };
        var cx = wanted.X + wanted.Width / 2L;
        var cy = wanted.Y + wanted.Height / 2L;
        var screen = screens[0];
        foreach (var s in screens)
            if (cx >= s.X && cx < s.X + (long)s.Width && cy >= s.Y && cy < s.Y + (long)s.Height) { screen = s; break; }
        var width = Math.Clamp(wanted.Width, MinWidth, Math.Max(MinWidth, screen.Width));
        var height = Math.Clamp(wanted.Height, MinHeight, Math.Max(MinHeight, screen.Height));
        var x = (int)Math.Clamp((long)wanted.X, screen.X, Math.Max(screen.X, screen.X + (long)screen.Width - width));
        var y = (int)Math.Clamp((long)wanted.Y, screen.Y, Math.Max(screen.Y, screen.Y + (long)screen.Height - height));
        return new WindowPlacement(x, y, width, height, wanted.Fullscreen);
    }
}
