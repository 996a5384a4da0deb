using System.Diagnostics;

namespace Pipit.Smoke.Tests;

/// <summary>
/// The X display smoke runs draw on: the one the tests were started with, or a private Xvfb
/// started once for the whole run (and stopped when it ends). With neither, smoke tests skip.
/// </summary>
public static class TestDisplay
{
    private static readonly Lazy<(string? Display, string Why)> Shared = new(Open);
    private static Process? _xvfb;

    /// <summary>The display to use; skips the calling test when there is none.</summary>
    public static string Require()
    {
        var (display, why) = Shared.Value;
        Skip.If(display is null, why);
        return display!;
    }

    private static (string?, string) Open()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(existing)) return (existing, "");
        if (!OperatingSystem.IsLinux()) return (null, "smoke tests skipped: no DISPLAY and no Xvfb on this system");
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return (null, "smoke tests skipped: no DISPLAY and Xvfb is not installed (apt-get install xvfb)");

        // -displayfd 1: Xvfb picks a free display number itself and writes it to standard output when ready.
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(a);
        try
        {
            _xvfb = Process.Start(start)!;
            _xvfb.ErrorDataReceived += (_, _) => { };
            _xvfb.BeginErrorReadLine();
            var read = _xvfb.StandardOutput.ReadLineAsync();
            if (!read.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(read.Result))
            {
                Stop();
                return (null, "smoke tests skipped: Xvfb did not start within 20 s");
            }
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return (":" + read.Result.Trim(), "");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return (null, $"smoke tests skipped: Xvfb could not start: {e.Message}");
        }
    }

    private static void Stop()
    {
        try
        {
            if (_xvfb is { HasExited: false }) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
