/*
 * Drives the ad scheduler through a running game with two recording controllers, whose calls land
 * in one ordered list. Finished questions and scene changes add points; at a threshold the ad
 * becomes due, and the next check draws a number from 1 to 99 and picks a network by weight. The
 * controllers answer through static hooks, and the close of an ad hides nothing more and lets the
 * questions go on. Because those hooks outlive an app, each test disposes its own, or its
 * subscribers would still be there in the next test.
 */
using Pipit.Game.Ads;
using Pipit.Game.Core;

namespace Pipit.Game.Tests.Ads;

public class AdSchedulerTests
{
    /// <summary>An app past its banner set-up, the network reachable, the calls so far forgotten.</summary>
    private static AdsApp Ready(Dictionary<string, string>? settings = null)
    {
        // The order matters: Settle runs 2 seconds of game time, which takes the app past the
        // banner set-up, and the list is cleared last so that a test sees only the calls it causes
        // itself.
        var app = new AdsApp(settings: settings);
        app.Settle();
        app.Network(true);
        app.Calls.Clear();
        return app;
    }

    /// <summary>
    /// The weights are laid end to end: AdMob, SuperAwesome interstitial, SuperAwesome video. With
    /// 40, 20 and 39 the bands are 1-40, 41-60 and 61-99; with 40, 0 and 59 the middle band is
    /// empty and 41 is already a video. In the last two rows the draw lies beyond the sum (31
    /// against 30, 1 against 0): AdMob is called without a log line, the check returns false, and
    /// the due flag and points stay.
    /// </summary>
    [Theory]
    [InlineData(40, 0, 59, 40, true, false, true, "Going Admob Ads", "admob: ShowInterstitial|admob: HideBanner")]
    [InlineData(40, 0, 59, 41, false, true, true, "Going SA Ads Video", "sa: ShowVideo|admob: HideBanner")]
    [InlineData(40, 20, 39, 60, false, true, true, "Going SA Ads Interstitial", "sa: ShowInterstitial|admob: HideBanner")]
    [InlineData(40, 20, 39, 99, false, true, true, "Going SA Ads Video", "sa: ShowVideo|admob: HideBanner")]
    [InlineData(40, 0, 59, 40, false, true, false, "Going Admob Ads", "admob: LoadInterstitial")]
    [InlineData(40, 20, 39, 41, true, false, false, "Going SA Ads Interstitial", "sa: LoadVideo")]
    [InlineData(40, 20, 39, 61, true, false, false, "Going SA Ads Video", "sa: LoadInterstitial")]
    [InlineData(10, 10, 10, 31, true, true, false, null, "admob: ShowInterstitial")]
    [InlineData(0, 0, 0, 1, true, true, false, null, "admob: ShowInterstitial")]
    public void The_due_check_draws_a_network_with_inclusive_bounds_and_shows_only_what_is_loaded(
        int a, int i, int v, int n, bool admobLoaded, bool saLoaded, bool started, string? line, string calls)
    {
        // A threshold of 99 keeps the half point sent below from making an ad due, so the due flag
        // is the one set by hand and the half point shows whether a started ad resets the count.
        using var app = Ready(new() { ["ads.numberOfActivitiesBetweenAds"] = "99" });
        app.Ads.AdmobWeight = a;
        app.Ads.SuperAIntertitialWeight = i;
        app.Ads.SuperAVideoWeight = v;
        app.Admob.loaded = admobLoaded;
        app.SuperAwesome.loaded = saLoaded;
        app.Host.Bus.Send(Msg.QUESTIONOVER, 0.5f);
        app.Ads.isAdsReady = true;
        var lines = app.Host.LogLines.Count;

        // Reseed directly before the check: the random source is shared, and a draw in between
        // would use up the wanted number.
        app.NextDrawIs(n);
        Assert.Equal(started, app.Ads.OnCheckAds());

        Assert.Equal(n, app.Ads.LastDrawn);
        Assert.Equal(calls.Split('|'), app.Calls);
        Assert.Equal(line is null ? [] : [line], app.Host.LogLines.Skip(lines).ToList());
        Assert.Equal(!started, app.Ads.isAdsReady);
        Assert.Equal(started ? 0f : 0.5f, app.Ads.AdPoints);
    }

    /// <summary>
    /// An interstitial is loaded in each case, so the empty call list comes from the missing
    /// network or the missing due flag, not from a lack of ads.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Without_the_network_or_a_due_ad_the_check_still_draws_and_asks_for_nothing(bool network, bool due)
    {
        using var app = Ready();
        app.Network(network);
        app.Ads.isAdsReady = due;
        app.Admob.loaded = true;

        app.NextDrawIs(17);
        Assert.False(app.Ads.OnCheckAds());
        Assert.Equal(17, app.Ads.LastDrawn);
        Assert.Empty(app.Calls);
    }

