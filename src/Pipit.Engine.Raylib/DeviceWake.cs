using System.Globalization;

using Pipit.Engine.Raylib.Interop;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Wakes the sound device's own thread where it waits for a sound server that is gone. The sound
/// library's client waits on its main loop, which a byte in the loop's wake-up pipe ends; once the
/// server has gone, nothing else ever writes there, and closing the device waits for that thread
/// for ever. The pipes are those the open made: the non-blocking pipes' write ends that appeared
/// while the device opened (a byte in another such pipe is only a spurious wake-up). Linux only;
/// elsewhere a close that hangs is left to the end of the program.
/// </summary>
internal static unsafe class DeviceWake
{
    private const int WriteOnly = 1, NonBlocking = 0x800; // O_WRONLY, O_NONBLOCK

    /// <summary>The non-blocking pipe write ends open now, each with its pipe.</summary>
    public static Dictionary<int, string> PipeWriters()
    {
        var found = new Dictionary<int, string>();
        if (!OperatingSystem.IsLinux()) return found;
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
                if (int.TryParse(Path.GetFileName(entry), out var fd) && PipeWriter(fd) is { } pipe) found[fd] = pipe;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return found;
    }

    /// <summary>The pipes in <paramref name="after"/> and not in <paramref name="before"/>.</summary>
    public static Dictionary<int, string> Made(Dictionary<int, string> before, Dictionary<int, string> after)
        => after.Where(p => !before.TryGetValue(p.Key, out var was) || was != p.Value).ToDictionary(p => p.Key, p => p.Value);

    /// <summary>Writes a byte into each pipe that is still the one recorded (a closed number may have been given to another file).</summary>
    public static void Poke(Dictionary<int, string> pipes)
    {
        byte wake = (byte)'w';
        foreach (var (fd, pipe) in pipes)
            if (PipeWriter(fd) == pipe) Libc.Write(fd, &wake, 1);
    }

    private static string? PipeWriter(int fd)
    {
        try
        {
            var target = new FileInfo($"/proc/self/fd/{fd}").LinkTarget;
            if (target is null || !target.StartsWith("pipe:", StringComparison.Ordinal)) return null;
            foreach (var line in File.ReadLines($"/proc/self/fdinfo/{fd}"))
            {
                if (!line.StartsWith("flags:", StringComparison.Ordinal)) continue;
                var flags = System.Convert.ToInt32(line["flags:".Length..].Trim(), 8);
                return (flags & 3) == WriteOnly && (flags & NonBlocking) != 0 ? target : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return null;
    }
}
