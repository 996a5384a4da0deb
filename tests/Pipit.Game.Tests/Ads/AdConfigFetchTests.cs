using System.Text.Json;
using Pipit.Engine;
using Pipit.Engine.Storage;
using Pipit.Game.Ads;

namespace Pipit.Game.Tests.Ads;

/// <summary>The configuration fetched from the stand-in server over real HTTP, cached and applied at start.</summary>
public class AdConfigFetchTests(AdServer server) : IClassFixture<AdServer>
{
    /// <summary>
    /// Start of the last line logged while applying, so once it shows, the weights and flags before
    /// it are in place. The spelling has to match the logged text.
    /// </summary>
    private const string Applied = "SA Intertitial Weight : ";

    private static void Weights(AdsApp app, int a, int v, int i)
        => Assert.Equal((a, v, i), (app.Ads.AdmobWeight, app.Ads.SuperAVideoWeight, app.Ads.SuperAIntertitialWeight));

    [Fact]
    public void A_first_start_fetches_caches_stores_the_version_applies_in_order_and_sets_up_the_banner_a_second_later()
    {
        const string query = "version=3&admob=20&saVideo=50&saIntertitial=29&admobBanner=false&saBanner=True";
        using var app = new AdsApp(server.Config(query));
        app.RunUntil(() => app.Host.Logged(Applied), "the configuration applied");
        app.Host.Frame(); // the cache is written off the main thread; the version is stored when it is on disk

        Weights(app, 20, 50, 29);
        Assert.False(app.Ads.admobBanner);
        Assert.True(app.Ads.saBanner);
        Assert.Equal("3", app.Ads.jsonVersion);
        Assert.Equal("3", app.Host.World.Settings.GetString(AdConfiguration.VersionKey));
        // Waits for pending writes, because the file is read directly below.
        Assert.True(app.Host.World.Files.Flush(TimeSpan.FromSeconds(10)), "the cache is written off the main thread");
        using (var cached = JsonDocument.Parse(File.ReadAllText(app.CacheFile)))
            Assert.Equal(20, cached.RootElement.GetProperty("interstitial").GetProperty("admob").GetInt32());
        Assert.Equal(1, server.ConfigRequests(query)); // the check cached it, so the load read the file
        var from = app.Host.LogLines.IndexOf("good");
        // Eight consecutive lines are compared, so neither a changed order nor an extra line
        // between them passes.
        Assert.Equal(
        [
            "good", "added to load ", "added to load  Admob - False SA - True",
            "Admob Banner : False", "SA Banner : True", "Admob Weight : 20", "SA Video Weight : 50", "SA Intertitial Weight : 29",
        ], app.Host.LogLines.Skip(from).Take(8));

        // The two steps bracket the one-second delay: nothing has been called after 0.9 s, and
        // after 0.2 s more the set-up has run.
        app.Host.Step(0.9);
        Assert.Empty(app.Calls);
        app.Host.Step(0.2);
        Assert.True(app.Host.Logged("Admanager SA Start Banners"));
        Assert.Equal(["sa: StartBanner", "admob: LoadInterstitial"], app.Calls);
    }

    /// <summary>
    /// SuperAwesome stands alone only if its flag is true and AdMob's is not; with neither true,
    /// AdMob is switched on. Upper-case True counts as true, but a quoted "true" or yes does not,
    /// as the saBanner results show. With both on, only AdMob's banners are started.
    /// </summary>
    [Theory]
    [InlineData("true", "false", true, false)]
    [InlineData("true", "true", true, true)]
    [InlineData("false", "true", false, true)]
    [InlineData("True", "True", true, true)]
    [InlineData("false", "True", false, true)]
    [InlineData("false", "false", true, false)]
    [InlineData("%22true%22", "%22true%22", true, false)]
    [InlineData("1", "yes", true, false)]
    public void Banner_flags_pick_AdMob_unless_only_SuperAwesome_is_on(string admobFlag, string saFlag, bool admob, bool sa)
    {
        using var app = new AdsApp(server.Config($"admobBanner={admobFlag}&saBanner={saFlag}"));
        app.RunUntil(() => app.Host.Logged(Applied), "the configuration applied");
        app.Host.Step(1.1);

        Assert.Equal((admob, sa), (app.Ads.admobBanner, app.Ads.saBanner));
        Assert.Equal(admob ? ["admob: StartBanners", "admob: InitAds", "admob: LoadInterstitial"] : ["sa: StartBanner", "admob: LoadInterstitial"], app.Calls);
    }

