/*
 * Runs the program with command lines and settings it must refuse, warn about or answer at once,
 * and checks the exit code and what it prints. Arguments of the refused cases pass through
 * Fixture, which writes the file a case needs just before the run and swaps its short name for a
 * full path. Most runs go through SmokeRunner.RunWithoutDisplay, so an answer there cannot depend
 * on a window; the tests that reach the window or the main scene ask TestDisplay for a display
 * first.
 */
using System.Diagnostics;

namespace Pipit.Smoke.Tests;

/// <summary>What the program says about a command line or settings file it cannot use, before any window shows.</summary>
public sealed class CommandLineSmokeTests
{
    /// <summary>
    /// The first value of a row is the text expected in the error; the params array collects the
    /// rest as the command line, so a row may hold an option without its value, as --data-dir does.
    /// </summary>
    [Theory]
    [InlineData("unknown option --colour", "--colour")]
    [InlineData("--time-scale needs a number", "--time-scale", "fast")]
    [InlineData("--time-scale needs a number", "--time-scale", "0")]
    [InlineData("--window needs WIDTHxHEIGHT", "--window", "big")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("cannot read script", "--script", "no-such-script.pipit")]
    [InlineData("is not valid JSON", "--settings", "broken.json")]
    [InlineData("must hold a JSON object", "--settings", "list.json")]
    [InlineData("cannot read settings file", "--settings", "missing.json")]
    [InlineData("--time-scale needs a number from 0.01 to 100", "--time-scale", "1e-45")]
    [InlineData("not valid Unicode", "--settings", "surrogate.json")]
    [InlineData("parent.lockExit holds \"yes\"; allowed: true or false", "--settings", "lock-yes.json")]
    [InlineData("ads.numberOfActivitiesBetweenAds holds 0; allowed: a whole number from 1 to 1000", "--settings", "ads-every-0.json")]
    [InlineData("is a folder, not a file", "--settings", "folder.json")]
    [InlineData("not a regular file", "--settings", "/dev/zero")]
    [InlineData("not a regular file", "--script", "fifo.pipit")]
    public void A_bad_command_line_gives_one_clear_line_and_exit_2(string message, params string[] args)
    {
        // Each argument is mapped on its own: "--settings" stays as it is, while "broken.json"
        // becomes the full path of a file written at that moment.
        var run = SmokeRunner.RunWithoutDisplay(args.Select(Fixture).ToArray());

        Assert.True(run.ExitCode == 2, run.ToString());
        // Dropping empty entries removes the piece after the final newline, so the count below is
        // of lines with text.
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(message, lines[0]);
        // Stack trace frames in .NET begin with this text, so an exception printed in place of a
        // plain message fails here.
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    [Fact]
    public void A_bad_settings_file_on_a_display_ends_the_run_with_the_same_one_line()
    {
        // The window opens unseen beside the reading of the settings, and is never shown.
        var run = SmokeRunner.RunOn(TestDisplay.Require(), "wait 5\nquit\n", ["--settings", Fixture("broken.json")]);

        Assert.True(run.ExitCode == 2, run.ToString());
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("is not valid JSON", lines[0]);
        // Nothing is made over settings that cannot be used: not the store either.
        Assert.False(File.Exists(Path.Combine(run.DataFolder, "pipit.db")), run.ToString());
    }

    [Fact]
    public void An_unknown_settings_key_is_named_on_standard_error_and_in_the_debug_log_and_the_game_starts()
    {
        // The script quits only once the log names MainScene, so exit code 0 also shows that the
        // start went on past the unknown key.
        var run = SmokeRunner.RunOn(TestDisplay.Require(), "wait-log scene MainScene\nquit\n", ["--settings", Fixture("typo.json")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("unknown key typo is ignored", run.Stderr);
        Assert.Contains("unknown key typo is ignored", run.Log);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var run = SmokeRunner.RunWithoutDisplay("--help");

        Assert.True(run.ExitCode == 0, run.ToString());
        // Line endings are made equal first, so the comparison also holds where the console writes
        // CRLF.
        Assert.StartsWith($"Pipit {SmokeRunner.ProjectVersion}\n", run.Stdout.ReplaceLineEndings("\n"));
        Assert.Contains("Usage: Pipit [options]", run.Stdout);
        foreach (var option in new[] { "--data-dir", "--settings", "--time-scale", "--fullscreen", "--window", "--script", "--stats", "--version", "--help" })
            Assert.Contains(option, run.Stdout);
    }

    [Fact]
    public void Version_prints_the_version_alone_and_exits_0()
    {
        var run = SmokeRunner.RunWithoutDisplay("--version");

        Assert.True(run.ExitCode == 0, run.ToString());
        // The whole output is compared, unlike the help test's StartsWith, so one extra line
        // fails.
        Assert.Equal($"Pipit {SmokeRunner.ProjectVersion}\n", run.Stdout.ReplaceLineEndings("\n"));
        Assert.Equal("", run.Stderr);
    }

    /// <summary>
    /// Names without a case, such as options, numbers and /dev/zero, come back unchanged. The
    /// folder has a fixed name and outlives the run, so every case must cope with its file already
    /// being there.
    /// </summary>
    private static string Fixture(string arg)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pipit-cli-fixtures");
        Directory.CreateDirectory(folder);
        switch (arg)
        {
            // Broken twice over: a comma before the closing brace, and the outer object left open.
            case "broken.json": File.WriteAllText(Path.Combine(folder, arg), "{ \"ads\": { \"every\": 3, }"); break;
            case "list.json": File.WriteAllText(Path.Combine(folder, arg), "[1, 2, 3]"); break;
            case "surrogate.json": File.WriteAllText(Path.Combine(folder, arg), "{ \"a\": \"\\ud800\" }"); break;
            case "lock-yes.json": File.WriteAllText(Path.Combine(folder, arg), "{ \"parent\": { \"lockExit\": \"yes\" } }"); break;
            // Zero lies just below the lowest allowed value, 1.
            case "ads-every-0.json": File.WriteAllText(Path.Combine(folder, arg), "{ \"ads\": { \"numberOfActivitiesBetweenAds\": 0 } }"); break;
            case "typo.json": File.WriteAllText(Path.Combine(folder, arg), "{ \"typo\": 1 }"); break;
            case "folder.json": Directory.CreateDirectory(Path.Combine(folder, arg)); break;
            case "fifo.pipit":
                // mkfifo fails on a name that exists, so a pipe left by an earlier run is kept.
                // Opening a pipe without a writer would normally block, so a program that read it
                // like a plain file would hang instead of reporting it.
                if (!File.Exists(Path.Combine(folder, arg))) Process.Start("mkfifo", [Path.Combine(folder, arg)]).WaitForExit();
                break;
            // Nothing is written under this name, so the path leads to no file in a folder that
            // does exist.
            case "missing.json": return Path.Combine(folder, "not-there.json");
            default: return arg;
        }
        return Path.Combine(folder, arg);
    }
}