    [Theory]
    [InlineData(1, 0f, 4)] // GameDecider goes first: the third question's points come after the fourth has begun
    [InlineData(3, 1f, 3)] // a delayed GameDecider: the points are counted first, the ad comes a question earlier
    public void A_threshold_of_3_makes_the_ad_due_on_the_third_question(int level, float gameDeciderDelay, int finishedBeforeAd)
    {
        // A weight of 99 covers the full range of 1 to 99, so each draw falls to AdMob.
        using var app = Ready(new() { ["ads.numberOfActivitiesBetweenAds"] = "3", ["ads.AdmobWeight"] = "99" });
        app.Admob.loaded = true;
        app.Loop.Play(level);

        for (var q = 1; q <= finishedBeforeAd; q++)
        {
            Assert.DoesNotContain("admob: ShowInterstitial", app.Calls);
            app.Loop.FinishQuestion(gameDeciderDelay);
            // 1.1 seconds is longer than the 1 second delay of the second case, so the delayed
            // GameDecider has run before the flag is checked.
            app.Host.Step(1.1);
            // In the first case the flag is true only after question 3 and is cleared when
            // question 4 starts the ad. In the second case the third question both makes the ad
            // due and starts it, so the flag is never seen true here.
            Assert.Equal(q >= 3 && q < finishedBeforeAd, app.Ads.isAdsReady);
        }

        Assert.Contains("admob: ShowInterstitial", app.Calls);
        Assert.True(app.Host.Logged("toads"));
        Assert.True(app.Host.Logged("3 Total Ad Points "));
        Assert.Empty(app.Loop.VisibleEntries());

        // The recording controller does not close an ad by itself, so the test raises the close;
        // the same level's question then returns within half a second.
        AdmobController.AdsClosed.Raise();
        app.Host.Step(0.5);
        Assert.Equal([level], app.Loop.VisibleEntries());
        Assert.Equal(0f, app.Ads.AdPoints); // after the ad the count starts again
        Assert.False(app.Ads.isAdsReady);
    }

    [Fact]
    public void One_bubble_round_of_4_points_makes_the_ad_due_at_once()
    {
        using var app = Ready(new() { ["ads.numberOfActivitiesBetweenAds"] = "3", ["ads.AdmobWeight"] = "99" });
        app.Admob.loaded = true;
        app.Loop.Play(0);

        app.Loop.Game(0).Finish(worth: 4f);
        Assert.True(app.Host.Logged("4 more Ad Points"));
        Assert.True(app.Ads.isAdsReady);
        // The points go back to 0 as soon as the ad is due, before it has been shown; from here
        // only the flag carries the debt to the next question.
        Assert.Equal(0f, app.Ads.AdPoints);

        app.Loop.Game(0).Finish(worth: 4f);
        Assert.Contains("admob: ShowInterstitial", app.Calls);
    }

    [Fact]
    public void A_scene_change_at_its_threshold_tries_at_once_and_else_the_first_question_of_the_visit_starts_the_ad()
    {
        using var app = Ready(new() { ["ads.numberOfScenesBetweenAds"] = "2", ["ads.AdmobWeight"] = "99" });

        // The first scene change gives 1 point, below the threshold of 2. The second reaches it
        // and checks for an ad in the same call.
        app.Host.Bus.Send(Msg.OnSceneOver, 1f);
        Assert.False(app.Ads.isAdsReady);
        app.Host.Bus.Send(Msg.OnSceneOver, 1f); // nothing loaded: a load is asked for, and the points stay
        Assert.Equal(["admob: LoadInterstitial"], app.Calls);
        Assert.True(app.Ads.isAdsReady);
        Assert.Equal(2f, app.Ads.ScenePoints);
        Assert.True(app.Host.Logged("2 Total Scene Points "));

        app.Admob.loaded = true;
        // The ad is still due, so entering the level starts it in place of the first question, and
        // the mini-game's start count stays 0.
        app.Loop.Play(5);
        Assert.True(app.Host.Logged("toads"));
        Assert.Empty(app.Loop.VisibleEntries());
        Assert.Equal(0, app.Loop.Game(5).starts);
        Assert.Equal(2f, app.Ads.ScenePoints); // only the scene change's own start, or the close, resets them

        app.Calls.Clear();
        // The 2 points left over become 3, which is past the threshold again, and this time an
        // interstitial is loaded.
        app.Host.Bus.Send(Msg.OnSceneOver, 1f); // due again from the scene change itself, and it starts there
        Assert.False(app.Ads.isAdsReady);
        Assert.Equal("admob: ShowInterstitial", app.Calls[0]);
        Assert.Equal(0f, app.Ads.ScenePoints);
    }

