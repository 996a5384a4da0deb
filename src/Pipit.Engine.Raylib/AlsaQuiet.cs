using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using Pipit.Engine.Raylib.Interop;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Keeps the sound library's own error chatter (a screen of lines when there is no sound card)
/// off standard error; the host logs one line of its own instead.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { Alsa.SetErrorHandler(&Ignore); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
