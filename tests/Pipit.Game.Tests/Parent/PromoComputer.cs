using System.Diagnostics;
using Pipit.Engine;
using Pipit.Engine.Platform;
using Pipit.Engine.Storage;
using Pipit.Engine.Testing;
using Pipit.Engine.Web;
using Pipit.Game.Core;
using Pipit.Game.Parent.CrossPromo;
using Pipit.StandInServer;

namespace Pipit.Game.Tests.Parent;

/// <summary>
/// One computer over several starts of the game: a data folder and stored settings that outlive
/// each start, and the stand-in server on a free port of 127.0.0.1, spoken to over real HTTP.
/// </summary>
public sealed class PromoComputer : IAsyncLifetime
{
    /// <summary>A folder of this computer's own, holding the data folder and nothing else.</summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "pipit-promo-" + Guid.NewGuid().ToString("N"));
    public string DataFolder => Path.Combine(Root, "data");
    public MemoryKeyValueStore Stored { get; } = new();
    public StandIn Server { get; private set; } = null!;

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(DataFolder);
        Server = await StandIn.StartAsync(new StandInOptions { Port = 0 });
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The server's document address with switches in its query ("version=2&amp;fail=9").</summary>
    public string Url(string query = "") => Server.DocumentUrl + (query.Length > 0 ? "?" + query : "");

    /// <summary>A start of the game on the main menu, the panel's first frame run.</summary>
    public PromoRun Launch(string? url = null, string appId = StandInDocument.AppId) => new(this, url ?? Url(), appId);

    public int DocumentRequests => Server.Requests.Count(r => r.StartsWith(StandIn.DocumentPath, StringComparison.Ordinal));
    public int ImageRequests(int? m = null) => Server.Requests.Count(r => r.StartsWith(m is { } n ? $"/crosspromo/images/{n}.png" : "/crosspromo/images/", StringComparison.Ordinal));

    /// <summary>The cache files of the pictures now in the data folder.</summary>
    public string[] CachedPictures() => Directory.GetFiles(DataFolder, "*.png").Select(Path.GetFileName).Order().ToArray()!;

    public string PicturePath(int m, string version) => Path.Combine(DataFolder, CrossPromoDocument.ImageFileName(StandInDocument.AppId, StandInDocument.PictureName(m), version));
}

public sealed class PromoRun : IDisposable
{
    private readonly HttpWebClient _web;

    public PromoRun(PromoComputer computer, string url, string appId)
    {
        var mainThread = new MainThreadQueue();
        _web = new HttpWebClient(mainThread);
        var settings = new GameSettings(new Dictionary<string, string> { ["crossPromotion.url"] = url, ["crossPromotion.AppID"] = appId });
        Host = new TestHost(w => PipitGame.Register(w, settings), new TestHostOptions
        {
            DataFolder = computer.DataFolder,
            Settings = _ => computer.Stored,
            Web = _web,
            MainThread = mainThread,
        });
        Host.LoadScene(SceneNames.MainScene);
        Promo = Host.World.Find("CrossPromo")!.GetComponent<CanvasCrossPromo>()!;
    }

    public TestHost Host { get; }
    public CanvasCrossPromo Promo { get; }

    public bool ButtonShown => Promo.btnReady.ActiveInHierarchy;
    public bool PanelShown => Promo.CrossPromoCanvas.ActiveInHierarchy;
    public int LoadedImages => Promo.UIObj.Count(s => s is not null);

    /// <summary>
    /// Runs frames until the condition holds. Game time runs freely, but while a download is out
    /// each frame also waits a little real time for the server.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, double realSeconds = 20, Action? eachFrame = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException($"still waiting after {realSeconds} s: {what}");
            Host.Frame();
            eachFrame?.Invoke();
            if (_web.InFlight > 0) Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until no download is out and a few frames more have passed.</summary>
    public void Settle()
    {
        RunUntil(() => _web.InFlight == 0, "downloads to end");
        Host.StepFrames(3);
    }

    public void Dispose()
    {
        Host.Dispose();
        _web.Dispose();
    }
}
