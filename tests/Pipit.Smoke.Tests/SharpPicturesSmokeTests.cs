using System.Diagnostics;

namespace Pipit.Smoke.Tests;

/// <summary>A window larger than 1280x720 draws the pictures made for its size, swapped in when it grows.</summary>
public sealed class SharpPicturesSmokeTests
{
    [Fact]
    public void A_window_grown_to_1920x1080_swaps_its_pictures_for_the_ones_drawn_at_that_size()
    {
        Assert.SkipUnless(RunningProgram.XdotoolInstalled, "xdotool is not installed (apt-get install xdotool)");
        using var xvfb = TestDisplay.StartPrivate(["-screen", "0", "1920x1080x24"], out var display);
        Task? resize = null;
        var run = SmokeRunner.RunOn(display, """
            wait 1.5
            screenshot small.png
            wait-log pictures for 1.5 times 20
            wait 2
            screenshot large.png
            quit
            """, ["--window", "1280x720"], started: data => resize = Task.Run(() => GrowOnceShot(display, data)));
        resize?.Wait(TimeSpan.FromSeconds(30));

        Assert.True(run.ExitCode == 0, run.ToString());
        var small = PngImage.Read(run.Screenshot("small.png"));
        var large = PngImage.Read(run.Screenshot("large.png"));
        Assert.Equal((1920, 1080), (large.Width, large.Height));
        // Along the background's edges (cloud, sun and hills) the screen shows the file made for the
        // size, texel for pixel: the 1x file at 1280x720, the 1.5x one at 1920x1080. A 1x picture
        // stretched by 1.5 matches neither that closely.
        var own = PngImage.Read(Path.Combine(Assets, "pictures", "backgrounds", "menu.png"));
        var larger = PngImage.Read(Path.Combine(Assets, "1.5x", "pictures", "backgrounds", "menu.png"));
        Assert.True(SameAlongEdges(small, own) > 0.5, $"at 1280x720 {SameAlongEdges(small, own):P0} of the edges show the 1x file");
        Assert.True(SameAlongEdges(large, larger) > 0.5, $"at 1920x1080 {SameAlongEdges(large, larger):P0} of the edges show the 1.5x file\n{run.Log}");
    }

    private static string Assets
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (Directory.Exists(Path.Combine(dir.FullName, "assets", "pictures"))) return Path.Combine(dir.FullName, "assets");
            return "assets";
        }
    }

    /// <summary>The share of the picture's edge pixels (a strong step to the next pixel) that the screen shows within a few levels.</summary>
    private static double SameAlongEdges(PngImage screen, PngImage picture)
    {
        int edges = 0, same = 0;
        for (var y = 1; y < picture.Height - 1; y++)
            for (var x = 1; x < picture.Width - 1; x++)
            {
                var p = picture.Pixel(x, y);
                var right = picture.Pixel(x + 1, y);
                var below = picture.Pixel(x, y + 1);
                if (Math.Abs(p.G - right.G) + Math.Abs(p.G - below.G) < 24) continue;
                edges++;
                var s = screen.Pixel(x, y);
                if (Math.Abs(s.R - p.R) <= 6 && Math.Abs(s.G - p.G) <= 6 && Math.Abs(s.B - p.B) <= 6) same++;
            }
        return edges == 0 ? 0 : same / (double)edges;
    }

    /// <summary>Once the first screenshot is written, grows the window to fill the display (as a window manager would).</summary>
    private static void GrowOnceShot(string display, string dataFolder)
    {
        var log = Path.Combine(dataFolder, "pipit.log");
        var end = DateTime.UtcNow.AddSeconds(25);
        while (DateTime.UtcNow < end && !(File.Exists(log) && ReadShared(log).Contains("screenshot small.png"))) Thread.Sleep(100);
        if (Xdotool(display, "search", "--name", "^Pipit$") is not { Length: > 0 } ids) return;
        var window = ids.Split('\n')[0];
        Xdotool(display, "windowmove", window, "0", "0");
        Xdotool(display, "windowsize", window, "1920", "1080");
    }

    private static string ReadShared(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private static string? Xdotool(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return p.ExitCode == 0 ? output.Trim() : null;
    }
}
