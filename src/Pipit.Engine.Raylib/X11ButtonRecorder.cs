using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using Pipit.Engine.Raylib.Interop;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Records every press and release of the first mouse button as the window library's X connection
/// reads it, with the point where it happened. raylib keeps only the button state of the moment it
/// polls, once a frame, so a quick click (press and release before one poll) leaves no trace there,
/// and a press is known only at the pointer's later position. Xlib converts each event it reads
/// through a per-type procedure that a program may replace; ours calls the original one and notes
/// button 1. Nothing is removed from the queue, so the window library sees every event as before.
/// It also notes that the window was exposed (part of it must be drawn again: without a compositor
/// its picture is lost when another window was over it), which raylib does not tell.
/// Only on X11 with a GLX context; elsewhere Install returns null and the polled state is all.
/// </summary>
internal static unsafe class X11ButtonRecorder
{
    private const int ButtonPress = 4, ButtonRelease = 5, Expose = 12;

    // XButtonEvent on 64-bit: type, serial, send_event, display, window, root, subwindow, time, x, y, ...
    private const int XOffset = 64, YOffset = 68, ButtonOffset = 84;

    private static readonly object Gate = new();
    private static readonly List<(Vector2 Screen, bool Down)> Seen = new();
    private static IntPtr _display;
    private static IntPtr _oldPress, _oldRelease, _oldExpose;
    private static int _exposed;

    public static bool IsInstalled => _display != IntPtr.Zero;

    /// <summary>Starts recording on the current GL context's display; false where that is not possible.</summary>
    public static bool Install()
    {
        if (IsInstalled) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var display = Glx.GetCurrentDisplay();
            if (display == IntPtr.Zero) return false;
            var proc = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int>)&OnWireToEvent;
            _oldPress = X11.SetWireToEvent(display, ButtonPress, proc);
            _oldRelease = X11.SetWireToEvent(display, ButtonRelease, proc);
            _oldExpose = X11.SetWireToEvent(display, Expose, proc);
            if (_oldPress == IntPtr.Zero || _oldRelease == IntPtr.Zero || _oldExpose == IntPtr.Zero)
            {
                Restore(display);
                return false;
            }
            _display = display;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Whether the window was exposed since the last call (its picture is to be drawn again).</summary>
    public static bool TakeExposed() => Interlocked.Exchange(ref _exposed, 0) != 0;

    /// <summary>Puts Xlib's own conversion back; call before the window (and its display) closes.</summary>
    public static void Uninstall()
    {
        if (!IsInstalled) return;
        Restore(_display);
        _display = IntPtr.Zero;
        lock (Gate) Seen.Clear();
    }

    /// <summary>Moves the presses (down) and releases recorded since the last call into the list, oldest first.</summary>
    public static void TakeInto(List<(Vector2 Screen, bool Down)> into)
    {
        lock (Gate)
        {
            into.AddRange(Seen);
            Seen.Clear();
        }
    }

    private static void Restore(IntPtr display)
    {
        if (_oldPress != IntPtr.Zero) X11.SetWireToEvent(display, ButtonPress, _oldPress);
        if (_oldRelease != IntPtr.Zero) X11.SetWireToEvent(display, ButtonRelease, _oldRelease);
        if (_oldExpose != IntPtr.Zero) X11.SetWireToEvent(display, Expose, _oldExpose);
        _oldPress = _oldRelease = _oldExpose = IntPtr.Zero;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnWireToEvent(IntPtr display, IntPtr xevent, IntPtr wire)
    {
        var type = ((byte*)wire)[0] & 0x7f;
        var original = type switch { ButtonPress => _oldPress, ButtonRelease => _oldRelease, Expose => _oldExpose, _ => IntPtr.Zero };
        if (original == IntPtr.Zero) return 0;
        var kept = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int>)original)(display, xevent, wire);
        if (kept == 0) return kept;
        if (type == Expose)
        {
            Volatile.Write(ref _exposed, 1);
            return kept;
        }
        var e = (byte*)xevent;
        if (*(uint*)(e + ButtonOffset) != 1) return kept;
        var point = new Vector2(*(int*)(e + XOffset), *(int*)(e + YOffset));
        lock (Gate)
        {
            // Bounded, in case nobody takes them for a while (a window that runs no frames).
            if (Seen.Count < 256) Seen.Add((point, type == ButtonPress));
        }
        return kept;
    }
}
