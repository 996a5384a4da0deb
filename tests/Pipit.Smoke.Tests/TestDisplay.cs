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
        Assert.SkipWhen(display is null, why ?? "");
        return display!;
    }

    private static (string?, string) Open()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(existing)) return (existing, "");
        if (!OperatingSystem.IsLinux()) return (null, "smoke tests skipped: no DISPLAY and no Xvfb on this system");
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return (null, "smoke tests skipped: no DISPLAY and Xvfb is not installed (apt-get install xvfb)");

        var started = StartXvfb(xvfb, [], out var display, out var why);
        if (started is null) return (null, $"smoke tests skipped: {why}");
        _xvfb = started;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        return (display, "");
    }

    /// <summary>
    /// A display of a test's own (for one that breaks or lacks something): an Xvfb started with
    /// <paramref name="extra"/> arguments. Skips the test when Xvfb is not installed. The caller
    /// kills it when done (or on purpose, to take the display away).
    /// </summary>
    public static Process StartPrivate(string[] extra, out string display)
    {
        var xvfb = OperatingSystem.IsLinux() ? FindOnPath("Xvfb") : null;
        Assert.SkipWhen(xvfb is null, "Xvfb is not installed (apt-get install xvfb)");
        var started = StartXvfb(xvfb!, extra, out var name, out var why);
        Assert.True(started is not null, why);
        display = name!;
        return started!;
    }

    private static Process? StartXvfb(string xvfb, string[] extra, out string? display, out string why)
    {
        display = null;
        // -displayfd 1: Xvfb picks a free display number itself and writes it to standard output when ready.
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }.Concat(extra))
            start.ArgumentList.Add(a);
        try
        {
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var read = process.StandardOutput.ReadLineAsync();
            if (!read.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(read.Result))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                why = "Xvfb did not start within 20 s";
                return null;
            }
            display = ":" + read.Result.Trim();
            why = "";
            return process;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            why = $"Xvfb could not start: {e.Message}";
            return null;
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

    internal static string? FindOnPath(string name)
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
