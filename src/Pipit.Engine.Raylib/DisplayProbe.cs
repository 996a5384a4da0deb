using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Checks that an X display with OpenGL (GLX) can be reached before the window library is asked for
/// a window: when it cannot, raylib goes on to call OpenGL through null pointers and takes the whole
/// process down instead of returning an error.
///
/// The probe's connection stays open until the window is up. A busy X server drops a good share of
/// new connections that arrive just after a client of the same program hung up (seen under load:
/// about one in ten), and the window library's own connection is the one that must not be dropped.
/// A connection the server refuses is tried again a few times, since under load that passes.
/// </summary>
public static class DisplayProbe
{
    private const int Attempts = 5;

    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr OpenDisplay(IntPtr name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int CloseDisplay(IntPtr display);

    [DllImport("libX11.so.6", EntryPoint = "XQueryExtension")]
    private static extern int QueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6", EntryPoint = "XSetIOErrorHandler")]
    private static extern unsafe IntPtr SetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    private static IntPtr _held;
    private static Action? _displayLost;

    /// <summary>
    /// Null when a window can be opened, holding the probe's connection until <see cref="Release"/>;
    /// otherwise why not, in one line.
    /// </summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name)) return "no display to open a window on (DISPLAY is not set)";
        try
        {
            return Check(name, () => OpenDisplay(IntPtr.Zero), HasGlx, CloseDisplay, Thread.Sleep);
        }
        catch (DllNotFoundException) { return "cannot open a window: the X11 library (libX11.so.6) is not installed"; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>The probe's steps, apart from Xlib so that they can be tried without a display.</summary>
    internal static string? Check(string name, Func<IntPtr> open, Func<IntPtr, bool> hasGlx, Func<IntPtr, int> close, Action<int> sleep)
    {
        Release(close);
        var display = IntPtr.Zero;
        for (var attempt = 1; attempt <= Attempts && display == IntPtr.Zero; attempt++)
        {
            display = open();
            if (display == IntPtr.Zero && attempt < Attempts) sleep(40 * attempt);
        }
        if (display == IntPtr.Zero) return $"cannot reach the display {name}";
        if (!hasGlx(display))
        {
            close(display);
            return $"cannot open a window: the display {name} has no OpenGL (its X server lacks the GLX extension)";
        }
        _held = display;
        return null;
    }

    /// <summary>Closes the probe's connection; the host calls this once its window is up.</summary>
    public static void Release() => Release(CloseDisplay);

    internal static void Release(Func<IntPtr, int> close)
    {
        var held = Interlocked.Exchange(ref _held, IntPtr.Zero);
        if (held != IntPtr.Zero) close(held);
    }

    /// <summary>True while the probe holds a connection (for tests).</summary>
    internal static bool IsHolding => _held != IntPtr.Zero;

    private static bool HasGlx(IntPtr display) => QueryExtension(display, "GLX", out _, out _, out _) != 0;

    /// <summary>
    /// Calls <paramref name="lost"/> when the X connection breaks (the server went away), in place of
    /// Xlib's own handler, which prints a line and ends the process at once. The action must end the
    /// process itself; it must not touch the window any more.
    /// </summary>
    public static unsafe void OnDisplayLost(Action lost)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        _displayLost = lost;
        try { SetIOErrorHandler(&DisplayBroke); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DisplayBroke(IntPtr display)
    {
        // Xlib ends the process when this returns; the action normally ends it first.
        try { _displayLost?.Invoke(); }
        catch (Exception) { }
        return 0;
    }
}
