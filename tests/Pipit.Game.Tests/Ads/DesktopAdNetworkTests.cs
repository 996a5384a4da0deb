/*
 * Runs the desktop ad network from load request to drawn ad, tap, close and link. AdNetworkStage
 * builds a test host, an ad layer on an object in its world and the network over both; its helpers
 * turn the ads' callbacks into strings in one Events list. A test starts a load, pumps frames
 * until the wanted event is in the list, then compares the list, the layer, the log or the opened
 * addresses. Answers come from the class's shared AdServer, where the query picks the behaviour,
 * or from a ScriptedWeb when the test needs exact bytes.
 */
using System.Diagnostics;
using Pipit.Engine;
using Pipit.Engine.Platform;
using Pipit.Engine.Testing;
using Pipit.Engine.UI;
using Pipit.Engine.Web;
using Pipit.Game.Ads;
using Pipit.Game.Ads.Desktop;
using Pipit.Game.Core;
using Pipit.StandInServer;

namespace Pipit.Game.Tests.Ads;

/// <summary>The desktop ad network over real HTTP against the in-process stand-in, its ads drawn on the layer and tapped through the real input path.</summary>
public sealed class AdNetworkStage : IDisposable
{
    private readonly HttpWebClient _web;

    public AdNetworkStage(string serverUrl, bool admobTestMode = true, IWebClient? web = null, TimeProvider? networkClock = null)
    {
        // The client and the host must share this one queue, since the client's finished work is
        // handed to the thread that runs the host's frames.
        var mainThread = new MainThreadQueue();
        _web = new HttpWebClient(mainThread);
        // A web client passed in replaces the real one for the host. The real one still exists but
        // gets no requests, so RunUntil then runs its frames without sleeping.
        Host = new TestHost(null, new TestHostOptions { Web = web ?? _web, MainThread = mainThread, NetworkClock = networkClock });
        Layer = AdLayer.Build(Host.World.CreateObject("AdManager"));
        Network = new DesktopAdNetwork(Layer, serverUrl, admobTestMode);
    }

    public TestHost Host { get; }
    public AdLayer Layer { get; }
    public DesktopAdNetwork Network { get; }
    public List<string> Events { get; } = new();

    /// <summary>While a download is out, each frame waits its own length of real time, as in the window.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        // A real-time clock, so the 20 s limit holds however much game time the frames add up to.
        // The condition is tested before the first frame, so one that is already true runs none.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException("still waiting: " + what);
            Host.Frame();
            // Without this wait the loop would race through thousands of game frames while a real
            // download is still on the wire.
            if (_web.InFlight > 0) Thread.Sleep(TimeSpan.FromSeconds(TestHost.FrameStep));
        }
    }

    /// <summary>
    /// Looks through the whole list, so an event recorded earlier ends the wait at once. The prefix
    /// lets a wait for "failed" match "failed: no fill" and "adLoaded" match "adLoaded 13".
    /// </summary>
    public void RunUntilEvent(string prefix) => RunUntil(() => Events.Any(e => e.StartsWith(prefix, StringComparison.Ordinal)), prefix);

    /// <summary>
    /// The handlers are attached before the caller can load, so no event is missed. The ad unit is
    /// fixed, as the tests tell their cases apart by the server's address and query.
    /// </summary>
    public IAdmobInterstitial AdmobInterstitial()
    {
        var ad = Network.MakeInterstitial("ca-app-pub-1111111111111111/3333333333");
        ad.OnAdLoaded += () => Events.Add("loaded");
        ad.OnAdFailedToLoad += m => Events.Add("failed: " + m);
        ad.OnAdOpening += () => Events.Add("shown");
        ad.OnAdClosed += () => Events.Add("closed");
        return ad;
    }

    /// <summary>
    /// Each event becomes its name and placement, such as "adLoaded 13", which lets a test check
    /// order and placement in one comparison.
    /// </summary>
    public ISAVideoAd SAVideo(bool test = true)
    {
        var video = Network.Video;
        if (test) video.EnableTestMode();
        video.SetCallback((id, e) => Events.Add($"{e} {id}"));
        return video;
    }

    public static AdRequest Rated() => new AdRequest().AddExtra(AdmobController.ContentRatingKey, AdmobController.ContentRatingGeneral);

    public void Dispose()
    {
        // The host goes first, as it was given the client and may still be using it. A client
        // passed in by the test is left to the test.
        Host.Dispose();
        _web.Dispose();
    }
}

