using Pipit.Engine;
using Pipit.Engine.Platform;
using Pipit.Engine.Raylib;
using Pipit.Engine.Storage;

namespace Pipit;

/// <summary>The window's place, size and fullscreen state, kept in the stored settings from one run to the next.</summary>
public static class WindowMemory
{
    public const string X = "window.x", Y = "window.y", Width = "window.width", Height = "window.height", Fullscreen = "window.fullscreen";

    /// <summary>The placement of the last run, or null when none was stored (or it is unusable).</summary>
    public static WindowPlacement? Read(IKeyValueReader settings)
    {
        if (!settings.HasKey(Width) || !settings.HasKey(Height)) return null;
        var width = settings.GetInt(Width);
        var height = settings.GetInt(Height);
        if (width < WindowPlacement.MinWidth || height < WindowPlacement.MinHeight || width > 16384 || height > 16384) return null;
        return new WindowPlacement(settings.GetInt(X), settings.GetInt(Y), width, height, settings.GetInt(Fullscreen) == 1);
    }

    public static void Write(IKeyValueStore settings, WindowPlacement placement, DebugLog log)
    {
        if (placement.Width < WindowPlacement.MinWidth || placement.Height < WindowPlacement.MinHeight) return;
        try
        {
            settings.WriteBatch(b =>
            {
                b.SetInt(X, placement.X);
                b.SetInt(Y, placement.Y);
                b.SetInt(Width, placement.Width);
                b.SetInt(Height, placement.Height);
                b.SetInt(Fullscreen, placement.Fullscreen ? 1 : 0);
            });
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            log.Write($"could not keep the window's place: {e.Message}");
        }
    }
}
