using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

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

    /// <summary>What stat says the path is; null where that cannot be asked (Windows, or an unknown runtime).</summary>
    private static FileKind? KindOf(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            // The runtime's own stat shim: its record starts with two 32-bit fields, flags then mode.
            var status = new byte[256];
            if (SystemNative_Stat(path, status) != 0) return null;
            var mode = BitConverter.ToInt32(status, 4);
            return (mode & 0xF000) == 0x8000 ? FileKind.Regular : FileKind.Other;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi, SetLastError = true)]
    private static extern int SystemNative_Stat(string path, byte[] status);
}
