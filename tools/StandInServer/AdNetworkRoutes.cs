using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Pipit.StandInServer;

/// <summary>
/// The ad network of the stand-in: house ads of our own for every format.
///   GET /adnet/ad?network=admob|superawesome&amp;format=banner|interstitial|video&amp;unit=ID[&amp;max_ad_content_rating=G][&amp;test=1]
/// answers {"fill":true,"label","click","frames":[addresses],"frameSeconds","loop","expiresIn"},
/// marked "Test ad" when test=1, or {"fill":false,"reason"}. Switches in the same query, each "1"
/// (every format) or a comma list of formats: nofill, failshow (the ad expires at once, so its
/// show fails), neverends (a video that loops until it is closed), oversize (pictures over 4 MB),
/// bigpicture (pictures over 4096 pixels), and slow=SECONDS. The pictures carry the query on.
/// </summary>
public static class AdNetworkRoutes
{
    public const string AdPath = "/adnet/ad";
    public const string PicturePath = "/adnet/pictures/";
    public const string ClickUrl = "https://pipit.example/apps/bubble-bay";
    public const int VideoFrames = 8;
    public const int OversizeBytes = 5 * 1024 * 1024;

    public static void Map(WebApplication app)
    {
        app.MapGet(AdPath, (Func<HttpContext, Task<IResult>>)ServeAd);
        app.MapGet(PicturePath + "{name}.png", (Func<HttpContext, string, Task<IResult>>)ServePicture);
    }

    private static bool On(IQueryCollection query, string key, string format)
        => query.TryGetValue(key, out var v) && v.ToString().Split(',').Any(p => p == "1" || p == format);

    private static async Task<IResult> ServeAd(HttpContext context)
    {
        var query = context.Request.Query;
        if (!await AdRoutes.Pause(query["slow"].ToString(), context).ConfigureAwait(false)) return Results.Empty;
        var format = query["format"].ToString();
        var frames = format switch
        {
            "banner" => ["banner"],
            "interstitial" => ["interstitial"],
            "video" => Enumerable.Range(1, VideoFrames).Select(i => $"video-{i}").ToArray(),
            _ => Array.Empty<string>(),
        };
        if (frames.Length == 0) return Json(new { fill = false, reason = $"no such format: {format}" });
        if (On(query, "nofill", format)) return Json(new { fill = false, reason = "no ad for this request" });

        var passOn = context.Request.QueryString.Value ?? "";
        return Json(new
        {
            fill = true,
            label = query["test"] == "1" ? "Test ad" : "Ad",
            click = ClickUrl,
            frames = frames.Select(f => PicturePath + f + ".png" + passOn).ToArray(),
            frameSeconds = 0.25,
            loop = format == "video" && On(query, "neverends", format),
            expiresIn = On(query, "failshow", format) ? 0 : 3600,
        });
    }

    private static IResult Json(object value) => Results.Text(JsonSerializer.Serialize(value), "application/json");

    private static async Task<IResult> ServePicture(HttpContext context, string name)
    {
        if (Picture(name) is not { } png) return Results.NotFound();
        var query = context.Request.Query;
        if (!await AdRoutes.Pause(query["slow"].ToString(), context).ConfigureAwait(false)) return Results.Empty;
        var format = query["format"].ToString();
        if (On(query, "oversize", format)) png = StandIn.Padded(png, OversizeBytes);
        else if (On(query, "bigpicture", format))
        {
            png = (byte[])png.Clone();
            BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 5000);
            BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 5000);
        }
        return Results.Bytes(png, "image/png");
    }

    private static readonly ConcurrentDictionary<string, byte[]?> Pictures = new();

    private static byte[]? Picture(string name) => Pictures.GetOrAdd(name, static n =>
    {
        using var stream = typeof(AdNetworkRoutes).Assembly.GetManifestResourceStream($"ads/{n}.png");
        if (stream is null) return null;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    });
}
