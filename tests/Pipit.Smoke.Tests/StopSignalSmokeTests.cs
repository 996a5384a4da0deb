using System.Diagnostics;

namespace Pipit.Smoke.Tests;

/// <summary>The system asking the running program to end (logging out, Ctrl+C, a closed terminal) closes it as a normal exit does.</summary>
public sealed class StopSignalSmokeTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_request_to_end_closes_the_store_and_writes_the_closing_line(string signal)
    {
        // A signal ignored by what started the tests (nohup; SIGINT for a job started in the background by a
        // script) is ignored by the program too, which rightly keeps it so.
        Assert.SkipWhen(Ignored(signal), $"SIG{signal} is ignored by what started the tests, and so by the program");
        using var program = SmokeRunner.Launch();
        var wal = Path.Combine(program.DataFolder, "pipit.db-wal");
        var clock = Stopwatch.StartNew();
        while (!(program.Log.Contains("scene MainScene", StringComparison.Ordinal) && File.Exists(wal)) && clock.Elapsed < TimeSpan.FromSeconds(60))
            Thread.Sleep(50);
        Assert.True(File.Exists(wal), "the store never opened: " + program.Stderr);

        using (var kill = Process.Start("kill", ["-" + signal, program.ProcessId.ToString()])) kill.WaitForExit();

        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(20)), "still running: " + program.Stderr);
        Assert.Equal(0, program.ExitCode);
        Assert.Contains($"asked to end by SIG{signal}: closing", program.Log);
        Assert.Contains("Pipit closing (0)", program.Log);
        Assert.False(File.Exists(wal), "the store was not closed: its write-ahead log is left");
    }

    /// <summary>Whether this process ignores the signal (its bit in the kernel's mask of ignored signals).</summary>
    private static bool Ignored(string signal)
    {
        var number = signal switch { "HUP" => 1, "INT" => 2, "TERM" => 15, _ => throw new ArgumentException(signal) };
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line[7..].Trim(), 16) >> (number - 1) & 1) != 0;
    }
}
