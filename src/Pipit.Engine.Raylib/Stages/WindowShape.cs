using Raylib_cs;
using Pipit.Engine.Platform;
using static Raylib_cs.Raylib;

namespace Pipit.Engine.Raylib;

/// <summary>
/// The window's size and place: the view letterboxed at 16:9 into it, F11 between windowed and
/// fullscreen, and the windowed place and size to remember.
/// </summary>
internal sealed class WindowShape(DebugLog log)
{
    private WindowPlacement _windowed;

    public (float X, float Y, float Width, float Height) Viewport { get; private set; }

    /// <summary>Called with the new view when the window's size changed it.</summary>
    public Action<(float X, float Y, float Width, float Height)>? Resized { get; set; }

    /// <summary>Once the window is open.</summary>
    public void Opened() => _windowed = CurrentPlacement();

    /// <summary>Once the window shows.</summary>
    public void Shown(bool fullscreen)
    {
        if (fullscreen) ToggleBorderlessWindowed();
        Viewport = Letterbox.Fit(GetScreenWidth(), GetScreenHeight());
    }

    /// <summary>F11 and a new size, once a frame; true when the layout changed.</summary>
    public bool Update()
    {
        var toggled = IsKeyPressed(KeyboardKey.F11);
        if (toggled)
        {
            // The windowed place is read as it is left (reading it costs a round trip to the X server,
            // too much for every pass); while windowed, Placement reads it afresh.
            if (!IsFullscreenLike()) _windowed = CurrentPlacement();
            ToggleBorderlessWindowed();
        }
        return Refit() | toggled;
    }

    /// <summary>Sets the view to the letterboxed fit of the window; true when it moved.</summary>
    private bool Refit()
    {
        var fit = Letterbox.Fit(GetScreenWidth(), GetScreenHeight());
        if (fit == Viewport) return false;
        Viewport = fit;
        Resized?.Invoke(fit);
        return true;
    }

    /// <summary>The window's place and size to remember: the windowed ones, with whether it is fullscreen now.</summary>
    public WindowPlacement Placement(bool open)
    {
        if (!open) return _windowed;
        return IsFullscreenLike() ? _windowed with { Fullscreen = true } : CurrentPlacement();
    }

    /// <summary>Puts the window where it was last time, moved and shrunk onto a screen that exists now.</summary>
    public void Restore(WindowPlacement placement)
    {
        var screens = new List<(int X, int Y, int Width, int Height)>();
        for (var i = 0; i < GetMonitorCount(); i++)
        {
            var at = GetMonitorPosition(i);
            screens.Add(((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
        }
        var fit = WindowPlacement.Fit(placement, screens);
        if (IsFullscreenLike()) ToggleBorderlessWindowed();
        SetWindowSize(fit.Width, fit.Height);
        SetWindowPosition(fit.X, fit.Y);
        _windowed = fit with { Fullscreen = false };
        if (fit.Fullscreen) ToggleBorderlessWindowed();
        log.Write($"window restored at {fit.X},{fit.Y} size {fit.Width}x{fit.Height}{(fit.Fullscreen ? " fullscreen" : "")}");
    }

    private static bool IsFullscreenLike() => IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen();

    private static WindowPlacement CurrentPlacement()
    {
        var at = GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight(), false);
    }
}
