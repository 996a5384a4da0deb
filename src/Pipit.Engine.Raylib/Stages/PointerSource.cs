using System.Numerics;
using Pipit.Engine.Input;
using Pipit.Engine.Platform;
using static Raylib_cs.Raylib;

namespace Pipit.Engine.Raylib;

/// <summary>Where the real pointer's presses, releases and position come from, once a frame.</summary>
internal interface IPointerSource
{
    /// <summary>Hands the world's pointer what happened since the last frame; returns how many presses and releases it held.</summary>
    int Read(PointerInput input);

    /// <summary>While something else drives the pointer (a script): drops what happened and follows the button as it is; returns how many were dropped.</summary>
    int Ignore();

    /// <summary>While the window is paused: drops what happened.</summary>
    void Drop();

    /// <summary>The first button or a touch, as raylib polled it.</summary>
    static bool PolledDown() => GetTouchPointCount() > 0 || IsMouseButtonDown(Raylib_cs.MouseButton.Left);

    /// <summary>The pointer source for this window: the X event recorder where it can be installed, else raylib's polled state.</summary>
    static IPointerSource ForWindow(DebugLog log)
    {
        if (!X11ButtonRecorder.Install()) return new PolledPointer();
        log.Write("pointer: every press and release is read from the X event queue");
        return new RecordedPointer();
    }
}

/// <summary>raylib's polled state: a touch, else the mouse; a click between two polls is not seen.</summary>
internal sealed class PolledPointer : IPointerSource
{
    public int Read(PointerInput input)
    {
        var down = IPointerSource.PolledDown();
        if (GetTouchPointCount() > 0) input.SetState(GetTouchPosition(0), true);
        else input.SetState(GetMousePosition(), down);
        return 0;
    }

    public int Ignore() => 0;
    public void Drop() { }
}

/// <summary>Every press and release as the X connection read it, each where it happened; the polled state keeps the button honest.</summary>
internal sealed class RecordedPointer : IPointerSource
{
    private readonly List<(Vector2 Screen, bool Down)> _events = new();
    private readonly RecordedButtonState _button = new();

    public int Read(PointerInput input)
    {
        var polledDown = IPointerSource.PolledDown();
        Take();
        foreach (var (screen, down) in _events)
        {
            input.AddTransition(screen, down);
            _button.Saw(down);
        }
        input.SetState(GetMousePosition(), _button.Settle(polledDown));
        return _events.Count;
    }

    public int Ignore()
    {
        var polledDown = IPointerSource.PolledDown();
        Take();
        _button.Reset(polledDown);
        return _events.Count;
    }

    public void Drop()
    {
        Take();
        _events.Clear();
    }

    private void Take()
    {
        _events.Clear();
        X11ButtonRecorder.TakeInto(_events);
    }
}
