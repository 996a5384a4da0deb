using System.Globalization;
using System.Text.Json.Nodes;

namespace Pipit.StandInServer;

/// <summary>
/// The cross-promotion document: twelve made-up apps of our own with the 31 pictures of the
/// panel, under this app's key. Store links point at the reserved .example domain.
/// </summary>
public static class StandInDocument
{
    /// <summary>The settings the server prints, to start the game against it.</summary>
    public static string SettingsFor(string documentUrl) => $$"""
        {
          "crossPromotion": {
            "url": "{{documentUrl}}",
            "AppID": "{{AppId}}"
          }
        }
        """;

    public const int PictureCount = 31;
    public const string AppId = "pipit";
    public const string StoreBase = "https://store.example/apps/";

    /// <summary>The twelve apps in the order of the panel's tiles (pictures 8 to 31); the first is also the featured one.</summary>
    public static readonly string[] Apps =
    [
        "Bubble_Bay", "Counting_Cows", "Duck_Pond", "Lion_Shapes", "Fox_Trails", "Owl_Stories",
        "Frog_Hop", "Busy_Bee", "Zebra_Stripes", "Bunny_Colors", "Kite_Sky", "Boat_Race",
    ];

    /// <summary>The key under which picture m's name stands in the entry.</summary>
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

    /// <summary>The name of picture m: a plain word, as it becomes part of a cache file name.</summary>
    public static string PictureName(int m) => m switch
    {
        1 => "background",
        2 => "header",
        3 => "close",
        4 => "featured-" + Apps[0],
        5 => "download",
        6 => "banner",
        7 => "banner-title",
        _ when m % 2 == 0 => "tile-" + ((m - 8) / 2 + 1).ToString(CultureInfo.InvariantCulture),
        _ => Apps[(m - 9) / 2],
    };

    public static string StoreLink(string app) => StoreBase + app.ToLowerInvariant().Replace('_', '-');

    /// <summary>
    /// The document text. pictureAddress(m) is picture m's address. Links: picture 4 (the featured
    /// app, also its download button) and each app's icon number carry an "image{m}LinkURLGplay".
    /// </summary>
    public static string Build(string version, Func<int, string> pictureAddress, int paddingBytes = 0)
    {
        var entry = new JsonObject();
        for (var m = 1; m <= PictureCount; m++)
        {
            entry[NameKey(m)] = PictureName(m);
            entry[$"image{m}DownloadURL"] = pictureAddress(m);
        }
        entry["image4LinkURLGplay"] = StoreLink(Apps[0]);
        for (var i = 0; i < Apps.Length; i++)
            entry[$"image{9 + 2 * i}LinkURLGplay"] = StoreLink(Apps[i]);

        var doc = new JsonObject
        {
            // A number when it reads as one, as the maker's documents have it; otherwise text.
            ["lastNetworkUpdate"] = long.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? JsonValue.Create(n) : JsonValue.Create(version),
            [AppId] = entry,
            // Another app's entry, which the game must leave alone.
            ["pipit-tales"] = new JsonObject { ["image1Background"] = "tales-background", ["image1DownloadURL"] = pictureAddress(1) },
        };
        if (paddingBytes > 0) doc["padding"] = new string(' ', paddingBytes);
        return doc.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
