/*
 * Runs the AdMob controller together with the scheduler over a recording SDK. The tests play the
 * SDK's part by raising Loaded, Opened, Closed and Failed by hand, and then read what the
 * controller asked for from one ordered call list. Most note the list's length first and compare
 * only what came after it. Game time is stepped by hand past the controller's and the scheduler's
 * own delays, so the constants set the length of the steps.
 */
using Pipit.Game.Ads;
using Pipit.Game.Core;

namespace Pipit.Game.Tests.Ads;

public class AdmobControllerTests
{
    /// <summary>
    /// The ending of each recorded load line: the one extra that a request carries.
    /// </summary>
    private const string Rated = "max_ad_content_rating=G";

    [Fact]
    public void Activation_makes_both_and_loads_only_the_interstitial_and_a_banner_started_before_its_request_shows_when_it_loads()
    {
        using var app = new ControllersApp();
        // The list also holds SuperAwesome's calls, hence the filter. The banner is made here but
        // not loaded; its first request waits for the scheduler's set-up.
        Assert.Equal(
        [
            "admob: make banner ca-app-pub-1111111111111111/2222222222 SmartBanner Bottom",
            "admob: make interstitial ca-app-pub-1111111111111111/3333333333",
            "admob interstitial: load " + Rated,
        ], app.Sdk.Calls.Where(c => c.StartsWith("admob", StringComparison.Ordinal)));
        Assert.False(app.Admob.admobInterstitualReceived);

        var before = app.Sdk.Calls.Count;
        app.Host.Step(AdManager.BannerSetupDelay + 0.1);
        // The scheduler's banner set-up: StartBanners, then InitAds, then the load-all step.
        Assert.Equal(["admob banner: show", "admob banner: load " + Rated, "admob interstitial: load " + Rated], app.CallsSince(before));
        Assert.True(app.Admob.CanStartBanner);

        before = app.Sdk.Calls.Count;
        // The first show came before the banner had an ad, so the controller shows it again once
        // the load has arrived.
        app.Sdk.BannerView!.Loaded();
        Assert.Equal(["admob banner: show"], app.CallsSince(before));
        Assert.True(app.Host.Logged("banner Ad Loaded  "));

        // Every request carries the one extra, and no other.
        Assert.All(app.Sdk.Requests, r => Assert.Equal([new KeyValuePair<string, string>("max_ad_content_rating", "G")], r.Extras));
    }

    [Fact]
    public void Hiding_and_showing_keeps_the_banner_s_ad_without_a_new_load()
    {
        using var app = new ControllersApp();
        app.Host.Step(AdManager.BannerSetupDelay + 0.1);
        app.Sdk.BannerView!.Loaded();
        var before = app.Sdk.Calls.Count;

        app.Admob.OnTempHideBanner();
        app.Admob.OnTempShowBanner();
        // Despite its name this hook only hides the banner, so the next show needs no load.
        AdManager.DestroyBanners.Raise();
        app.Admob.OnTempShowBanner();

        Assert.Equal(["admob banner: hide", "admob banner: show", "admob banner: hide", "admob banner: show"], app.CallsSince(before));
    }

    [Fact]
    public void A_shown_interstitial_stops_the_music_reloads_three_seconds_later_and_its_close_brings_back_music_question_and_banner()
    {
        using var app = new ControllersApp();
        app.PlayPastSetUp();
        app.Sdk.AdmobInterstitial!.Loaded();
        app.NextAdIs(1);
        var before = app.Sdk.Calls.Count;

        Assert.True(app.Ads.OnCheckAds());
        // Opened ends the wait for the ad to open. Without it the ad would count as closed after 2
        // seconds, inside the step of 3.1 seconds below, and the log order checked at the end
        // would break.
        app.Sdk.AdmobInterstitial.Opened();
        Assert.Equal(["admob interstitial: show", "admob banner: hide"], app.CallsSince(before));
        Assert.False(app.Admob.admobInterstitualReceived);
        Assert.False(app.Music.IsPlaying);

        // The reload runs while the ad is still up, so the next interstitial does not wait for the
        // close.
        app.Host.Step(AdmobController.ReloadAfterShow + 0.1);
        Assert.Equal("admob interstitial: load " + Rated, app.Sdk.Calls[^1]);

        var questions = app.Host.CountOf(Msg.GameDecider);
        app.Sdk.AdmobInterstitial.Closed();
        app.Host.Step(1);
        Assert.Equal(["OnClose Ads", "Ads Closed", "Reset Game"], app.Host.LogLines.Where(l => l is "OnClose Ads" or "Ads Closed" or "Reset Game"));
        Assert.Equal(questions + 1, app.Host.CountOf(Msg.GameDecider));
        Assert.True(app.Music.IsPlaying);
        Assert.Equal("admob banner: show", app.Sdk.Calls[^1]);
    }

