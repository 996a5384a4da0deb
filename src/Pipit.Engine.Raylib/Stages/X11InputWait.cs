using Pipit.Engine.Raylib.Interop;

namespace Pipit.Engine.Raylib;

/// <summary>
/// The loop's wait on X11: sleeps on the window library's X connection, so that input (or any
/// other event for the window) ends the wait at once. Nothing is read here: the window library's
/// own poll takes the events, so its pressed/released edges stay right. Only on X11 with a GLX
/// context; elsewhere For returns null and the loop sleeps as before.
/// </summary>
internal sealed unsafe class X11InputWait
{
    private readonly IntPtr _display;
    private readonly int _fd;

    private X11InputWait(IntPtr display, int fd)
    {
        _display = display;
        _fd = fd;
    }

    /// <summary>For the current GL context's display, on the main thread after the window opened; null where there is none.</summary>
    public static X11InputWait? ForWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = Glx.GetCurrentDisplay();
            if (display == IntPtr.Zero) return null;
            var fd = X11.ConnectionNumber(display);
            return fd < 0 ? null : new X11InputWait(display, fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Waits up to <paramref name="timeout"/>; true when events came (or were held already), false when the time ran out.</summary>
    public bool Wait(TimeSpan timeout)
    {
        if (X11.EventsQueued(_display, X11.QueuedAlready) > 0) return true;
        X11.Flush(_display);
        var ms = (int)Math.Ceiling(timeout.TotalMilliseconds);
        var fd = new Libc.PollFd { Fd = _fd, Events = Libc.PollIn };
        // An interrupted poll (a signal) is no input: the pass only comes early.
        return Libc.Poll(&fd, 1, ms) > 0;
    }
}
