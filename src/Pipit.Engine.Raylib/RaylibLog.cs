using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

using Pipit.Engine.Platform;
using Pipit.Engine.Raylib.Interop;

namespace Pipit.Engine.Raylib;

/// <summary>
/// raylib's own messages, taken into the debug log. Errors are logged as they come. While the
/// window opens, a message that the window library could not start is the last moment to stop
/// cleanly: raylib carries on into OpenGL without a context and crashes, so the process ends there
/// with the no-window status and a line saying why.
/// </summary>
internal static unsafe class RaylibLog
{
    // raylib's own wording for a platform start that failed; after it, InitWindow crashes.
    private static readonly string[] FatalWhileOpening =
    [
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to initialize Window",
        "PLATFORM: Failed to initialize graphics device",
        "PLATFORM: Failed to initialize graphic device",
    ];

    // Errors of the window library that leave it without a window or a context (out of memory, no
    // OpenGL, too old an OpenGL, no pixel format, no display); raylib reports them as
    // "GLFW: Error: CODE Description: TEXT" and crashes a moment later.
    private static readonly int[] FatalWindowErrors = [0x10005, 0x10006, 0x10007, 0x10009, 0x1000E];
    private const string WindowErrorPrefix = "GLFW: Error: ";

    private static DebugLog? _log;
    private static Action<string>? _cannotOpen;
    private static volatile bool _opening;
    private static string? _lastWarning;

    /// <summary>Before any raylib call on any thread: raylib's lines go to the debug log, never to standard output.</summary>
    public static void Install(DebugLog log, Action<string>? cannotOpen = null)
    {
        _log = log;
        if (cannotOpen is not null) _cannotOpen = cannotOpen;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&Received);
    }

    /// <summary>Brackets InitWindow: platform failures reported in between end the process.</summary>
    public static bool Opening
    {
        get => _opening;
        set { _opening = value; _lastWarning = null; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Received(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Format(format, (IntPtr)args);
            var pattern = new string(format);
            if (_opening && (Array.IndexOf(FatalWhileOpening, pattern) >= 0 || IsFatalWindowError(text)))
            {
                var why = _lastWarning is { } cause ? $"{text} ({cause})" : text;
                _cannotOpen?.Invoke($"could not open a window: {why}");
                return;
            }
            if (level >= (int)TraceLogLevel.Error) _log?.Write($"raylib: {text}");
            else if (_opening) _lastWarning = text;
        }
        catch (Exception) { }
    }

    internal static bool IsFatalWindowError(string text)
    {
        if (!text.StartsWith(WindowErrorPrefix, StringComparison.Ordinal)) return false;
        var rest = text.AsSpan(WindowErrorPrefix.Length);
        var end = rest.IndexOf(' ');
        return int.TryParse(end < 0 ? rest : rest[..end], out var code) && Array.IndexOf(FatalWindowErrors, code) >= 0;
    }

    private static string Format(sbyte* format, IntPtr args)
    {
        if (!OperatingSystem.IsLinux()) return new string(format);
        const int size = 512;
        var buffer = stackalloc byte[size];
        var written = Libc.VsnPrintf(buffer, size, format, args);
        return written < 0 ? new string(format) : Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
    }
}
