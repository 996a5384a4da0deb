using System.Globalization;
using System.Runtime.CompilerServices;
using Pipit.Engine;
using Pipit.Engine.Platform;
using Pipit.Engine.Resources;

namespace Pipit.Game.Core;

/// <summary>
/// Every text the game shows or says, in the chosen language. The English texts are the keys
/// (locale/pipit.pot, whose "#. clip:" comments name the clip that says each spoken one); a
/// language's catalogue (locale/de.po ...) translates them, and its clips lie under audio/de/.
/// A text the language does not translate is shown in English and spoken by the English clip,
/// never shown in one language and spoken in another.
/// </summary>
public sealed class Texts
{
    public const string English = "en";
    public const string TemplatePath = "locale/pipit.pot";

    /// <summary>The key in the stored settings that keeps the parents' choice.</summary>
    public const string StoredKey = "language";

    /// <summary>The languages, each by its code and the name it calls itself.</summary>
    public static readonly (string Code, string Name)[] Languages =
        [(English, "English"), ("de", "Deutsch"), ("es", "Español"), ("fr", "Français"), ("it", "Italiano")];

    private static readonly ConditionalWeakTable<World, Texts> Current = new();

    private readonly PoCatalog _template;
    private readonly PoCatalog _catalog;
    private readonly Dictionary<string, PoEntry> _byClip = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);

    public string Language { get; }

    /// <summary>Set while the menu is rebuilt in a newly chosen language, so that the settings open again.</summary>
    public bool ReopenSettings { get; set; }

    /// <summary>The texts asked for that the template does not hold, so that a test can find them.</summary>
    public IReadOnlyCollection<string> Unknown { get { lock (_unknown) return _unknown.ToArray(); } }

    public Texts(string language, string? template, string? catalog, DebugLog? log = null)
    {
        Language = language;
        _template = Read(template, TemplatePath, log);
        _catalog = language == English ? new PoCatalog() : Read(catalog, $"locale/{language}.po", log);
        foreach (var entry in _template.Entries)
            if (entry.Note("clip") is { } clip) _byClip[clip] = entry;
    }

    private static PoCatalog Read(string? text, string path, DebugLog? log)
    {
        if (text is null) { log?.Write($"{path} is missing: its texts stay in English"); return new PoCatalog(); }
        try { return PoCatalog.Parse(text); }
        catch (FormatException e) { log?.Write($"{path} cannot be read ({e.Message}): its texts stay in English"); return new PoCatalog(); }
    }

    /// <summary>The texts of a world, in the language chosen when the game started (English until then).</summary>
    public static Texts Of(World world) => Current.GetValue(world, w => Load(w, English));

    /// <summary>Reads the template and the language's catalogue from the world's resources and makes them the world's texts.</summary>
    public static Texts Load(World world, string language)
    {
        var res = world.Resources;
        var texts = new Texts(language, res.ReadText(TemplatePath), language == English ? null : res.ReadText($"locale/{language}.po"), world.Log);
        Current.AddOrUpdate(world, texts);
        return texts;
    }

    /// <summary>The language to start in: the parents' stored choice, then the settings file's, then the system's, then English.</summary>
    public static string Choose(string? stored, string? fromSettings, string? system)
    {
        foreach (var candidate in new[] { stored, fromSettings, system })
            if (Known(candidate) is { } code) return code;
        return English;
    }

    /// <summary>The code of one of our languages from a language tag ("de", "de_AT.UTF-8", "fr-CA"), or null.</summary>
    public static string? Known(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return null;
        var code = tag.Trim().Split('_', '-', '.', '@')[0].ToLowerInvariant();
        return Languages.Any(l => l.Code == code) ? code : null;
    }

    /// <summary>The system's language on Linux and macOS: LC_ALL, then LC_MESSAGES, then LANG, as gettext reads them ("C" and "POSIX" say nothing).</summary>
    public static string? FromEnvironment(Func<string, string?> variable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = variable(name);
            if (string.IsNullOrEmpty(value)) continue;
            return value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal) ? null : value;
        }
        return null;
    }

    public static string NameOf(string code) => Languages.FirstOrDefault(l => l.Code == code).Name ?? code;

    /// <summary>The text in the chosen language, or the English one.</summary>
    public string this[string english] => Get(null, english);

    public string Get(string? context, string english) => Translated(context, english) is { } e ? e.Translations[0] : english;

    /// <summary>A text from outside (an ad's label): translated when the catalogue knows it, else left as it came.</summary>
    public string FromOutside(string context, string text)
        => _catalog.Find(context, text) is { IsTranslated: true } e ? e.Translations[0] : text;

    /// <summary>A text with a number in it ("{0} questions"), in the form the language uses for that number.</summary>
    public string Plural(string english, string englishPlural, int n, bool englishZeroIsOne = false)
    {
        var number = n.ToString(CultureInfo.InvariantCulture);
        var entry = Translated(null, english);
        var form = entry is null ? (n == 1 || (englishZeroIsOne && n == 0) ? english : englishPlural) : entry.Translations[Math.Min(PluralIndex(Language, n), entry.Translations.Count - 1)];
        return string.Format(CultureInfo.InvariantCulture, form, number);
    }

    /// <summary>French counts 0 and 1 as one; the others only 1.</summary>
    public static int PluralIndex(string language, int n) => language == "fr" ? (n > 1 ? 1 : 0) : (n != 1 ? 1 : 0);

    /// <summary>A text with a value put in ("{0} right first time").</summary>
    public string Format(string english, params object[] values) => string.Format(CultureInfo.InvariantCulture, this[english], values);

    private PoEntry? Translated(string? context, string english)
    {
        if (_template.Find(context, english) is null)
            lock (_unknown) _unknown.Add(PoCatalog.Key(context, english));
        return _catalog.Find(context, english) is { IsTranslated: true } e ? e : null;
    }

    /// <summary>
    /// The resource path of a clip ("questions/spell-the-word", "letters/a", "spelling/katze"):
    /// the language's own, unless the clip says a text that the language leaves in English.
    /// </summary>
    public string Clip(string clip)
    {
        if (Language == English) return "audio/" + clip;
        if (_byClip.TryGetValue(clip, out var entry) && Translated(entry.Context, entry.Id) is null) return "audio/" + clip;
        return $"audio/{Language}/{clip}";
    }

    /// <summary>The word of a picture in this language (lower case, as the letter games spell it), or null when the language has none for it.</summary>
    public string? Word(string picture)
    {
        if (Language == English) return picture;
        return _catalog.Find("word", picture) is { IsTranslated: true } e ? e.Translations[0] : null;
    }

    /// <summary>Stores the parents' choice and rebuilds the current screen in it.</summary>
    public static void Change(World world, string language)
    {
        if (Known(language) is not { } code) return;
        world.Settings.SetString(StoredKey, code);
        Load(world, code);
        world.Log.Write("language " + code);
    }
}
