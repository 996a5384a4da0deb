using System.Collections;
using System.Globalization;
using System.Text.Json;
using Pipit.Engine;
using Pipit.Engine.Messaging;
using Pipit.Engine.Resources;
using Pipit.Engine.Timing;
using Pipit.Engine.UI;
using Pipit.Engine.Web;
using Pipit.Game.Core;
using static Pipit.Game.Parent.CrossPromo.CrossPromoDocument;

namespace Pipit.Game.Parent.CrossPromo;

/// <summary>
/// The full-screen panel of the maker's other apps. Its document and its 31 pictures are cached
/// in the data folder and fetched only when no file of the document's version exists; the button
/// that opens it shows once every picture is loaded. A tapped app goes through the parental
/// gate ("CROSSPROMO" → "OnGoToLink") before its store page opens. The panel's layout is in
/// CrossPromoBuilder.
/// </summary>
public sealed class CanvasCrossPromo : Component
{
    public const string JsonFile = "crosspromo.json";
    public const string VersionKey = "jsonversion";
    public const string GateDestination = "CROSSPROMO";
    public const float FirstRetryPause = 1f, LongestRetryPause = 60f;

    // Settings (crossPromotion section)
    public string url = "";
    public string AppID = "";

    public string JsonString = "";
    public JsonElement? itemData;
    public string jsonVersion = "";
    public string saveImage = "";
    public Sprite?[] UIObj = new Sprite?[32];
    public string?[] AppName = new string?[32];

    // Scene values
    public SceneObject CrossPromoCanvas = null!;
    public Image Background = null!, Header = null!, closebtn = null!, MainHeadline = null!, MainDownLoadBtn = null!, WhiteLine = null!, WhiteLineText = null!;
    public Image[] Iconbg = new Image[12];
    public Image[] Icon = new Image[12];
    public TextLabel[] IconName = new TextLabel[12];
    public SceneObject btnReady = null!;

    public bool showBtn;
    public bool IsReady;
    public bool showing;
    public string linktogo = "";

    // A failed picture restarts the load after this pause, doubled each time up to the longest.
    private float _retryPause = FirstRetryPause;

    protected override void OnEnable() => Bus.Subscribe(Msg.OnGoToLink, OnGoToLink);

    protected override void OnDisable() => Bus.Unsubscribe(Msg.OnGoToLink, OnGoToLink);

    protected override void Start()
    {
        CrossPromoCanvas.SetActive(false);
        UIObj = new Sprite?[32];
        btnReady.SetActive(false);
        AppName = new string?[32];
        IsReady = false;
        saveImage = World.Files.Folder + "/";
        StartRoutine(OnCheckUpdate());
        StartRoutine(OnStart());
    }

    protected override void Update()
    {
        if (IsReady && showBtn && !showing)
        {
            FillPanel();
            showing = true;
        }
        if (!IsReady && AllImagesLoaded())
        {
            IsReady = true;
            showing = false;
            _retryPause = FirstRetryPause;
            btnReady.SetActive(true);
            Log("cross-promotion: all 31 pictures loaded");
        }
    }

    /// <summary>Asks the server for the document; a new version replaces the cached one for the next load.</summary>
    public IEnumerator OnCheckUpdate()
    {
        var request = World.Web.Get(url, WebRequestKind.Text, MaxDocumentBytes);
        yield return request;
        if (ReadDocument(request, "version check") is not { } version) yield break;
        jsonVersion = version;
        if (World.Settings.GetString(VersionKey) == version) yield break;
        JsonString = request.Text;
        // The version is stored only once its document is on disk; otherwise a failed write
        // would leave the old document in use for good.
        var settings = World.Settings;
        WriteDocument(request.Text, () => settings.SetString(VersionKey, version));
    }

    /// <summary>The cached document if there is one, else the server's; then the pictures.</summary>
    public IEnumerator OnStart()
    {
        if (World.Files.ReadAllText(JsonFile) is { } cached)
        {
            if (Parse(cached, out var cachedVersion) is not null)
            {
                JsonString = cached;
                jsonVersion = cachedVersion;
                OnDoneDownloadJson();
                yield break;
            }
            // A damaged cache would otherwise stay forever: the version check rewrites it only for a new version.
            Log($"cross-promotion: the cached {JsonFile} is not a readable document; fetching it again");
        }

        var request = World.Web.Get(url, WebRequestKind.Text, MaxDocumentBytes);
        yield return request;
        if (ReadDocument(request, "document load") is not { } version) yield break;
        JsonString = request.Text;
        jsonVersion = version;
        WriteDocument(request.Text);
        OnDoneDownloadJson();
    }

    public void OnDoneDownloadJson()
    {
        itemData = Parse(JsonString, out _);
        for (var s = 0; s < ImageCount; s++) StartRoutine(btn(s, s + 1));
    }

