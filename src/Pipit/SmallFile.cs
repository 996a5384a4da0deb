using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Pipit.Engine.Raylib.Interop;

namespace Pipit;

/// <summary>A file the program reads whole at start (settings, a script) that cannot be read; the message says why.</summary>
public sealed class SmallFileException(string message) : IOException(message);

/// <summary>
/// Reads settings and scripts: regular files only, and no more than a bound. A device such as
/// /dev/zero never ends and a pipe's open waits for a writer, so neither is opened at all.
/// </summary>
public static class SmallFile
{
    public const int MaxBytes = 1024 * 1024;

    /// <summary>The whole text; FileNotFoundException or DirectoryNotFoundException when nothing is there, SmallFileException for anything else.</summary>
    public static string ReadText(string path, int maxBytes = MaxBytes)
    {
        if (Directory.Exists(path)) throw new SmallFileException("it is a folder, not a file");
        if (KindOf(path) is { } kind && kind != FileKind.Regular)
            throw new SmallFileException("it is not a regular file (a device, pipe or socket)");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 16 * 1024);
            var buffer = new byte[16 * 1024];
            using var body = new MemoryStream();
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                if (body.Length + read > maxBytes) throw new SmallFileException(string.Create(CultureInfo.InvariantCulture, $"it is larger than {maxBytes / (1024.0 * 1024):0.###} MB"));
                body.Write(buffer, 0, read);
            }
            body.Position = 0;
            // As File.ReadAllText: UTF-8 unless a byte order mark says otherwise.
            using var reader = new StreamReader(body, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (UnauthorizedAccessException) { throw new SmallFileException("access denied"); }
        catch (IOException e) when (e is not SmallFileException and not FileNotFoundException and not DirectoryNotFoundException)
        {
            throw new SmallFileException(e.Message);
        }
    }

    private enum FileKind { Regular, Other }

    /// <summary>What the C library's stat says the path is; null where that cannot be asked (Windows, or another system).</summary>
    private static FileKind? KindOf(string path)
    {
        const int TypeMask = 0xF000, Regular = 0x8000;
        var status = new byte[256];
        try
        {
            int mode;
            if (OperatingSystem.IsLinux())
            {
                if (Libc.StatX(Libc.AtFdCwd, path, 0, Libc.StatxType, status) != 0) return null;
                mode = BitConverter.ToUInt16(status, 28);
            }
            else if (OperatingSystem.IsMacOS())
            {
                var failed = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? Libc.StatMacIntel(path, status) : Libc.StatMac(path, status);
                if (failed != 0) return null;
                mode = BitConverter.ToUInt16(status, 4);
            }
            else return null;
            return (mode & TypeMask) == Regular ? FileKind.Regular : FileKind.Other;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
