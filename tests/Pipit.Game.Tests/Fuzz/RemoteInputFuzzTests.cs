/*
 * Feeds seeded, made-up input to the code that reads remote data. One test calls the document
 * readers, the link rule and the picture check directly; the others go through the promotion
 * panel, the ad network, the ad configuration with its probe, and the web client, with scripted
 * answers in place of a network. Each test builds its own fuzzer from Seed plus its own offset and
 * runs every input through Case, which records an exception and carries on. Only the closing
 * AssertNoFailures turns those records into a failed test, so a new test must end with it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Pipit.Engine;
using Pipit.Engine.Platform;
using Pipit.Engine.Resources;
using Pipit.Engine.Storage;
using Pipit.Engine.Testing;
using Pipit.Engine.Web;
using Pipit.Game.Ads;
using Pipit.Game.Ads.Desktop;
using Pipit.Game.Core;
using Pipit.Game.Parent.CrossPromo;
using Pipit.Game.Tests.Ads;

namespace Pipit.Game.Tests.Fuzz;

/// <summary>
/// Every reader of outside input, fed made-up and mutated input from a fixed seed: no exception
/// may leave a reader, and no link that fails the rule for remote links may reach the opener.
/// A modest number of cases runs with the tests; the large run is
/// <c>PIPIT_FUZZ_CASES=3000 dotnet test tests/Pipit.Game.Tests --filter RemoteInputFuzzTests</c>
/// (about 16,500 cases in all), and <c>PIPIT_FUZZ_SEED</c> picks another seed.
/// </summary>
public sealed class RemoteInputFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Anything but a positive whole number, unset included, gives 300. The tests scale this by
    /// cost: 300 means 300 rounds of the direct readers, 75 ads, 60 web requests, 15 panels and 6
    /// configurations.
    /// </summary>
    private static int Cases => int.TryParse(Environment.GetEnvironmentVariable("PIPIT_FUZZ_CASES"), out var n) && n > 0 ? n : 300;
    /// <summary>
    /// Zero and negative seeds are accepted. The tests add 0 to 5 to it, so they do not share a
    /// sequence.
    /// </summary>
    private static int Seed => int.TryParse(Environment.GetEnvironmentVariable("PIPIT_FUZZ_SEED"), out var s) ? s : 2026;

    /// <summary>
    /// xUnit makes a new instance for each test, so the failures and the total never mix between
    /// tests.
    /// </summary>
    private readonly List<string> _failures = new();
    private int _total;

    /// <summary>
    /// Runs the action at once and catches everything, failed assertions included, so one bad input
    /// does not hide the later ones. Inputs are drawn before this call, which keeps the sequence
    /// the same whether or not a case fails.
    /// </summary>
    private void Case(string reader, int index, Action run)
    {
        _total++;
        try { run(); }
        catch (Exception e) { _failures.Add($"{reader} case {index} (seed {Seed}): {e.GetType().Name}: {e.Message}"); }
    }

    private void Report(string reader, int cases, Stopwatch clock)
        => output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{reader}: {cases} cases in {clock.Elapsed.TotalSeconds:0.0} s"));

    private void AssertNoFailures()
    {
        output.WriteLine($"{_total} cases, {_failures.Count} failed");
        // Shows at most 20 failures to keep the message readable; the full count is in the output
        // line above.
        Assert.True(_failures.Count == 0, string.Join("\n", _failures.Take(20)));
    }

    /// <summary>
    /// An opened link must pass the rule and already equal its normalised form, so opening the raw
    /// text fails whenever normalising would change it. An empty list passes: opening nothing is a
    /// valid outcome.
    /// </summary>
    private static void OpenedOnlyCheckedLinks(IEnumerable<string> opened)
    {
        foreach (var url in opened)
        {
            Assert.Null(UrlPolicy.RemoteLinkFault(url, out var normalised));
            Assert.Equal(normalised, url);
        }
    }

    [Fact]
    public void The_document_readers_the_picture_check_and_the_link_rule_never_throw()
    {
        var fuzz = new RemoteInputFuzzer(Seed);
        var from = new Uri("http://ads.example/ad?network=admob");
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Cases; i++)
        {
            var config = fuzz.AdConfiguration();
            Case("ad configuration", i, () =>
            {
                // As the scheduler reads it: the version, then each member in order.
                var parsed = AdConfiguration.Parse(config, out _);
                // The parse result is passed on unchecked, so these methods also meet whatever
                // Parse returns for a broken document.
                AdConfiguration.TryReadVersion(parsed, out _);
                foreach (var weight in new[] { "admob", "saVideo", "saIntertitial" }) AdConfiguration.TryReadWeight(parsed, weight, out _, out _);
                foreach (var flag in new[] { "admobBanner", "saBanner" }) AdConfiguration.TryReadFlag(parsed, flag, out _, out _);
            });
            var document = fuzz.CrossPromoDocument();
            Case("cross-promotion document", i, () =>
            {
                // A refused document, or one without an object under "pipit", ends the case as a
                // success. TryGetProperty throws on a root that is not an object, so Parse must
                // not let such a root through.
                if (CrossPromoDocument.Parse(document, out var version) is not { } root) return;
                CrossPromoDocument.IsSafeVersion(version);
                if (!root.TryGetProperty("pipit", out var entry) || entry.ValueKind != System.Text.Json.JsonValueKind.Object) return;
                foreach (var p in entry.EnumerateObject())
                    if (p.Value.ValueKind == System.Text.Json.JsonValueKind.String)
                    {
                        var text = p.Value.GetString();
                        CrossPromoDocument.IsSafeName(text);
                        CrossPromoDocument.DisplayName(text);
                        UrlPolicy.RemoteLinkFault(text, out _);
                    }
            });
            // Parse gets raw bytes, a few of them not valid UTF-8, as a server could send them.
            var answer = fuzz.Bytes(fuzz.AdAnswer());
            Case("ad answer", i, () => AdNetworkClient.Parse(answer, from, out _));
            var link = fuzz.Link();
            Case("link rule", i, () =>
            {
                // As written in a document, and as read from it: escapes become the characters, lone surrogates too.
                var text = System.Text.RegularExpressions.Regex.Replace(link, @"\\u([0-9a-fA-F]{4})", m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());
                foreach (var candidate in new[] { link, text })
                {
                    // The answer is ignored here; the call only has to return without throwing.
                    UrlPolicy.IsAllowed(candidate);
                    if (UrlPolicy.RemoteLinkFault(candidate, out var normalised) is not null) continue;
                    Assert.True(normalised.All(char.IsAscii) && UrlPolicy.IsAllowed(normalised), normalised);
                    // Normalising twice must change nothing. OpenedOnlyCheckedLinks depends on
                    // this when it compares an opened link with its own normalised form.
                    Assert.Null(UrlPolicy.RemoteLinkFault(normalised, out var again));
                    Assert.Equal(normalised, again);
                }
            });
            var picture = fuzz.Picture();
            Case("picture check", i, () => PngCheck.Fault(picture));
        }
        Report("pure readers (5 per case)", Cases, clock);
        AssertNoFailures();
    }

    [Fact]
    public void The_cross_promotion_panel_survives_fuzzed_documents_pictures_and_caches()
    {
        var fuzz = new RemoteInputFuzzer(Seed + 1);
        var folder = Directory.CreateTempSubdirectory("pipit-fuzz-promo-").FullName;
        var answers = new Dictionary<string, byte[]>();
        // The lambda looks in the dictionary at the time of each request, so refilling it for a
        // case changes what the same web object serves.
        var web = new ScriptedWeb(url => answers.TryGetValue(url, out var body) ? body : null);
        var settings = new GameSettings(new Dictionary<string, string>
        {
            ["crossPromotion.url"] = "http://promo.example/doc.json", ["crossPromotion.AppID"] = "pipit", ["ads.networks"] = "none",
        });
        var clock = Stopwatch.StartNew();
        var cases = Math.Max(10, Cases / 20);
        try
        {
            // One host serves all the cases, so state carries over and a failure may depend on the
            // cases before it. It is disposed at the end of the try block, before the folder is
            // deleted.
            using var host = new TestHost(w => PipitGame.Register(w, settings), new TestHostOptions { DataFolder = folder, Web = web });
            for (var i = 0; i < cases; i++)
            {
                answers.Clear();
                answers["http://promo.example/doc.json"] = fuzz.Bytes(fuzz.CrossPromoDocument());
                for (var m = 1; m <= CrossPromoDocument.ImageCount; m++) answers[$"http://promo.example/{m}.png"] = fuzz.Picture();
                var cache = Path.Combine(folder, CanvasCrossPromo.JsonFile);
                // Even cases start with a fuzzed cached document and odd ones with none. The
                // delete also removes a cache left by an earlier case.
                if (i % 2 == 0) File.WriteAllBytes(cache, fuzz.Bytes(fuzz.CrossPromoDocument()));
                else File.Delete(cache);
                Case("cross-promotion panel", i, () =>
                {
                    // Emptied first so that the check at the end judges this case's links only.
                    host.Platform.OpenedUrls.Clear();
                    host.LoadScene(SceneNames.MainScene);
                    host.Step(1.5);
                    var promo = host.World.Find("CrossPromo")!.GetComponent<CanvasCrossPromo>()!;
                    promo.startShowing();
                    host.Frame();
                    for (var tile = 0; tile < 12; tile++)
                    {
                        // Sending OnGoToLink by hand after each press gives every tile's link its
                        // chance to reach the opener.
                        promo.pressBtnLink(CrossPromoBuilder.TileLink(tile));
                        host.Bus.Send(Msg.OnGoToLink, 0);
                    }
                    promo.OnDestroyClose();
                    // As the window host's decoders read the cached pictures.
                    foreach (var sprite in promo.UIObj) if (sprite is { FromOutside: true }) OutsidePicture.Read(sprite, out _);
                    OpenedOnlyCheckedLinks(host.Platform.OpenedUrls);
                });
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
        Report("cross-promotion panel", cases, clock);
        AssertNoFailures();
    }

    [Fact]
    public void Ads_their_pictures_and_clicks_survive_fuzzed_answers()
    {
        var fuzz = new RemoteInputFuzzer(Seed + 2);
        byte[] answer = [], picture = [];
        // Both variables are captured, so assigning them in the loop changes the next response.
        // The ad address is matched by its start because a query follows it.
        var web = new ScriptedWeb(url => url.StartsWith("http://ads.example/ad?", StringComparison.Ordinal) ? answer : url == "http://ads.example/p.png" ? picture : null);
        using var stage = new AdNetworkStage("http://ads.example/ad", web: web);
        // Nothing happens on the gate's request; the test itself plays the gate by sending
        // PARENTGATERETURN after the tap.
        stage.Host.Bus.Subscribe(Msg.PARENTGATE, _ => { });
        var clock = Stopwatch.StartNew();
        var cases = Math.Max(20, Cases / 4);
        for (var i = 0; i < cases; i++)
        {
            answer = fuzz.Bytes(fuzz.AdAnswer());
            picture = fuzz.Picture();
            Case("ad load and click", i, () =>
            {
                stage.Host.Platform.OpenedUrls.Clear();
                var ad = stage.Network.MakeInterstitial("ca-app-pub-1111111111111111/3333333333");
                string? outcome = null;
                // The handlers go on before LoadAd so that an outcome raised during the call is
                // not missed.
                ad.OnAdLoaded += () => outcome = "loaded";
                ad.OnAdFailedToLoad += m => outcome = "failed: " + m;
                ad.LoadAd(AdNetworkStage.Rated());
                for (var frame = 0; outcome is null && frame < 60; frame++) stage.Host.Frame();
                // A refused ad is a good result, but silence for 60 frames is not: one of the two
                // events has to come.
                Assert.NotNull(outcome);
                if (outcome != "loaded") return;
                ad.Show();
                stage.Host.Frame();
                stage.Host.Tap(new System.Numerics.Vector2(0, 0));
                stage.Host.Bus.Send(Msg.PARENTGATERETURN, AdLayer.AdLinkReturn);
                OpenedOnlyCheckedLinks(stage.Host.Platform.OpenedUrls);
                // Closes an ad still on screen, so it does not cover the next case's ad.
                if (stage.Layer.IsShowingFullScreen) stage.Host.Tap("Ad close");
            });
        }
        Report("ad network", cases, clock);
        AssertNoFailures();
    }

    [Fact]
    public void The_ad_configuration_its_cache_and_the_probe_survive_fuzzed_answers()
    {
        var fuzz = new RemoteInputFuzzer(Seed + 3);
        var clock = Stopwatch.StartNew();
        // Six is the least that covers each pairing of cache and stored version: case 0 has both,
        // 2 only the cache, 3 only the version, 1 neither.
        var cases = Math.Max(6, Cases / 50);
        for (var i = 0; i < cases; i++)
        {
            var config = fuzz.Bytes(fuzz.AdConfiguration());
            var probe = fuzz.Bytes(fuzz.Text());
            var folder = Directory.CreateTempSubdirectory("pipit-fuzz-ads-").FullName;
            if (i % 2 == 0) File.WriteAllBytes(Path.Combine(folder, AdConfiguration.CacheFile), fuzz.Bytes(fuzz.AdConfiguration()));
            var store = new MemoryKeyValueStore();
            if (i % 3 == 0) store.SetString(AdConfiguration.VersionKey, "1");
            Case("ad configuration and probe", i, () =>
            {
                var web = new ScriptedWeb(url => url == "http://config.example/ads.json" ? config : url == "http://probe.example/" ? probe : null);
                // Each case gets a new app over its own folder and store, so startup itself meets
                // the fuzzed cache. The app is disposed inside the case, before the folder is
                // deleted.
                using var app = new AdsApp("http://config.example/ads.json", "http://probe.example/", stored: store, dataFolder: folder, web: web);
                app.Host.Step(3);
            });
            Directory.Delete(folder, recursive: true);
        }
        Report("ad configuration and probe", cases, clock);
        AssertNoFailures();
    }

    [Fact]
    public void The_web_client_ends_every_fuzzed_answer_redirect_and_failure_with_plain_words()
    {
        var fuzz = new RemoteInputFuzzer(Seed + 4);
        var random = new Random(Seed + 5);
        var cases = Math.Max(20, Cases / 5);
        // Each hop is a function, so its response is built, or its exception thrown, only when
        // asked for. A repeated last hop thus gets a fresh response instead of one already used.
        var plans = new Dictionary<int, List<Func<HttpResponseMessage>>>();
        for (var i = 0; i < cases; i++)
        {
            var hops = new List<Func<HttpResponseMessage>>();
            for (var hop = random.Next(1, 8); hop > 0; hop--)
            {
                // Two of the four choices lead back to the same case, one relative and one
                // absolute, so that chains of redirects go on through the plan.
                var location = random.Next(4) switch { 0 => fuzz.Link(), 1 => $"/c{i}", 2 => $"http://web.example/c{i}", _ => fuzz.Text() };
                var body = random.Next(2) == 0 ? fuzz.Picture() : fuzz.Bytes(fuzz.Value());
                var status = new[] { 200, 301, 302, 303, 307, 308, 404, 500, 204 }[random.Next(9)];
                // Values 0 to 3 throw and 4 to 7 answer, so about half the hops fail.
                var fault = random.Next(8);
                hops.Add(() => fault switch
                {
                    0 => throw new InvalidDataException("bad gzip"),
                    1 => throw new UriFormatException("bad uri"),
                    2 => throw new IOException("reset"),
                    3 => throw new InvalidOperationException("odd"),
                    _ => Answer(status, location, body),
                });
            }
            plans[i] = hops;
        }
        using var handler = new PlannedHandler(plans);
        var mainThread = new MainThreadQueue();
        var log = new DebugLog();
        using var client = new HttpWebClient(mainThread, log, handler) { TimeLimit = TimeSpan.FromSeconds(5) };
        var clock = Stopwatch.StartNew();
        // ToList starts each request exactly once; without it, every pass of the wait loop below
        // would send them all again. The random values are drawn on this thread, in order.
        var requests = Enumerable.Range(0, cases)
            .Select(i => client.Get($"http://web.example/c{i}", (WebRequestKind)random.Next(3), random.Next(2) == 0 ? null : random.Next(0, 100_000)))
            .ToList();
        // Results arrive through the main-thread queue, so it must be drained here for requests to
        // finish. The 60-second limit makes a stuck request fail as "never ended" rather than hang
        // the run.
        while (requests.Any(r => !r.IsDone) && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(5);
            mainThread.Drain(log);
        }
        for (var i = 0; i < cases; i++)
        {
            var request = requests[i];
            Case("web client", i, () =>
            {
                Assert.True(request.IsDone, "never ended");
                // Ending with an error is fine, but its text must not carry an exception's type
                // name.
                if (request.Error is { } error) Assert.DoesNotContain("Exception", error);
            });
        }
        Report("web client", cases, clock);
        AssertNoFailures();
    }

    private static HttpResponseMessage Answer(int status, string location, byte[] body)
    {
        var response = new HttpResponseMessage((HttpStatusCode)status) { Content = new ByteArrayContent(body) };
        // Added without validation because a fuzzed location is often not a valid address, and the
        // client has to meet it as sent.
        if (status is >= 300 and < 400) response.Headers.TryAddWithoutValidation("Location", location);
        return response;
    }

    /// <summary>Answers hop n of case c with the planned answer; hops past the plan repeat its last.</summary>
    private sealed class PlannedHandler(Dictionary<int, List<Func<HttpResponseMessage>>> plans) : HttpMessageHandler
    {
        /// <summary>
        /// Requests so far for each case. Many requests run at once, so it is read and changed only
        /// under the lock.
        /// </summary>
        private readonly Dictionary<int, int> _hops = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri?.AbsolutePath ?? "";
            // "/c12" picks plan 12. Any other path, such as one reached through a fuzzed redirect,
            // falls back to plan 0, which always exists; its count is therefore shared between
            // cases.
            var c = path.StartsWith("/c", StringComparison.Ordinal) && int.TryParse(path[2..], out var n) && plans.ContainsKey(n) ? n : 0;
            int hop;
            lock (_hops) _hops[c] = hop = _hops.GetValueOrDefault(c) + 1;
            var plan = plans[c];
            // The count starts at 1, hence the minus one: with three planned hops, request 1 takes
            // index 0 and requests 3 and 5 both take index 2. A planned exception leaves this
            // method directly.
            return Task.FromResult(plan[Math.Min(hop, plan.Count) - 1]());
        }
    }
}
