using Pipit.Engine.Raylib.Interop;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Gives the C heap's free pages back to the system. What a left scene freed in small and middling
/// blocks (the software renderer's and the decoders' own) lies between blocks still in use, where
/// the C library never returns it by itself: over hours of scene changes it only adds up.
/// </summary>
internal static class HeapTrim
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    public static void Run()
    {
        if (_unavailable) return;
        try { Libc.MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true; // another C library (musl): nothing to give back this way
        }
    }
}
