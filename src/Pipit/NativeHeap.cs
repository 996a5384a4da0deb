using Pipit.Engine.Raylib.Interop;

namespace Pipit;

/// <summary>
/// Pictures live in native memory (a software renderer keeps textures in the process). The C
/// library raises its threshold for giving large blocks straight to the system each time one is
/// freed, after which freed textures stay in its heap and memory only grows as scenes change.
/// A fixed threshold keeps every block of a picture's size returned to the system when freed.
/// </summary>
internal static class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int LargeBlock = 128 * 1024;

    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { Libc.MallOpt(MmapThreshold, LargeBlock); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { } // a C library without it (musl): nothing to tune
    }
}
