/*
 * Drives SuperAwesomeScript inside a whole ControllersApp, whose ad SDK writes down its calls as
 * text and lets a test report events such as adLoaded or adClosed by hand. A test asks for an ad,
 * reports events, steps the host's clock, then compares the recorded calls, the log lines and
 * canShowAds. No load finishes until the test says so. Building the app already runs activation
 * and its first loads, so tests that compare later calls first note where the recording stands.
 */
using Pipit.Game.Ads;
using static Pipit.Game.Tests.Ads.ControllersApp;

namespace Pipit.Game.Tests.Ads;

public class SuperAwesomeScriptTests
{
    /// <summary>
    /// Keeps just the calls whose text starts with "sa", from the given index on, so that whole
    /// sequences can be compared without calls of other kinds getting in between.
    /// </summary>
    private static List<string> SA(ControllersApp app, int from = 0)
        => app.CallsSince(from).Where(c => c.StartsWith("sa", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The full sequence is compared, so order counts: test mode is set before anything loads, the
    /// banner is made but gets no load call, and the video's load comes before the interstitial's.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Activation_asks_for_test_ads_when_on_makes_the_banner_without_loading_it_and_loads_the_video_before_the_interstitial(bool testMode)
    {
        using var app = new ControllersApp(testMode);
        string[] test = testMode ? ["sa interstitial: test mode", "sa video: test mode"] : [];
        string[] bannerTest = testMode ? ["sa banner 1: test mode"] : [];
        Assert.Equal(
        [
            .. test, "sa banner 1: make", .. bannerTest, "sa banner 1: production", "sa banner 1: callback",
            "sa interstitial: landscape", "sa video: landscape", "sa video: close button",
            $"sa video: load {VideoId}", "sa video: callback", $"sa interstitial: load {InterstitialId}", "sa interstitial: callback",
        ], SA(app));
        // Loads have been asked for, but no adLoaded was reported, so there is nothing to show
        // yet.
        Assert.False(app.SuperAwesome.canShowAds);
    }

    /// <summary>
    /// One loaded format is enough for canShowAds, so a video can be chosen while only the
    /// interstitial holds an ad. The play call still goes out, and the failure report has to bring
    /// the game back.
    /// </summary>
    [Fact]
    public void A_video_asked_for_with_only_an_interstitial_loaded_plays_fails_to_show_closes_the_ad_and_loads_the_video_again()
    {
        using var app = new ControllersApp();
        app.PlayPastSetUp();
        app.Sdk.SAInterstitial.Report(SAEvent.adLoaded);
        Assert.True(app.SuperAwesome.canShowAds);
        app.NextAdIs(3);
        var before = app.Sdk.Calls.Count;

        Assert.True(app.Ads.OnCheckAds());
        // The music stops while an ad is up. It must be playing again at the end, or an ad that
        // failed to show would leave the game silent.
        Assert.False(app.Music.IsPlaying);
        app.Sdk.SAVideo.Report(SAEvent.adFailedToShow);
        app.Host.Step(1);

        // Of the two loads, the first goes with the play itself and the second follows the
        // adFailedToShow report.
        Assert.Equal(
        [
            $"sa video: play {VideoId}", $"sa video: load {VideoId}", "sa video: callback",
            $"sa video: load {VideoId}", "sa video: callback",
        ], SA(app, before));
        Assert.True(app.SuperAwesome.canShowAds); // the interstitial still holds its ad
        Assert.True(app.Host.Logged($"adFailedToShow for {VideoId}"));
        Assert.True(app.Host.Logged("Ads Closed"));
        Assert.True(app.Music.IsPlaying);
    }

    [Fact]
    public void A_played_video_loads_again_on_the_play_and_on_its_shown_event_and_its_close_ends_the_ad_once()
    {
        using var app = new ControllersApp();
        app.PlayPastSetUp();
        app.Sdk.SAVideo.Report(SAEvent.adLoaded);
        app.NextAdIs(3);
        var before = app.Sdk.Calls.Count;

        Assert.True(app.Ads.OnCheckAds());
        app.Sdk.SAVideo.Report(SAEvent.adShown);
        app.Host.Step(5); // past the show watch: a shown ad is left to play
        Assert.False(app.Host.Logged("Ads Closed"));
        // One load comes with the play and one with adShown; the ended and closed events below
        // bring the count to three.
        Assert.Equal(2, SA(app, before).Count(c => c == $"sa video: load {VideoId}"));
        app.Sdk.SAVideo.Report(SAEvent.adEnded);
        app.Sdk.SAVideo.Report(SAEvent.adClosed);
        app.Host.Step(1);

        Assert.Equal(3, SA(app, before).Count(c => c == $"sa video: load {VideoId}"));
        // adEnded and adClosed both arrive, yet the game may be told only once that the ad is
        // over.
        Assert.Single(app.Host.LogLines, "Ads Closed");
        Assert.Equal([$"Ad loaded for {VideoId}", "Going SA Ads Video", "Now trying to Load SA Video", $"adShown for {VideoId}", $"adClosed for {VideoId}"],
            app.Host.LogLines.Where(l => l.Contains("Video", StringComparison.Ordinal) || l.EndsWith(" for " + VideoId, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Readiness is kept per format: a failed load clears only its own format, and canShowAds turns
    /// false once neither is left.
    /// </summary>
    [Fact]
    public void A_format_that_holds_a_loaded_ad_is_ready_however_it_says_so_and_whatever_the_other_format_did()
    {
        using var app = new ControllersApp();
        app.PlayPastSetUp();
        app.Sdk.SAVideo.Report(SAEvent.adLoaded);
        app.Sdk.SAInterstitial.Report(SAEvent.adLoaded);
        app.Sdk.SAVideo.Report(SAEvent.adFailedToLoad);
        Assert.True(app.SuperAwesome.canShowAds);        // the interstitial's ad is still there
        app.Sdk.SAInterstitial.Report(SAEvent.adFailedToLoad);
        Assert.False(app.SuperAwesome.canShowAds);
        app.Sdk.SAVideo.Report(SAEvent.adAlreadyLoaded); // a load asked for while an ad is held
        Assert.True(app.SuperAwesome.canShowAds);
    }

    [Fact]
    public void With_nothing_loaded_a_video_request_falls_back_to_the_interstitial_plays_nothing_and_reloads_both()
    {
        using var app = new ControllersApp();
        var before = app.Sdk.Calls.Count;

        AdManager.ShowSuperAVideo.Raise();

        // The video request is tried first, then the interstitial; the reloads then run the other
        // way round, interstitial before video.
        Assert.Equal(["Fail Show SA Video", "Fail Show SA Interstitial", "Now trying to Load SA Interstitial", "Now trying to Load SA Video"],
            app.Host.LogLines.Where(l => l.Contains("SA", StringComparison.Ordinal)));
        Assert.DoesNotContain(SA(app, before), c => c.Contains("play", StringComparison.Ordinal));
        Assert.Equal([$"sa interstitial: load {InterstitialId}", "sa interstitial: callback", $"sa video: load {VideoId}", "sa video: callback"], SA(app, before));
    }

    /// <summary>
    /// The interstitial is played but no adShown follows. Stepping just past ShowTimeout makes the
    /// script report the failure itself and close the ad, so the adClosed that comes later must not
    /// add a second "Ads Closed".
    /// </summary>
    [Fact]
    public void A_full_screen_ad_that_never_shows_counts_as_failed_to_show_after_two_seconds_and_a_late_close_is_not_counted()
    {
        using var app = new ControllersApp();
        app.PlayPastSetUp();
        app.Sdk.SAInterstitial.Report(SAEvent.adLoaded);
        app.NextAdIs(2);
        Assert.True(app.Ads.OnCheckAds());

        app.Host.Step(SuperAwesomeScript.ShowTimeout + 0.2);
        Assert.True(app.Host.Logged($"adFailedToShow for {InterstitialId}"));
        app.Sdk.SAInterstitial.Report(SAEvent.adClosed);
        app.Host.Step(1);

        Assert.Single(app.Host.LogLines, "Ads Closed");
    }

    /// <summary>
    /// The pause runs 1, 2, 4, 8, 16, 32 seconds; the next doubling would be 64 and is held at 60.
    /// </summary>
    [Fact]
    public void A_failed_load_is_tried_again_after_a_pause_that_doubles_up_to_a_minute_and_starts_over_after_a_load()
    {
        using var app = new ControllersApp();
        List<double> retries = [];
        var loads = app.Sdk.Calls.Count(c => c == $"sa video: load {VideoId}");
        var start = app.Host.Time;
        for (var failure = 0; failure < 9; failure++)
        {
            app.Sdk.SAVideo.Report(SAEvent.adFailedToLoad);
            var failedAt = app.Host.Time;
            // The limit of 100 seconds lies above the longest pause, and rounding below evens out
            // the part of a second that frame steps add.
            app.Host.RunUntil(() => app.Sdk.Calls.Count(c => c == $"sa video: load {VideoId}") > loads, 100);
            loads++;
            retries.Add(Math.Round(app.Host.Time - failedAt));
        }
        Assert.Equal([1, 2, 4, 8, 16, 32, 60, 60, 60], retries);

        app.Sdk.SAVideo.Report(SAEvent.adLoaded);
        app.Sdk.SAVideo.Report(SAEvent.adFailedToLoad);
        // A successful load resets the pause to one second, so 1.1 is enough; without the reset
        // the wait would still be 60.
        app.Host.Step(1.1);
        Assert.Equal(loads + 1, app.Sdk.Calls.Count(c => c == $"sa video: load {VideoId}"));
    }

    [Fact]
    public void A_network_that_can_never_load_is_not_asked_again_after_a_failure()
    {
        using var app = new ControllersApp();
        app.Sdk.CanLoad = false;
        int Loads() => app.Sdk.Calls.Count(c => c == $"sa video: load {VideoId}");
        var loads = Loads();

        app.Sdk.SAVideo.Report(SAEvent.adFailedToLoad);
        // 200 seconds is well past the longest retry pause, so a retry still pending would have
        // shown up in the count.
        app.Host.Step(200);

        Assert.Equal(loads, Loads());
        Assert.True(app.Host.Logged($"adFailedToLoad for {VideoId}"));
    }

    [Fact]
    public void The_banner_plays_when_loaded_and_brought_back_without_an_ad_is_a_new_banner_each_time()
    {
        using var app = new ControllersApp();
        AdManager.SuperAStartBanners.Raise();
        Assert.True(app.Host.Logged("Show SA Banner is False"));
        Assert.Equal($"sa banner 1: load {BannerId}", app.Sdk.Calls[^1]);
        // The banner was asked to start before it had an ad, so its loaded event is what sets it
        // playing.
        app.Sdk.Banners[0].Report(SAEvent.adLoaded);
        Assert.Equal("sa banner 1: play", app.Sdk.Calls[^1]);

        app.SuperAwesome.OnTEmpHideBannerAds();
        app.SuperAwesome.OnTEmpShowBannerAds();
        app.SuperAwesome.OnTEmpShowBannerAds();

        // Each of the two show calls makes a new banner, giving three with the first, and the
        // script holds on to the newest.
        Assert.Equal(3, app.Sdk.Banners.Count);
        Assert.Same(app.Sdk.Banners[2], app.SuperAwesome.Banner);
        Assert.Equal(1, app.Sdk.Calls.Count(c => c == "sa banner 1: play"));
        Assert.Contains($"sa banner 3: load {BannerId}", app.Sdk.Calls);
    }
}
