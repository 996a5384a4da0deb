using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Pipit.Smoke.Tests;

/// <summary>The stand-in server as its own process on a free port of 127.0.0.1, stopped when disposed.</summary>
public sealed partial class StandInProcess : IDisposable
{
    private readonly Process _process;

    public StandInProcess()
    {
        var dll = typeof(StandInProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "StandInDll").Value!;
        Assert.True(File.Exists(dll), $"the stand-in server is not built at {dll}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--port");
        // Port 0 lets the system pick a free port; the real one is known only from the server's
        // output.
        start.ArgumentList.Add("0");
        _process = Process.Start(start)!;
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        var read = _process.StandardOutput.ReadLineAsync();
        // The order matters: Result is read only after Wait succeeds, and a null line means the
        // output ended early. Only the first line is tried.
        if (!read.Wait(TimeSpan.FromSeconds(30)) || read.Result is not { } line || Listening().Match(line) is not { Success: true } m)
        {
            // When a constructor throws, the caller gets no object to dispose, so the process must
            // be stopped here.
            Dispose();
            throw new InvalidOperationException("the stand-in server did not say where it listens");
        }
        Address = m.Groups[1].Value;
        // Its remaining output is not read; keep the pipe drained so that it never blocks.
        _ = _process.StandardOutput.ReadToEndAsync();
    }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string Address { get; }

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
