using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Runs a world in a desktop window. Each pass of the loop: read the pointer and the keyboard,
/// run one world frame, feed streamed music, upload decoded pictures, and present a new picture
/// only when something on screen changed; a still screen costs no rasterising. The view is
/// letterboxed at 16:9 into any window size; F11 toggles fullscreen.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private const float MaxFrameDelta = 0.1f;
    // A still screen is presented again now and then, in case a window without a compositor lost
    // its picture; each present costs a full software rasterising, so seldom.
    private static readonly TimeSpan IdleRefresh = TimeSpan.FromSeconds(15);

    private World _world = null!;
    private readonly DebugLog _log;
    private readonly RaylibAudioDevice _audio;
    private readonly WindowOptions _options;
    private readonly FrameStats? _stats;
    private readonly List<(string Path, Action<bool>? Done)> _screenshots = new();
    private TextureCache? _textures;
    private FontCache? _fonts;
    private SceneDrawer? _drawer;
    private long _drawnChangeCount = -1;
    private Scene? _picturesAskedFor;

    // Changes that were only the pointer moving: nothing drawn moves with it (hover and drags
    // change the scene themselves), so they need no new picture.
    private long _pointerOnlyChanges;
    private (float X, float Y, float Width, float Height) _viewport;
    private int? _exitCode;
    private bool _cursorIsHand;
    private bool _wasDown;
    private readonly List<(Vector2 Screen, bool Down)> _buttonEvents = new();
    private readonly RecordedButtonState _recordedButton = new();
    private (bool Focused, bool Minimized) _wasShown;
    private bool _everFocused;
    private bool _paused;
    private WindowPlacement _windowed;

    /// <summary>The exit status when no window could be opened.</summary>
    public const int NoWindowExitCode = 4;

    public WindowHost(RaylibAudioDevice audio, WindowOptions options, DebugLog log, FrameStats? stats = null)
    {
        _log = log;
        _audio = audio;
        _options = options;
        _stats = stats;
    }

    /// <summary>While set, the pointer comes from here instead of the mouse (a script plays).</summary>
    public (Vector2 Screen, bool Down)? PointerOverride { get; set; }

    /// <summary>Called on every pass of the loop just before the world's frame, after the pointer was read.</summary>
    public event Action? BeforeFrame;

    public bool IsOpen { get; private set; }

    /// <summary>Why the window could not be opened, as the debug log says it; null while nothing failed.</summary>
    public string? WhyNotOpened { get; private set; }
    public int PendingScreenshots => _screenshots.Count;

    /// <summary>Frames actually drawn and presented (a still screen adds none).</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>Writes a PNG of the window at the next presented frame (one is presented for it).</summary>
    public void RequestScreenshot(string path, Action<bool>? done = null) => _screenshots.Add((path, done));

    public void RequestExit(int code) => _exitCode ??= code;

    private int _stopCode = -1;

    /// <summary>From any thread (the system asked the program to end): the run ends at the next pass of the loop, closing as a normal exit does.</summary>
    public void RequestStop(int code) => Interlocked.CompareExchange(ref _stopCode, code, -1);

    /// <summary>
    /// Whether a window can be opened here (a display with OpenGL 3.3): null when it can, holding the
    /// display until the window is up; otherwise why not, in one line. The first step of a start.
    /// </summary>
    public static string? CheckDisplay() => DisplayProbe.WhyNoWindow();

    /// <summary>Takes raylib's own lines into the debug log, before any raylib call on any thread.</summary>
    public static void TakeNativeLog(DebugLog log) => RaylibLog.Install(log);

    /// <summary>
    /// Opens the window, with the sound device opening beside it on a thread of its own, and shows
    /// a first frame of its background at once, unless it opens unseen (the caller shows it).
    /// False (with a debug line) when no window can be opened.
    /// </summary>
    public bool Open()
    {
        if (IsOpen) return true;
        if (!DisplayProbe.IsHolding && DisplayProbe.WhyNoWindow() is { } why)
        {
            _log.Write(WhyNotOpened = why);
            return false;
        }
        RaylibLog.Install(_log, CannotOpen);
        // Always run: the window library would otherwise wait inside its event poll while the window
        // is minimised, so the loop could neither see it minimised nor pause the sound (it pauses itself).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        SetConfigFlags(_options.StartHidden ? flags | ConfigFlags.HiddenWindow : flags);
        _audio.BeginOpen();
        RaylibLog.Opening = true;
        InitWindow(_options.Width, _options.Height, _options.Title);
        RaylibLog.Opening = false;
        DisplayProbe.Release();
        if (!IsWindowReady())
        {
            _log.Write(WhyNotOpened = "could not open a window");
            return false;
        }
        IsOpen = true;
        DisplayProbe.OnDisplayLost(LoseDisplay);
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(320, 180);
        _windowed = CurrentPlacement(false);
        if (!_options.StartHidden) Show(showFirstFrame: true);
        return true;
    }

    /// <summary>Shows the open window (one opened unseen, too), fullscreen if asked for, with a first frame of its background if asked for.</summary>
    public void Show(bool showFirstFrame = false)
    {
        if (!IsOpen || _shown) return;
        _shown = true;
        if (IsWindowState(ConfigFlags.HiddenWindow)) ClearWindowState(ConfigFlags.HiddenWindow);
        if (_options.Fullscreen) ToggleBorderlessWindowed();
        _viewport = Letterbox.Fit(GetScreenWidth(), GetScreenHeight());
        if (showFirstFrame) PresentBlank();
    }

    private bool _shown;

    /// <summary>Shows the background alone, so that the open window is not black while its first screen is still being made.</summary>
    private void PresentBlank()
    {
        if (!IsOpen) return;
        BeginDrawing();
        DrawBackground();
        var v = _viewport;
        DrawRectangle((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height, _options.Background.ToRaylib());
        EndDrawing();
        PresentedFrames++;
        _stats?.Presented("");
    }

    /// <summary>
    /// Called just before the process ends with <see cref="NoWindowExitCode"/> from inside the window
    /// library: the display went away under the open window, or the window could not be made. The
    /// place to close stores; the window must not be touched.
    /// </summary>
    public event Action? EndingNow;

    // The window library reported that it could not start: raylib would crash next, so end here.
    private void CannotOpen(string why)
    {
        _log.Write(WhyNotOpened = why);
        End("could not open a window");
    }

    private void LoseDisplay()
    {
        _log.Write("the display went away: closing");
        End("the display went away");
    }

    private void End(string what)
    {
        try { EndingNow?.Invoke(); }
        catch (Exception e) { _log.Write($"closing after {what} failed: {e.GetType().Name}: {e.Message}"); }
        Environment.Exit(NoWindowExitCode);
    }

    /// <summary>Runs the world in the window until it is closed or an exit is asked for; returns the exit code.</summary>
    public int Run(World world)
    {
        _world = world;
        if (!Open()) return NoWindowExitCode;
        Show();
        _textures = new TextureCache(_log, _world.Resources);
        _fonts = new FontCache(_world.Resources, _log);
        _drawer = new SceneDrawer(_world, _textures, _fonts);
        SetPictureScale();
        if (_stats is not null)
        {
            _stats.Samples = _log.Write;
            _stats.Holdings = () => $"textures={_textures.Count} fonts={_fonts.Count} sounds={_audio.SoundCount} sound_mb={_audio.SoundBytes / 1048576.0:0.0} voices={_audio.VoiceCount} components={_world.LiveComponentCount} delayed={_world.Bus.PendingDelayedCount}";
        }
        _world.Camera.Viewport = _viewport;
        if (X11ButtonRecorder.Install()) _log.Write("pointer: every press and release is read from the X event queue");

        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var next = last;
        var lastDraw = last;
        while (_exitCode is null)
        {
            if (Volatile.Read(ref _stopCode) is >= 0 and var stop) { _exitCode = stop; break; }
            // Raylib reads the close request afresh every pass, so a refused one is simply not acted on.
            if (WindowShouldClose() && _world.ConfirmClose()) { _exitCode = 0; break; }
            if (_world.QuitRequested) { _exitCode = 0; break; }
            if (PauseWhileHidden())
            {
                last = next = clock.Elapsed;
                continue;
            }
            _stats?.BeginFrame();

            var now = clock.Elapsed;
            var delta = (float)Math.Min(MaxFrameDelta, (now - last).TotalSeconds);
            last = now;

            var layoutChanged = ReadWindowKeys();
            layoutChanged |= UpdateViewport();
            ReadPointer();
            ReadKeyboard();
            BeforeFrame?.Invoke();
            if (_exitCode is not null) break;

            _world.Frame(delta);
            _audio.Update();
            // A new scene asks for all its pictures before its first frame, so that what is ready is uploaded for it.
            if (_world.Scenes.ActiveScene != _picturesAskedFor)
            {
                // The left scene's textures and sounds were freed as this one started (the first scene left none: its frame is not held up).
                if (_picturesAskedFor is not null) HeapTrim.Run();
                _picturesAskedFor = _world.Scenes.ActiveScene;
                _drawer.RequestPictures();
            }
            var uploaded = _textures.UploadDecoded();
            var drawerChanged = _drawer.Advance(delta);
            UpdateCursor();

            var shown = (IsWindowFocused(), IsWindowMinimized());
            var redraw = layoutChanged || uploaded > 0 || drawerChanged || _screenshots.Count > 0
                || SceneChanges != _drawnChangeCount || shown != _wasShown
                || clock.Elapsed - lastDraw > IdleRefresh;
            _wasShown = shown;
            // A scene that hands over at once (the boot scene) is not worth a picture: the next one is drawn next pass.
            if (_world.Scenes.PendingLoad is not null) redraw = false;

            if (redraw)
            {
                _drawnChangeCount = SceneChanges;
                Present();
                lastDraw = clock.Elapsed;
            }
            else PollInputEvents();
            _stats?.EndFrame(_world.Scenes.ActiveScene.Name, redraw, complete: _textures.Missed == 0);

            next += TimeSpan.FromSeconds(1.0 / FrameRate());
            var wait = next - clock.Elapsed;
            // The next scene is built and shown at once, without waiting for the frame's turn.
            if (_world.Scenes.PendingLoad is not null) next = clock.Elapsed;
            else if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else if (wait < -TimeSpan.FromSeconds(0.25)) next = clock.Elapsed;
        }
        return _exitCode ?? 0;
    }

    private long SceneChanges => _world.ChangeCount - _pointerOnlyChanges;

    /// <summary>
    /// While the window is minimised, or has lost the focus it once had, nothing runs, plays or is
    /// presented; the loop only looks at the window's events ten times a second. A window that
    /// never had the focus (a display without a window manager) is not paused for it.
    /// </summary>
    private bool PauseWhileHidden()
    {
        if (!_options.PauseWhenHidden) return false;
        var focused = IsWindowFocused();
        _everFocused |= focused;
        var pause = IsWindowMinimized() || (_everFocused && !focused);
        if (pause != _paused)
        {
            _paused = pause;
            _world.IsPaused = pause;
            if (pause) _audio.PauseAll(); else _audio.ResumeAll();
            _log.Write(FormattableString.Invariant($"{(pause ? "paused: the window is not in front" : "resumed: the window is in front again")}, game time {_world.Time.Time:0.000} s"));
            _drawnChangeCount = -1;
        }
        if (!pause) return false;
        _buttonEvents.Clear();
        if (X11ButtonRecorder.IsInstalled) X11ButtonRecorder.TakeInto(_buttonEvents);
        _buttonEvents.Clear();
        PollInputEvents();
        Thread.Sleep(100);
        return true;
    }

    private int FrameRate() => _world.Platform.TargetFrameRate is > 0 and <= 240 and var fps ? fps : 60;

    private void Present()
    {
        BeginDrawing();
        DrawBackground();
        var v = _viewport;
        BeginScissorMode((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height);
        _textures!.Missed = 0;
        _drawer!.Draw(v, _options.Background);
        EndScissorMode();
        TakePendingScreenshots();
        EndDrawing();
        PresentedFrames++;
    }

    private void DrawBackground()
    {
        // The view's own colour is the drawer's: it leaves it out under a full-view picture.
        ClearBackground(_options.BarColor.ToRaylib());
    }

    private void TakePendingScreenshots()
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
            _world.Log.Write(ok ? $"screenshot {path}" : $"could not write screenshot {path}");
            done?.Invoke(ok);
        }
        UnloadImage(image);
        _screenshots.Clear();
    }

    /// <summary>Sets the camera to the letterboxed view; true when it moved.</summary>
    private bool UpdateViewport()
    {
        var fit = Letterbox.Fit(GetScreenWidth(), GetScreenHeight());
        if (fit == _viewport) return false;
        _viewport = fit;
        _world.Camera.Viewport = fit;
        SetPictureScale();
        return true;
    }

    /// <summary>Pictures follow the view's size: a larger view gets larger pictures, swapped in as they are ready.</summary>
    private void SetPictureScale()
    {
        if (_textures is null) return;
        var scale = PictureScales.WindowScale(_viewport.Width);
        if (scale == _textures.WindowScale) return;
        _textures.SetWindowScale(scale);
        _log.Write(FormattableString.Invariant($"view {_viewport.Width:0}x{_viewport.Height:0}: pictures for {scale:0.##} times 1280x720"));
    }

    private bool ReadWindowKeys()
    {
        // Escape is the screen's way back (a carried piece goes home first), never a way out of the window.
        if (IsKeyPressed(KeyboardKey.Escape)) _world.Focus.Press(FocusKey.Back);
        if (!IsWindowFullscreenLike()) _windowed = CurrentPlacement(false);
        if (!IsKeyPressed(KeyboardKey.F11)) return false;
        ToggleBorderlessWindowed();
        return true;
    }

    private static bool IsWindowFullscreenLike() => IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen();

    private static WindowPlacement CurrentPlacement(bool fullscreen)
    {
        var at = GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight(), fullscreen);
    }

    /// <summary>The window's place and size to remember: the windowed ones, with whether it is fullscreen now.</summary>
    public WindowPlacement Placement
    {
        get
        {
            if (!IsOpen) return _windowed;
            var fullscreen = IsWindowFullscreenLike();
            return fullscreen ? _windowed with { Fullscreen = true } : CurrentPlacement(false);
        }
    }

    /// <summary>Puts the window where it was last time, moved and shrunk onto a screen that exists now.</summary>
    public void Restore(WindowPlacement placement)
    {
        if (!IsOpen) return;
        var screens = new List<(int X, int Y, int Width, int Height)>();
        for (var i = 0; i < GetMonitorCount(); i++)
        {
            var at = GetMonitorPosition(i);
            screens.Add(((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
        }
        var fit = WindowPlacement.Fit(placement, screens);
        if (IsWindowFullscreenLike()) ToggleBorderlessWindowed();
        SetWindowSize(fit.Width, fit.Height);
        SetWindowPosition(fit.X, fit.Y);
        _windowed = fit with { Fullscreen = false };
        if (fit.Fullscreen) ToggleBorderlessWindowed();
        _log.Write($"window restored at {fit.X},{fit.Y} size {fit.Width}x{fit.Height}{(fit.Fullscreen ? " fullscreen" : "")}");
    }

    private void ReadPointer()
    {
        var before = _world.ChangeCount;
        _buttonEvents.Clear();
        var polledDown = GetTouchPointCount() > 0 || IsMouseButtonDown(MouseButton.Left);
        if (PointerOverride is { } forced)
        {
            if (X11ButtonRecorder.IsInstalled) ForgetRecordedButtons(polledDown);
            _world.Input.SetState(forced.Screen, forced.Down);
        }
        else if (X11ButtonRecorder.IsInstalled) ReadRecordedButtons(polledDown);
        else if (GetTouchPointCount() > 0) _world.Input.SetState(GetTouchPosition(0), true);
        else _world.Input.SetState(GetMousePosition(), polledDown);
        _pointerOnlyChanges += _world.ChangeCount - before;
        // A press or release starts a new moment for the steady figures of --stats.
        var down = _world.Input.IsDown;
        if (down != _wasDown || _buttonEvents.Count > 0) _stats?.Unsettle();
        _wasDown = down;
    }

    /// <summary>Hands the pointer every press and release since the last frame, each where it happened.</summary>
    private void ReadRecordedButtons(bool polledDown)
    {
        _buttonEvents.Clear();
        X11ButtonRecorder.TakeInto(_buttonEvents);
        foreach (var (screen, down) in _buttonEvents)
        {
            _world.Input.AddTransition(screen, down);
            _recordedButton.Saw(down);
        }
        _world.Input.SetState(GetMousePosition(), _recordedButton.Settle(polledDown));
    }

    /// <summary>While a script drives the pointer, the real button's events are dropped.</summary>
    private void ForgetRecordedButtons(bool polledDown)
    {
        _buttonEvents.Clear();
        X11ButtonRecorder.TakeInto(_buttonEvents);
        _recordedButton.Reset(polledDown);
    }

    private void ReadKeyboard()
    {
        // Space taps what the focus ring shows; only without the ring is it a typed space.
        var spaceTaps = _world.Focus.TakesEnter;
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (!(c == ' ' && spaceTaps)) _world.Keyboard.Type(char.ConvertFromUtf32(c));
        if (IsKeyPressed(KeyboardKey.Backspace) || IsKeyPressedRepeat(KeyboardKey.Backspace)) _world.Keyboard.Backspace();
        if (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter)) _world.Keyboard.Confirm();
        if (spaceTaps && IsKeyPressed(KeyboardKey.Space)) _world.Focus.Press(FocusKey.Tap);

        var shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        if (Pressed(KeyboardKey.Tab)) _world.Focus.Press(shift ? FocusKey.Previous : FocusKey.Next);
        if (Pressed(KeyboardKey.Right)) _world.Focus.Press(FocusKey.Right);
        if (Pressed(KeyboardKey.Down)) _world.Focus.Press(FocusKey.Down);
        if (Pressed(KeyboardKey.Left)) _world.Focus.Press(FocusKey.Left);
        if (Pressed(KeyboardKey.Up)) _world.Focus.Press(FocusKey.Up);
    }

    private static bool Pressed(KeyboardKey key) => IsKeyPressed(key) || IsKeyPressedRepeat(key);

    private void UpdateCursor()
    {
        var hand = _drawer!.ShowsPointingHand && PointerOverride is null;
        if (hand == _cursorIsHand) return;
        _cursorIsHand = hand;
        SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    public void Dispose()
    {
        _drawer?.Dispose();
        _fonts?.Dispose();
        _textures?.Dispose();
        _audio.Dispose();
        X11ButtonRecorder.Uninstall();
        if (IsOpen) CloseWindow();
        IsOpen = false;
    }
}
