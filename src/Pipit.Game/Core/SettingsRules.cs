using System.Globalization;
using System.Text.Json;
using Pipit.Game.Parent.CrossPromo;

namespace Pipit.Game.Core;

/// <summary>One value of a settings file: its text (as GameSettings holds it), its JSON kind, its JSON as written and the file it came from.</summary>
public sealed record SettingValue(string Text, JsonValueKind Kind, string Json, string Source);

/// <summary>
/// Every key a settings file may hold, with its type and range. A value of the wrong type or out
/// of range stops the program with one line naming the key, what it holds and what is allowed; a
/// key that is not here is ignored with a warning. The README's settings tables follow this list:
/// a key the game reads is added here, and there.
/// </summary>
public static class SettingsRules
{
    public const int MaxTextLength = 2048;
    public const int FirstYear = 1900;
    /// <summary>The youngest grown-up the gate may let through is this old in the current year.</summary>
    public const int GrownUpAge = Parent.ParentSettings.YoungestAge;
    public const int MaxBetweenAds = 1000;
    public const int DrawTotal = 99;

    private sealed record Rule(string Key, string Allowed, Func<SettingValue, bool> Fits);

    private static readonly string[] Sections = ["ads", "parent", "crossPromotion"];
    private static readonly string[] Weights = ["ads.AdmobWeight", "ads.SuperAVideoWeight", "ads.SuperAIntertitialWeight"];

    private static List<Rule> RulesFor(DateTime now) =>
    [
        Text("version", "any text", _ => true),
        Text(Texts.StoredKey, "\"\" (the system's) or one of " + string.Join(", ", Texts.Languages.Select(l => "\"" + l.Code + "\"")),
            t => t.Length == 0 || Texts.Languages.Any(l => l.Code == t)),
        Text("ads.url", WebAddress, IsWebAddressOrEmpty),
        Text("ads.probeUrl", WebAddress, IsWebAddressOrEmpty),
        Whole("ads.numberOfActivitiesBetweenAds", 1, MaxBetweenAds),
        Whole("ads.numberOfScenesBetweenAds", 1, MaxBetweenAds),
        Whole("ads.AdmobWeight", 0, DrawTotal),
        Whole("ads.SuperAVideoWeight", 0, DrawTotal),
        Whole("ads.SuperAIntertitialWeight", 0, DrawTotal),
        Switch("ads.admobBanner"),
        Text("ads.networks", "\"desktop\" or \"none\"", t => t is "desktop" or "none"),
        Text("ads.networkUrl", WebAddress, IsWebAddressOrEmpty),
        Switch("ads.TestMode"),
        Text("ads.admobAndroidBanner", AdUnit, IsAdUnitOrEmpty),
        Text("ads.admobAndroidInterstitual", AdUnit, IsAdUnitOrEmpty),
        Text("ads.admobIOSBanner", AdUnit, IsAdUnitOrEmpty),
        Text("ads.admobIOSInterstitual", AdUnit, IsAdUnitOrEmpty),
        Whole("ads.placementIdBanner", 0, int.MaxValue),
        Whole("ads.placementIdInterstitial", 0, int.MaxValue),
        Whole("ads.placementIdVideo", 0, int.MaxValue),
        Switch("parent.AndroidParentGate"),
        Switch("parent.lockExit"),
        Whole("parent.oldestYear", FirstYear, now.Year - GrownUpAge),
        Whole("parent.validYear", FirstYear, now.Year - GrownUpAge),
        Text("parent.titleApp", "text of 1 to 100 characters, on one line", t => t.Length is > 0 and <= 100 && !t.Any(char.IsControl)),
        Text("parent.GplayBundleId", "letters, digits, \".\" and \"_\" (a store package id), or empty",
            t => t.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_')),
        Text("parent.likeUsUrl", WebAddress, IsWebAddressOrEmpty),
        Text("parent.moreGamesUrl", WebAddress, IsWebAddressOrEmpty),
        Text("parent.privacyUrl", WebAddress, IsWebAddressOrEmpty),
        Text("parent.makerSiteUrl", WebAddress, IsWebAddressOrEmpty),
        Text("parent.detailsPageUrl", WebAddress, IsWebAddressOrEmpty),
        Text("parent.supportEmail", "an e-mail address (one @, no spaces), or empty",
            t => t.Length == 0 || (t.Count(c => c == '@') == 1 && t[0] != '@' && t[^1] != '@' && !t.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '?' or '&' or ',' or ';'))),
        Text("crossPromotion.url", WebAddress, IsWebAddressOrEmpty),
        Text("crossPromotion.AppID", "letters, digits, \"-\" and \"_\" (it names cache files), or empty", t => t.Length == 0 || CrossPromoDocument.IsSafeName(t)),
    ];

