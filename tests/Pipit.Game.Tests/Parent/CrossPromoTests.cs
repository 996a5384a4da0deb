/*
 * Follows the cross-promotion panel through successive starts on one data folder: a first load
 * from the server, later ones from the cache, a new version, a picture that keeps failing, and a
 * tap through the parental gate to a store page. Each Launch is one start of the game; the
 * PromoComputer keeps files, stored version and request record between them, so request counts add
 * up over a whole test. Most tests wait for the More games button, which appears only when all
 * pictures are loaded, and call Settle before they look at files or final counts.
 */
using Pipit.Game.Core;
using Pipit.Game.Parent.CrossPromo;
using Pipit.StandInServer;

namespace Pipit.Game.Tests.Parent;

/// <summary>The cross-promotion panel against the stand-in server, over real HTTP, in a temporary data folder.</summary>
public sealed class CrossPromoTests : IAsyncLifetime
{
    private readonly PromoComputer _computer = new();

    public ValueTask InitializeAsync() => _computer.InitializeAsync();
    public ValueTask DisposeAsync() => _computer.DisposeAsync();

    /// <summary>
    /// The caller disposes the run. Disposing it at once, as some tests do, leaves a filled cache
    /// behind for the next Launch.
    /// </summary>
    private PromoRun LoadFully(string? url = null)
    {
        var run = _computer.Launch(url);
        run.RunUntil(() => run.ButtonShown, "the More games button");
        return run;
    }

    [Fact]
    public void First_start_asks_twice_for_the_document_caches_it_and_every_picture_and_shows_the_button_after_the_last()
    {
        using var run = _computer.Launch();
        Assert.False(run.ButtonShown);

        // -1 means the button has not been seen yet; the test for it below keeps the count of the
        // first frame that shows the button and ignores later ones.
        var loadedWhenShown = -1;
        run.RunUntil(() => run.ButtonShown, "the More games button",
            eachFrame: () => { if (run.ButtonShown && loadedWhenShown < 0) loadedWhenShown = run.LoadedImages; });
        Assert.Equal(CrossPromoDocument.ImageCount, loadedWhenShown);

        Assert.Equal(2, _computer.DocumentRequests); // the version check and the document load
        Assert.Equal(31, _computer.ImageRequests());
        Assert.Equal("1", _computer.Stored.GetString(CanvasCrossPromo.VersionKey));
        Assert.Contains("\"lastNetworkUpdate\": 1", File.ReadAllText(Path.Combine(_computer.DataFolder, CanvasCrossPromo.JsonFile)));
        run.Settle();
        // A cached picture is named after app, picture and version, for example
        // pipit_<name>_v1.png. The list is sorted because the comparison also covers the order.
        var expected = Enumerable.Range(1, 31).Select(m => $"pipit_{StandInDocument.PictureName(m)}_v1.png").Order().ToArray();
        Assert.Equal(expected, _computer.CachedPictures());
        for (var m = 1; m <= 31; m++) Assert.Equal(StandIn.Picture(m), File.ReadAllBytes(_computer.PicturePath(m, "1")));
        Assert.False(run.PanelShown);
    }

    [Fact]
    public async Task A_later_start_reads_everything_from_the_cache_and_with_the_server_stopped_shows_the_button_at_once()
    {
        using (LoadFully()) { }

        // The record already holds the first start's requests, so only the difference belongs to
        // this one.
        var before = _computer.Server.Requests.Count;
        using (var again = _computer.Launch())
        {
            // Two frames leave no room for a download; the button can come this soon only from the
            // cache.
            again.Host.StepFrames(2);
            Assert.True(again.ButtonShown);
            // Pictures of the cache are their files, so the window host shares one texture per file across visits.
            Assert.All(again.Promo.UIObj.Take(31), s => Assert.Equal(_computer.DataFolder, Path.GetDirectoryName(s!.File)));
            again.Settle();
            Assert.Equal(1, _computer.Server.Requests.Count - before); // the version check alone, no picture
            // Still the first start's 31: no picture was asked for again.
            Assert.Equal(31, _computer.ImageRequests());
        }

        // From here even the version check fails, so names, icons and button can come only from
        // the cached files.
        await _computer.Server.StopAsync();
        using var offline = _computer.Launch();
        offline.Host.StepFrames(2);
        Assert.True(offline.ButtonShown);
        offline.Host.Tap(CrossPromoBuilder.ButtonName);
        Assert.True(offline.PanelShown);
        Assert.Equal("Bubble Bay", offline.Promo.IconName[0].Text);
        Assert.All(offline.Promo.Icon, icon => Assert.NotNull(icon.Sprite));
        offline.Settle();
        Assert.True(offline.ButtonShown); // the failed version check shows nothing and changes nothing
        Assert.Equal("1", _computer.Stored.GetString(CanvasCrossPromo.VersionKey));
    }

