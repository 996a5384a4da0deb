using System.Globalization;
using System.Text.Json;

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
    {
        var merged = new Dictionary<string, string>(StringComparer.Ordinal);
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
        => FlattenWithRemovals(json, source).Where(kv => kv.Value is not null).ToDictionary(kv => kv.Key, kv => kv.Value!, StringComparer.Ordinal);

    /// <summary>As Flatten, with a null value for each key set to null: it takes the key away from earlier files.</summary>
    private static Dictionary<string, string?> FlattenWithRemovals(string json, string source)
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
            var into = new Dictionary<string, string?>(StringComparer.Ordinal);
            try { Add(doc.RootElement, "", into); }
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

    private static void Add(JsonElement element, string prefix, Dictionary<string, string?> into)
    {
        foreach (var property in element.EnumerateObject())
        {
            var key = prefix.Length == 0 ? property.Name : prefix + "." + property.Name;
            var value = property.Value;
            switch (value.ValueKind)
            {
                case JsonValueKind.Object: Add(value, key, into); break;
                case JsonValueKind.String: into[key] = value.GetString() ?? ""; break;
                case JsonValueKind.Number: into[key] = value.GetRawText(); break;
                case JsonValueKind.True: into[key] = "true"; break;
                case JsonValueKind.False: into[key] = "false"; break;
                case JsonValueKind.Null: into[key] = null; break;
                default: into[key] = value.GetRawText(); break;
            }
        }
    }
}
