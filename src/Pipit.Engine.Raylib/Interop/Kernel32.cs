using System.Runtime.InteropServices;

namespace Pipit.Engine.Raylib.Interop;

/// <summary>Windows' kernel32.dll: the calling thread's CPU time, for --stats (ThreadCpu); the user's interface language (the program's SystemLanguage).</summary>
internal static partial class Kernel32
{
    private const string Library = "kernel32.dll";

    [LibraryImport(Library)]
    public static partial IntPtr GetCurrentThread();

    [LibraryImport(Library)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool GetThreadTimes(IntPtr thread, out long created, out long exited, out long kernel, out long user);

    /// <summary>The user's interface language, as a LANGID (the program runs with invariant globalization, so the culture cannot say).</summary>
    [LibraryImport(Library)]
    public static partial ushort GetUserDefaultUILanguage();
}