    /// <summary>The key, its type and what it allows, for the README and for tests.</summary>
    public static IEnumerable<(string Key, string Allowed)> Described(DateTime now) => RulesFor(now).Select(r => (r.Key, r.Allowed));

    /// <summary>Why the values cannot be used (one line), or null; and one warning per key that no rule knows.</summary>
    public static string? Check(IReadOnlyDictionary<string, SettingValue> values, DateTime now, out List<string> warnings)
    {
        warnings = [];
        var rules = RulesFor(now).ToDictionary(r => r.Key, StringComparer.Ordinal);
        string? error = null;
        foreach (var (key, value) in values)
        {
            if (rules.TryGetValue(key, out var rule))
            {
                if (error is null && !rule.Fits(value)) error = Refusal(key, value, rule.Allowed);
            }
            else if (Sections.Contains(key))
                error ??= Refusal(key, value, "an object of settings");
            else
                warnings.Add($"settings file {value.Source}: unknown key {key} is ignored");
        }
        return error ?? YearsFault(values, now) ?? WeightsFault(values);
    }

    private static string Refusal(string key, SettingValue value, string allowed)
        => $"settings file {value.Source}: {key} holds {Pipit.Engine.Platform.OneLine.Of(value.Json, 80)}; allowed: {allowed}";

    /// <summary>The gate's bounds must leave some year to pass: oldestYear at most validYear (each its default when unset).</summary>
    private static string? YearsFault(IReadOnlyDictionary<string, SettingValue> values, DateTime now)
    {
        var oldest = values.TryGetValue("parent.oldestYear", out var o) ? int.Parse(o.Text, CultureInfo.InvariantCulture) : now.Year - Parent.ParentSettings.OldestAge;
        var valid = values.TryGetValue("parent.validYear", out var v) ? int.Parse(v.Text, CultureInfo.InvariantCulture) : now.Year - GrownUpAge;
        if (oldest <= valid) return null;
        return o is not null
            ? Refusal("parent.oldestYear", o, $"a year from {FirstYear} to parent.validYear ({valid})")
            : Refusal("parent.validYear", v!, $"a year from parent.oldestYear ({oldest}) to {now.Year - GrownUpAge}");
    }

    /// <summary>The three weights share one draw of 1 to 99, so together they are at most 99 (each its default when unset).</summary>
    private static string? WeightsFault(IReadOnlyDictionary<string, SettingValue> values)
    {
        var sum = Weights.Sum(k => values.TryGetValue(k, out var w) ? int.Parse(w.Text, CultureInfo.InvariantCulture) : Ads.AdSetup.DefaultWeight);
        if (sum <= DrawTotal) return null;
        var source = Weights.Select(k => values.TryGetValue(k, out var w) ? w.Source : null).First(s => s is not null);
        return string.Create(CultureInfo.InvariantCulture,
            $"settings file {source}: ads.AdmobWeight, ads.SuperAVideoWeight and ads.SuperAIntertitialWeight add up to {sum}; allowed: at most {DrawTotal} together");
    }

    private const string WebAddress = "an http or https address, or empty";
    private const string AdUnit = "an ad unit id \"ca-app-pub-\" + 16 digits + \"/\" + 10 digits, or empty";

    private static bool IsWebAddressOrEmpty(string text)
        => text.Length == 0 || (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && Pipit.Engine.Platform.UrlPolicy.IsAllowed(text));

    private static bool IsAdUnitOrEmpty(string text)
    {
        if (text.Length == 0) return true;
        const string prefix = "ca-app-pub-";
        if (!text.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var rest = text[prefix.Length..];
        return rest.Length == 27 && rest[16] == '/' && rest.Remove(16, 1).All(char.IsAsciiDigit);
    }

    private static Rule Text(string key, string allowed, Func<string, bool> fits)
        => new(key, "text: " + allowed, v => v.Kind == JsonValueKind.String && v.Text.Length <= MaxTextLength && fits(v.Text));

    private static Rule Whole(string key, int min, int max)
        => new(key, string.Create(CultureInfo.InvariantCulture, $"a whole number from {min} to {max}"),
            v => v.Kind == JsonValueKind.Number && int.TryParse(v.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max);

    private static Rule Switch(string key) => new(key, "true or false", v => v.Kind is JsonValueKind.True or JsonValueKind.False);
}
