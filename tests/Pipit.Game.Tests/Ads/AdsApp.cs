using System.Diagnostics;
using Pipit.Engine;
using Pipit.Engine.Platform;
using Pipit.Engine.Storage;
using Pipit.Engine.Testing;
using Pipit.Engine.Web;
using Pipit.Game.Ads;
using Pipit.Game.Core;
using Pipit.Game.Tests.Core;
using Pipit.StandInServer;

namespace Pipit.Game.Tests.Ads;

/// <summary>The stand-in server on a free port of 127.0.0.1, shared by the tests of one class.</summary>
public sealed class AdServer : IAsyncLifetime
{
    public StandIn Server { get; private set; } = null!;

    public async ValueTask InitializeAsync() => Server = await StandIn.StartAsync(new StandInOptions { Port = 0 });

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();

    /// <summary>The configuration's address with switches in its query ("version=2&amp;admob=0").</summary>
    public string Config(string query = "") => Server.Address + AdRoutes.ConfigPath + (query.Length > 0 ? "?" + query : "");

    public string Probe(string query = "") => Server.Address + AdRoutes.ProbePath + (query.Length > 0 ? "?" + query : "");

    public int ConfigRequests(string query) => Server.Requests.Count(r => r == AdRoutes.ConfigPath + "?" + query);
}

/// <summary>
/// The real app over real HTTP (or none), its game scene playing fake mini-games, with the two
/// recording controllers on the scheduler's object writing into one list of calls.
/// </summary>
public sealed class AdsApp : IDisposable
{
    private readonly HttpWebClient _web;

    public AdsApp(string configUrl = "", string probeUrl = "", IKeyValueStore? stored = null, string? dataFolder = null,
        Dictionary<string, string>? settings = null, IWebClient? web = null, TimeProvider? networkClock = null, float timeScale = 1f)
    {
        var mainThread = new MainThreadQueue();
        _web = new HttpWebClient(mainThread);
        var values = new Dictionary<string, string>(settings ?? new()) { ["ads.url"] = configUrl, ["ads.probeUrl"] = probeUrl, ["ads.networks"] = "none" };
        Loop = new LoopApp(options: new TestHostOptions
        {
            Web = web ?? _web,
            MainThread = mainThread,
            Settings = stored is null ? null : _ => stored,
            DataFolder = dataFolder,
            NetworkClock = networkClock,
        }, settings: new GameSettings(values), timeScale: timeScale);
        Admob = Ads.SceneObject.AddComponent<RecordingAdmob>(c => c.calls = Calls);
        SuperAwesome = Ads.SceneObject.AddComponent<RecordingSuperAwesome>(c => c.calls = Calls);
    }

    public LoopApp Loop { get; }
    public TestHost Host => Loop.Host;
    public AdManager Ads => Loop.Ads;
    public RecordingAdmob Admob { get; }
    public RecordingSuperAwesome SuperAwesome { get; }
    public List<string> Calls { get; } = new();

    public string CacheFile => Path.Combine(Host.DataFolder, AdConfiguration.CacheFile);

    /// <summary>As the probe would say it.</summary>
    public void Network(bool reachable) => Host.Bus.Send(Msg.OnNetWorkCheck, reachable);

    /// <summary>Every finished question makes an ad due, and AdMob, with an interstitial loaded, serves it.</summary>
    public void AdmobAdEveryQuestion()
    {
        Ads.numberOfActivitiesBetweenAds = 1;
        Ads.AdmobWeight = 99;
        Admob.loaded = true;
        Network(true);
    }

    /// <summary>Reseeds the shared random so that the next draw of 1 to 99 is n.</summary>
    public void NextDrawIs(int n)
    {
        for (var seed = 0; ; seed++)
        {
            if (new Random(seed).Next(AdManager.FirstDraw, AdManager.LastDraw + 1) != n) continue;
            Host.World.Random.Reseed(seed);
            return;
        }
    }

    /// <summary>Runs frames until the condition holds; while a download is out each frame also waits a little real time.</summary>
    public void RunUntil(Func<bool> condition, string what, double realSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException($"still waiting after {realSeconds} s: {what}");
            Host.Frame();
            if (_web.InFlight > 0) Thread.Sleep(1);
        }
    }

    /// <summary>Runs until no download is out, then the given game time more.</summary>
    public void Settle(double seconds = 2)
    {
        RunUntil(() => _web.InFlight == 0, "downloads to end");
        Host.Step(seconds);
    }

    /// <summary>Answers every request with an empty page before Get returns, as a cached answer would.</summary>
    public sealed class InstantWeb : IWebClient
    {
        public WebRequest Get(string url, WebRequestKind kind = WebRequestKind.Text, long? sizeLimit = null)
        {
            var request = new WebRequest(url, kind);
            request.Complete(200, [], null);
            return request;
        }
    }

    public void Dispose()
    {
        Loop.Dispose();
        _web.Dispose();
    }
}
