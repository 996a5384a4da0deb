using System.Diagnostics;

namespace Pipit.Smoke.Tests;

/// <summary>Displays that cannot carry the window, or go away under it: a line and exit 4, never a crash.</summary>
public sealed class DisplayFailureSmokeTests
{
    private const string ShortRun = "wait 0.3\nquit\n";

    [SkippableFact]
    public void A_display_without_opengl_gets_a_line_and_exit_4()
    {
        using var xvfb = TestDisplay.StartPrivate(["-extension", "GLX"], out var display);
        try
        {
            var run = SmokeRunner.RunOn(display, ShortRun, []);

            Assert.True(run.ExitCode == 4, run.ToString());
            Assert.Contains("has no OpenGL", run.Stderr);
            Assert.Contains("has no OpenGL", run.Log);
        }
        finally { Stop(xvfb); }
    }

    [SkippableFact]
    public void A_start_from_the_menu_that_fails_shows_the_reason_in_a_dialog()
    {
        // Standard error is a pipe here, as from a menu; the dialog program stands in and says what it was asked.
        var fake = Directory.CreateTempSubdirectory("pipit-dialog-").FullName;
        var asked = Path.Combine(fake, "asked");
        File.WriteAllText(Path.Combine(fake, "zenity"), $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{asked}'\n");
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
            var clock = Stopwatch.StartNew();
            while (!File.Exists(asked) && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
            Assert.True(File.Exists(asked), "no dialog was shown\n" + run.Log);
            var dialog = File.ReadAllText(asked);
            Assert.Contains("--error", dialog);
            Assert.Contains("has no OpenGL", dialog);
            Assert.Contains(Path.Combine(run.DataFolder, "pipit.log"), dialog);
            Assert.Contains("the reason is shown in a dialog (zenity)", run.Log);
        }
        finally
        {
            Stop(xvfb);
            Directory.Delete(fake, recursive: true);
        }
    }

    [SkippableFact]
    public void A_window_library_that_cannot_make_a_context_gets_a_line_and_exit_4()
    {
        // An OpenGL older than the renderer needs: the window library fails after the display was reached.
        var run = SmokeRunner.RunOn(TestDisplay.Require(), ShortRun, [],
            new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" });

        Assert.True(run.ExitCode == 4, run.ToString());
        Assert.Contains("could not open a window", run.Stderr);
        Assert.Contains("could not open a window", run.Log);
    }

    [SkippableFact]
    public void When_the_display_goes_away_the_store_is_closed_and_the_reason_logged()
    {
        var xvfb = TestDisplay.StartPrivate([], out var display);
        try
        {
            var run = SmokeRunner.RunOn(display, "wait 60\nquit\n", [], started: data =>
            {
                // The store opens after the window; once its log is there the game is running.
                var wal = Path.Combine(data, "pipit.db-wal");
                var clock = Stopwatch.StartNew();
                while (!File.Exists(wal) && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
                Thread.Sleep(1000);
                Stop(xvfb);
            });

            Assert.True(run.ExitCode == 4, run.ToString());
            Assert.Contains("the display went away: closing", run.Log);
            Assert.True(File.Exists(Path.Combine(run.DataFolder, "pipit.db")), run.ToString());
            Assert.False(File.Exists(Path.Combine(run.DataFolder, "pipit.db-wal")), "the store was not closed: its write-ahead log is left");
        }
        finally
        {
            Stop(xvfb);
            xvfb.Dispose();
        }
    }

    private static void Stop(Process xvfb)
    {
        try
        {
            if (!xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
    }
}