    /// <summary>
    /// In the first row the stored version already equals the server's, so the check writes no
    /// cache; in the second the version is empty. In both the load then finds no file and fetches
    /// for itself, which makes two requests, and it leaves the version key as it was.
    /// </summary>
    [Theory]
    [InlineData("7", "version=7&admob=11", true)]
    [InlineData(null, "version=&admob=12", false)]
    public void A_version_the_check_does_not_write_while_the_cache_file_is_missing_is_fetched_again_and_cached_by_the_load(
        string? stored, string query, bool keyStored)
    {
        var store = new MemoryKeyValueStore();
        if (stored != null) store.SetString(AdConfiguration.VersionKey, stored);
        using var app = new AdsApp(server.Config(query), stored: store);
        app.RunUntil(() => app.Host.Logged(Applied), "the configuration applied");

        Assert.Equal(2, server.ConfigRequests(query));
        Assert.True(app.Host.World.Files.Flush(TimeSpan.FromSeconds(10)));
        Assert.True(File.Exists(app.CacheFile));
        Assert.Equal(keyStored, store.HasKey(AdConfiguration.VersionKey));
        Assert.Equal(stored ?? "", store.GetString(AdConfiguration.VersionKey));
        // The expected weight is read from the last two characters of the query, so each row must
        // end in a two-digit admob value.
        Assert.Equal(int.Parse(query[^2..]), app.Ads.AdmobWeight);
    }

