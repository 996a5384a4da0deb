using System.Runtime.InteropServices;

namespace Pipit.Engine.Raylib.Interop;

/// <summary>Windows' kernel32.dll: the calling thread's CPU time, for --stats (ThreadCpu).</summary>
internal static partial class Kernel32
{
    private const string Library = "kernel32.dll";

    [LibraryImport(Library)]
    public static partial IntPtr GetCurrentThread();

    [LibraryImport(Library)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool GetThreadTimes(IntPtr thread, out long created, out long exited, out long kernel, out long user);
}