    [Fact]
    public void A_new_version_is_stored_for_the_next_start_which_fetches_every_picture_under_new_names()
    {
        using (LoadFully()) { }

        // This start shows the cached version 1 at once and only stores the new document and
        // version; its pictures are left to the next start.
        using (var second = _computer.Launch(_computer.Url("version=2")))
        {
            second.Host.StepFrames(2);
            Assert.True(second.ButtonShown);
            second.Settle();
            Assert.All(second.Promo.UIObj.Take(31), s => Assert.NotNull(s));
            Assert.Equal(31, _computer.ImageRequests()); // this start shows the old pictures
            Assert.Equal("2", _computer.Stored.GetString(CanvasCrossPromo.VersionKey));
            Assert.Contains("\"lastNetworkUpdate\": 2", File.ReadAllText(Path.Combine(_computer.DataFolder, CanvasCrossPromo.JsonFile)));
        }

        using var third = _computer.Launch(_computer.Url("version=2"));
        // The version is part of the file names, so nothing cached fits version 2 and the button
        // has to wait for a full load.
        Assert.False(third.ButtonShown);
        third.RunUntil(() => third.ButtonShown, "the button after the new pictures");
        third.Settle();
        // 31 pictures of version 1 and 31 of version 2, both as requests and as files.
        Assert.Equal(62, _computer.ImageRequests());
        Assert.Equal(62, _computer.CachedPictures().Length); // the first version's files stay
        Assert.True(File.Exists(_computer.PicturePath(31, "2")));
    }

    [Fact]
    public void A_picture_that_always_fails_restarts_the_load_after_pauses_doubling_up_to_a_minute_and_the_panel_never_gets_ready()
    {
        using var run = _computer.Launch(_computer.Url("fail=9"));
        var restarts = new List<(double At, string Line)>();
        // Kept outside the callback so that each log line is looked at once. A restart's time is
        // that of the frame in which its line was first seen.
        var read = 0;
        // The limit is in real seconds, while the pauses run in the host's time: the eight before
        // the ninth line add up to 1+2+4+8+16+32+60+60 = 183 s.
        run.RunUntil(() => restarts.Count >= 9, "nine restarts", realSeconds: 60, eachFrame: () =>
        {
            for (; read < run.Host.LogLines.Count; read++)
                if (run.Host.LogLines[read].StartsWith("cross-promotion: loading again in", StringComparison.Ordinal))
                    restarts.Add((run.Host.Time, run.Host.LogLines[read]));
        });

        // The line ends in "in 4 s", so the second word from the end is the number.
        var pauses = restarts.Select(r => int.Parse(r.Line.Split(' ')[^2])).ToArray();
        Assert.Equal(new[] { 1, 2, 4, 8, 16, 32, 60, 60, 60 }, pauses);
        // A line announces the pause that follows it, so the gap up to restart i is compared with
        // pause i - 1.
        for (var i = 1; i < restarts.Count; i++)
            Assert.True(restarts[i].At - restarts[i - 1].At >= pauses[i - 1], $"restart {i} came before its pause of {pauses[i - 1]} s");
        Assert.Contains(run.Host.LogLines, l => l.StartsWith($"HTTP 500 pipit {_computer.Server.Address}/crosspromo/images/9.png", StringComparison.Ordinal));

        Assert.False(run.Promo.IsReady);
        Assert.False(run.ButtonShown);
        Assert.Null(run.Promo.UIObj[8]);
        // A second request within one round, or a round without one, would break this count.
        Assert.Equal(9, _computer.ImageRequests(9)); // one failure for each restart
        Assert.False(File.Exists(_computer.PicturePath(9, "1")));
    }

