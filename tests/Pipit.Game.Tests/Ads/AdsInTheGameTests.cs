using System.Diagnostics;
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Input;
using Pipit.Engine.Messaging;
using Pipit.Engine.Platform;
using Pipit.Engine.Resources;
using Pipit.Engine.Testing;
using Pipit.Engine.UI;
using Pipit.Engine.Web;
using Pipit.Game.Ads;
using Pipit.Game.Ads.Desktop;
using Pipit.Game.Core;
using Pipit.Game.Scenes;
using Pipit.Game.Tests.Core;
using Pipit.StandInServer;

namespace Pipit.Game.Tests.Ads;

/// <summary>The whole game with both controllers over the desktop ad network, as the program builds it.</summary>
public class AdsInTheGameTests(AdServer server) : IClassFixture<AdServer>
{
    /// <summary>
    /// Walks the tree without asking whether an object is active, which is how hidden panels are
    /// included.
    /// </summary>
    private static IEnumerable<Component> TouchTargets(SceneObject obj)
    {
        // The "or" belongs to the type pattern, so the backdrop test applies to buttons and
        // colliders alike. A target counts as a backdrop when it contains two opposite corners of
        // the view.
        foreach (var c in obj.Components)
            if (c is Button { Interactable: true } or BoxCollider2D && !CoversTheView((IPointerTarget)c)) yield return c;
        foreach (var child in obj.Children)
            foreach (var c in TouchTargets(child)) yield return c;
    }

    // A panel's backdrop that keeps taps from what lies behind it is no target of its own.
    private static bool CoversTheView(IPointerTarget t) =>
        t.Contains(new Vector2(-9.55f, -5.35f)) && t.Contains(new Vector2(9.55f, 5.35f));

    /// <summary>
    /// Takes the label of each object and then those of its children, active or not.
    /// </summary>
    private static IEnumerable<TextLabel> Labels(SceneObject obj)
    {
        if (obj.GetComponent<TextLabel>() is { } label) yield return label;
        foreach (var child in obj.Children)
            foreach (var l in Labels(child)) yield return l;
    }

    [Theory]
    [InlineData(SceneNames.MainScene)]
    [InlineData(SceneNames.LevelScene)]
    [InlineData(SceneNames.GameScene)]
    [InlineData(SceneNames.StickerScene)]
    [InlineData(SceneNames.WhoIsPlaying)]
    public void No_touch_target_or_label_of_a_scene_lies_under_the_banner_strip_hidden_panels_included(string scene)
    {
        using var app = new LoopApp(fakeGames: false);
        app.Host.LoadScene(scene);
        app.Host.Frame();

        var under = new List<string>();
        foreach (var root in app.Host.World.Scenes.ActiveScene.Roots)
        {
            // Turns targets and labels into pairs of a name and a hit test, so one loop can check
            // both. A label is tested by its full box, not by the text drawn in it, so a longer
            // text in the same box is covered too.
            var shapes = TouchTargets(root).Select(t => (t.SceneObject.Name, (Func<Vector2, bool>)((IPointerTarget)t).Contains))
                .Concat(Labels(root).Select(l => ("label " + l.SceneObject.Name, (Func<Vector2, bool>)(p => l.Transform.ContainsWorldPoint(p, l.Transform.Size)))));
            // Samples the strip in canvas units, every 15 across and every 10 up, starting 5 above
            // the lower edge at -540. CanvasScale turns each point into the world units that the
            // hit tests expect.
            foreach (var (name, contains) in shapes)
                for (var x = -955f; x <= 955; x += 15)
                    for (var y = -535f; y <= -540 + AdLayer.BannerHeight; y += 10)
                        if (contains(new Vector2(x, y) * Building.CanvasScale)) under.Add(name);
        }
        // A shape is hit at many sample points; Distinct names it once in the failure message.
        Assert.Empty(under.Distinct());
    }

