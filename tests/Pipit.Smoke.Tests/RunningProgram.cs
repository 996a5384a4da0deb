using System.Diagnostics;

namespace Pipit.Smoke.Tests;

/// <summary>
/// The program running without a script, driven from outside through the X server with xdotool.
/// Disposing stops it.
/// </summary>
public sealed class RunningProgram : IDisposable
{
    private readonly Process _process;
    private readonly SemaphoreSlim _slot;
    private readonly System.Text.StringBuilder _stderr = new();

    internal RunningProgram(Process process, string workFolder, string dataFolder, string display, SemaphoreSlim slot)
    {
        _process = process;
        _slot = slot;
        WorkFolder = workFolder;
        DataFolder = dataFolder;
        Display = display;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string WorkFolder { get; }
    public string DataFolder { get; }
    public string Display { get; }
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;
    public int ProcessId => _process.Id;

    /// <summary>Waits for the program to end; false after the timeout.</summary>
    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    /// <summary>What the program wrote to standard error so far, and its exit code if it ended.</summary>
    public string Stderr
    {
        get
        {
            lock (_stderr) return (_process.HasExited ? $"exited with {_process.ExitCode}\n" : "") + _stderr;
        }
    }

    public string Log
    {
        get
        {
            var path = Path.Combine(DataFolder, "pipit.log");
            try
            {
                using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                return reader.ReadToEnd();
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return ""; }
        }
    }

    public int CountLines(string text) => Log.Split('\n').Count(l => l.TrimEnd('\r') == text);

    /// <summary>Waits until the log holds this exact line at least so many times; false after the timeout.</summary>
    public bool WaitForLines(string text, int count, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (CountLines(text) < count)
        {
            if (DateTime.UtcNow > end || _process.HasExited) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    /// <summary>Runs xdotool on the program's display; its standard output, or null when it failed.</summary>
    public string? Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Display;
        using var run = Process.Start(start)!;
        var output = run.StandardOutput.ReadToEnd();
        run.StandardError.ReadToEnd();
        run.WaitForExit();
        return run.ExitCode == 0 ? output.Trim() : null;
    }

    /// <summary>The X id of the program's window, once it is shown; null after the timeout.</summary>
    public string? WaitForWindow(string title, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end && !_process.HasExited)
        {
            if (Xdotool("search", "--name", $"^{title}$") is { Length: > 0 } ids) return ids.Split('\n')[0];
            Thread.Sleep(100);
        }
        return null;
    }

    public static bool XdotoolInstalled =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "xdotool")));

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) { _process.Kill(entireProcessTree: true); _process.WaitForExit(10000); }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _slot.Release();
    }
}
