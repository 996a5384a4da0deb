using System.Numerics;
using Raylib_cs;
using Pipit.Engine.Platform;
using static Raylib_cs.Raylib;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Runs a world in a desktop window. Each pass of the loop is a list of stages: the window's own
/// events (close, focus, size), read input, step the world, feed the sound, draw, and present a
/// new picture only when something on screen changed. The view is letterboxed at 16:9 into any
/// window size; F11 toggles fullscreen.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly DebugLog _log;
    private readonly IWindowAudio _audio;
    private readonly WindowOptions _options;
    private readonly FrameStats? _stats;
    private readonly CloseRequests _close = new();
    private readonly WindowShape _shape;
    private readonly Presenter _presenter;
    private SceneView? _view;
    private bool _shown;

    /// <summary>The exit status when no window could be opened.</summary>
    public const int NoWindowExitCode = 4;

    public WindowHost(IWindowAudio audio, WindowOptions options, DebugLog log, FrameStats? stats = null)
    {
        _log = log;
        _audio = audio;
        _options = options;
        _stats = stats;
        _shape = new WindowShape(log);
        _presenter = new Presenter(options, stats);
    }

    /// <summary>While set, the pointer comes from here instead of the mouse (a script plays).</summary>
    public (Vector2 Screen, bool Down)? PointerOverride { get; set; }

    /// <summary>Called on every pass of the loop just before the world's frame, after the pointer was read.</summary>
    public event Action? BeforeFrame;

    public bool IsOpen { get; private set; }

    /// <summary>Why the window could not be opened, as the debug log says it; null while nothing failed.</summary>
    public string? WhyNotOpened { get; private set; }
    public int PendingScreenshots => _presenter.PendingScreenshots;

    /// <summary>Frames actually drawn and presented (a still screen adds none).</summary>
    public long PresentedFrames => _presenter.PresentedFrames;

    /// <summary>Writes a PNG of the window at the next presented frame (one is presented for it).</summary>
    public void RequestScreenshot(string path, Action<bool>? done = null) => _presenter.RequestScreenshot(path, done);

    public void RequestExit(int code) => _close.RequestExit(code);

    /// <summary>From any thread (the system asked the program to end): the run ends at the next pass of the loop, closing as a normal exit does.</summary>
    public void RequestStop(int code) => _close.RequestStop(code);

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
        _shape.Opened();
        if (!_options.StartHidden) Show(showFirstFrame: true);
        return true;
    }

    /// <summary>Shows the open window (one opened unseen, too), fullscreen if asked for, with a first frame of its background if asked for.</summary>
    public void Show(bool showFirstFrame = false)
    {
        if (!IsOpen || _shown) return;
        _shown = true;
        if (IsWindowState(ConfigFlags.HiddenWindow)) ClearWindowState(ConfigFlags.HiddenWindow);
        _shape.Shown(_options.Fullscreen);
        if (showFirstFrame) _presenter.PresentBlank(_shape.Viewport);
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
        if (!Open()) return NoWindowExitCode;
        Show();
        var pacer = new FramePacer();
        var view = _view = new SceneView(world, _log, pacer.Now) { SceneLeft = _audio.LetGoUnheard };
        view.FollowView(_shape.Viewport);
        if (_stats is not null)
        {
            _stats.Samples = _log.Write;
            _stats.Holdings = () => view.Holdings(_audio);
        }
        world.Camera.Viewport = _shape.Viewport;
        _shape.Resized = v => { world.Camera.Viewport = v; view.FollowView(v); };
        var source = IPointerSource.ForWindow(_log);
        var pointer = new PointerReader(world, source, _stats);
        view.ExposuresSeen = X11ButtonRecorder.IsInstalled;
        var keyboard = new KeyboardReader(world);
        var pause = new FocusPause(world, _audio, source, _log, _options.PauseWhenHidden) { Changed = view.Forget };
        // On X11 a still screen waits longer, on the X connection; elsewhere every pass waits its frame's turn.
        var inputWait = X11InputWait.ForWindow();
        Func<TimeSpan, bool>? wake = inputWait is null ? null : inputWait.Wait;
        var idle = wake is null ? null : new IdlePacing();
        // Work handed to the main thread, or a stop asked for, ends a long wait as input does.
        if (inputWait is not null) world.MainThread.Posted = _close.Stopping = inputWait.Wake;
        try { return Loop(world, pacer, view, pointer, keyboard, pause, idle, wake); }
        finally { world.MainThread.Posted = _close.Stopping = null; }
    }

    private int Loop(World world, FramePacer pacer, SceneView view, PointerReader pointer, KeyboardReader keyboard,
        FocusPause pause, IdlePacing? idle, Func<TimeSpan, bool>? wake)
    {
        while (_close.ExitCode is null)
        {
            if (_close.Ending(world)) break;
            if (pause.Wait())
            {
                pacer.Restart();
                continue;
            }
            _stats?.BeginFrame();
            var delta = pacer.Step();
            // After a long wait on a still screen, the world steps through it a capped step at a time
            // before input is read: nothing new is pressed in those steps, so nothing is pressed twice.
            for (var n = FramePacer.Split(delta, out delta); n > 0; n--) world.Frame(FramePacer.MaxFrameDelta);

            var layoutChanged = _shape.Update();
            keyboard.ReadEscape();
            pointer.Read(PointerOverride);
            keyboard.Read();
            BeforeFrame?.Invoke();
            if (_close.ExitCode is not null) break;

            world.Frame(delta);
            _audio.Update();
            var changed = view.Advance(delta, PointerOverride is not null);

            var shownChanged = pause.ShownChanged();
            // The window was uncovered: without a compositor its picture is gone.
            if (X11ButtonRecorder.TakeExposed()) view.Forget();
            var sceneChanges = world.ChangeCount - pointer.PointerOnlyChanges;
            var redraw = view.Due(layoutChanged || changed || _presenter.PendingScreenshots > 0 || shownChanged, sceneChanges, pacer.Now);
            // A scene that hands over at once (the boot scene) is not worth a picture: the next one is drawn next pass.
            if (world.Scenes.PendingLoad is not null) redraw = false;
            if (redraw)
            {
                _presenter.Present(_shape.Viewport, view, world.Log);
                view.Drawn(sceneChanges, pacer.Now);
            }
            else PollInputEvents();
            _stats?.EndFrame(world.Scenes.ActiveScene.Name, redraw, complete: view.Complete);

            var fps = FrameRate(world);
            var loading = world.Scenes.PendingLoad is not null;
            if (idle is null) pacer.Wait(TimeSpan.FromSeconds(1.0 / fps), loading);
            else
            {
                idle.Passed(IdlePacing.IsStill(world, redraw, scripted: PointerOverride is not null, view.PicturesPending));
                if (pacer.Wait(idle.Interval(fps), loading, idle.Idle ? wake : null)) idle.Woken();
            }
        }
        return _close.ExitCode ?? 0;
    }

    private static int FrameRate(World world) => world.Platform.TargetFrameRate is > 0 and <= 240 and var fps ? fps : 60;

    /// <summary>The window's place and size to remember: the windowed ones, with whether it is fullscreen now.</summary>
    public WindowPlacement Placement => _shape.Placement(IsOpen);

    /// <summary>Puts the window where it was last time, moved and shrunk onto a screen that exists now.</summary>
    public void Restore(WindowPlacement placement)
    {
        if (IsOpen) _shape.Restore(placement);
    }

    public void Dispose()
    {
        _view?.Dispose();
        _audio.Dispose();
        X11ButtonRecorder.Uninstall();
        if (IsOpen) CloseWindow();
        IsOpen = false;
    }
}
