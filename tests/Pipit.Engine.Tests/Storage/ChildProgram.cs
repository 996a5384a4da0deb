using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pipit.Tests;

/// <summary>
/// The test-child program (tests/Pipit.TestChild) run as a real process: its output lines are
/// collected as they come, and it can be killed by signal (SIGKILL) at any moment.
/// </summary>
public sealed class ChildProgram : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly List<string> _errors = new();

    private ChildProgram(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => { if (e.Data is { } line) _lines.Add(line); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (_errors) _errors.Add(line); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static ChildProgram Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Locate());
        foreach (var a in args) info.ArgumentList.Add(a);
        return new ChildProgram(Process.Start(info) ?? throw new InvalidOperationException("the test child did not start"));
    }

    /// <summary>The child's build output, beside this test project's (same configuration and framework).</summary>
    private static string Locate()
    {
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = tfm.Parent!;
        var tests = configuration.Parent!.Parent!.Parent!;
        var dll = Path.Combine(tests.FullName, "Pipit.TestChild", "bin", configuration.Name, tfm.Name, "Pipit.TestChild.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("build tests/Pipit.TestChild first", dll);
    }

    /// <summary>The next output line; fails when none comes in time (with what the child wrote to standard error).</summary>
    public string ReadLine(TimeSpan timeout)
    {
        if (_lines.TryTake(out var line, timeout)) return line;
        throw new TimeoutException($"no line from the test child within {timeout.TotalSeconds} s; it wrote: {Errors}");
    }

    public string Errors
    {
        get { lock (_errors) return string.Join(Environment.NewLine, _errors); }
    }

    /// <summary>SIGKILL: no handler, no flush, no cleanup. Returns every line the child wrote before it died.</summary>
    public List<string> KillAndCollect()
    {
        _process.Kill(entireProcessTree: false);
        _process.WaitForExit();
        var rest = new List<string>();
        while (_lines.TryTake(out var line)) rest.Add(line);
        return rest;
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