    [Fact]
    public void The_cached_configuration_holds_until_the_server_has_a_new_version()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pipit-ads-" + Guid.NewGuid().ToString("N"));
        var store = new MemoryKeyValueStore();
        try
        {
            // One launch of the game. The app is disposed before the next launch, while the store
            // and folder live on as they would on a device.
            int Start(string query)
            {
                using var app = new AdsApp(server.Config(query), stored: store, dataFolder: folder);
                app.RunUntil(() => app.Host.Logged(Applied), "the configuration applied");
                return app.Ads.AdmobWeight;
            }

            Assert.Equal(20, Start("version=1&admob=20&run=1"));
            // The server now offers 70 but still calls it version 1, so the cached 20 stays. Only
            // the new version number in the next launch brings in 70.
            Assert.Equal(20, Start("version=1&admob=70&run=2"));
            Assert.Equal(70, Start("version=2&admob=70&run=3"));
            Assert.Equal("2", store.GetString(AdConfiguration.VersionKey));
            // A single request: the version check asked the server, and the load was satisfied by
            // the file.
            Assert.Equal(1, server.ConfigRequests("version=1&admob=70&run=2"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// Weights start at 33 each, and the server's own defaults are 40, 30 and 29. They are applied
    /// in that order up to the first bad value, so a bad saVideo leaves 40, 33, 33. Banners are
    /// still set up when the fetch itself fails (the first two rows), but not when a configuration
    /// arrives and is faulty.
    /// </summary>
    public static TheoryData<string, bool, bool, int, int, int> Faults => new()
    {
        // query,                          cached, banner set-up (with what stands), weights AdMob, video, interstitial
        { "fail=1",                        false, true,  33, 33, 33 },
        { "oversize=1",                    false, true,  33, 33, 33 },
        { "broken=1",                      false, false, 33, 33, 33 },
        { "omit=update",                   false, false, 33, 33, 33 },
        { "admob=" + new string('[', 20) + new string(']', 20), false, false, 33, 33, 33 },
        { "admob=-5",                      true,  false, 33, 33, 33 },
        { "saVideo=4.5",                   true,  false, 40, 33, 33 },
        { "saIntertitial=%22many%22",      true,  false, 40, 30, 33 },
        { "omit=banners",                  true,  false, 40, 30, 29 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_or_malformed_configuration_stops_where_it_fails_and_the_game_goes_on(
        string query, bool cached, bool bannerSetUp, int a, int v, int i)
    {
        using var app = new AdsApp(server.Config(query));
        // Runs for a fixed time, since the line that marks a complete configuration never comes in
        // these cases.
        app.Settle(3);

        Assert.Equal(cached, File.Exists(app.CacheFile));
        // The version is stored only together with a cached file; "1" is what the server sends
        // when the query names none.
        Assert.Equal(cached ? "1" : "", app.Host.World.Settings.GetString(AdConfiguration.VersionKey));
        Weights(app, a, v, i);
        Assert.True(app.Ads.admobBanner);
        Assert.Equal(bannerSetUp ? ["admob: StartBanners", "admob: InitAds", "admob: LoadInterstitial"] : [], app.Calls);
        Assert.False(app.Host.Logged(Applied));
    }

    [Fact]
    public void A_configuration_that_stops_on_a_flag_keeps_what_it_applied_and_never_turns_AdMob_back_on()
    {
        using var app = new AdsApp(server.Config("admobBanner=false&omit=saBanner"));
        app.Settle(3);

        Weights(app, 40, 30, 29);
        // AdMob's flag was applied before the missing one stopped the rest. The rule that falls
        // back to AdMob when neither flag is true must not run on this half-read state.
        Assert.False(app.Ads.admobBanner);
        Assert.Empty(app.Calls);
        Assert.True(app.Host.Logged("ad configuration stopped: no banners/saBanner"));
    }

    [Fact]
    public void A_cut_cache_file_is_fetched_again_and_the_servers_configuration_applied()
    {
        var store = new MemoryKeyValueStore();
        // The same version as the server's, so the check sees nothing new and leaves the damaged
        // file for the load to find.
        store.SetString(AdConfiguration.VersionKey, "1");
        using var app = new AdsApp(server.Config("version=1&admob=21&cut=1"), stored: store);
        // Written after the app is created, which supplies the path, and before RunUntil lets it
        // go on to the load.
        File.WriteAllText(app.CacheFile, "{\"update\": 1, \"interstit");
        app.RunUntil(() => app.Host.Logged(Applied), "the configuration applied");

        Assert.True(app.Host.Logged($"ad configuration: the cached {AdConfiguration.CacheFile} cannot be read (not JSON); fetching it again"));
        Assert.Equal(21, app.Ads.AdmobWeight);
        Assert.True(app.Host.World.Files.Flush(TimeSpan.FromSeconds(10)));
        // Spaces are removed so that the check does not depend on how the JSON is laid out.
        Assert.Contains("\"admob\":21", File.ReadAllText(app.CacheFile).Replace(" ", ""));
    }

    [Fact]
    public void The_version_is_stored_only_once_its_configuration_is_cached()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pipit-ads-" + Guid.NewGuid().ToString("N"));
        var store = new MemoryKeyValueStore();
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, AdConfiguration.CacheFile)); // the file cannot be written there
            using (var app = new AdsApp(server.Config("version=4&admob=22&write=1"), stored: store, dataFolder: folder))
            {
                app.Settle(3);
                Assert.True(app.Host.Logged("ad configuration not cached"));
                Assert.False(store.HasKey(AdConfiguration.VersionKey));
            }
            // With the blocking directory gone, the second start can write the file. Version 4 was
            // never stored, so it still counts as new.
            Directory.Delete(Path.Combine(folder, AdConfiguration.CacheFile));
            using (var app = new AdsApp(server.Config("version=4&admob=23&write=2"), stored: store, dataFolder: folder))
            {
                app.RunUntil(() => app.Host.Logged(Applied), "the configuration applied");
                // One more frame, because the version is stored on the main thread after the file
                // has been written.
                app.Host.Frame();
                Assert.Equal(23, app.Ads.AdmobWeight);
                Assert.Equal("4", store.GetString(AdConfiguration.VersionKey));
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// Each row is well-formed JSON in plain ASCII, but an escape in it names half of a surrogate
    /// pair: in the version, in a weight, and in a property name. Such text fails only when it is
    /// decoded, not when the JSON is parsed.
    /// </summary>
    [Theory]
    [InlineData("{\"update\": \"\\ud800\", \"interstitial\": {\"admob\": 1, \"saVideo\": 1, \"saIntertitial\": 1}, \"banners\": {\"admobBanner\": true, \"saBanner\": false}}")]
    [InlineData("{\"update\": 5, \"interstitial\": {\"admob\": \"\\udc00\", \"saVideo\": 1, \"saIntertitial\": 1}, \"banners\": {\"admobBanner\": true, \"saBanner\": false}}")]
    [InlineData("{\"update\": 5, \"interstitial\": {\"admob\": 1, \"saVideo\": 1, \"saIntertitial\": 1}, \"banners\": {\"admobBanner\": true, \"\\ud800\": false}}")]
    public void A_configuration_with_text_that_is_not_Unicode_is_refused_with_one_line_and_never_cached(string config)
    {
        var web = new ScriptedWeb(url => url == "http://config.example/ads.json" ? System.Text.Encoding.UTF8.GetBytes(config) : null);
        using var app = new AdsApp("http://config.example/ads.json", web: web);
        app.Host.Step(2);

        Assert.Single(app.Host.LogLines, l => l == "ad configuration ignored: holds a name or text that is not valid Unicode");
        Assert.False(File.Exists(app.CacheFile));
        Assert.Equal("", app.Host.World.Settings.GetString(AdConfiguration.VersionKey));
        Assert.Equal(33, app.Ads.AdmobWeight);
        // The refusal must be handled where it arises; an exception escaping from the routine
        // would be logged with this prefix.
        Assert.DoesNotContain(app.Host.LogLines, l => l.StartsWith("error in a routine", StringComparison.Ordinal));
    }
}
