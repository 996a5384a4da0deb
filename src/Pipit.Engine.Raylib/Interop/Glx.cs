using System.Runtime.InteropServices;

namespace Pipit.Engine.Raylib.Interop;

/// <summary>GLX in libGL.so.1: the trial OpenGL 3.3 context of the display check, and the window's display for the pointer's recorder.</summary>
internal static partial class Glx
{
    private const string Library = "libGL.so.1";

    /// <summary>A window format for the trial context (DisplayProbe).</summary>
    [LibraryImport(Library, EntryPoint = "glXChooseFBConfig")]
    public static partial IntPtr ChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);

    /// <summary>Finds glXCreateContextAttribsARB, which makes a context of a given version (DisplayProbe).</summary>
    [LibraryImport(Library, EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr GetProcAddress(string name);

    [LibraryImport(Library, EntryPoint = "glXDestroyContext")]
    public static partial void DestroyContext(IntPtr display, IntPtr context);

    /// <summary>The window library's X connection, behind the current context (X11ButtonRecorder).</summary>
    [LibraryImport(Library, EntryPoint = "glXGetCurrentDisplay")]
    public static partial IntPtr GetCurrentDisplay();
}
