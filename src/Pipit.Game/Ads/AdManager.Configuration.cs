using System.Collections;
using Pipit.Engine;
using Pipit.Engine.Web;

namespace Pipit.Game.Ads;

// The ad configuration: checked against the server at start, cached in the data folder, applied.
public sealed partial class AdManager
{
    /// <summary>Fetches the configuration; a new version replaces the cached file, then the load runs.</summary>
    private IEnumerator OnCheckUpdate()
    {
        var request = World.Web.Get(url, WebRequestKind.Text, AdConfiguration.MaxBytes);
        yield return request;
        if (DownloadFault(request) is { } fault)
        {
            Log($"ad configuration not fetched: {fault}");
            StartRoutine(DelaySetup());
            yield break;
        }
        Log("good");
        var parsed = AdConfiguration.Parse(request.Text, out var parseFault);
        if (!AdConfiguration.TryReadVersion(parsed, out var version))
        {
            Log($"ad configuration ignored: {parseFault ?? "no \"update\""}");
            yield break;
        }
        jsonVersion = version;
        if (World.Settings.GetString(AdConfiguration.VersionKey) != jsonVersion)
        {
            JsonString = request.Text;
            // The version is stored only once its document is on disk: a failed write is tried again at the next start.
            var settings = World.Settings;
            var written = jsonVersion;
            WriteCache(request.Text, () => settings.SetString(AdConfiguration.VersionKey, written));
        }
        StartRoutine(OnStartJson());
    }

    /// <summary>Applies the cached configuration, or fetches and caches it when there is no cache file.</summary>
    private IEnumerator OnStartJson()
    {
        if (World.Files.Exists(AdConfiguration.CacheFile))
        {
            var cached = World.Files.ReadAllText(AdConfiguration.CacheFile) ?? "";
            if (AdConfiguration.Parse(cached, out var cacheFault) is { ValueKind: System.Text.Json.JsonValueKind.Object } config)
            {
                JsonString = cached;
                itemData = config;
                OnDoneLoadedJson();
                yield break;
            }
            // A damaged cache would otherwise stay for good: the check rewrites it only for a new version.
            Log($"ad configuration: the cached {AdConfiguration.CacheFile} cannot be read ({cacheFault ?? "not a JSON object"}); fetching it again");
        }

        var request = World.Web.Get(url, WebRequestKind.Text, AdConfiguration.MaxBytes);
        yield return request;
        if (DownloadFault(request) is { } fault)
        {
            Log($"ad configuration not fetched: {fault}");
            yield break;
        }
        JsonString = request.Text;
        var parsed = AdConfiguration.Parse(JsonString, out var parseFault);
        if (parsed is null)
        {
            Log($"ad configuration ignored: {parseFault}");
            yield break;
        }
        WriteCache(JsonString);
        itemData = parsed;
        OnDoneLoadedJson();
    }

    /// <summary>Sets weights, then banner flags, in order; a missing or malformed member stops there, and then no banner is set up.</summary>
    private void OnDoneLoadedJson()
    {
        if (!AdConfiguration.TryReadWeight(itemData, "admob", out var admob, out var fault)) { StopApplying(fault); return; }
        AdmobWeight = admob;
        if (!AdConfiguration.TryReadWeight(itemData, "saVideo", out var video, out fault)) { StopApplying(fault); return; }
        SuperAVideoWeight = video;
        if (!AdConfiguration.TryReadWeight(itemData, "saIntertitial", out var interstitial, out fault)) { StopApplying(fault); return; }
        SuperAIntertitialWeight = interstitial;
        Log("added to load ");

        if (!AdConfiguration.TryReadFlag(itemData, "admobBanner", out var admobOn, out fault)) { StopApplying(fault); return; }
        admobBanner = admobOn;
        if (!AdConfiguration.TryReadFlag(itemData, "saBanner", out var saOn, out fault)) { StopApplying(fault); return; }
        saBanner = saOn;
        // Every applied configuration has a banner network; AdMob's when neither is on.
        if (!admobBanner && !saBanner) admobBanner = true;
        Log($"added to load  Admob - {admobBanner} SA - {saBanner}");

        StartRoutine(DelaySetup());
        Log($"Admob Banner : {admobBanner}");
        Log($"SA Banner : {saBanner}");
        Log($"Admob Weight : {AdmobWeight}");
        Log($"SA Video Weight : {SuperAVideoWeight}");
        Log($"SA Intertitial Weight : {SuperAIntertitialWeight}");
    }

    private void StopApplying(string fault) => Log($"ad configuration stopped: {fault}");

    /// <summary>Why a download cannot be used: it failed, or it is over the size bound.</summary>
    private static string? DownloadFault(WebRequest request)
        => !request.IsDone ? "not finished" : request.Error ?? AdConfiguration.SizeFault(request.Text);

    /// <summary>Written off the main thread; written runs on the main thread once it is on disk, a failure is said there.</summary>
    private void WriteCache(string text, Action? written = null)
    {
        var log = World.Log;
        World.Files.WriteLater(AdConfiguration.CacheFile, text, fault =>
        {
            if (fault is null) written?.Invoke();
            else log.Write($"ad configuration not cached: {fault}");
        });
    }
}
