using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Pipit.StandInServer;

/// <summary>
/// The ad side of the stand-in: the ad configuration and the connectivity probe's page. Every
/// switch is in the request's query, so one address in the game's settings sets up one case:
///   /ads/config.json?version=2&amp;admob=30&amp;saVideo=30&amp;saIntertitial=30&amp;admobBanner=false&amp;saBanner=True
/// A value that reads as JSON goes in as it is (true, 40, -5, "40" with its quotes); anything
/// else goes in as a string (True, an empty version). Faults: broken=1 (not JSON), oversize=1
/// (a valid document over the game's 256 KB), fail=1 (status 500), omit=NAME (leave out
/// "update", "interstitial", "banners" or one of their members), slow=SECONDS.
/// The probe, /probe, answers a short page; fail=1 and slow=SECONDS work there too.
/// </summary>
public static class AdRoutes
{
    public const string ConfigPath = "/ads/config.json";
    public const string ProbePath = "/probe";
    public const int OversizeBytes = 300 * 1024;

    public static void Map(WebApplication app)
    {
        app.MapGet(ConfigPath, (Func<HttpContext, Task<IResult>>)ServeConfig);
        app.MapGet(ProbePath, (Func<HttpContext, Task<IResult>>)ServeProbe);
        AdNetworkRoutes.Map(app);
    }

    private static async Task<IResult> ServeConfig(HttpContext context)
    {
        var query = context.Request.Query;
        string? Q(string key) => query.TryGetValue(key, out var v) ? v.ToString() : null;
        if (!await Pause(Q("slow"), context).ConfigureAwait(false)) return Results.Empty;
        if (Q("fail") == "1") return Results.StatusCode(500);
        if (Q("broken") == "1") return Results.Text("<html>the ad server is down for maintenance</html>", "application/json");
        var omit = (Q("omit") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return Results.Text(Build(Q, omit, Q("oversize") == "1"), "application/json");
    }

    /// <summary>The configuration document with the query's values laid over the defaults.</summary>
    public static string Build(Func<string, string?> query, IReadOnlyCollection<string> omit, bool oversize)
    {
        void Put(JsonObject into, string name, string fallback)
        {
            if (!omit.Contains(name)) into[name] = JsonNode.Parse(query(name == "update" ? "version" : name) is { } given ? Literal(given) : fallback);
        }

        var root = new JsonObject();
        Put(root, "update", "1");
        var weights = new JsonObject();
        Put(weights, "admob", "40");
        Put(weights, "saVideo", "30");
        Put(weights, "saIntertitial", "29");
        if (!omit.Contains("interstitial")) root["interstitial"] = weights;
        var banners = new JsonObject();
        Put(banners, "admobBanner", "true");
        Put(banners, "saBanner", "false");
        if (!omit.Contains("banners")) root["banners"] = banners;
        if (oversize) root["padding"] = new string('x', OversizeBytes);
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>The value as written when it is JSON, else as a JSON string.</summary>
    private static string Literal(string value)
    {
        try
        {
            using var doc = JsonDocument.Parse(value);
            return doc.RootElement.GetRawText();
        }
        catch (JsonException)
        {
            return JsonSerializer.Serialize(value);
        }
    }

    private static async Task<IResult> ServeProbe(HttpContext context)
    {
        var query = context.Request.Query;
        if (!await Pause(query["slow"].ToString(), context).ConfigureAwait(false)) return Results.Empty;
        if (query["fail"] == "1") return Results.StatusCode(500);
        return Results.Text("<html><body>Pipit stand-in: the network is there.</body></html>", "text/html");
    }

    /// <summary>Waits the switch's seconds (at most 600); false when the client went away meanwhile.</summary>
    internal static async Task<bool> Pause(string? slow, HttpContext context)
    {
        if (!double.TryParse(slow, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds <= 0) return true;
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(Math.Min(seconds, 600)), context.RequestAborted).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException) { return false; }
    }
}
