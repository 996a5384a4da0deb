// A private PulseAudio daemon whose default sink is a null sink, and a recorder of that sink's
// monitor, so that a run of the real program can be heard in a test. raylib picks PulseAudio by
// itself when the daemon's socket is found through XDG_RUNTIME_DIR / PULSE_SERVER.
using System.Diagnostics;

namespace Pipit.Smoke.Tests;

/// <summary>
/// What a recording holds: RMS loudness per tenth of a second, on a scale of 0 to 32767, and the
/// gaps: runs of exact silence of at least <see cref="GapSeconds"/> between the first and the last
/// sound. Speech and music never fall to digital zero for that long; a stream that runs dry does.
/// </summary>
public sealed record Recording(IReadOnlyList<double> Loudness, IReadOnlyList<(double At, double Seconds)> Gaps)
{
    public const double WindowSeconds = 0.1;
    public const double GapSeconds = 0.002;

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

    public override string ToString() => string.Join(" ", Loudness.Select(l => ((int)l).ToString()))
        + (Gaps.Count == 0 ? "" : "\ngaps: " + string.Join(", ", Gaps.Select(g => $"{g.Seconds * 1000:0.0} ms at {g.At:0.00} s")));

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
        if (data < 0) return new Recording([], []);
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
        return new Recording(loudness, FindGaps(bytes, data, samples / channels, channels, rate));
    }

    private static List<(double, double)> FindGaps(byte[] bytes, int data, int frames, int channels, int rate)
    {
        bool Silent(int frame)
        {
            for (var c = 0; c < channels; c++)
                if (BitConverter.ToInt16(bytes, data + (frame * channels + c) * 2) != 0) return false;
            return true;
        }
        var gaps = new List<(double, double)>();
        int first = 0, last = frames - 1;
        while (first < frames && Silent(first)) first++;
        while (last > first && Silent(last)) last--;
        var minimum = (int)(GapSeconds * rate);
        for (int i = first, start = -1; i <= last; i++)
        {
            if (Silent(i)) { if (start < 0) start = i; continue; }
            if (start >= 0 && i - start >= minimum) gaps.Add(((double)start / rate, (double)(i - start) / rate));
            start = -1;
        }
        return gaps;
    }
}

/// <summary>
/// A PulseAudio daemon of a test's own, in a runtime folder of its own, whose default sink is a
/// null sink: started, stopped, continued, killed and started again by the test, and recorded.
/// </summary>
public sealed class SoundDaemon : IDisposable
{
    public const string Sink = "pipit_null";

    private readonly string _runtimeDir;
    private bool _started;

    public SoundDaemon()
    {
        // Short: the daemon's socket path must fit in a Unix socket address.
        _runtimeDir = Path.Combine(Path.GetTempPath(), "pipit-pulse-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_runtimeDir);
    }

    public string ServerAddress => "unix:" + Path.Combine(_runtimeDir, "pulse", "native");

    /// <summary>What a program needs in its environment to play into this daemon.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["XDG_RUNTIME_DIR"] = _runtimeDir,
        ["PULSE_SERVER"] = ServerAddress,
    };

    /// <summary>Why the tools are not there to run a daemon, or null.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return "sound smoke tests skipped: they record through PulseAudio on Linux";
        foreach (var tool in new[] { "pulseaudio", "pactl", "parec" })
            if (FindOnPath(tool) is null)
                return $"sound smoke tests skipped: {tool} is not installed (apt-get install pulseaudio pulseaudio-utils)";
        return null;
    }

    /// <summary>Starts the daemon; the reason it did not, when the tools are there but do not work.</summary>
    public string? Start()
    {
        // --system=false lets the daemon run as a user daemon even when the tests run as root; -n with
        // only the socket and the null sink keeps it away from the machine's sound cards, and without
        // the suspend-on-idle module the sink keeps running, so the recording keeps pace with the clock.
        var (code, output) = Tool("pulseaudio", "-D", "-n", "--exit-idle-time=-1", "--system=false", "--use-pid-file=yes",
            "--load=module-native-protocol-unix", $"--load=module-null-sink sink_name={Sink}");
        if (code != 0) return $"pulseaudio did not start: {output}";
        _started = true;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Tool("pactl", "info").Code != 0)
        {
            if (DateTime.UtcNow > deadline) return "pulseaudio started but does not answer";
            Thread.Sleep(100);
        }
        if (Tool("pactl", "set-default-sink", Sink) is { Code: not 0 } sink)
            return $"the null sink did not come up: {sink.Output}";
        return null;
    }

    /// <summary>Sends the daemon a signal (KILL, STOP, CONT), by the id in its pid file.</summary>
    public void Signal(string signal)
    {
        var pid = File.ReadAllText(Path.Combine(_runtimeDir, "pulse", "pid")).Trim();
        Tool("kill", "-" + signal, pid);
    }

    /// <summary>Records the null sink while the action runs.</summary>
    public Recording Record(Action run)
    {
        var file = Path.Combine(_runtimeDir, "recording-" + Guid.NewGuid().ToString("N")[..8] + ".wav");
        using var parec = Process.Start(Info("parec", "-d", Sink + ".monitor", "--file-format=wav", file))!;
        try
        {
            Thread.Sleep(300);
            run();
            Thread.Sleep(300);
        }
        finally
        {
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
        foreach (var (name, value) in Environment) info.Environment[name] = value;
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
        if (_started)
        {
            try { Signal("CONT"); }
            catch (IOException) { }
            Tool("pulseaudio", "--kill");
        }
        try { Directory.Delete(_runtimeDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }
}

/// <summary>Started once for the tests that listen; skips them when PulseAudio is not installed, fails them when it is but does not work.</summary>
public sealed class SoundRecorder : IDisposable
{
    public const string Sink = SoundDaemon.Sink;

    private readonly SoundDaemon _daemon = new();
    private readonly string? _skipReason;
    private readonly string? _failure;

    public SoundRecorder()
    {
        _skipReason = SoundDaemon.Missing();
        if (_skipReason is null) _failure = _daemon.Start();
    }

    public string ServerAddress => _daemon.ServerAddress;

    /// <summary>Records the null sink while the action runs, with the daemon's address visible to programs started meanwhile.</summary>
    public Recording Record(Action run)
    {
        Assert.SkipWhen(_skipReason is not null, _skipReason ?? "");
        Assert.True(_failure is null, _failure);
        var saved = (Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Environment.GetEnvironmentVariable("PULSE_SERVER"));
        try
        {
            return _daemon.Record(() =>
            {
                foreach (var (name, value) in _daemon.Environment) Environment.SetEnvironmentVariable(name, value);
                run();
            });
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", saved.Item1);
            Environment.SetEnvironmentVariable("PULSE_SERVER", saved.Item2);
        }
    }

    public void Dispose() => _daemon.Dispose();
}
