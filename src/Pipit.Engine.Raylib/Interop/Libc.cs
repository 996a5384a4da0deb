using System.Runtime.InteropServices;

namespace Pipit.Engine.Raylib.Interop;

/// <summary>
/// The C library (glibc on Linux; the system's libc on macOS). Each call is Linux-only unless
/// said otherwise; callers catch DllNotFoundException and EntryPointNotFoundException, since
/// another C library (musl) lacks some of them.
/// </summary>
internal static unsafe partial class Libc
{
    private const string Library = "libc";

    /// <summary>Gives the heap's free pages back to the system after a scene change (HeapTrim).</summary>
    [LibraryImport(Library, EntryPoint = "malloc_trim")]
    public static partial int MallocTrim(nuint pad);

    /// <summary>Fixes the threshold above which blocks go straight to the system, so freed pictures are returned (the program's NativeHeap).</summary>
    [LibraryImport(Library, EntryPoint = "mallopt")]
    public static partial int MallOpt(int option, int value);

    /// <summary>glibc's heap figures (every arena), for --stats.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, UsmBlks, FsmBlks, Uordblks, Fordblks, Keepcost;
    }

    /// <summary>The heap's figures for --stats (FrameStats).</summary>
    [LibraryImport(Library, EntryPoint = "mallinfo2")]
    public static partial MallInfo2 GetMallInfo2();

    [StructLayout(LayoutKind.Sequential)]
    public struct Timespec { public long Seconds; public long Nanoseconds; }

    /// <summary>The calling thread's CPU time, for --stats (ThreadCpu); Linux and macOS.</summary>
    [LibraryImport(Library, EntryPoint = "clock_gettime")]
    public static partial int ClockGetTime(int clock, out Timespec value);

    /// <summary>Formats raylib's log lines with their printf arguments (RaylibLog).</summary>
    [LibraryImport(Library, EntryPoint = "vsnprintf")]
    public static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, IntPtr args);

    /// <summary>Sets a variable in the process's own environment, which native libraries read (SoundServerLatency).</summary>
    [LibraryImport(Library, EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SetEnv(string name, string value, int overwrite);

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd { public int Fd; public short Events; public short Revents; }

    public const short PollIn = 0x1;

    /// <summary>Waits for input on the X connection, at most a timeout (X11InputWait).</summary>
    [LibraryImport(Library, EntryPoint = "poll")]
    public static partial int Poll(PollFd* fds, nuint count, int timeoutMs);

    /// <summary>A counter other threads write to end the loop's wait (X11InputWait).</summary>
    [LibraryImport(Library, EntryPoint = "eventfd")]
    public static partial int EventFd(uint initial, int flags);

    public const int EfdNonBlock = 0x800, EfdCloExec = 0x80000;

    /// <summary>Empties the loop's wake-up counter (X11InputWait).</summary>
    [LibraryImport(Library, EntryPoint = "read")]
    public static partial nint Read(int fd, byte* buffer, nint count);

    /// <summary>Writes a wake-up byte into the sound client's pipe (DeviceWake); the loop's wake-up counter too.</summary>
    [LibraryImport(Library, EntryPoint = "write")]
    public static partial nint Write(int fd, byte* buffer, nint count);

    /// <summary>
    /// A file's status in a layout that is the same on every Linux architecture: the mode at 28
    /// (16 bits), the inode at 32, the device at 136 and 140. For the settings-file check.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int StatX(int dirfd, string path, int flags, uint mask, byte[] buffer);

    public const int AtFdCwd = -100, StatxType = 0x1;

    /// <summary>macOS on Apple silicon: stat with the 64-bit inode layout (the mode, 16 bits, at 4). For the settings-file check.</summary>
    [LibraryImport(Library, EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int StatMac(string path, byte[] buffer);

    /// <summary>macOS on Intel: the same layout under its own name.</summary>
    [LibraryImport(Library, EntryPoint = "stat$INODE64", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int StatMacIntel(string path, byte[] buffer);
}
