using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using Pipit.Engine.Raylib.Interop;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Checks, before anything else is made, that an X display with OpenGL (GLX) can be reached and
/// gives the OpenGL 3.3 the renderer needs: otherwise raylib goes on to call OpenGL through null
/// pointers and takes the whole process down instead of returning an error. The version is known
/// only by making a context, as the window library will: one is made and thrown away at once
/// (it also loads the OpenGL driver, which the window then finds loaded).
///
/// The probe's connection stays open until the window is up. A busy X server drops a good share of
/// new connections that arrive just after a client of the same program hung up (seen under load:
/// about one in ten), and the window library's own connection is the one that must not be dropped.
/// A connection the server refuses is tried again a few times, since under load that passes.
/// </summary>
public static class DisplayProbe
{
    private const int Attempts = 5;

    /// <summary>The OpenGL version the renderer asks the window library for (a core profile).</summary>
    public const int NeededMajor = 3, NeededMinor = 3;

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
            return Check(name, () => X11.OpenDisplay(IntPtr.Zero), HasGlx, X11.CloseDisplay, Thread.Sleep, WhyNoContext);
        }
        catch (DllNotFoundException e) when (e.Message.Contains("libGL", StringComparison.Ordinal))
        {
            Release();
            return "cannot open a window: the OpenGL library (libGL.so.1) is not installed";
        }
        catch (DllNotFoundException) { return "cannot open a window: the X11 library (libX11.so.6) is not installed"; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>The probe's steps, apart from Xlib so that they can be tried without a display.</summary>
    internal static string? Check(string name, Func<IntPtr> open, Func<IntPtr, bool> hasGlx, Func<IntPtr, int> close, Action<int> sleep,
        Func<IntPtr, string?>? whyNoContext = null)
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
        if (whyNoContext?.Invoke(display) is { } why)
        {
            close(display);
            return $"cannot open a window: the display {name} {why}";
        }
        _held = display;
        return null;
    }

    private static int s_xErrors;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CountXError(IntPtr display, IntPtr error)
    {
        Interlocked.Increment(ref s_xErrors);
        return 0;
    }

    /// <summary>Makes and throws away an OpenGL 3.3 core context, as the window library will; why not, when it cannot.</summary>
    private static unsafe string? WhyNoContext(IntPtr display)
    {
        const int XRenderable = 0x8012, DrawableType = 0x8010, WindowBit = 1, RenderType = 0x8011, RgbaBit = 1, DoubleBuffer = 5;
        const int MajorVersion = 0x2091, MinorVersion = 0x2092, ProfileMask = 0x9126, CoreProfile = 1;
        var configs = Glx.ChooseFBConfig(display, X11.DefaultScreen(display), [XRenderable, 1, DrawableType, WindowBit, RenderType, RgbaBit, DoubleBuffer, 1, 0], out var count);
        if (configs == IntPtr.Zero || count <= 0) return "has no OpenGL window format";
        try
        {
            var create = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)Glx.GetProcAddress("glXCreateContextAttribsARB");
            if (create == null) return $"gives OpenGL older than the {NeededMajor}.{NeededMinor} that the game needs";
            // Xlib's own error handler ends the process; a refused context is an X error here.
            s_xErrors = 0;
            var previous = X11.SetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&CountXError);
            IntPtr context;
            try
            {
                var attributes = stackalloc int[] { MajorVersion, NeededMajor, MinorVersion, NeededMinor, ProfileMask, CoreProfile, 0 };
                context = create(display, *(IntPtr*)configs, IntPtr.Zero, 1, attributes);
                X11.Sync(display, 0);
            }
            finally { X11.SetErrorHandler(previous); }
            if (context != IntPtr.Zero) Glx.DestroyContext(display, context);
            return context == IntPtr.Zero || s_xErrors > 0 ? $"gives OpenGL older than the {NeededMajor}.{NeededMinor} that the game needs" : null;
        }
        finally { X11.Free(configs); }
    }

    /// <summary>Closes the probe's connection; the host calls this once its window is up.</summary>
    public static void Release() => Release(X11.CloseDisplay);

    internal static void Release(Func<IntPtr, int> close)
    {
        var held = Interlocked.Exchange(ref _held, IntPtr.Zero);
        if (held != IntPtr.Zero) close(held);
    }

    /// <summary>True while the probe holds a connection (for tests).</summary>
    internal static bool IsHolding => _held != IntPtr.Zero;

    private static bool HasGlx(IntPtr display) => X11.QueryExtension(display, "GLX", out _, out _, out _) != 0;

    /// <summary>
    /// Calls <paramref name="lost"/> when the X connection breaks (the server went away), in place of
    /// Xlib's own handler, which prints a line and ends the process at once. The action must end the
    /// process itself; it must not touch the window any more.
    /// </summary>
    public static unsafe void OnDisplayLost(Action lost)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        _displayLost = lost;
        try { X11.SetIOErrorHandler(&DisplayBroke); }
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
