using System.Globalization;
using System.Text.Json;

namespace Pipit.Game.Parent.CrossPromo;

/// <summary>
/// What the cross-promotion document holds and what the game accepts from it: the 31 name keys,
/// the names that may become part of a cache file name, and the bounds of a download.
/// </summary>
public static class CrossPromoDocument
{
    public const int ImageCount = 31;
    public const int MaxDocumentBytes = 1024 * 1024;
    public const int MaxImageBytes = Pipit.Engine.Resources.Sprite.MaxOutsideBytes;
    public const int MaxImagePixels = Pipit.Engine.Resources.Sprite.MaxSide;

    /// <summary>The key in the app's entry that names image m (1 to 31).</summary>
    public static string NameKey(int m) => m switch
    {
        1 => "image1Background",
        2 => "image2Header",
        3 => "image3CloseButton",
        4 => "image4app1",
        5 => "image5DownloadButton",
        6 => "image6MidBanner",
        7 => "image7MidTitle",
        _ when m % 2 == 0 => $"image{m}GameBg",
        _ => $"image{m}app{(m - 9) / 2 + 2}",
    };

    public static string AddressKey(int m) => $"image{m}DownloadURL";

    public static string LinkKey(int n) => $"image{n}LinkURLGplay";

    /// <summary>
    /// Names from the document become part of a file name, so only letters, digits, "-" and "_"
    /// pass; "/", "..", a drive letter or an empty name never reach a path.
    /// </summary>
    public static bool IsSafeName(string? name)
        => !string.IsNullOrEmpty(name) && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>A version is a name that may also hold dots, as a decimal number does ("2.5").</summary>
    public static bool IsSafeVersion(string? version)
        => !string.IsNullOrEmpty(version) && version.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    /// <summary>The cache file of one image: AppID_name_vVERSION.png.</summary>
    public static string ImageFileName(string appId, string name, string version) => $"{appId}_{name}_v{version}.png";

    /// <summary>The document's version: its "lastNetworkUpdate" as text, a string without quotes, a number as written.</summary>
    public static bool TryReadVersion(JsonElement document, out string version)
    {
        version = "";
        if (document.ValueKind != JsonValueKind.Object || !document.TryGetProperty("lastNetworkUpdate", out var value)) return false;
        version = value.ValueKind switch
        {
            JsonValueKind.String => value.GetString() ?? "",
            JsonValueKind.Null or JsonValueKind.Undefined => "",
            _ => value.GetRawText(),
        };
        return true;
    }

    public const int MaxDepth = 64;

    /// <summary>Parses a document; null when it is not a JSON object with a "lastNetworkUpdate", or holds text that is not valid Unicode.</summary>
    public static JsonElement? Parse(string text, out string version) => Parse(text, out version, out _);

    /// <summary>As Parse, with why the text was refused.</summary>
    public static JsonElement? Parse(string text, out string version, out string? fault)
    {
        version = "";
        var root = Pipit.Engine.Web.RemoteJson.Parse(text, MaxDepth, out fault);
        if (root is { } doc && TryReadVersion(doc, out version)) return doc;
        fault = fault == Pipit.Engine.Web.RemoteJson.NotUnicode ? "document " + fault : "not a JSON document with a lastNetworkUpdate";
        return null;
    }

    /// <summary>Why a downloaded picture cannot be used, or null when it can: a PNG within the bounds.</summary>
    public static string? ImageFault(byte[] png)
        => Fault(png.Length, Pipit.Engine.Resources.PngInfo.TryReadSize(png, out var w, out var h), w, h);

    /// <summary>As ImageFault, for a cached file, read no further than its header.</summary>
    public static string? ImageFault(string file, out int width, out int height)
    {
        width = height = 0;
        long length;
        try { length = new FileInfo(file).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unreadable: " + e.Message; }
        return Fault(length, Pipit.Engine.Resources.PngInfo.TryReadSize(file, out width, out height), width, height);
    }

    private static string? Fault(long length, bool isPng, int w, int h)
    {
        if (length > MaxImageBytes)
            return string.Create(CultureInfo.InvariantCulture, $"picture larger than {MaxImageBytes} bytes");
        if (!isPng) return "not a PNG image";
        if (w > MaxImagePixels || h > MaxImagePixels)
            return string.Create(CultureInfo.InvariantCulture, $"picture of {w}x{h} pixels is over {MaxImagePixels}x{MaxImagePixels}");
        return null;
    }

    /// <summary>The text of a name as shown under its icon: file-name-safe names use "_" for spaces.</summary>
    public static string DisplayName(string? name) => (name ?? "").Replace('_', ' ');
}