    [Fact]
    public void A_tapped_app_opens_nothing_before_the_parental_gate_and_its_store_page_after_it()
    {
        using var run = LoadFully();
        run.Host.Tap(CrossPromoBuilder.ButtonName);
        run.Host.Tap(CrossPromoBuilder.TileName(2));

        // The tap only asks the gate, naming who asks; the store page has to wait for the answer.
        Assert.Equal(["CROSSPROMO"], run.Host.MessagesOf(Msg.PARENTGATE).Select(m => m.Payload.String));
        Assert.True(run.Host.Get("Parent gate").ActiveInHierarchy);
        Assert.Empty(run.Host.Platform.OpenedUrls);

        // A wrong year shakes the gate shut and opens nothing; a right one opens the tapped app.
        EnterYear(run, "1850");
        // Lets the closing gate finish, so that the tiles can be tapped again. The refused year
        // also ends the request, which is why the tile is tapped anew.
        run.Host.Step(1);
        Assert.Empty(run.Host.Platform.OpenedUrls);
        run.Host.Tap(CrossPromoBuilder.TileName(2));
        EnterYear(run, "1980");
        Assert.Equal([StandInDocument.StoreLink("Duck_Pond")], run.Host.Platform.OpenedUrls);
        Assert.True(run.PanelShown);

        run.Host.Tap(CrossPromoBuilder.DownloadName);
        EnterYear(run, "1980");
        // The download button belongs to the featured app, not to the tile tapped last, so its
        // link is another one.
        Assert.Equal(StandInDocument.StoreLink("Bubble_Bay"), run.Host.Platform.OpenedUrls[^1]);
    }

    /// <summary>
    /// Expects the gate to be on screen already and does not check the outcome, so callers can type
    /// right and wrong years alike.
    /// </summary>
    private static void EnterYear(PromoRun run, string year)
    {
        foreach (var digit in year) run.Host.Tap("Gate key " + digit);
        run.Host.Tap("Gate OK");
    }

    [Fact]
    public void Every_button_of_the_panel_and_the_menu_is_at_least_100_pixels_across_at_1280_by_720()
    {
        using var run = _computer.Launch();
        var buttons = new List<Engine.SceneObject>();
        // Walks the tree down from the given object and gathers its buttons, which needs neither a
        // loaded nor an opened panel.
        void Collect(Engine.SceneObject o)
        {
            if (o.GetComponent<Pipit.Engine.UI.Button>() is not null) buttons.Add(o);
            foreach (var child in o.Children) Collect(child);
        }
        Collect(run.Promo.CrossPromoCanvas);
        Collect(run.Promo.btnReady);

        Assert.Equal(1 + 1 + 1 + 12 + 1, buttons.Count); // close, featured, download, the tiles, More games
        // Sizes are in units of a canvas 1920 wide, so at 1280 pixels a button needs 150 units:
        // 150 x 1280 / 1920 = 100. The shorter side counts.
        foreach (var b in buttons)
            Assert.True(Math.Min(b.Transform.Size.X, b.Transform.Size.Y) * 1280 / 1920 >= 100, $"{b.Name} is {b.Transform.Size} units");
    }

    [Fact]
    public void A_panel_closed_and_opened_again_shows_the_same_pictures_and_names_without_loading_anything()
    {
        using var run = LoadFully();
        run.Settle();
        run.Host.Tap(CrossPromoBuilder.ButtonName);
        Assert.True(run.PanelShown);
        // Recorded before closing, to be compared after the panel is opened again; the request
        // count below shows that nothing was loaded in between.
        var shown = run.Promo.Icon.Select(i => i.Sprite).Concat([run.Promo.Background.Sprite, run.Promo.MainHeadline.Sprite]).ToArray();
        var names = run.Promo.IconName.Select(n => n.Text).ToArray();
        // The server's app names use underscores where the panel shows spaces: Bubble_Bay appears
        // as "Bubble Bay".
        Assert.Equal(StandInDocument.Apps.Select(a => a.Replace('_', ' ')), names);
        var requests = _computer.Server.Requests.Count;

        run.Host.Tap(CrossPromoBuilder.CloseName);
        Assert.False(run.PanelShown);
        Assert.True(run.ButtonShown);
        run.Host.Tap(CrossPromoBuilder.ButtonName);

        Assert.True(run.PanelShown);
        Assert.Equal(shown, run.Promo.Icon.Select(i => i.Sprite).Concat([run.Promo.Background.Sprite, run.Promo.MainHeadline.Sprite]));
        Assert.Equal(names, run.Promo.IconName.Select(n => n.Text));
        Assert.Equal(requests, _computer.Server.Requests.Count);
    }
}
