namespace Pipit.Smoke.Tests;

/// <summary>The real program against the real stand-in server process: banner, full-screen ads, their close, the gate.</summary>
public class AdsSmokeTests
{
    private static (byte, byte, byte) Rgb(string hex) => (Convert.ToByte(hex[..2], 16), Convert.ToByte(hex[2..4], 16), Convert.ToByte(hex[4..6], 16));

    /// <summary>The share of a small patch around a point of the 1920 by 1080 interface that has this colour.</summary>
    private static double ShareAt(string png, float x, float y, string hex)
    {
        var image = PngImage.Read(png);
        var px = (int)((x + 960) / 1920 * image.Width);
        var py = (int)((540 - y) / 1080 * image.Height);
        return image.ShareOf(Rgb(hex), px - 3, py - 3, 6, 6, tolerance: 14);
    }

    private static SmokeResult Play(StandInProcess server, string script, string configQuery, int threshold)
    {
        var settings = Path.Combine(Directory.CreateTempSubdirectory("pipit-ads-").FullName, "settings.json");
        File.WriteAllText(settings, $$"""
            {
              "ads": {
                "url": "{{server.Address}}/ads/config.json?{{configQuery}}",
                "probeUrl": "{{server.Address}}/probe",
                "networkUrl": "{{server.Address}}/adnet/ad",
                "numberOfActivitiesBetweenAds": {{threshold}},
                "placementIdBanner": 10,
                "placementIdInterstitial": 20,
                "placementIdVideo": 30
              }
            }
            """);
        return SmokeRunner.RunScript(script, "--settings", settings);
    }

    [Fact]
    public void The_banner_sits_at_the_bottom_an_interstitial_comes_when_due_a_tap_asks_the_gate_and_its_close_brings_the_next_question()
    {
        using var server = new StandInProcess();
        var run = Play(server, "ads", "admob=99&saVideo=0&saIntertitial=0", threshold: 2);
        Assert.True(run.ExitCode == 0, run + "\n" + run.Log);

        // The banner's green "Free to try" along the bottom edge; the game's board still above it.
        Assert.True(ShareAt(run.Screenshot("banner.png"), 460, -462, "6CCB5F") > 0.8, "the banner is at the bottom of the game scene");
        // The interstitial over the whole window, its pink close button in the top corner.
        var ad = run.Screenshot("interstitial.png");
        Assert.True(ShareAt(ad, AdCloseX - 55, AdCloseY, "FF6F91") > 0.8, "the close button is in the top corner");
        Assert.True(PngImage.Read(ad).DistinctColours() > 200, "the interstitial is not blank");
        Assert.True(ShareAt(run.Screenshot("gate.png"), 435, -60, "3FB8E8") > 0.8, "a tap on the ad brings the gate's number pad");
        Assert.True(ShareAt(run.Screenshot("after.png"), 460, -462, "6CCB5F") > 0.8, "the banner is back after the ad");

        var log = run.Log;
        int At(string line) => log.IndexOf(line, StringComparison.Ordinal);
        Assert.True(At("Showing AdmobInterstitual") > 0 && At("Ads Closed") > At("Showing AdmobInterstitual") && At("Reset Game") > At("Ads Closed"), log);
        Assert.True(log[At("Reset Game")..].Contains("not to ads", StringComparison.Ordinal), "the next question began after the ad\n" + log);
    }

    private const float AdCloseX = 865, AdCloseY = 445;

    [Fact]
    public void A_video_plays_its_frames_waits_at_its_end_and_closes_on_its_button()
    {
        using var server = new StandInProcess();
        var run = Play(server, "ads-video", "admob=0&saVideo=99&saIntertitial=0", threshold: 1);
        Assert.True(run.ExitCode == 0, run + "\n" + run.Log);

        var playing = run.Screenshot("video.png");
        Assert.True(ShareAt(playing, AdCloseX - 55, AdCloseY, "FF6F91") > 0.8, "the close button is there while the video plays");
        // The frames are 640x360: at 1280x720 they are drawn at their own size in the middle, not blurred up to the window.
        Assert.True(ShareAt(playing, 0, -225, "6CCB5F") > 0.8, "the video's green ground is along the bottom of its frame");
        Assert.True(ShareAt(playing, 0, -430, "6CCB5F") < 0.2, "the frame is not stretched to the bottom of the window");
        Assert.True(ShareAt(run.Screenshot("video-ended.png"), AdCloseX - 55, AdCloseY, "FF6F91") > 0.8, "the ended video waits for its close");
        Assert.Contains("adShown for 30", run.Log);
        Assert.Contains("adClosed for 30", run.Log);
        Assert.Contains("Reset Game", run.Log);
    }
}
