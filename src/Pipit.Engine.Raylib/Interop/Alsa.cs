using System.Runtime.InteropServices;

namespace Pipit.Engine.Raylib.Interop;

/// <summary>The ALSA sound library (libasound.so.2).</summary>
internal static unsafe partial class Alsa
{
    /// <summary>Keeps its own error lines off standard error (AlsaQuiet).</summary>
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    public static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);
}
