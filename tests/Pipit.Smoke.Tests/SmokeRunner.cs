// Runs the real program in a real window and hands back what it did.
//
//   var run = SmokeRunner.Run("""
//       wait 1
//       screenshot menu.png
//       quit
//       """);
//   Assert.Equal(0, run.ExitCode);
//   var picture = PngImage.Read(run.Screenshot("menu.png"));
//
// - Mark smoke tests [Fact] (or [Theory]): where there is neither a display nor
//   Xvfb, Run skips the test with a message instead of failing it.
// - Each run gets a fresh working folder (pipit-smoke-* in the temp folder, kept for looking into,
//   swept after 12 hours) and a fresh --data-dir inside it (pass your own --data-dir to reuse one,
//   e.g. for a second run). Relative screenshot paths land in the working folder; run.Screenshots
//   lists every PNG there.
// - Scripts kept as files go in scripts/NAME.pipit (copied to the output) and run with
//   SmokeRunner.RunScript("NAME", args).
// - The program runs with --time-scale from the args if you give one; waits in scripts are game
//   time, so "--time-scale", "5" makes "wait 10" take about 2 s.
using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Pipit.Smoke.Tests;

public sealed record SmokeResult(int ExitCode, string Stdout, string Stderr, string WorkFolder, string DataFolder, bool TimedOut)
{
    /// <summary>Every PNG the run left in its working folder, by name.</summary>
    public IReadOnlyList<string> Screenshots => Directory.GetFiles(WorkFolder, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();

    public string Screenshot(string name)
    {
        var path = Path.Combine(WorkFolder, name);
        Assert.True(File.Exists(path), $"the run left no screenshot {name}; stderr:\n{Stderr}");
        return path;
    }

    /// <summary>The debug log the program wrote in its data folder.</summary>
    public string Log => File.Exists(Path.Combine(DataFolder, "pipit.log")) ? File.ReadAllText(Path.Combine(DataFolder, "pipit.log")) : "";

    public override string ToString() => $"exit {ExitCode}{(TimedOut ? " (timed out)" : "")}\nstderr:\n{Stderr}\nstdout:\n{Stdout}";
}

public static class SmokeRunner
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(120);

    /// <summary>Not more than a few windows at once: software rasterising is heavy.</summary>
    private static readonly SemaphoreSlim Slots = new(Math.Clamp(Environment.ProcessorCount / 4, 1, 4));

    public static string ProgramDll =>
        typeof(SmokeRunner).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "PipitDll").Value!;

    /// <summary>The version set in the program's project file, which every build shows.</summary>
    public static string ProjectVersion => System.Text.RegularExpressions.Regex.Match(
        File.ReadAllText(Path.Combine(Path.GetDirectoryName(ProgramDll)!, "../../../Pipit.csproj")), "<Version>([^<]+)</Version>").Groups[1].Value;

    /// <summary>Runs the program with a script written out to a file; skips the test when no display can be had.</summary>
    public static SmokeResult Run(string scriptText, params string[] args) => Run(scriptText, args, DefaultTimeout);

    public static SmokeResult Run(string scriptText, string[] args, TimeSpan timeout)
    {
        var display = TestDisplay.Require();
        var work = NewWorkFolder();
        var script = Path.Combine(work, "steps.pipit");
        File.WriteAllText(script, scriptText);
        return Start(work, ["--script", script, .. args], display, timeout);
    }

    /// <summary>Runs the program with a script on a display of the test's own (see TestDisplay.StartPrivate).</summary>
    public static SmokeResult RunOn(string display, string scriptText, string[] args, IReadOnlyDictionary<string, string>? environment = null, Action<string>? started = null)
    {
        var work = NewWorkFolder();
        var script = Path.Combine(work, "steps.pipit");
        File.WriteAllText(script, scriptText);
        return Start(work, ["--script", script, .. args], display, DefaultTimeout, environment, started);
    }

    /// <summary>Runs the program without a script, as a menu starts it, on a display of the test's own (for a start that fails).</summary>
    public static SmokeResult RunUnscriptedOn(string display, string[] args, IReadOnlyDictionary<string, string>? environment = null)
        => Start(NewWorkFolder(), args, display, DefaultTimeout, environment);

    /// <summary>Runs scripts/NAME.pipit from this project.</summary>
    public static SmokeResult RunScript(string name, params string[] args)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "scripts", name + ".pipit");
        Assert.True(File.Exists(file), $"no script {file}");
        return Run(File.ReadAllText(file), args);
    }

    /// <summary>Runs the program without a window of its own (options that stop before the window opens).</summary>
    public static SmokeResult RunWithoutDisplay(params string[] args) => Start(NewWorkFolder(), args, display: null, TimeSpan.FromSeconds(60));

    private static readonly Lazy<bool> OldFoldersSwept = new(SweepOldFolders);

    /// <summary>Work folders stay for looking into after a run; those of earlier days are removed.</summary>
    private static bool SweepOldFolders()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), "pipit-smoke-*"))
        {
            try
            {
                if (Directory.GetLastWriteTimeUtc(dir) < DateTime.UtcNow.AddHours(-12)) Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return true;
    }

    private static string NewWorkFolder()
    {
        _ = OldFoldersSwept.Value;
        var work = Path.Combine(Path.GetTempPath(), "pipit-smoke-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(work);
        return work;
    }

    /// <summary>
    /// Starts the program without a script, so that the real mouse (xdotool through the X server)
    /// drives it; the caller stops it. Skips the test when no display can be had.
    /// </summary>
    public static RunningProgram Launch(params string[] args) => LaunchOn(TestDisplay.Require(), args);

    /// <summary>As Launch, on a display of the test's own.</summary>
    public static RunningProgram LaunchOn(string display, params string[] args)
    {
        var work = NewWorkFolder();
        var (start, dataDir) = StartInfo(work, args, display);
        Slots.Wait();
        try { return new RunningProgram(Process.Start(start)!, work, dataDir, display, Slots); }
        catch { Slots.Release(); throw; }
    }

    private static (ProcessStartInfo Start, string DataDir) StartInfo(string work, string[] args, string? display,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        Assert.True(File.Exists(ProgramDll), $"the program is not built at {ProgramDll}");
        var dataDir = Path.Combine(work, "data");
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = work,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProgramDll);
        if (!args.Contains("--data-dir"))
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(dataDir);
        }
        else if (Array.IndexOf(args, "--data-dir") + 1 < args.Length) dataDir = args[Array.IndexOf(args, "--data-dir") + 1];
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display != null) start.Environment["DISPLAY"] = display;
        else start.Environment.Remove("DISPLAY");
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["PIPIT_ASSETS"] = FindAssets();
        start.Environment.Remove("XDG_DATA_HOME");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        return (start, dataDir);
    }

    private static SmokeResult Start(string work, string[] args, string? display, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment = null, Action<string>? started = null)
    {
        var (start, dataDir) = StartInfo(work, args, display, environment);
        Slots.Wait();
        try
        {
            using var process = Process.Start(start)!;
            var stdout = new StringBuilder();
            var stderr = new StringBuilder();
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            started?.Invoke(dataDir);
            var timedOut = !process.WaitForExit(timeout);
            if (timedOut) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new SmokeResult(timedOut ? -1 : process.ExitCode, stdout.ToString(), stderr.ToString(), work, dataDir, timedOut);
        }
        finally { Slots.Release(); }
    }

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "pictures"))) return candidate;
        }
        return "";
    }
}
