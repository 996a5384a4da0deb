/*
 * Checks the network probe through the whole app: its answer goes out once as an OnNetWorkCheck
 * message, and the scheduler keeps it in NetworkAvailable, which is false until then. The answer
 * comes from the shared server, a refused connection or an instant web client, and a fake clock
 * drives the time limit apart from game time. The last test follows the result into play, where
 * being offline holds back full-screen ads.
 */
using Pipit.Game.Core;

namespace Pipit.Game.Tests.Ads;

public class NetWorkCheckTests(AdServer server) : IClassFixture<AdServer>
{
    [Theory]
    [InlineData("", "yes net", true)]
    [InlineData("fail=1", "no net", false)]
    [InlineData("refused", "no net", false)]
    public void The_probe_answers_once_on_the_bus_and_the_scheduler_keeps_the_answer(string query, string line, bool reachable)
    {
        using var app = new AdsApp(probeUrl: query == "refused" ? "http://127.0.0.1:1/" : server.Probe(query));
        Assert.False(app.Ads.NetworkAvailable); // until the answer comes
        app.RunUntil(() => app.Host.CountOf(Msg.OnNetWorkCheck) > 0, "the probe's answer");
        // Extra frames, so that a second answer would be caught by Single and the probe's object
        // has time to go.
        app.Host.StepFrames(2);

        var answer = Assert.Single(app.Host.MessagesOf(Msg.OnNetWorkCheck));
        Assert.Equal(reachable, answer.Payload.Bool);
        Assert.True(app.Host.Logged(line));
        Assert.Equal(reachable, app.Ads.NetworkAvailable);
        Assert.Null(app.Host.Find("NetWorkCheck")); // its object outlived the first scene only for the probe
    }

    [Fact]
    public void An_answer_in_the_very_first_frame_already_reaches_the_scheduler()
    {
        using var app = new AdsApp(probeUrl: "http://instant.example/", web: new AdsApp.InstantWeb());
        Assert.True(app.Host.Logged("yes net"));
        Assert.True(app.Ads.NetworkAvailable);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(10f)] // --time-scale 10 speeds the game up, not the network
    public void A_probe_without_an_answer_gives_up_after_10_real_seconds_and_says_no_net(float timeScale)
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        using var app = new AdsApp(probeUrl: server.Probe("slow=60"), networkClock: clock, timeScale: timeScale);
        // 20 s of game time must not use up the limit. The network clock then stands at 9.8 s, and
        // at 10.2 s after the next advance.
        app.Host.Step(20);
        clock.Advance(TimeSpan.FromSeconds(9.8));
        app.Host.StepFrames(2);
        Assert.Equal(0, app.Host.CountOf(Msg.OnNetWorkCheck));

        clock.Advance(TimeSpan.FromSeconds(0.4));
        app.Host.StepFrames(2);
        Assert.False(Assert.Single(app.Host.MessagesOf(Msg.OnNetWorkCheck)).Payload.Bool);
        Assert.True(app.Host.Logged("no net"));
    }

    [Fact]
    public void Offline_at_start_the_game_plays_on_with_no_full_screen_ad_and_the_banner_set_up_with_its_own_values()
    {
        // An ad after each activity, a heavy AdMob weight and a loaded ad leave the missing
        // network as what holds the ad back.
        using var app = new AdsApp("http://127.0.0.1:1/ads/config.json", "http://127.0.0.1:1/",
            settings: new() { ["ads.numberOfActivitiesBetweenAds"] = "1", ["ads.AdmobWeight"] = "99" });
        app.Admob.loaded = true;
        app.Settle();
        app.Loop.Play(1);
        for (var q = 0; q < 4; q++) app.Loop.FinishQuestion();

        Assert.True(app.Host.Logged("no net"));
        Assert.False(app.Host.Logged("toads"));
        // One start from Play and one after each of the four finished questions.
        Assert.Equal(5, app.Loop.Game(1).starts);
        Assert.True(app.Ads.isAdsReady); // due all along, never shown
        Assert.Equal(["admob: StartBanners", "admob: InitAds", "admob: LoadInterstitial"], app.Calls);
    }
}