    [Fact]
    public void A_second_show_before_the_close_finds_nothing_loaded_asks_for_one_and_hands_over_to_SuperAwesome()
    {
        using var app = new ControllersApp();
        app.PlayPastSetUp();
        app.Sdk.AdmobInterstitial!.Loaded();
        AdManager.ShowAdmobInterstitual.Raise();
        var before = app.Sdk.Calls.Count;

        // The first show already used up the loaded interstitial, and no time has passed for the
        // delayed reload, so the controller asks for a load at once and reports that it has none.
        AdManager.ShowAdmobInterstitual.Raise();

        Assert.Equal("admob interstitial: load " + Rated, app.CallsSince(before)[0]);
        Assert.DoesNotContain("admob interstitial: show", app.CallsSince(before));
        Assert.True(app.Host.Logged("No Ad Loaded "));
        Assert.True(app.Host.Logged("Fail Show SA Video")); // the scheduler's fallback reached SuperAwesome
    }

    [Fact]
    public void An_interstitial_that_never_opens_counts_as_closed_after_two_seconds_and_a_late_close_is_not_counted_again()
    {
        using var app = new ControllersApp();
        app.PlayPastSetUp();
        app.Sdk.AdmobInterstitial!.Loaded();
        app.NextAdIs(1);
        Assert.True(app.Ads.OnCheckAds());

        // 1.8 seconds is too early and 2.2 is past the limit; Opened is never raised here.
        app.Host.Step(AdmobController.OpenTimeout - 0.2);
        Assert.False(app.Host.Logged("Ads Closed"));
        app.Host.Step(0.4);
        Assert.True(app.Host.Logged("Ads Closed"));

        app.Sdk.AdmobInterstitial.Closed();
        app.Host.Step(1);
        Assert.Single(app.Host.LogLines, "Ads Closed");
    }

    [Fact]
    public void Load_failures_are_logged_a_failed_banner_hands_over_to_SuperAwesome_and_nothing_retries_by_itself()
    {
        using var app = new ControllersApp();
        app.Host.Step(AdManager.BannerSetupDelay + 0.1);
        var before = app.Sdk.Calls.Count;

        app.Sdk.AdmobInterstitial!.Failed("no fill");
        app.Sdk.BannerView!.Failed("offline");
        // Ten seconds leave room for a retry to appear. The one call that follows is
        // SuperAwesome's banner, reached through the scheduler's answer to the failed AdMob
        // banner.
        app.Host.Step(10);

        Assert.True(app.Host.Logged("Interstitial Failed to load: no fill"));
        Assert.True(app.Host.Logged("Banner Failed to load: offline"));
        Assert.False(app.Admob.admobInterstitualReceived);
        Assert.Equal(["sa banner 1: load " + ControllersApp.BannerId], app.CallsSince(before));
    }

    [Fact]
    public void A_close_reported_inside_the_show_call_resumes_the_question_loop_once()
    {
        using var app = new ControllersApp();
        app.PlayPastSetUp();
        app.Sdk.AdmobInterstitial!.Loaded();
        // The close now arrives before the show call has returned, while the scheduler is still
        // inside its check.
        app.Sdk.AdmobInterstitial.CloseOnShow = true;
        app.NextAdIs(1);
        var questions = app.Host.CountOf(Msg.GameDecider);

        Assert.True(app.Ads.OnCheckAds());
        // Runs past the 2 second open limit and the 90 second close limit, so a timer left running
        // would show up as a second close or a second question.
        app.Host.Step(AdManager.AdCloseTimeout + 5);

        Assert.Single(app.Host.LogLines, "Ads Closed");
        Assert.Equal(questions + 1, app.Host.CountOf(Msg.GameDecider));
    }
}
