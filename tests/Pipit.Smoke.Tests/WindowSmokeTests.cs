/*
 * Each test hands SmokeRunner a short script, lets the program run to its end, and judges it by
 * exit code, output and screenshots. Pictures are checked by colour counts, shares of a colour or
 * sampled differences, not against stored images, so artwork may change within those thresholds. A
 * script that works exits with 0, one with a failing step with 3.
 */
namespace Pipit.Smoke.Tests;

/// <summary>The real program in a real window: what it shows, how it takes a script, how it fails.</summary>
public sealed class WindowSmokeTests
{
    private static readonly (byte, byte, byte) BarColour = (44, 36, 64);

    [Fact]
    public void The_window_shows_the_first_scene_and_quits_cleanly()
    {
        var run = SmokeRunner.Run("""
            # the menu appears, a picture of it is taken, the program ends
            wait 1.5
            screenshot first.png
            quit
            """, "--stats");

        Assert.True(run.ExitCode == 0, run.ToString());
        var shot = PngImage.Read(run.Screenshot("first.png"));
        // No --window argument is passed, so this also pins the default window size.
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 1000, $"the screenshot looks blank: {shot.DistinctColours()} colours");
        Assert.Contains("starting", run.Log);
        Assert.Contains("screenshot first.png", run.Log);
        Assert.Contains(run.Stdout.Split('\n'), l => l.StartsWith("stats scene=MainScene frames=") && l.Contains(" wall_ms_p95="));
        var start = Assert.Single(run.Stdout.Split('\n'), l => l.StartsWith("stats start first_frame_ms="));
        // The line is cut into name=value parts, each split at its first equals sign; words
        // without one are dropped.
        Assert.Contains("first_scene=MainScene", start);
        // The menu's first frame has every picture it asked for (decoded while the window opened), not a frame or two later.
        var fields = start.Split(' ').Where(p => p.Contains('=')).ToDictionary(p => p[..p.IndexOf('=')], p => p[(p.IndexOf('=') + 1)..]);
        // The two times are compared as printed text, so they must agree to the last digit shown.
        Assert.True(fields["first_complete_ms"] == fields["first_scene_ms"], start);
    }

    [Fact]
    public void A_window_taller_than_the_view_shows_bars_above_and_below()
    {
        var run = SmokeRunner.Run("""
            wait 1
            screenshot tall.png
            quit
            """, "--window", "1280x900");

        Assert.True(run.ExitCode == 0, run.ToString());
        var shot = PngImage.Read(run.Screenshot("tall.png"));
        Assert.Equal((1280, 900), (shot.Width, shot.Height));
        // The 16:9 view is 1280 by 720 in the middle: 90 pixels of bar on top and at the bottom.
        Assert.True(shot.ShareOf(BarColour, 0, 0, 1280, 88) > 0.99, "no bar above the view");
        // The view ends at 90 + 720 = 810, so the lower bar is rows 810 to 899. Sampling 812 to
        // 899 stays two pixels clear of the edge, as the 88 rows at the top do.
        Assert.True(shot.ShareOf(BarColour, 0, 812, 1280, 88) > 0.99, "no bar below the view");
        Assert.True(shot.ShareOf(BarColour, 0, 100, 1280, 700) < 0.05, "the view itself is drawn in the bar colour");
    }

    [Fact]
    public void A_tap_by_name_goes_through_the_window_to_the_button()
    {
        var run = SmokeRunner.Run("""
            wait 1
            screenshot before.png
            tap Levels
            wait 1.5
            screenshot after.png
            quit
            """);

        Assert.True(run.ExitCode == 0, run.ToString());
        var before = PngImage.Read(run.Screenshot("before.png"));
        var after = PngImage.Read(run.Screenshot("after.png"));
        var changed = 0;
        // Every eighth pixel both ways gives 160 by 90 = 14400 samples at 1280 by 720, so more
        // than 2000 changed is about 14 percent of the screen.
        for (var y = 0; y < before.Height; y += 8)
            for (var x = 0; x < before.Width; x += 8)
                if (before.Pixel(x, y) != after.Pixel(x, y)) changed++;
        Assert.True(changed > 2000, $"the tap on Levels did not change the screen ({changed} of 14400 sampled pixels)");
    }

    [Theory]
    [InlineData("tap Nobody By This Name", "no active object named \"Nobody By This Name\"")]
    [InlineData("wait-log a line that never comes 0.5", "no debug line containing \"a line that never comes\"")]
    [InlineData("wiggle 3 4", "unknown step wiggle")]
    [InlineData("drag 1", "drag needs a point")]
    public void A_failing_step_names_its_line_and_exits_with_3(string step, string message)
    {
        var run = SmokeRunner.Run($"wait 0.2\n{step}\nquit\n");

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("script line 2", run.Stderr);
        Assert.Contains(message, run.Stderr);
    }
}