    /// <summary>Loads image numUI into UIObj entry num: from its cache file, or downloaded and then cached.</summary>
    public IEnumerator btn(int num, int numUI)
    {
        var nameKey = NameKey(numUI);
        var name = getItem(AppID, nameKey);
        if (name is null)
        {
            Log($"cross-promotion: no {nameKey} in the entry {AppID}");
            yield break;
        }
        AppName[num] = name;
        // The file name is fixed now, with the version this picture belongs to, so a version
        // check that lands meanwhile cannot file an old picture under the new version.
        if (CacheFileOf(name, nameKey) is not { } file) yield break;

        var path = World.Files.PathOf(file);
        if (File.Exists(path))
        {
            // A sprite of the file itself: the window host decodes it off the main thread, and
            // every visit to the menu shares the one texture of that file.
            if (ImageFault(path, out var width, out var height) is not { } fault)
            {
                UIObj[num] = new Sprite("", name, width, height, path, null) { FromOutside = true };
                yield break;
            }
            Log($"cross-promotion: cached {file} is unusable ({fault}); fetching it again");
        }

        var address = getItem(AppID, AddressKey(numUI));
        if (address is null)
        {
            Log($"cross-promotion: no {AddressKey(numUI)} in the entry {AppID}");
            yield break;
        }
        var request = World.Web.Get(address, WebRequestKind.Image, MaxImageBytes);
        yield return request;
        var error = request.Error ?? ImageFault(request.Bytes);
        if (error is not null)
        {
            Log(error + " " + AppID + " " + address);
            RestartLoad();
            yield break;
        }
        UIObj[num] = Sprite.FromPng(name, request.Bytes, out _);
        var log = World.Log;
        World.Files.WriteLater(file, request.Bytes, fault =>
        {
            if (fault is not null) log.Write($"cross-promotion: could not cache {file}: {fault}");
        });
    }

    /// <summary>The text under key type in the document's object under key name; null when that object or value is missing or empty.</summary>
    public string? getItem(string name, string type)
    {
        if (itemData is not { ValueKind: JsonValueKind.Object } doc) return null;
        if (!doc.TryGetProperty(name, out var entry) || entry.ValueKind != JsonValueKind.Object || !entry.EnumerateObject().Any()) return null;
        if (!entry.TryGetProperty(type, out var value)) return null;
        return value.ValueKind == JsonValueKind.String ? value.GetString() : null;
    }

    /// <summary>The "More games" button.</summary>
    public void startShowing()
    {
        showBtn = true;
        CrossPromoCanvas.SetActive(true);
    }

    /// <summary>The panel's close button. What was filled stays, so opening again shows it at once.</summary>
    public void OnDestroyClose()
    {
        showBtn = false;
        CrossPromoCanvas.SetActive(false);
    }

    /// <summary>An app on the panel: remember its store link and ask the parental gate.</summary>
    public void pressBtnLink(int num)
    {
        linktogo = getItem(AppID, LinkKey(num)) ?? "";
        Bus.Send(Msg.PARENTGATE, GateDestination);
    }

    /// <summary>The gate was passed for "CROSSPROMO": open the chosen app's store page, if it passes the rule for remote links.</summary>
    private void OnGoToLink(Message m) => LinkOpener.OpenRemote(World, "the cross-promotion store link", linktogo);

    private bool AllImagesLoaded()
    {
        for (var s = 0; s < ImageCount; s++)
            if (UIObj[s] is null) return false;
        return true;
    }

    private void FillPanel()
    {
        for (var m = 1; m <= ImageCount; m++)
        {
            if (UIObj[m - 1] is not { } sprite) continue;
            var place = PlaceOf(m);
            place.Sprite = sprite;
            place.Color = Color.White;
            if (m >= 9 && m % 2 == 1) IconName[(m - 9) / 2].Text = DisplayName(AppName[m - 1]);
        }
    }

    private Image PlaceOf(int m) => m switch
    {
        1 => Background,
        2 => Header,
        3 => closebtn,
        4 => MainHeadline,
        5 => MainDownLoadBtn,
        6 => WhiteLine,
        7 => WhiteLineText,
        _ when m % 2 == 0 => Iconbg[(m - 8) / 2],
        _ => Icon[(m - 9) / 2],
    };

    /// <summary>The cache file name of a picture, or null (with a line) when a part of it is not a safe name.</summary>
    private string? CacheFileOf(string name, string nameKey)
    {
        if (!IsSafeName(AppID)) Log($"cross-promotion: refusing the app key \"{AppID}\": only letters, digits, - and _ make a file name");
        else if (!IsSafeName(name)) Log($"cross-promotion: refusing the name \"{name}\" of {nameKey}: only letters, digits, - and _ make a file name");
        else if (!IsSafeVersion(jsonVersion)) Log($"cross-promotion: refusing the version \"{jsonVersion}\": only letters, digits, ., - and _ make a file name");
        else return ImageFileName(AppID, name, jsonVersion);
        return null;
    }

    /// <summary>The document's version when the request brought a readable document within the bound; null (with a line) otherwise.</summary>
    private string? ReadDocument(WebRequest request, string what)
    {
        string? fault = request.Error;
        string version = "";
        if (fault is null && request.Bytes.Length > MaxDocumentBytes)
            fault = string.Create(CultureInfo.InvariantCulture, $"document larger than {MaxDocumentBytes} bytes");
        if (fault is null && Parse(request.Text, out version, out var refused) is null) fault = refused;
        if (fault is null) return version;
        Log($"cross-promotion {what}: {fault} {url}");
        return null;
    }

    /// <summary>Written off the main thread; written runs (on the main thread) once it is on disk.</summary>
    private void WriteDocument(string text, Action? written = null)
    {
        var log = World.Log;
        World.Files.WriteLater(JsonFile, text, fault =>
        {
            if (fault is null) written?.Invoke();
            else log.Write($"cross-promotion: could not cache {JsonFile}: {fault}");
        });
    }

    /// <summary>Stops every routine of the panel and loads again from the cached document after a pause.</summary>
    private void RestartLoad()
    {
        StopAllRoutines();
        var pause = _retryPause;
        _retryPause = Math.Min(_retryPause * 2, LongestRetryPause);
        Log(string.Create(CultureInfo.InvariantCulture, $"cross-promotion: loading again in {pause:0.#} s"));
        StartRoutine(LoadAgainAfter(pause));
    }

    private IEnumerator LoadAgainAfter(float pause)
    {
        yield return Wait.Seconds(pause);
        yield return OnStart();
    }
}
