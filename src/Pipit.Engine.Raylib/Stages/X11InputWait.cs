using Pipit.Engine.Raylib.Interop;

namespace Pipit.Engine.Raylib;

/// <summary>
/// The loop's wait on X11: sleeps on the window library's X connection, so that input (or any
/// other event for the window) ends the wait at once, and on a counter that other threads bump
/// (<see cref="Wake"/>) when they hand the main thread work or ask the run to end. Nothing is read
/// from the X connection here: the window library's own poll takes the events, so its
/// pressed/released edges stay right. Only on X11 with a GLX context; elsewhere For returns null
/// and the loop sleeps as before.
/// </summary>
internal sealed unsafe class X11InputWait
{
    private readonly IntPtr _display;
    private readonly int _fd;
    // Never closed: another thread may be waking it at any time, and a closed number may be reused.
    private readonly int _wakeFd;

    private X11InputWait(IntPtr display, int fd, int wakeFd)
    {
        _display = display;
        _fd = fd;
        _wakeFd = wakeFd;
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
            if (fd < 0) return null;
            var wakeFd = Libc.EventFd(0, Libc.EfdNonBlock | Libc.EfdCloExec);
            return wakeFd < 0 ? null : new X11InputWait(display, fd, wakeFd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>From any thread: the current wait (or the next) ends at once.</summary>
    public void Wake()
    {
        ulong one = 1;
        Libc.Write(_wakeFd, (byte*)&one, sizeof(ulong));
    }

    /// <summary>Waits up to <paramref name="timeout"/>; true when events or a wake-up came (or were held already), false when the time ran out.</summary>
    public bool Wait(TimeSpan timeout)
    {
        if (X11.EventsQueued(_display, X11.QueuedAlready) > 0) return true;
        X11.Flush(_display);
        var ms = (int)Math.Ceiling(timeout.TotalMilliseconds);
        var fds = stackalloc Libc.PollFd[2];
        fds[0] = new Libc.PollFd { Fd = _fd, Events = Libc.PollIn };
        fds[1] = new Libc.PollFd { Fd = _wakeFd, Events = Libc.PollIn };
        // An interrupted poll (a signal) is no input: the pass only comes early.
        if (Libc.Poll(fds, 2, ms) <= 0) return false;
        if ((fds[1].Revents & Libc.PollIn) != 0)
        {
            ulong count;
            Libc.Read(_wakeFd, (byte*)&count, sizeof(ulong));
        }
        return true;
    }
}
