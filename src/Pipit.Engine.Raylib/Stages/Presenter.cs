using Pipit.Engine.Platform;

using static Raylib_cs.Raylib;

namespace Pipit.Engine.Raylib;

/// <summary>The present stage: a new picture into the window (the bars, the view's background, the scene), and screenshots of it.</summary>
internal sealed class Presenter(WindowOptions options, FrameStats? stats)
{
    private readonly List<(string Path, Action<bool>? Done)> _screenshots = new();

    /// <summary>Frames actually drawn and presented (a still screen adds none).</summary>
    public long PresentedFrames { get; private set; }

    public int PendingScreenshots => _screenshots.Count;

    public void RequestScreenshot(string path, Action<bool>? done) => _screenshots.Add((path, done));

    /// <summary>Shows the background alone, so that the open window is not black while its first screen is still being made.</summary>
    public void PresentBlank((float X, float Y, float Width, float Height) viewport)
    {
        BeginDrawing();
        DrawBackground();
        var v = viewport;
        DrawRectangle((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height, options.Background.ToRaylib());
        EndDrawing();
        PresentedFrames++;
        stats?.Presented("");
    }

    public void Present((float X, float Y, float Width, float Height) viewport, SceneView scene, DebugLog log)
    {
        BeginDrawing();
        DrawBackground();
        scene.Draw(viewport, options.Background);
        TakePendingScreenshots(log);
        EndDrawing();
        PresentedFrames++;
    }

    private void DrawBackground()
    {
        // The view's own colour is the drawer's: it leaves it out under a full-view picture.
        ClearBackground(options.BarColor.ToRaylib());
    }

    private void TakePendingScreenshots(DebugLog log)
    {
        if (_screenshots.Count == 0) return;
        var image = LoadImageFromScreen();
        foreach (var (path, done) in _screenshots)
        {
            var ok = false;
            try
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                ok = ExportImage(image, full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
            log.Write(ok ? $"screenshot {path}" : $"could not write screenshot {path}");
            done?.Invoke(ok);
        }
        UnloadImage(image);
        _screenshots.Clear();
    }
}
