using System.Globalization;
using System.Text.Json;
using Pipit.Game.Core;

namespace Pipit;

/// <summary>A settings file that cannot be read as a JSON object.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>
/// settings.json: an object of sections (objects) and values, flattened to "section.key"
/// strings. Later files override single keys of earlier ones.
/// </summary>
public static class SettingsFiles
{
    public const string FileName = "settings.json";

    /// <summary>Reads each file that exists, in order; a missing optional file is skipped, a malformed one is an error.</summary>
    public static Dictionary<string, string> Load(IEnumerable<(string Path, bool Required)> files)
        => LoadValues(files).ToDictionary(kv => kv.Key, kv => kv.Value.Text, StringComparer.Ordinal);

    /// <summary>
    /// As Load, and every value checked against its key's type and range: one that does not fit is
    /// an error naming the key; a key no rule knows gives a warning and is ignored.
    /// </summary>
    public static Dictionary<string, string> LoadChecked(IEnumerable<(string Path, bool Required)> files, DateTime now, out List<string> warnings)
    {
        var values = LoadValues(files);
        if (SettingsRules.Check(values, now, out warnings) is { } error) throw new SettingsException(error);
        return values.ToDictionary(kv => kv.Key, kv => kv.Value.Text, StringComparer.Ordinal);
    }

    /// <summary>The merged values with their JSON kinds and the file each came from.</summary>
    public static Dictionary<string, SettingValue> LoadValues(IEnumerable<(string Path, bool Required)> files)
    {
        var merged = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        foreach (var (path, required) in files)
        {
            string text;
            try { text = SmallFile.ReadText(path); }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException && !required) { continue; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SettingsException($"cannot read settings file {path}: {e.Message}");
            }
            foreach (var (k, v) in FlattenWithRemovals(text, path))
                if (v is null) merged.Remove(k); else merged[k] = v;
        }
        return merged;
    }

    public static Dictionary<string, string> Flatten(string json, string source = "settings")
        => FlattenWithRemovals(json, source).Where(kv => kv.Value is not null).ToDictionary(kv => kv.Key, kv => kv.Value!.Text, StringComparer.Ordinal);

    /// <summary>As Flatten, with a null value for each key set to null: it takes the key away from earlier files.</summary>
    private static Dictionary<string, SettingValue?> FlattenWithRemovals(string json, string source)
    {
        JsonDocument doc;
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = MaxDepth };
        try
        {
            doc = JsonDocument.Parse(json, options);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}" : "";
            var what = NestsTooDeeply(json, options) ? $"is nested too deeply (more than {MaxDepth} levels)" : "is not valid JSON";
            throw new SettingsException($"settings file {source} {what}{where}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"settings file {source} must hold a JSON object");
            var into = new Dictionary<string, SettingValue?>(StringComparer.Ordinal);
            try { Add(doc.RootElement, "", source, into); }
            catch (InvalidOperationException)
            {
                // A lone escaped surrogate ("\ud800") is valid JSON but no text at all.
                throw new SettingsException($"settings file {source} holds a name or text that is not valid Unicode");
            }
            return into;
        }
    }

    private const int MaxDepth = 64;

    /// <summary>Whether the text opens more levels than MaxDepth before any other fault, told apart so the line can say so.</summary>
    private static bool NestsTooDeeply(string json, JsonDocumentOptions options)
    {
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(json), new JsonReaderOptions
        {
            CommentHandling = options.CommentHandling,
            AllowTrailingCommas = options.AllowTrailingCommas,
            MaxDepth = int.MaxValue,
        });
        try
        {
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth >= MaxDepth) return true;
        }
        catch (JsonException) { }
        return false;
    }

    private static void Add(JsonElement element, string prefix, string source, Dictionary<string, SettingValue?> into)
    {
        foreach (var property in element.EnumerateObject())
        {
            var key = prefix.Length == 0 ? property.Name : prefix + "." + property.Name;
            var value = property.Value;
            var kind = value.ValueKind;
            switch (kind)
            {
                case JsonValueKind.Object: Add(value, key, source, into); break;
                case JsonValueKind.Null: into[key] = null; break;
                default:
                    var text = kind switch
                    {
                        JsonValueKind.String => value.GetString() ?? "",
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        _ => value.GetRawText(),
                    };
                    into[key] = new SettingValue(text, kind, value.GetRawText(), source);
                    break;
            }
        }
    }
}
