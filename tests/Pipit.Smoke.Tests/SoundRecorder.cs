// A private PulseAudio daemon whose default sink is a null sink, and a recorder of that sink's
// monitor, so that a run of the real program can be heard in a test. raylib picks PulseAudio by
// itself when the daemon's socket is found through XDG_RUNTIME_DIR / PULSE_SERVER.
using System.Diagnostics;

namespace Pipit.Smoke.Tests;

/// <summary>What a recording holds: RMS loudness per tenth of a second, on a scale of 0 to 32767.</summary>
public sealed record Recording(IReadOnlyList<double> Loudness)
{
    public const double WindowSeconds = 0.1;

    public double Seconds => Loudness.Count * WindowSeconds;

    public double SecondsLouderThan(double rms) => Loudness.Count(l => l > rms) * WindowSeconds;

    /// <summary>The longest stretch above the threshold, bridging gaps of up to a few windows (the pauses between words).</summary>
    public double LongestSoundAbove(double rms, int gapWindows = 3)
    {
        double best = 0;
        int start = -1, lastLoud = -1;
        for (var i = 0; i < Loudness.Count; i++)
        {
            if (Loudness[i] <= rms) continue;
            if (start < 0 || i - lastLoud > gapWindows + 1) start = i;
            lastLoud = i;
            best = Math.Max(best, (i - start + 1) * WindowSeconds);
        }
        return best;
    }

    public override string ToString() => string.Join(" ", Loudness.Select(l => ((int)l).ToString()));

    /// <summary>Reads 16-bit PCM from a WAV file; the sizes in its header may be unfinished, so the data runs to the end of the file.</summary>
    public static Recording ReadWav(string file)
    {
        var bytes = File.ReadAllBytes(file);
        int channels = 2, rate = 44100, data = -1;
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            var size = BitConverter.ToInt32(bytes, at + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, at + 10);
                rate = BitConverter.ToInt32(bytes, at + 12);
            }
            if (id == "data") { data = at + 8; break; }
            at += 8 + Math.Max(0, size);
        }
        if (data < 0) return new Recording([]);
        var window = (int)(rate * WindowSeconds) * channels;
        var samples = (bytes.Length - data) / 2;
        var loudness = new List<double>();
        for (var first = 0; first + window <= samples; first += window)
        {
            double sum = 0;
            for (var i = first; i < first + window; i++)
            {
                double s = BitConverter.ToInt16(bytes, data + i * 2);
                sum += s * s;
            }
            loudness.Add(Math.Sqrt(sum / window));
        }
        return new Recording(loudness);
    }
}

/// <summary>Started once for the tests that listen; skips them with the reason when it cannot be had.</summary>
public sealed class SoundRecorder : IDisposable
{
    public const string Sink = "pipit_null";

    private readonly string _runtimeDir;
    private readonly string? _whyNot;
    private bool _daemonStarted;

    public SoundRecorder()
    {
        // Short: the daemon's socket path must fit in a Unix socket address.
        _runtimeDir = Path.Combine("/tmp", "pipit-pulse-" + Guid.NewGuid().ToString("N")[..8]);
        _whyNot = Start();
    }

    public string ServerAddress => "unix:" + Path.Combine(_runtimeDir, "pulse", "native");

    private string? Start()
    {
        if (!OperatingSystem.IsLinux()) return "sound smoke tests skipped: they record through PulseAudio on Linux";
        foreach (var tool in new[] { "pulseaudio", "pactl", "parec" })
            if (FindOnPath(tool) is null)
                return $"sound smoke tests skipped: {tool} is not installed (apt-get install pulseaudio pulseaudio-utils)";
        Directory.CreateDirectory(_runtimeDir);

        // --system=false lets the daemon run as a user daemon even when the tests run as root.
        var (code, output) = Tool("pulseaudio", "-D", "--exit-idle-time=-1", "--system=false", "--disallow-exit=false");
        if (code != 0) return $"sound smoke tests skipped: pulseaudio did not start: {output}";
        _daemonStarted = true;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Tool("pactl", "info").Code != 0)
        {
            if (DateTime.UtcNow > deadline) return "sound smoke tests skipped: pulseaudio started but does not answer";
            Thread.Sleep(100);
        }
        if (Tool("pactl", "load-module", "module-null-sink", $"sink_name={Sink}") is { Code: not 0 } load)
            return $"sound smoke tests skipped: no null sink: {load.Output}";
        Tool("pactl", "set-default-sink", Sink);
        // A suspended sink records nothing; the recording must keep pace with the clock.
        Tool("pactl", "unload-module", "module-suspend-on-idle");
        return null;
    }

    /// <summary>Records the null sink while the action runs, with the daemon's address visible to programs started meanwhile.</summary>
    public Recording Record(Action run)
    {
        Skip.If(_whyNot is not null, _whyNot);
        var file = Path.Combine(_runtimeDir, "recording-" + Guid.NewGuid().ToString("N")[..8] + ".wav");
        var saved = (Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Environment.GetEnvironmentVariable("PULSE_SERVER"));
        using var parec = Process.Start(Info("parec", "-d", Sink + ".monitor", "--file-format=wav", file))!;
        try
        {
            Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", _runtimeDir);
            Environment.SetEnvironmentVariable("PULSE_SERVER", ServerAddress);
            Thread.Sleep(300);
            run();
            Thread.Sleep(300);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", saved.Item1);
            Environment.SetEnvironmentVariable("PULSE_SERVER", saved.Item2);
            // Asked to end (not killed), parec writes out what it holds and closes the file.
            Tool("kill", "-TERM", parec.Id.ToString());
            if (!parec.WaitForExit(5000)) parec.Kill();
        }
        Assert.True(File.Exists(file), "parec left no recording");
        return Recording.ReadWav(file);
    }

    private ProcessStartInfo Info(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_RUNTIME_DIR"] = _runtimeDir;
        info.Environment["PULSE_SERVER"] = ServerAddress;
        return info;
    }

    private (int Code, string Output) Tool(string tool, params string[] args)
    {
        try
        {
            using var p = Process.Start(Info(tool, args))!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(15000)) { p.Kill(); return (-1, "timed out"); }
            return (p.ExitCode, (stdout + stderr.Result).Trim());
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }

    public void Dispose()
    {
        if (_daemonStarted) Tool("pulseaudio", "--kill");
        try { Directory.Delete(_runtimeDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }
}
