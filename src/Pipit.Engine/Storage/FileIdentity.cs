using System.Runtime.InteropServices;

namespace Pipit.Engine.Storage;

/// <summary>
/// Which file a path named when it was opened: on Linux its device and inode (statx), elsewhere
/// only that it is there. A file deleted, or replaced by another under the same name, is no longer it.
/// </summary>
internal sealed class FileIdentity
{
    private readonly (uint Major, uint Minor, ulong Inode)? _id;

    private FileIdentity((uint, uint, ulong)? id) => _id = id;

    public static FileIdentity Of(string path) => new(Stat(path));

    public bool IsStill(string path)
    {
        if (!File.Exists(path)) return false;
        return _id is not { } id || Stat(path) is not { } now || now == id;
    }

    private const int AtFdCwd = -100, StatxIno = 0x100;

    [DllImport("libc", EntryPoint = "statx")]
    private static extern int StatX(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    /// <summary>statx's layout is the same on every Linux architecture: the inode at 32, the device at 136 and 140.</summary>
    private static (uint, uint, ulong)? Stat(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var buffer = new byte[256];
        try
        {
            if (StatX(AtFdCwd, path, 0, StatxIno, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // a C library without statx: the file's presence is all that is known
        }
        return (BitConverter.ToUInt32(buffer, 136), BitConverter.ToUInt32(buffer, 140), BitConverter.ToUInt64(buffer, 32));
    }
}
