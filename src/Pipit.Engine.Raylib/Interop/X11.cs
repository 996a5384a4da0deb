using System.Runtime.InteropServices;

namespace Pipit.Engine.Raylib.Interop;

/// <summary>Xlib (libX11.so.6): the display check before the window is made, the pointer's event recorder, the loop's idle wait.</summary>
internal static unsafe partial class X11
{
    private const string Library = "libX11.so.6";

    /// <summary>The display check's own connection (DisplayProbe).</summary>
    [LibraryImport(Library, EntryPoint = "XOpenDisplay")]
    public static partial IntPtr OpenDisplay(IntPtr name);

    [LibraryImport(Library, EntryPoint = "XCloseDisplay")]
    public static partial int CloseDisplay(IntPtr display);

    /// <summary>Whether the X server has GLX (DisplayProbe).</summary>
    [LibraryImport(Library, EntryPoint = "XQueryExtension", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int QueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    /// <summary>Replaces Xlib's handler for a lost connection, which would end the process at once (DisplayProbe).</summary>
    [LibraryImport(Library, EntryPoint = "XSetIOErrorHandler")]
    public static partial IntPtr SetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    /// <summary>Counts X errors while a trial OpenGL context is made, instead of ending the process (DisplayProbe).</summary>
    [LibraryImport(Library, EntryPoint = "XSetErrorHandler")]
    public static partial IntPtr SetErrorHandler(IntPtr handler);

    [LibraryImport(Library, EntryPoint = "XSync")]
    public static partial int Sync(IntPtr display, int discard);

    [LibraryImport(Library, EntryPoint = "XDefaultScreen")]
    public static partial int DefaultScreen(IntPtr display);

    [LibraryImport(Library, EntryPoint = "XFree")]
    public static partial int Free(IntPtr data);

    /// <summary>The X connection's socket, which the loop's idle wait polls (X11InputWait).</summary>
    [LibraryImport(Library, EntryPoint = "XConnectionNumber")]
    public static partial int ConnectionNumber(IntPtr display);

    public const int QueuedAlready = 0;

    /// <summary>Events Xlib holds already, unread by the window library (X11InputWait).</summary>
    [LibraryImport(Library, EntryPoint = "XEventsQueued")]
    public static partial int EventsQueued(IntPtr display, int mode);

    /// <summary>Sends what Xlib buffered before the loop waits (X11InputWait).</summary>
    [LibraryImport(Library, EntryPoint = "XFlush")]
    public static partial int Flush(IntPtr display);

    /// <summary>Puts our conversion in front of Xlib's for button events, so every press and release is seen (X11ButtonRecorder).</summary>
    [LibraryImport(Library, EntryPoint = "XESetWireToEvent")]
    public static partial IntPtr SetWireToEvent(IntPtr display, int eventNumber, IntPtr proc);
}
