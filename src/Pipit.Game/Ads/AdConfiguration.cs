using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pipit.Game.Ads;

/// <summary>
/// Reading the downloaded ad configuration: a JSON object with "update" (its version),
/// "interstitial" (the three weights) and "banners" (the two banner flags). It comes from the
/// network, so it is bounded in size and depth, and every read says why it failed instead of
/// throwing.
/// </summary>
public static class AdConfiguration
{
    public const string CacheFile = "JsonFile.json";
    public const string VersionKey = "jsonversion";

    public const int MaxBytes = 256 * 1024;
    public const int MaxDepth = 16;

    /// <summary>Why text of this length is refused, or null.</summary>
    public static string? SizeFault(string text)
        => Encoding.UTF8.GetByteCount(text) > MaxBytes
            ? string.Create(CultureInfo.InvariantCulture, $"larger than {MaxBytes / 1024} KB")
            : null;

    /// <summary>The parsed value, or null with the reason when the text is too large, not JSON, nested too deeply or not valid Unicode.</summary>
    public static JsonElement? Parse(string text, out string? fault)
    {
        fault = SizeFault(text);
        return fault is null ? Pipit.Engine.Web.RemoteJson.Parse(text, MaxDepth, out fault) : null;
    }

    /// <summary>The version text of "update": a string unchanged, anything else as written (a number in decimal).</summary>
    public static bool TryReadVersion(JsonElement? config, out string version)
    {
        version = "";
        if (config is not { ValueKind: JsonValueKind.Object } root || !root.TryGetProperty("update", out var value)) return false;
        version = value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText();
        return true;
    }

    /// <summary>A weight under "interstitial": a whole number from 0 up, as a JSON number or a string of digits.</summary>
    public static bool TryReadWeight(JsonElement? config, string name, out int weight, out string fault)
    {
        weight = 0;
        if (!TryMember(config, "interstitial", name, out var value, out fault)) return false;
        var text = value.ValueKind switch
        {
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.String => value.GetString() ?? "",
            _ => null,
        };
        if (text is not null && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out weight)) return true;
        weight = 0;
        fault = $"interstitial/{name} is not a whole number from 0 up: {Shorten(value.GetRawText())}";
        return false;
    }

    /// <summary>A flag under "banners": on for JSON true or the string "True"; any other value is off.</summary>
    public static bool TryReadFlag(JsonElement? config, string name, out bool on, out string fault)
    {
        on = false;
        if (!TryMember(config, "banners", name, out var value, out fault)) return false;
        on = value.ValueKind == JsonValueKind.True || (value.ValueKind == JsonValueKind.String && value.GetString() == "True");
        return true;
    }

    private static bool TryMember(JsonElement? config, string section, string name, out JsonElement value, out string fault)
    {
        value = default;
        fault = "";
        if (config is not { ValueKind: JsonValueKind.Object } root) fault = "not a JSON object";
        else if (!root.TryGetProperty(section, out var part) || part.ValueKind != JsonValueKind.Object) fault = $"no \"{section}\" object";
        else if (!part.TryGetProperty(name, out value)) fault = $"no {section}/{name}";
        return fault.Length == 0;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