    [Theory]
    [InlineData(SceneNames.MainScene, "Ad banner")]
    [InlineData(SceneNames.LevelScene, "Ad banner")]
    [InlineData(SceneNames.LevelScene, "Ad full screen")]
    [InlineData(SceneNames.GameScene, "Ad banner")]
    [InlineData(SceneNames.StickerScene, "Ad banner")]
    [InlineData(SceneNames.StickerScene, "Ad full screen")]
    [InlineData(SceneNames.WhoIsPlaying, "Ad banner")]
    public void A_tap_on_an_ad_brings_the_gate_on_every_screen_and_only_a_passed_gate_opens_its_page(string scene, string tapped)
    {
        using var app = new LoopApp(fakeGames: false);
        var host = app.Host;
        host.LoadScene(scene);
        host.Frame();
        var layer = host.World.FindComponent<AdLayer>()!;
        var ad = new DesktopAd("Test ad", "https://ads.example/landing", [new Sprite("ad", "ad", 100, 10, null, null)], 1f, false, double.MaxValue);
        // The ad goes straight to the layer, without controllers or a download, so the test
        // depends only on the layer and the scene's own gate.
        if (tapped == "Ad banner") layer.ShowBanner(this, ad);
        else Assert.Null(layer.ShowFullScreen(ad, () => { }, null, () => { }));
        host.Frame();

        host.Tap(tapped == "Ad banner" ? host.PositionOf(tapped) : new Vector2(0, -2));
        // The hit test must return the OK button itself: if the ad or a scene panel lay above the
        // gate, the taps below would never reach the keys.
        Assert.Equal(host.Find("Gate OK"), host.World.Input.HitTest(host.PositionOf("Gate OK")));
        Assert.StartsWith("To open the ad's web page", host.Get("Parent gate card").FindChild("Question")!.Require<TextLabel>().Text);
        foreach (var digit in "1980") host.Tap("Gate key " + digit);
        host.Tap("Gate OK");
        // Exactly one entry: had the tap on the ad opened the page by itself, the address would be
        // listed twice.
        Assert.Equal(["https://ads.example/landing"], host.Platform.OpenedUrls);
    }

    [Fact]
    public void With_the_shipped_settings_every_load_fails_with_a_clear_line_and_the_questions_go_on_without_an_ad()
    {
        // No settings are passed, so the game runs with its own. The step of one second past the
        // set-up delay lets both loads be tried and fail.
        using var app = new LoopApp();
        app.Play(1);
        app.Host.Step(AdManager.BannerSetupDelay + 1);
        app.Game(app.Decider.levelNum).Finish();
        app.Host.Frame();

        Assert.True(app.Host.Logged("Banner Failed to load: no ad server address is set"));
        Assert.True(app.Host.Logged("Interstitial Failed to load: no ad server address is set"));
        Assert.False(app.Host.World.FindComponent<AdLayer>()!.IsShowingBanner);
        // One start from Play and one after the finished question, so the failed loads did not
        // hold up the loop.
        Assert.Equal(2, app.Game(1).starts);
    }

    [Fact]
    public void Against_the_stand_in_the_banner_shows_in_the_game_an_interstitial_comes_when_due_and_its_close_brings_the_next_question()
    {
        // The web client and the host must share this queue: finished downloads are handed over
        // through it and are taken up as the host runs its frames.
        var mainThread = new MainThreadQueue();
        using var web = new HttpWebClient(mainThread);
        var settings = new Dictionary<string, string>
        {
            ["ads.url"] = server.Config("admob=99&saVideo=0&saIntertitial=0"),
            ["ads.probeUrl"] = server.Probe(),
            ["ads.networkUrl"] = server.Server.Address + AdNetworkRoutes.AdPath,
            ["ads.numberOfActivitiesBetweenAds"] = "1",
        };
        using var app = new LoopApp(options: new TestHostOptions { Web = web, MainThread = mainThread }, settings: new GameSettings(settings));
        var layer = app.Host.World.FindComponent<AdLayer>()!;
        // Gives up after 20 real seconds. While a request is out, each frame also sleeps for its
        // own length, so that game time does not race ahead of the real download and run out the
        // game's timeouts.
        void RunUntil(Func<bool> done, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException(what);
                app.Host.Frame();
                if (web.InFlight > 0) Thread.Sleep(TimeSpan.FromSeconds(TestHost.FrameStep));
            }
        }

        app.Play(1);
        // All three arrive separately over HTTP. Without the probe's answer or a loaded
        // interstitial, the due check would start no ad.
        RunUntil(() => layer.IsShowingBanner && app.Ads.NetworkAvailable && app.Host.Get<AdmobController>("AdManager").admobInterstitualReceived,
            "the banner up and an interstitial loaded");
        app.Game(1).Finish(); // counted after the next question has begun: the ad is due before the one after
        app.Host.Frame();
        app.Game(1).Finish();
        app.Host.Frame();

        Assert.True(layer.IsShowingFullScreen);
        Assert.False(layer.IsShowingBanner);
        Assert.Empty(app.VisibleEntries());
        // Read while the ad is up, so the one extra start below can only come from its close.
        var starts = app.Game(1).starts;

