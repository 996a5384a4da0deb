using System.Globalization;
using System.Text.Json;

namespace Pipit.Engine.Web;

/// <summary>
/// JSON from the network, parsed so that reading it later cannot throw: besides text that is not
/// JSON and nesting past a bound, a document is refused when any name or string in it is not
/// text at all (a lone escaped surrogate such as "\ud800" is valid JSON, yet reading it throws).
/// </summary>
public static class RemoteJson
{
    public const string NotUnicode = "holds a name or text that is not valid Unicode";

    public static JsonElement? Parse(string text, int maxDepth, out string? fault)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = maxDepth });
            return Checked(doc, out fault);
        }
        catch (JsonException e) { fault = Why(e, maxDepth); }
        catch (ArgumentException) { fault = "not JSON"; }
        return null;
    }

    public static JsonElement? Parse(byte[] utf8, int maxDepth, out string? fault)
    {
        try
        {
            using var doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = maxDepth });
            return Checked(doc, out fault);
        }
        catch (JsonException e) { fault = Why(e, maxDepth); }
        catch (ArgumentException) { fault = "not JSON"; }
        return null;
    }

    private static JsonElement? Checked(JsonDocument doc, out string? fault)
    {
        fault = IsText(doc.RootElement) ? null : NotUnicode;
        return fault is null ? doc.RootElement.Clone() : null;
    }

    private static string Why(JsonException e, int maxDepth)
        => e.Message.Contains("depth", StringComparison.OrdinalIgnoreCase)
            ? string.Create(CultureInfo.InvariantCulture, $"nested deeper than {maxDepth} levels")
            : "not JSON";

    /// <summary>Whether every name and string below reads as text. The depth is bounded by the parse.</summary>
    private static bool IsText(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        _ = property.Name;
                        if (!IsText(property.Value)) return false;
                    }
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                        if (!IsText(item)) return false;
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException) { return false; }
    }
}