    /// <summary>
    /// The bands are 1-30, 31-60 and 61-90; 91 to 99 lie past the sum of 90 and fall to AdMob. No
    /// controller has anything loaded here, so unlike the due check this path calls show without
    /// asking first.
    /// </summary>
    [Theory]
    [InlineData(1, "admob: ShowInterstitial")]
    [InlineData(30, "admob: ShowInterstitial")]
    [InlineData(31, "sa: ShowInterstitial")]
    [InlineData(60, "sa: ShowInterstitial")]
    [InlineData(61, "sa: ShowVideo")]
    [InlineData(90, "sa: ShowVideo")]
    [InlineData(91, "admob: ShowInterstitial")]
    [InlineData(99, "admob: ShowInterstitial")]
    public void chooseNetwork_with_30_30_30_shows_the_drawn_network_at_once(int n, string call)
    {
        using var app = Ready(new() { ["ads.AdmobWeight"] = "30", ["ads.SuperAIntertitialWeight"] = "30", ["ads.SuperAVideoWeight"] = "30" });

        app.NextDrawIs(n);
        app.Ads.chooseNetwork();

        Assert.Equal([call], app.Calls);
        Assert.True(app.Host.Logged("Ad choice number is " + n));
        Assert.False(app.Ads.isAdsReady);
    }

    [Fact]
    public void chooseNetwork_without_the_network_draws_and_logs_and_does_nothing_more()
    {
        using var app = Ready();
        app.Network(false);
        app.NextDrawIs(12);
        app.Ads.chooseNetwork();

        Assert.Equal(12, app.Ads.LastDrawn);
        Assert.True(app.Host.Logged("Ad choice number is 12"));
        Assert.Empty(app.Calls);
    }

    [Fact]
    public void After_the_AdMob_banner_failed_SuperAwesome_shows_one_while_admobBanner_stays_true_and_AdMob_is_still_hidden_and_brought_back()
    {
        using var app = Ready(new() { ["ads.numberOfActivitiesBetweenAds"] = "1", ["ads.AdmobWeight"] = "99" });
        app.Admob.loaded = true;

        // AdMob's failure only starts the other network's banner. The flag stays true, and since
        // it governs hiding and showing, those calls still go to AdMob around the ad.
        AdmobController.BannerNotLoaded.Raise();
        Assert.Equal(["sa: StartBanner"], app.Calls);
        Assert.True(app.Ads.admobBanner);

        app.Loop.Play(2);
        // Two questions are needed at a threshold of 1: the first one's point is counted after the
        // next question has begun, so the ad starts when the second ends.
        app.Loop.FinishQuestion();
        app.Loop.FinishQuestion();
        AdmobController.AdsClosed.Raise();
        app.Host.Step(0.5);

        Assert.Equal(["sa: StartBanner", "admob: ShowInterstitial", "admob: HideBanner", "admob: ShowBanner"], app.Calls);
    }

    [Fact]
    public void AdMob_without_an_interstitial_hands_over_to_a_SuperAwesome_video_then_its_interstitial_then_nothing()
    {
        using var app = Ready();

        AdmobController.InterstitualNotLoaded.Raise();
        SuperAwesomeScript.SAVideoNotLoaded.Raise();
        SuperAwesomeScript.SAInterstitualNotLoaded.Raise();
        Assert.Equal(["sa: ShowVideo", "sa: LoadVideo", "sa: LoadInterstitial"], app.Calls);

        // A controller that answers only the interstitial gets that; with none, nothing happens.
        app.SuperAwesome.Enabled = false;
        var onlyInterstitial = 0;
        Action count = () => onlyInterstitial++;
        // With the recording controller switched off, this counter is the only listener, and the
        // scheduler passes over the video nobody answers.
        AdManager.ShowSuperAInterstitual.Subscribe(count);
        AdmobController.InterstitualNotLoaded.Raise();
        // The hook is static, so the counter has to be taken off. The raise after it finds no
        // listener for either format and leaves the count at 1.
        AdManager.ShowSuperAInterstitual.Unsubscribe(count);
        AdmobController.InterstitualNotLoaded.Raise();
        Assert.Equal(1, onlyInterstitial);
    }

