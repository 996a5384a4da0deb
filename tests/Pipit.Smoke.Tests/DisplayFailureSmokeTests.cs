/*
 * Starts the program on displays that are missing, too limited or killed during play, and checks
 * for exit code 4 with the reason on standard error, in a dialog or in the log. SmokeRunner runs
 * the program and hands back its exit code, output, log and data folder. Tests that need a special
 * X server get a private one from TestDisplay and end it through Stop in a finally block, so a
 * failed assertion leaves no server behind.
 */
using System.Diagnostics;

namespace Pipit.Smoke.Tests;

/// <summary>Displays that cannot carry the window, or go away under it: a line and exit 4, never a crash.</summary>
public sealed class DisplayFailureSmokeTests
{
    /// <summary>
    /// If a window does open, this script ends the run by itself, and the case fails on its exit
    /// code instead of hanging.
    /// </summary>
    private const string ShortRun = "wait 0.3\nquit\n";

    /// <summary>
    /// The first value picks the arm of the switch below; the second must appear in the one line on
    /// standard error.
    /// </summary>
    [Theory]
    [InlineData("no display", "pipit: no display to open a window on (DISPLAY is not set)")]
    [InlineData("no GLX", "has no OpenGL (its X server lacks the GLX extension)")]
    [InlineData("OpenGL 2.1", "gives OpenGL older than the 3.3 that the game needs")]
    public void Where_no_window_can_open_one_line_says_why_nothing_is_made_and_the_exit_is_4(string display, string why)
    {
        Process? xvfb = null;
        try
        {
            // The last arm takes any name not listed above it, so a new case needs its own arm or
            // it will run as the old OpenGL one.
            var run = display switch
            {
                "no display" => SmokeRunner.RunWithoutDisplay(),
                "no GLX" => SmokeRunner.RunOn(StartNoGlx(out xvfb), ShortRun, []),
                // An OpenGL older than the renderer needs: known only by making a context.
                _ => SmokeRunner.RunOn(TestDisplay.Require(), ShortRun, [], new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" }),
            };

            Assert.True(run.ExitCode == 4, run.ToString());
            // Empty entries are dropped so that the closing newline doesn't count as a second
            // line.
            var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("pipit: ", line);
            Assert.Contains(why, line);
            Assert.Equal("", run.Stdout);
            // The folder may be absent or empty; either way nothing was stored before the failure.
            Assert.False(Directory.Exists(run.DataFolder) && Directory.EnumerateFileSystemEntries(run.DataFolder).Any(),
                "the data folder holds " + string.Join(", ", Directory.Exists(run.DataFolder) ? Directory.GetFileSystemEntries(run.DataFolder) : []));
        }
        finally
        {
            if (xvfb is not null) { Stop(xvfb); xvfb.Dispose(); }
        }
    }

    [Fact]
    public void A_start_from_the_menu_that_fails_shows_the_reason_in_a_dialog()
    {
        // Standard error is a pipe here, as from a menu; the dialog program stands in and says what it was asked.
        var fake = Directory.CreateTempSubdirectory("pipit-dialog-").FullName;
        var asked = Path.Combine(fake, "asked");
        // The script writes its arguments one per line, so the file's existence shows that a
        // dialog was asked for and its text shows what it would say.
        File.WriteAllText(Path.Combine(fake, "zenity"), $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{asked}'\n");
        // The bits are 755 in octal: the owner may write, and everyone may read and run it.
        File.SetUnixFileMode(Path.Combine(fake, "zenity"), (UnixFileMode)0b111_101_101);
        using var xvfb = TestDisplay.StartPrivate(["-extension", "GLX"], out var display);
        try
        {
            var run = SmokeRunner.RunUnscriptedOn(display, [], new Dictionary<string, string>
            {
                ["PATH"] = fake + ":" + Environment.GetEnvironmentVariable("PATH"),
                ["XDG_CURRENT_DESKTOP"] = "",
            });

            Assert.True(run.ExitCode == 4, run.ToString());
            // The game can exit before the dialog program has written its file, so the file gets
            // up to 10 s to appear.
            var clock = Stopwatch.StartNew();
            while (!File.Exists(asked) && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
            Assert.True(File.Exists(asked), "no dialog was shown\n" + run);
            var dialog = File.ReadAllText(asked);
            Assert.Contains("--error", dialog);
            Assert.Contains("has no OpenGL", dialog);
            Assert.Contains("has no OpenGL", run.Stderr);
        }
        finally
        {
            Stop(xvfb);
            Directory.Delete(fake, recursive: true);
        }
    }

    /// <summary>
    /// Lets a switch arm start a server in a single expression; the process goes out to the caller,
    /// who must stop it.
    /// </summary>
    private static string StartNoGlx(out Process xvfb)
    {
        xvfb = TestDisplay.StartPrivate(["-extension", "GLX"], out var display);
        return display;
    }

    [Fact]
    public void When_the_display_goes_away_the_store_is_closed_and_the_reason_logged()
    {
        var xvfb = TestDisplay.StartPrivate([], out var display);
        try
        {
            // The script waits far longer than the start needs, so the run ends through the lost
            // display and not through quit.
            var run = SmokeRunner.RunOn(display, "wait 60\nquit\n", [], started: data =>
            {
                // The store opens after the window; once its log is there the game is running.
                var wal = Path.Combine(data, "pipit.db-wal");
                // If the log file never shows up, the server is stopped after 60 s anyway and the
                // assertions below report the failure.
                var clock = Stopwatch.StartNew();
                while (!File.Exists(wal) && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
                Thread.Sleep(1000);
                Stop(xvfb);
            });

            Assert.True(run.ExitCode == 4, run.ToString());
            Assert.Contains("the display went away: closing", run.Log);
            // Shows that a store was really opened; without it, the missing write-ahead log below
            // would prove nothing. SQLite deletes that log when the last connection closes
            // cleanly.
            Assert.True(File.Exists(Path.Combine(run.DataFolder, "pipit.db")), run.ToString());
            Assert.False(File.Exists(Path.Combine(run.DataFolder, "pipit.db-wal")), "the store was not closed: its write-ahead log is left");
        }
        finally
        {
            Stop(xvfb);
            xvfb.Dispose();
        }
    }

    /// <summary>
    /// Can be called again on a server that has already ended, as happens when the callback stopped
    /// it first. The wait of up to 5 s lets the process be gone before the caller goes on.
    /// </summary>
    private static void Stop(Process xvfb)
    {
        try
        {
            if (!xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
    }
}
