/*
 * Checks the cross-promotion panel from download to tap, with the game and the server as separate
 * processes. StartServer launches the server and captures the settings JSON it prints; a test
 * saves that text and hands it to the game through --settings. Scripts drive the game, and ShareAt
 * judges the screenshots by the colour of small patches. Both tests then stop the server and start
 * the game again on the first run's data folder, so the second run has only cached files to draw
 * from.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Pipit.Smoke.Tests;

/// <summary>The real program against the real stand-in server, each its own process.</summary>
public class CrossPromotionSmokeTests
{
    /// <summary>
    /// Takes six hex digits without a leading #: "9B72F2" gives (155, 114, 242).
    /// </summary>
    private static (byte, byte, byte) Rgb(string hex) => (Convert.ToByte(hex[..2], 16), Convert.ToByte(hex[2..4], 16), Convert.ToByte(hex[4..6], 16));

    /// <summary>The share of a small patch around a point of the 1920 by 1080 interface that has this colour.</summary>
    private static double ShareAt(string png, float x, float y, string hex)
    {
        var image = PngImage.Read(png);
        // Interface coordinates start at the centre with y upwards, pixels at the top left with y
        // downwards. In a 1280x720 picture the point (505, -330) becomes x = 1465 / 1920 * 1280 =
        // 976 and y = 870 / 1080 * 720 = 580.
        var px = (int)((x + 960) / 1920 * image.Width);
        var py = (int)((540 - y) / 1080 * image.Height);
        // The patch starts three pixels left of and above the point, which puts the point in its
        // middle.
        return image.ShareOf(Rgb(hex), px - 3, py - 3, 6, 6, tolerance: 12);
    }

    /// <summary>
    /// The path is read from metadata stored in the test assembly; First throws if the key is
    /// absent.
    /// </summary>
    private static string StandInDll =>
        typeof(CrossPromotionSmokeTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "StandInDll").Value!;

    [Fact]
    public void The_panel_from_the_stand_in_server_shows_its_twelve_apps_and_an_app_goes_through_the_gate()
    {
        var display = TestDisplay.Require();
        var folder = Directory.CreateTempSubdirectory("pipit-promo-smoke-").FullName;
        using var server = StartServer(out var settingsText);
        var settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, settingsText);

        var opened = Path.Combine(folder, "opened.txt");
        var opener = Path.Combine(folder, "xdg-open");
        // A substitute xdg-open that appends its first argument as one line to the file named by
        // PIPIT_OPENED, so the test can see which address the game opened without a browser
        // starting.
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> \"$PIPIT_OPENED\"\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // The folder goes to the front of PATH so that the substitute is found before a system
        // xdg-open.
        var run = SmokeRunner.RunOn(display, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scripts", "cross-promotion.pipit")),
            ["--settings", settings],
            new Dictionary<string, string> { ["PATH"] = folder + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"), ["PIPIT_OPENED"] = opened });
        Assert.True(run.ExitCode == 0, run.ToString());

        // The menu's purple More games button; on the panel its purple header and the white body of each tile.
        Assert.True(ShareAt(run.Screenshot("menu.png"), 505, -330, "9B72F2") > 0.8, "the More games button is on the menu");
        var panel = run.Screenshot("panel.png");
        Assert.True(ShareAt(panel, -300, 445, "B896FF") > 0.8, "the panel's header is up");
        for (var i = 0; i < 12; i++)
        {
            // Four tiles to a row, with integer division choosing the row. Tile i = 5 is column 1,
            // row 1: x = 310 - 0.5 * 290 = 165 and y = 95 - 245 = -150. The check then looks 100
            // units left of that x.
            float x = 310 + (i % 4 - 1.5f) * 290, y = 95 - i / 4 * 245;
            Assert.True(ShareAt(panel, x - 100, y, "FFFFFF") > 0.8, $"app tile {i + 1} is on the panel");
        }
        Assert.True(ShareAt(run.Screenshot("gate.png"), 435, -60, "3FB8E8") > 0.8, "the gate's number pad is over the panel");

        Assert.True(File.Exists(opened), "the opener was never started\n" + run.Log);
        // The whole file is compared, so a second opening or a different address fails as well.
        Assert.Equal(["https://store.example/apps/duck-pond"], File.ReadAllLines(opened));

        // With the server gone, the next start draws the same panel from the files in the data folder.
        server.Dispose();
        // The run reuses the first run's data folder; with a fresh one there would be no cached
        // pictures to load.
        var again = SmokeRunner.RunOn(display, """
            wait-log cross-promotion: all 31 pictures loaded 10
            tap Promo more games
            wait 0.5
            screenshot panel-offline.png
            quit
            """, ["--settings", settings, "--data-dir", run.DataFolder]);
        Assert.True(again.ExitCode == 0, again.ToString());
        var offline = again.Screenshot("panel-offline.png");
        Assert.True(ShareAt(offline, -300, 445, "B896FF") > 0.8, "the cached header is up");
        Assert.True(ShareAt(offline, 310 - 1.5f * 290 - 100, 95, "FFFFFF") > 0.8, "the cached first tile is up");
    }

    [Fact]
    public void A_cached_picture_that_would_inflate_to_gigabytes_is_refused_before_it_is_decoded_and_the_game_goes_on()
    {
        var display = TestDisplay.Require();
        var folder = Directory.CreateTempSubdirectory("pipit-promo-bomb-").FullName;
        var settings = Path.Combine(folder, "settings.json");
        SmokeResult first;
        // The server lives only inside this block, so the later run cannot replace the altered
        // picture with a fresh download.
        using (var server = StartServer(out var settingsText))
        {
            File.WriteAllText(settings, settingsText);
            first = SmokeRunner.RunOn(display, "wait-log cross-promotion: all 31 pictures loaded 30\nquit\n", ["--settings", settings]);
            Assert.True(first.ExitCode == 0, first.ToString());
        }
        // As a cache written before pictures were checked whole: picture 9 claims 1x1 and inflates to 64 MiB.
        using (var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(first.DataFolder, "crosspromo.json"))))
        {
            // The cache file's name contains the picture's name from the saved configuration, so
            // it is looked up there; a file under another name would leave the real picture in
            // use.
            var name = document.RootElement.GetProperty("pipit").GetProperty("image9app2").GetString();
            File.WriteAllBytes(Path.Combine(first.DataFolder, $"pipit_{name}_v1.png"), Pipit.StandInServer.MadePng.Bomb(1, 1, 64L * 1024 * 1024));
        }

        // The steps after the refusal close the panel and open LevelScene, which shows that the
        // game still responds.
        var again = SmokeRunner.RunOn(display, """
            wait-log cross-promotion: all 31 pictures loaded 10
            tap Promo more games
            wait-log the picture's image data inflates to more than its 1x1 header allows 10
            tap Promo close
            tap Levels
            wait-log scene LevelScene 10
            quit
            """, ["--settings", settings, "--data-dir", first.DataFolder]);
        Assert.True(again.ExitCode == 0, again.ToString());
        // Exactly one line may match, so a picture refused again and again would fail the test.
        Assert.Single(again.Log.Split('\n'), l => l.Contains("refused: the picture's image data inflates", StringComparison.Ordinal));
    }

    /// <summary>Starts the server on a free port and reads the settings it prints for the game.</summary>
    private static IDisposable StartServer(out string settings)
    {
        Assert.True(File.Exists(StandInDll), $"the stand-in server is not built at {StandInDll}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port; the game learns it from the addresses in the
        // printed settings.
        foreach (var a in new[] { StandInDll, "--port", "0" }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var server = new ServerProcess(process);
        var printed = new StringBuilder();
        var done = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null when the stream ends. Lines after the closing brace are ignored, so
            // later server output cannot get into the settings.
            if (e.Data is not { } line || done.IsSet) return;
            lock (printed)
            {
                // A line that opens with a brace restarts the capture and so drops any start-up
                // messages before it. Only a bare "}" at the line's start ends it; indented braces
                // of inner objects do not match.
                if (line.StartsWith('{')) printed.Clear();
                printed.AppendLine(line);
            }
            if (line == "}") done.Set();
        };
        // Standard error is read and thrown away, because a full pipe would block the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!done.Wait(TimeSpan.FromSeconds(30)))
        {
            // The caller has not received the server yet and Assert.Fail throws, so the process
            // must be stopped here or it would be left running.
            server.Dispose();
            Assert.Fail("the stand-in server printed no settings within 30 s:\n" + printed);
        }
        // A lambda cannot assign an out parameter, so the text is gathered in the builder and
        // copied out under the same lock.
        lock (printed) settings = printed.ToString();
        return server;
    }

    /// <summary>Stops the server at the end of the test.</summary>
    private sealed class ServerProcess(Process process) : IDisposable
    {
        public void Dispose()
        {
            // Dispose may run twice: the panel test calls it early and its using statement calls
            // it again. On the second call HasExited throws InvalidOperationException because the
            // process object is already released, and the catch absorbs that.
            try
            {
                if (!process.HasExited) process.Kill();
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}
