/*
 * Runs the unpacked release through a scripted sticker round in a nearly empty environment, and
 * polls its memory maps meanwhile for a .NET runtime it did not bring. Once the process has ended,
 * the test checks the exit code, those maps, the log, a screenshot and the stored sticker count.
 * The work folder is deleted last, so a failed check leaves it behind to look at.
 */
using System.Diagnostics;
using System.Text;
using Pipit.Engine;
using Pipit.Engine.Storage;

namespace Pipit.Smoke.Tests;

/// <summary>
/// The unpacked Linux release (its folder in PIPIT_RELEASE_DIR; .ci/run builds and unpacks it),
/// started the way a family starts it: from another folder, with a HOME of its own, and no .NET
/// anywhere it could find one.
/// </summary>
public sealed class ReleaseSmokeTests
{
    [Fact]
    public void The_unpacked_release_plays_a_level_from_another_folder_without_dotnet_and_keeps_the_sticker()
    {
        var release = Environment.GetEnvironmentVariable("PIPIT_RELEASE_DIR");
        Assert.SkipWhen(string.IsNullOrWhiteSpace(release), "no unpacked release to start: set PIPIT_RELEASE_DIR to the folder of an unpacked tools/release.sh archive");
        var program = Path.Combine(release!, "Pipit");
        Assert.True(File.Exists(program), $"no program at {program}");
        var display = TestDisplay.Require();

        var work = Directory.CreateTempSubdirectory("pipit-release-").FullName;
        var home = Directory.CreateDirectory(Path.Combine(work, "home")).FullName;
        // The working folder, apart from the release; the script's screenshot is looked for here
        // later.
        var elsewhere = Directory.CreateDirectory(Path.Combine(work, "elsewhere")).FullName;
        var empty = Directory.CreateDirectory(Path.Combine(work, "empty")).FullName;
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = elsewhere,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            ArgumentList = { "--script", Path.Combine(AppContext.BaseDirectory, "scripts", "stickers.pipit"), "--time-scale", "2" },
        };
        // The child would otherwise inherit the test host's variables. Clearing has to come before
        // the assignments below, or it would wipe them too.
        start.Environment.Clear();
        start.Environment["PATH"] = empty;
        start.Environment["DOTNET_ROOT"] = empty;
        start.Environment["HOME"] = home;
        start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";

        // The runtime these tests run on must never be loaded by the release: it brings its own, or none.
        var hostRuntime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        // A set, because each poll meets the same mapped files again.
        var borrowed = new HashSet<string>();
        var output = new StringBuilder();
        using var process = Process.Start(start)!;
        // Output and error lines can arrive on different threads, hence the lock; null marks the
        // end of a stream. Reading both also keeps the child from blocking on a full pipe.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddMinutes(3);
        // The 250 ms wait is also the pause between polls.
        while (!process.WaitForExit(250) && DateTime.UtcNow < deadline)
        {
            try
            {
                // A maps line starts with addresses and permissions. Cutting at the first slash
                // keeps just the path, so the several segments of one library become one entry.
                foreach (var line in File.ReadLines($"/proc/{process.Id}/maps"))
                    if (line.Contains(hostRuntime, StringComparison.Ordinal) || line.Contains("/dotnet/", StringComparison.Ordinal))
                        borrowed.Add(line[(line.IndexOf('/') is var slash and >= 0 ? slash : 0)..]);
            }
            catch (IOException) { }
        }
        // A run past the deadline is killed, and its non-zero exit code then fails the check
        // below.
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        // Unlike the timed wait, this one also waits until the redirected output has been handled,
        // so the failure message has all of it.
        process.WaitForExit();

        var data = Path.Combine(home, ".local", "share", "pipit");
        var logFile = Path.Combine(data, "pipit.log");
        // A missing log reads as empty, so the exit code check with the program's output reports
        // first, not a file error.
        var log = File.Exists(logFile) ? File.ReadAllText(logFile) : "";
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{output}");
        Assert.Empty(borrowed);
        Assert.Equal($"Pipit {SmokeRunner.ProjectVersion} starting, data in {data}", log.Split('\n')[0]);
        Assert.DoesNotContain("no assets folder found", log);
        Assert.Contains("scene MainScene", log);
        Assert.Contains("scene GameScene", log);
        Assert.Contains("sticker placed", log);
        Assert.True(PngImage.Read(Path.Combine(elsewhere, "book-opened.png")).DistinctColours() > 200, "the sticker book is blank");

        var stores = SqliteKeyValueStore.Open(Path.Combine(data, "pipit.db"));
        // Both stores are closed even when the check fails, and before the folder is deleted.
        try { Assert.Equal(1, stores.Settings.GetInt("numberOfStickers")); }
        finally
        {
            (stores.Settings as IDisposable)?.Dispose();
            (stores.SavedValues as IDisposable)?.Dispose();
        }
        Directory.Delete(work, recursive: true);
    }
}