        app.Host.Tap("Ad close");
        app.Host.Step(0.6);
        Assert.Equal(starts + 1, app.Game(1).starts);
        Assert.True(layer.IsShowingBanner);
        Assert.True(app.Host.Logged("Reset Game"));
        Assert.DoesNotContain(app.Host.LogLines, l => l.StartsWith("routine not started", StringComparison.Ordinal));

        // A tap on the banner brings the game scene's gate over everything; only a passed gate opens the ad's page.
        app.Host.Tap("Ad banner");
        Assert.NotNull(app.Host.Find("Gate OK"));
        Assert.Equal(app.Host.Find("Gate OK"), app.Host.World.Input.HitTest(app.Host.PositionOf("Gate OK")));
        // Checked before the digits are typed: the tap has brought up the gate and opened nothing
        // yet.
        Assert.Empty(app.Host.Platform.OpenedUrls);
        foreach (var digit in "1980") app.Host.Tap("Gate key " + digit);
        app.Host.Tap("Gate OK");
        Assert.Equal([AdNetworkRoutes.ClickUrl], app.Host.Platform.OpenedUrls);
    }

    [Fact]
    public void Against_the_stand_in_a_second_SuperAwesome_interstitial_comes_when_due_after_the_first_was_closed()
    {
        var mainThread = new MainThreadQueue();
        using var web = new HttpWebClient(mainThread);
        var settings = new Dictionary<string, string>
        {
            ["ads.url"] = server.Config("admob=0&saVideo=0&saIntertitial=99"),
            ["ads.probeUrl"] = server.Probe(),
            ["ads.networkUrl"] = server.Server.Address + AdNetworkRoutes.AdPath,
            ["ads.numberOfActivitiesBetweenAds"] = "1",
        };
        using var app = new LoopApp(options: new TestHostOptions { Web = web, MainThread = mainThread }, settings: new GameSettings(settings));
        var layer = app.Host.World.FindComponent<AdLayer>()!;
        var superAwesome = app.Host.Get<SuperAwesomeScript>("AdManager");
        void RunUntil(Func<bool> done, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException(what);
                app.Host.Frame();
                if (web.InFlight > 0) Thread.Sleep(TimeSpan.FromSeconds(TestHost.FrameStep));
            }
        }

        app.Play(1);
        for (var ad = 1; ad <= 2; ad++)
        {
            // The weight is part of the wait because it comes with the downloaded configuration; a
            // draw made earlier would use the weights from before it.
            RunUntil(() => app.Ads.NetworkAvailable && superAwesome.canShowAds && app.Ads.SuperAIntertitialWeight == 99, $"SuperAwesome ready for ad {ad}");
            // Counted after the next question has begun: the ad is due before the one after.
            app.Game(1).Finish();
            app.Host.Frame();
            app.Game(1).Finish();
            RunUntil(() => layer.IsShowingFullScreen, $"ad {ad} on the screen");
            // The next ad loads while this one plays (on its shown event) and is held when this one closes.
            app.Host.Step(0.5);
            // Needs more loads than the ad's number: at least 2 in the first round and 3 in the
            // second, that is the ad being shown and the one after it.
            RunUntil(() => web.InFlight == 0 && app.Host.LogLines.Count(l => l.StartsWith("Ad loaded for ", StringComparison.Ordinal)) > ad, "the next ad loaded during the play");
            app.Host.Tap("Ad close");
            app.Host.Step(1);
            // Lets a load started around the close finish, so that the next round does not begin
            // with a request still out.
            RunUntil(() => web.InFlight == 0, "the next ad's load");
            app.Host.Step(0.5);
        }
        // One close line for each of the two ads; a close counted twice would make it more.
        Assert.Equal(2, app.Host.LogLines.Count(l => l.StartsWith("adClosed for ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_first_scene_loaded_again_brings_no_second_pair_of_controllers_and_no_second_ad_layer()
    {
        using var app = new LoopApp();
        Hook[] hooks = [AdManager.InitAds, AdManager.ShowAdmobInterstitual, AdManager.ShowSuperAVideo, AdManager.SuperAStartBanners];
        // Counts are copied to a list at once, because a lazy query would be read only after the
        // reload and would compare the hooks with themselves.
        var before = hooks.Select(h => h.Count).ToList();

        app.Host.LoadScene(SceneNames.Boot);
        app.Host.StepFrames(3);

        Assert.Equal(before, hooks.Select(h => h.Count));
        // The comparison above would also hold if the hooks had been doubled from the start, so
        // this pins the first two at one subscriber each.
        Assert.Equal([1, 1], hooks.Take(2).Select(h => h.Count));
        Assert.Single(app.Host.World.Scenes.PersistentScene.Roots, r => r.Name == "AdManager");
    }
}
