using System.Diagnostics;
using System.Reflection;
using Pipit.Engine;
using Pipit.Engine.Platform;

namespace Pipit;

/// <summary>The platform of a desktop run: real clock, the data folder, and addresses opened by the system's own opener.</summary>
public sealed class DesktopPlatform : IPlatform
{
    private readonly DebugLog _log;

    public DesktopPlatform(string dataFolder, DebugLog log)
    {
        DataFolder = dataFolder;
        _log = log;
    }

    /// <summary>The program's version, set in one place: the Version of Pipit.csproj.</summary>
    public static string ProgramVersion { get; } = ReadVersion();

    public string DataFolder { get; }
    public string Version => ProgramVersion;
    public int TargetFrameRate { get; set; } = 60;
    public DateTime Now => DateTime.Now;

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            _log.Write($"refused to open {OneLine.Of(url, 200)}");
            return false;
        }
        try
        {
            // The address is one argument to the opener, never a shell command line.
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(url) { UseShellExecute = true };
            else start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { url }, UseShellExecute = false };
            using var process = Process.Start(start);
            return process is not null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Write($"could not open {url}: {e.Message}");
            return false;
        }
    }

    private static string ReadVersion()
    {
        // This assembly is the program (the entry assembly is another one under a test runner).
        var assembly = typeof(DesktopPlatform).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational)) return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = informational.IndexOf('+');
        return plus > 0 ? informational[..plus] : informational;
    }
}