/// <summary>
/// xUnit makes one AdServer for all tests of this class, so its request log can hold requests of
/// other tests. Assertions on it therefore filter by network, format and unit instead of counting
/// everything.
/// </summary>
public class DesktopAdNetworkTests(AdServer server) : IClassFixture<AdServer>
{
    /// <summary>
    /// An empty query adds no question mark. With "nofill=1" the address ends in "?nofill=1", and
    /// the network has to add its own parameters to that.
    /// </summary>
    private string Url(string query = "") => server.Server.Address + AdNetworkRoutes.AdPath + (query.Length > 0 ? "?" + query : "");

    [Fact]
    public void A_banner_loads_with_the_rating_and_the_test_flag_shows_at_the_bottom_marked_as_a_test_ad_and_hides_keeping_its_ad()
    {
        using var stage = new AdNetworkStage(Url());
        var banner = stage.Network.MakeBannerView("ca-app-pub-1111111111111111/2222222222", AdSize.SmartBanner, AdPosition.Bottom);
        banner.OnAdLoaded += () => stage.Events.Add("loaded");
        // Show comes before the load on purpose: with no ad yet the banner must stay hidden, then
        // appear by itself once the ad has loaded.
        banner.Show();
        banner.LoadAd(AdNetworkStage.Rated());
        Assert.False(stage.Layer.IsShowingBanner);

        stage.RunUntilEvent("loaded");
        Assert.True(stage.Layer.IsShowingBanner);
        Assert.Equal("Test ad", stage.Layer.bannerMark.Text);
        Assert.Equal(1920, stage.Layer.bannerPicture.Sprite!.Width);
        var strip = stage.Layer.banner.Transform;
        // Position is the strip's centre, so taking off half its height, scaled from canvas to
        // world units, gives its lower edge. That edge must lie at -5.4, to three decimals.
        Assert.Equal(-5.4f, strip.Position.Y - strip.Size.Y * Building.CanvasScale / 2, 3);

        banner.Hide();
        Assert.False(stage.Layer.IsShowingBanner);
        banner.Show();
        Assert.True(stage.Layer.IsShowingBanner);
        // A single matching request shows that hiding and showing again reused the loaded ad. The
        // slash in the unit id must arrive escaped as %2F.
        Assert.Single(server.Server.Requests, r => r.StartsWith(AdNetworkRoutes.AdPath, StringComparison.Ordinal)
            && r.Contains("network=admob&format=banner&unit=ca-app-pub-1111111111111111%2F2222222222&max_ad_content_rating=G&test=1", StringComparison.Ordinal));
    }

    [Fact]
    public void An_interstitial_covers_the_window_with_its_close_button_from_the_first_frame_and_reports_shown_then_closed_on_a_tap()
    {
        // With test mode off the full-screen mark must read "Ad" and not "Test ad".
        using var stage = new AdNetworkStage(Url(), admobTestMode: false);
        var ad = stage.AdmobInterstitial();
        ad.LoadAd(AdNetworkStage.Rated());
        stage.RunUntilEvent("loaded");

        ad.Show();
        // Skips "loaded"; anything after it would mean that Show had raised its event before
        // returning.
        Assert.Empty(stage.Events.Skip(1)); // never inside the call
        Assert.True(stage.Host.Get("Ad close").ActiveInHierarchy);
        Assert.Equal("Ad", stage.Layer.fullMark.Text);
        stage.Host.Frame();
        Assert.Equal(["loaded", "shown"], stage.Events);
        // Converts the button's width from the 1920-wide layout to a 1280-wide window. At least
        // 100 pixels there means at least 150 layout units.
        Assert.True(stage.Layer.closeButton.Transform.Size.X * 1280 / 1920 >= 100);

        stage.Host.Tap("Ad close");
        Assert.Equal(["loaded", "shown", "closed"], stage.Events);
        Assert.False(stage.Layer.IsShowingFullScreen);
    }

