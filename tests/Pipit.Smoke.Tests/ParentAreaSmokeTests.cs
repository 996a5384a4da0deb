namespace Pipit.Smoke.Tests;

/// <summary>The parent area in a real window, with a recording stand-in for the system's opener.</summary>
public class ParentAreaSmokeTests
{
    private static (byte, byte, byte) Rgb(string hex) => (Convert.ToByte(hex[..2], 16), Convert.ToByte(hex[2..4], 16), Convert.ToByte(hex[4..6], 16));

    /// <summary>The share of a small patch around a point of the 1920 by 1080 interface that has this colour.</summary>
    private static double ShareAt(string png, float x, float y, string hex)
    {
        var image = PngImage.Read(png);
        var px = (int)((x + 960) / 1920 * image.Width);
        var py = (int)((540 - y) / 1080 * image.Height);
        return image.ShareOf(Rgb(hex), px - 3, py - 3, 6, 6, tolerance: 12);
    }

    [Fact]
    public void A_parent_opens_the_privacy_page_through_the_gate_after_a_wrong_year()
    {
        var opener = Directory.CreateTempSubdirectory("pipit-opener-").FullName;
        var record = Path.Combine(opener, "opened.txt");
        var script = Path.Combine(opener, "xdg-open");
        // Writes how many arguments it was given and the first one, one line per opening.
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s %s\\n' \"$#\" \"$1\" >> \"$PIPIT_OPENED\"\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = opener + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");

        var run = SmokeRunner.RunOn(TestDisplay.Require(), File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scripts", "parent-area.pipit")), [],
            new Dictionary<string, string> { ["PATH"] = path, ["PIPIT_OPENED"] = record });
        Assert.True(run.ExitCode == 0, run.ToString());

        Assert.True(File.Exists(record), "the opener was never started\n" + run.Log);
        Assert.Equal(["1 https://pipit.example/privacy"], File.ReadAllLines(record));
        Assert.Contains("shake", run.Log);
        Assert.Contains("opening privacy", run.Log);

        // The settings' yellow Rate and purple Credits pills; the credits' green website button;
        // the rate popup's green Rate button; the gate's blue number keys, gone again after the wrong year.
        Assert.True(ShareAt(run.Screenshot("settings.png"), 150, 170, "FFC83D") > 0.8, "the settings panel is up");
        Assert.True(ShareAt(run.Screenshot("settings.png"), 720, 170, "9B72F2") > 0.8, "the credits button is on it");
        Assert.True(ShareAt(run.Screenshot("credits.png"), 450, -410, "6CCB5F") > 0.8, "the credits panel is up");
        Assert.True(ShareAt(run.Screenshot("rate.png"), 400, -290, "6CCB5F") > 0.8, "the rate popup is up");
        Assert.True(ShareAt(run.Screenshot("gate.png"), 435, -60, "3FB8E8") > 0.8, "the gate's number pad is up");
        Assert.True(ShareAt(run.Screenshot("gate-closed.png"), 435, -60, "6CCB5F") > 0.8, "the gate closed on the wrong year, the settings show again");
    }
}
