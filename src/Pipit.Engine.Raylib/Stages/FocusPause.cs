using Pipit.Engine.Platform;

using static Raylib_cs.Raylib;

namespace Pipit.Engine.Raylib;

/// <summary>
/// While the window is minimised, or has lost the focus it once had, nothing runs, plays or is
/// presented; the loop only looks at the window's events ten times a second. A window that
/// never had the focus (a display without a window manager) is not paused for it.
/// </summary>
internal sealed class FocusPause(World world, IWindowAudio audio, IPointerSource pointer, DebugLog log, bool enabled)
{
    private bool _everFocused;
    private bool _paused;
    private (bool Focused, bool Minimized) _wasShown;

    /// <summary>Called when the pause begins or ends: what was drawn is drawn again.</summary>
    public Action? Changed { get; set; }

    /// <summary>True while paused, after waiting a tenth of a second for the window's events.</summary>
    public bool Wait()
    {
        if (!enabled) return false;
        var focused = IsWindowFocused();
        _everFocused |= focused;
        var pause = IsWindowMinimized() || (_everFocused && !focused);
        if (pause != _paused)
        {
            _paused = pause;
            world.IsPaused = pause;
            if (pause) audio.PauseAll(); else audio.ResumeAll();
            log.Write(FormattableString.Invariant($"{(pause ? "paused: the window is not in front" : "resumed: the window is in front again")}, game time {world.Time.Time:0.000} s"));
            Changed?.Invoke();
        }
        if (!pause) return false;
        pointer.Drop();
        PollInputEvents();
        Thread.Sleep(100);
        return true;
    }

    /// <summary>Whether the window gained or lost the focus, or was minimised or restored, since the last frame: a new picture is due.</summary>
    public bool ShownChanged()
    {
        var shown = (IsWindowFocused(), IsWindowMinimized());
        var changed = shown != _wasShown;
        _wasShown = shown;
        return changed;
    }
}
