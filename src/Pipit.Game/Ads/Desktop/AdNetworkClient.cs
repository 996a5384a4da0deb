using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Pipit.Engine;
using Pipit.Engine.Platform;
using Pipit.Engine.Resources;
using Pipit.Engine.Web;
using Pipit.Game.Parent.CrossPromo;

namespace Pipit.Game.Ads.Desktop;

/// <summary>What one load asks the ad server for.</summary>
public sealed record AdQuery(string Network, string Format, string Unit, IReadOnlyDictionary<string, string> Extras, bool Test);

/// <summary>An ad as served: its pictures (one, or the frames of a video), the text of its mark, where a click leads, and how long it may wait to be shown.</summary>
public sealed record DesktopAd(string Label, string? Click, IReadOnlyList<Sprite> Frames, float FrameSeconds, bool Loop, double ExpiresAt);

/// <summary>
/// Our protocol with the ad server (see the README): a GET of the server's address with the
/// query network, format, unit, the request's extras and test=1 in test mode; a JSON answer of
/// {"fill":false,"reason":...} or {"fill":true,"label","click","frames":[addresses],"frameSeconds",
/// "loop","expiresIn"}. The pictures are fetched next, bounded like the cross-promotion's.
/// </summary>
public sealed class AdNetworkClient(World world, string serverUrl)
{
    /// <summary>From the request to the last picture.</summary>
    public const float LoadTimeLimit = 10f;
    public const int MaxAnswerBytes = 64 * 1024, MaxFrames = 48, MaxDepth = 64;
    public const float MinFrameSeconds = 0.05f;

    public string ServerUrl => serverUrl;

    /// <summary>Whether the server's address is one a load can be sent to (http or https).</summary>
    public bool HasServer { get; } = Uri.TryCreate(serverUrl, UriKind.Absolute, out var server) && (server.Scheme == Uri.UriSchemeHttp || server.Scheme == Uri.UriSchemeHttps);

    public string AddressOf(AdQuery query)
    {
        var text = new StringBuilder(serverUrl);
        text.Append(serverUrl.Contains('?') ? '&' : '?');
        void Put(string key, string value) => text.Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value)).Append('&');
        Put("network", query.Network);
        Put("format", query.Format);
        Put("unit", query.Unit);
        foreach (var (key, value) in query.Extras) Put(key, value);
        if (query.Test) Put("test", "1");
        return text.ToString(0, text.Length - 1);
    }

    /// <summary>A routine that ends with exactly one of the two calls.</summary>
    public IEnumerator Load(AdQuery query, Action<DesktopAd> loaded, Action<string> failed)
    {
        // Even a load that fails at once reports on a later frame, never inside the call that asked for it.
        yield return null;
        if (!HasServer)
        {
            failed("no ad server address is set");
            yield break;
        }
        var started = world.NetworkClock.GetTimestamp();
        bool TimedOut() => world.NetworkClock.GetElapsedTime(started).TotalSeconds > LoadTimeLimit;

        var address = AddressOf(query);
        var answer = world.Web.Get(address, WebRequestKind.Text, MaxAnswerBytes);
        while (!answer.IsDone && !TimedOut()) yield return null;
        if (!answer.IsDone)
        {
            failed(string.Create(CultureInfo.InvariantCulture, $"no answer from the ad server within {LoadTimeLimit} s"));
            yield break;
        }
        if (answer.Error is { } error)
        {
            failed("the ad server could not be reached: " + error);
            yield break;
        }
        if (Parse(answer.Bytes, new Uri(address), out var parsed) is { } fault)
        {
            failed(fault);
            yield break;
        }

        var frames = new List<Sprite>(parsed.Pictures.Count);
        foreach (var picture in parsed.Pictures)
        {
            // As a picture: the web client checks it whole before anything may decode it.
            var request = world.Web.Get(picture.AbsoluteUri, WebRequestKind.Image, CrossPromoDocument.MaxImageBytes);
            while (!request.IsDone && !TimedOut()) yield return null;
            if (!request.IsDone)
            {
                failed(string.Create(CultureInfo.InvariantCulture, $"the ad's picture did not arrive within {LoadTimeLimit} s"));
                yield break;
            }
            var refused = request.Error ?? CrossPromoDocument.ImageFault(request.Bytes);
            var sprite = refused is null ? request.Image : null;
            if (sprite is null)
            {
                failed("the ad's picture is unusable: " + refused);
                yield break;
            }
            frames.Add(sprite);
        }
        loaded(new DesktopAd(parsed.Label, parsed.Click, frames, parsed.FrameSeconds, parsed.Loop, world.Time.Time + parsed.ExpiresIn));
    }

    public sealed record Answer(string Label, string? Click, IReadOnlyList<Uri> Pictures, float FrameSeconds, bool Loop, double ExpiresIn);

    /// <summary>Reads an answer; returns why it cannot be used (no fill among them), or null.</summary>
    public static string? Parse(byte[] body, Uri from, out Answer answer)
    {
        answer = new Answer("", null, [], 0, false, 0);
        if (body.Length > MaxAnswerBytes) return "the ad server's answer is too large";
        if (RemoteJson.Parse(body, MaxDepth, out var fault) is not { } root)
            return fault == RemoteJson.NotUnicode ? "the ad server's answer " + fault : "the ad server's answer is not JSON";
        if (root.ValueKind != JsonValueKind.Object) return "the ad server's answer is not an ad";
        if (!root.TryGetProperty("fill", out var fill) || fill.ValueKind != JsonValueKind.True)
            return "no fill" + (root.TryGetProperty("reason", out var why) && why.ValueKind == JsonValueKind.String ? ": " + OneLine.Of(why.GetString(), 200) : "");

        var pictures = new List<Uri>();
        if (root.TryGetProperty("frames", out var list) && list.ValueKind == JsonValueKind.Array)
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String || !Uri.TryCreate(from, item.GetString(), out var picture)
                    || (picture.Scheme != Uri.UriSchemeHttp && picture.Scheme != Uri.UriSchemeHttps))
                    return "the ad names a picture that is not a web address";
                pictures.Add(picture);
            }
        if (pictures.Count is 0 or > MaxFrames) return "the ad has no pictures, or too many";

        string? Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        double Number(string name, double fallback) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? d : fallback;
        var frameSeconds = (float)Math.Clamp(Number("frameSeconds", 0.25), MinFrameSeconds, 5);
        var loop = root.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
        answer = new Answer(Text("label") ?? "Ad", Text("click"), pictures, frameSeconds, loop, Math.Max(0, Number("expiresIn", 3600)));
        return null;
    }
}