    [Fact]
    public void A_video_plays_its_frames_ends_then_waits_for_its_close()
    {
        using var stage = new AdNetworkStage(Url());
        var video = stage.SAVideo();
        video.Load(13);
        stage.RunUntilEvent("adLoaded");

        video.Play(13);
        stage.Host.Frame();
        // Taken after one frame, when the first picture is up, so the check half a second later
        // proves that the video moves on.
        var first = stage.Layer.fullPicture.Sprite;
        stage.Host.Step(0.5);
        Assert.NotSame(first, stage.Layer.fullPicture.Sprite);
        // Allows 0.25 s for each frame on top of the 0.5 s already stepped, so the end must have
        // been reported by now. The ad has to stay up after adEnded, because closing is left to
        // the button.
        stage.Host.Step(AdNetworkRoutes.VideoFrames * 0.25);
        Assert.Equal(["adLoaded 13", "adShown 13", "adEnded 13"], stage.Events);
        Assert.True(stage.Layer.IsShowingFullScreen);
        Assert.Equal("Test ad", stage.Layer.fullMark.Text);

        stage.Host.Tap("Ad close");
        Assert.Equal("adClosed 13", stage.Events[^1]);
        Assert.Contains(server.Server.Requests, r => r.Contains("network=superawesome&format=video&unit=13&test=1", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three ways to get no ad: the server has none, the picture's file is over 4 MiB (4 x 1024 x
    /// 1024 = 4194304 bytes), or its sides are over 4096. Single also fails the test if a load
    /// reports twice.
    /// </summary>
    [Theory]
    [InlineData("nofill=1", "no fill: no ad for this request")]
    [InlineData("oversize=interstitial", "the ad's picture is unusable: larger than the limit of 4194304 bytes")]
    [InlineData("bigpicture=1", "the ad's picture is unusable: picture of 5000x5000 is larger than 4096x4096")]
    public void Loads_that_cannot_give_an_ad_fail_with_a_message(string query, string message)
    {
        using var stage = new AdNetworkStage(Url(query));
        stage.AdmobInterstitial().LoadAd(AdNetworkStage.Rated());
        stage.RunUntilEvent("failed");
        Assert.StartsWith("failed: " + message, stage.Events.Single());
        Assert.False(stage.Layer.IsShowingFullScreen);
    }

    /// <summary>
    /// In the first four rows the JSON escape is half of a surrogate pair: correct JSON syntax, but
    /// not text that can be decoded. It is tried in the reason, the label, the link and a frame's
    /// name. The last row has readable text and a frameSeconds beyond the range of a double, and
    /// must still get as far as failing on its picture.
    /// </summary>
    [Theory]
    [InlineData("{\"fill\": false, \"reason\": \"\\ud800\"}", "the ad server's answer holds a name or text that is not valid Unicode")]
    [InlineData("{\"fill\": true, \"label\": \"\\ud800\", \"frames\": [\"1.png\"]}", "the ad server's answer holds a name or text that is not valid Unicode")]
    [InlineData("{\"fill\": true, \"click\": \"https://x.example/\\udc00\", \"frames\": [\"1.png\"]}", "the ad server's answer holds a name or text that is not valid Unicode")]
    [InlineData("{\"fill\": true, \"frames\": [\"\\ud800.png\"]}", "the ad server's answer holds a name or text that is not valid Unicode")]
    [InlineData("{\"fill\": true, \"frames\": [\"bomb.png\"], \"frameSeconds\": 1e400}", "the ad's picture is unusable: the picture's image data inflates to more than its 1x1 header allows")]
    public void An_answer_or_picture_that_cannot_be_read_fails_the_load_with_one_message(string answer, string message)
    {
        // The header promises a 1x1 picture while the data inflates to far more, so the reader
        // must stop on the size the header allows.
        var bomb = MadePng.Bomb(1, 1, 1024 * 1024);
        var web = new ScriptedWeb(url => url.StartsWith("http://ads.example/ad?", StringComparison.Ordinal) ? System.Text.Encoding.UTF8.GetBytes(answer)
            : url == "http://ads.example/bomb.png" ? bomb : null);
        using var stage = new AdNetworkStage("http://ads.example/ad", web: web);
        stage.AdmobInterstitial().LoadAd(AdNetworkStage.Rated());
        stage.RunUntilEvent("failed");

        Assert.Equal(["failed: " + message], stage.Events);
        // The failure must travel through the ad's own event, not as an exception that escapes
        // from the loading routine into the log.
        Assert.DoesNotContain(stage.Host.LogLines, l => l.StartsWith("error in a routine", StringComparison.Ordinal));
    }

    [Fact]
    public void A_slow_answer_fails_once_past_the_time_limit()
    {
        // Real seconds, not frames: a minute of game time goes by while the wire takes 9.5 s.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        using var stage = new AdNetworkStage(Url("slow=60"), networkClock: clock);
        stage.AdmobInterstitial().LoadAd(AdNetworkStage.Rated());
        stage.Host.Step(60);
        // 9.5 s on the network clock, just under the limit of 10; the 60 s of game time stepped
        // before must not count.
        clock.Advance(TimeSpan.FromSeconds(AdNetworkClient.LoadTimeLimit - 0.5));
        stage.Host.StepFrames(2);
        Assert.Empty(stage.Events);
        // Now 10.5 s in all, past the limit. The two frames that follow give the load time to
        // notice, and a second failure would show up in the list.
        clock.Advance(TimeSpan.FromSeconds(1));
        stage.Host.StepFrames(2);
        Assert.Equal(["failed: no answer from the ad server within 10 s"], stage.Events);
    }

    /// <summary>
    /// An empty address and a file address count as not set, so CanLoad is false. The third is a
    /// proper http address with no server behind it: CanLoad stays true, as a later try could
    /// succeed, while this load fails with a network error.
    /// </summary>
    [Theory]
    [InlineData("", "failed: no ad server address is set", false)]
    [InlineData("file:///ad", "failed: no ad server address is set", false)]
    [InlineData("http://127.0.0.1:9/adnet/ad", "failed: the ad server could not be reached: network error", true)]
    public void Without_an_ad_server_every_load_fails_with_a_clear_message_and_only_a_set_address_is_worth_another_try(string url, string message, bool canLoad)
    {
        using var stage = new AdNetworkStage(url);
        Assert.Equal(canLoad, ((ISuperAwesomeSdk)stage.Network).CanLoad);
        stage.AdmobInterstitial().LoadAd(AdNetworkStage.Rated());
        // Even a load that is bound to fail reports on a later frame, never inside LoadAd, so
        // callers needn't expect a callback in the middle of their own call.
        Assert.Empty(stage.Events);
        stage.RunUntilEvent("failed");
        Assert.StartsWith(message, stage.Events.Single());
    }

    [Fact]
    public void An_ad_that_expired_before_its_play_fails_to_show_on_a_later_frame()
    {
        using var stage = new AdNetworkStage(Url("failshow=video"));
        var video = stage.SAVideo();
        video.Load(13);
        stage.RunUntilEvent("adLoaded");
        stage.Host.Frame();

        video.Play(13);
        // Only "adLoaded 13" so far: the failure to show must wait for the next frame, just as a
        // successful show does.
        Assert.Single(stage.Events);
        stage.Host.Frame();
        Assert.Equal(["adLoaded 13", "adFailedToShow 13"], stage.Events);
        Assert.False(stage.Layer.IsShowingFullScreen);
    }

    [Fact]
    public void A_video_that_never_ends_still_closes_on_its_button()
    {
        using var stage = new AdNetworkStage(Url("neverends=1"));
        var video = stage.SAVideo();
        video.Load(13);
        stage.RunUntilEvent("adLoaded");
        video.Play(13);
        // Far longer than the normal video takes, so a missing adEnded is not a matter of waiting.
        // The close button must work without it.
        stage.Host.Step(30);
        Assert.DoesNotContain("adEnded 13", stage.Events);
        stage.Host.Tap("Ad close");
        Assert.Equal("adClosed 13", stage.Events[^1]);
    }

    [Fact]
    public void A_tap_on_an_ad_opens_nothing_by_itself_and_its_address_opens_only_once_the_gate_is_passed()
    {
        using var stage = new AdNetworkStage(Url());
        var gate = new List<string?>();
        // Records which key each gate request carries, standing in for the gate itself; the test
        // then plays the gate's answer by hand.
        stage.Host.Bus.Subscribe(Msg.PARENTGATE, m => gate.Add(m.String));
        var ad = stage.AdmobInterstitial();
        ad.LoadAd(AdNetworkStage.Rated());
        stage.RunUntilEvent("loaded");
        ad.Show();
        stage.Host.Frame();

        // The origin is the middle of the view, so this tap lands on the ad's picture and not on
        // its close button.
        stage.Host.Tap(new System.Numerics.Vector2(0, 0));
        Assert.Equal([AdLayer.AdLinkKey], gate);
        Assert.Empty(stage.Host.Platform.OpenedUrls);

        stage.Host.Bus.Send(Msg.PARENTGATERETURN, "privacy"); // a gate passed for something else opens no ad
        // The earlier return for "privacy" has already dropped the waiting link, so even the right
        // answer opens nothing now. It takes a new tap and its own return to open the address.
        stage.Host.Bus.Send(Msg.PARENTGATERETURN, AdLayer.AdLinkReturn);
        Assert.Empty(stage.Host.Platform.OpenedUrls);

        stage.Host.Tap(new System.Numerics.Vector2(0, 0));
        stage.Host.Bus.Send(Msg.PARENTGATERETURN, AdLayer.AdLinkReturn);
        Assert.Equal([AdNetworkRoutes.ClickUrl], stage.Host.Platform.OpenedUrls);
        Assert.True(stage.Layer.IsShowingFullScreen);
    }

    /// <summary>
    /// The first two links are refused, one for its local address and one for its port, and the log
    /// line must end with the reason. The third opens with its scheme and host in lower case, which
    /// shows that the parsed address is opened and not the raw text.
    /// </summary>
    [Theory]
    [InlineData("http://169.254.169.254/latest/meta-data/", null, "169.254.169.254 is an address of this computer or its local network")]
    [InlineData("https://x.example:8080/", null, "port 8080 is not the https port")]
    [InlineData("HTTPS://X.Example/deal", "https://x.example/deal", null)]
    public void An_ads_link_opens_after_the_gate_only_as_a_checked_web_address_out_on_the_internet(string click, string? opened, string? refused)
    {
        var picture = MadePng.Build(2, 2, 6, 8, MadePng.Rows(2, 2));
        var answer = System.Text.Encoding.UTF8.GetBytes($$"""{"fill": true, "click": "{{click}}", "frames": ["p.png"]}""");
        // Every address but the picture's gets the JSON answer, so the parameters added to the
        // request don't matter here.
        using var stage = new AdNetworkStage("http://ads.example/ad", web: new ScriptedWeb(url => url == "http://ads.example/p.png" ? picture : answer));
        stage.Host.Bus.Subscribe(Msg.PARENTGATE, _ => { }); // a gate is there to ask
        var ad = stage.AdmobInterstitial();
        ad.LoadAd(AdNetworkStage.Rated());
        stage.RunUntilEvent("loaded");
        ad.Show();
        stage.Host.Frame();
        stage.Host.Tap(new System.Numerics.Vector2(0, 0));
        stage.Host.Bus.Send(Msg.PARENTGATERETURN, AdLayer.AdLinkReturn);

        // A null expectation means that no address at all may be opened.
        Assert.Equal(opened is null ? [] : [opened], stage.Host.Platform.OpenedUrls);
        if (refused is not null) Assert.Contains(stage.Host.LogLines, l => l.StartsWith("refused to open the ad's link", StringComparison.Ordinal) && l.EndsWith(refused, StringComparison.Ordinal));
    }
}