    [Fact]
    public void With_no_banner_flag_the_set_up_only_loads_an_interstitial_and_no_banner_is_hidden_or_brought_back()
    {
        // Built without Ready, which would run past the set-up and clear the very call this test
        // looks for.
        using var app = new AdsApp(settings: new() { ["ads.admobBanner"] = "false", ["ads.numberOfActivitiesBetweenAds"] = "1", ["ads.AdmobWeight"] = "99" });
        // Steps to 0.9 and then 1.1 seconds, one on each side of the set-up's delay.
        app.Host.Step(0.9);
        Assert.Empty(app.Calls);
        app.Host.Step(0.2);
        Assert.Equal(["admob: LoadInterstitial"], app.Calls);

        app.Network(true);
        app.Admob.loaded = true;
        app.Loop.Play(1);
        app.Loop.FinishQuestion();
        app.Loop.FinishQuestion();
        AdmobController.AdsClosed.Raise();
        app.Host.Step(0.5);
        Assert.Equal(["admob: LoadInterstitial", "admob: ShowInterstitial"], app.Calls);
        Assert.True(app.Host.Logged("Reset Game"));
    }

    [Fact]
    public void An_ad_that_never_reports_its_close_lets_the_game_go_on_after_90_seconds()
    {
        using var app = Ready(new() { ["ads.numberOfActivitiesBetweenAds"] = "1", ["ads.AdmobWeight"] = "99" });
        app.Admob.loaded = true;
        app.Loop.Play(6);
        app.Loop.FinishQuestion();
        app.Loop.FinishQuestion();
        Assert.Empty(app.Loop.VisibleEntries());

        // 89 seconds is just short of the limit and 1.5 more makes 90.5, so the question must
        // return in between without any close being raised.
        app.Host.Step(89);
        Assert.Empty(app.Loop.VisibleEntries());
        app.Host.Step(1.5);
        Assert.True(app.Host.Logged("no close from the ad after 90 s: playing on"));
        Assert.Equal([6], app.Loop.VisibleEntries());
    }

    [Fact]
    public void A_second_AdManager_from_the_first_scene_loaded_again_touches_nothing()
    {
        // The 2 points sent below stay under the threshold of 5, so they remain countable after
        // the reload.
        using var app = Ready(new() { ["ads.numberOfActivitiesBetweenAds"] = "5" });
        var first = app.Ads;
        app.Host.Bus.Send(Msg.QUESTIONOVER, 2f);
        var hooks = new[] { AdmobController.AdsClosed.Count, AdmobController.BannerNotLoaded.Count, SuperAwesomeScript.AdsClosed.Count };

        app.Host.LoadScene(SceneNames.Boot);
        // Two seconds is enough for a second scheduler's banner set-up to have shown itself in the
        // call list.
        app.Host.Step(2);

        Assert.Same(first, AdManager.instance);
        Assert.Single(app.Host.World.Scenes.PersistentScene.Roots, o => o.Name == "AdManager");
        Assert.Equal(hooks, new[] { AdmobController.AdsClosed.Count, AdmobController.BannerNotLoaded.Count, SuperAwesomeScript.AdsClosed.Count });
        Assert.Equal(1, app.Host.Bus.SubscriberCount(Msg.QUESTIONOVER));
        Assert.Equal(2f, first.AdPoints);
        Assert.Empty(app.Calls); // no second banner set-up
    }

    [Fact]
    public void Switched_off_the_scheduler_hears_nothing_and_switched_on_again_it_hears_everything_once()
    {
        using var app = Ready();
        app.Ads.SceneObject.SetActive(false);
        Assert.Equal(0, AdmobController.AdsClosed.Count);
        Assert.Equal(0, SuperAwesomeScript.SAVideoNotLoaded.Count);
        Assert.Equal(0, app.Host.Bus.SubscriberCount(Msg.OnNetWorkCheck));

        // Switching on subscribes again, and a count of exactly 1 shows that switching off had
        // removed the earlier subscription; a leftover one would make every close count twice.
        app.Ads.SceneObject.SetActive(true);
        Assert.Equal(1, AdmobController.AdsClosed.Count);
        Assert.Equal(1, AdmobController.InterstitualNotLoaded.Count);
        Assert.Equal(1, SuperAwesomeScript.AdsClosed.Count);
        Assert.Equal(1, app.Host.Bus.SubscriberCount(Msg.QUESTIONOVER));

        // The hooks are static: a closed game leaves nobody on them for the next one.
        app.Dispose();
        // The using disposes the app a second time when the test ends, so Dispose has to bear
        // being called twice.
        Assert.Equal(0, AdmobController.AdsClosed.Count + SuperAwesomeScript.AdsClosed.Count + AdManager.StartBanners.Count + AdManager.ShowSuperAVideo.Count);
    }
}
