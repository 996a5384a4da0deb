using System.Buffers.Binary;
using System.Text.Json.Nodes;
using Pipit.Game.Core;
using Pipit.Game.Parent.CrossPromo;
using Pipit.StandInServer;

namespace Pipit.Game.Tests.Parent;

/// <summary>What the panel refuses: documents and pictures out of bounds or malformed, names that would make paths, links that are not web pages.</summary>
public sealed class CrossPromoFaultTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so every test has its own computer,
    /// started before it and disposed after it.
    /// </summary>
    private readonly PromoComputer _computer = new();

    public ValueTask InitializeAsync() => _computer.InitializeAsync();
    public ValueTask DisposeAsync() => _computer.DisposeAsync();

    /// <summary>
    /// Where the panel caches its document. Tests write here before Launch to plant one, and read
    /// it afterwards to see what was kept.
    /// </summary>
    private string JsonFile => Path.Combine(_computer.DataFolder, CanvasCrossPromo.JsonFile);

    /// <summary>Puts a document of the server's in the cache, changed as given, as if an earlier start had stored it.</summary>
    private void CacheDocument(Action<JsonObject> change, string query = "") => CacheDocumentPath(change, query);

    /// <summary>
    /// Fetches the server's own document, lets the caller change the parsed tree and writes it to
    /// the cache. The path is returned for callers that go on to edit the file as text, for values
    /// a JSON writer would not put down as wanted.
    /// </summary>
    private string CacheDocumentPath(Action<JsonObject> change, string query = "")
    {
        var doc = JsonNode.Parse(new HttpClient().GetStringAsync(_computer.Url(query)).Result)!.AsObject();
        change(doc);
        File.WriteAllText(JsonFile, doc.ToJsonString());
        // The fetch above was the test's own; left in the record it would be counted among the
        // panel's requests.
        _computer.Server.Requests.Clear();
        return JsonFile;
    }

    /// <summary>
    /// The limit is 1024 x 1024 bytes, or 1 MiB.
    /// </summary>
    [Theory]
    [InlineData("broken=document", "not a JSON document")]
    [InlineData("oversize=document", "larger than the limit of 1048576 bytes")]
    public void A_document_that_is_not_JSON_or_too_large_is_never_cached_and_the_panel_stays_loading(string fault, string line)
    {
        using var run = _computer.Launch(_computer.Url(fault));
        run.Settle();
        run.Host.Step(2);

        // Two lines, because a first start asks for the document twice, once to check the version
        // and once to load it, and each answer is refused.
        Assert.Equal(2, run.Host.LogLines.Count(l => l.StartsWith("cross-promotion", StringComparison.Ordinal) && l.Contains(line, StringComparison.Ordinal)));
        Assert.False(File.Exists(JsonFile));
        Assert.Equal("", _computer.Stored.GetString(CanvasCrossPromo.VersionKey));
        Assert.Equal(0, _computer.ImageRequests());
        Assert.False(run.ButtonShown);
    }

    /// <summary>
    /// The size limit is 4 x 1024 x 1024 bytes, or 4 MiB. The last case is small as a download but
    /// unpacks to more data than a picture of its stated size can hold, so checking the file's
    /// length alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("oversize=9", "larger than the limit of 4194304 bytes")]
    [InlineData("broken=9", "not a PNG image")]
    [InlineData("bomb=9", "the picture's image data inflates to more than its 1x1 header allows")]
    public void A_picture_too_large_or_not_a_PNG_counts_as_a_failed_request(string fault, string error)
    {
        using var run = _computer.Launch(_computer.Url(fault));
        // The restart is the sign that a refused picture is handled like a failed request; 1 s is
        // the first of the growing pauses.
        run.RunUntil(() => run.Host.Logged("loading again in 1 s"), "the first restart");

        Assert.Contains(run.Host.LogLines, l => l.StartsWith($"{error} pipit {_computer.Server.Address}/crosspromo/images/9.png", StringComparison.Ordinal));
        Assert.False(File.Exists(_computer.PicturePath(9, "1")));
        // Pictures are numbered from 1 and UIObj from 0, so picture 9 sits at index 8.
        Assert.Null(run.Promo.UIObj[8]);
    }

    [Fact]
    public void A_cached_document_that_cannot_be_read_is_fetched_again_and_replaced()
    {
        // A document cut off in the middle of a key, as an interrupted write would leave it.
        File.WriteAllText(JsonFile, "{\"lastNetworkUpd");
        // This matches the server's version, so the version gives no reason to fetch; only the
        // unreadable file does.
        _computer.Stored.SetString(CanvasCrossPromo.VersionKey, "1");

        using var run = _computer.Launch();
        run.RunUntil(() => run.ButtonShown, "the button");

        Assert.True(run.Host.Logged($"the cached {CanvasCrossPromo.JsonFile} is not a readable document; fetching it again"));
        Assert.Contains("\"lastNetworkUpdate\": 1", File.ReadAllText(JsonFile));
    }

    [Fact]
    public void A_version_is_stored_only_once_its_document_is_cached_so_a_failed_write_is_tried_again_next_start()
    {
        // A folder under the file's name makes the write fail while the rest of the data folder
        // stays writable.
        Directory.CreateDirectory(JsonFile); // the document cannot be written there
        using (var run = _computer.Launch())
        {
            run.RunUntil(() => run.ButtonShown, "the button, from the document in memory");
            Assert.True(run.Host.Logged($"cross-promotion: could not cache {CanvasCrossPromo.JsonFile}"));
            // Were the version stored here, the next start would take the document for cached and
            // up to date, though no file exists.
            Assert.Equal("", _computer.Stored.GetString(CanvasCrossPromo.VersionKey));
        }

        Directory.Delete(JsonFile);
        using var next = _computer.Launch();
        // The version is stored after the document is written, so once it is there the file can be
        // read.
        next.RunUntil(() => _computer.Stored.GetString(CanvasCrossPromo.VersionKey) == "1", "the version stored");
        Assert.Contains("\"lastNetworkUpdate\": 1", File.ReadAllText(JsonFile));
    }

    [Fact]
    public void A_cached_picture_over_4096_pixels_is_fetched_again_and_replaced()
    {
        using (var first = _computer.Launch())
        {
            first.RunUntil(() => first.ButtonShown, "the first load");
            first.Settle();
        }
        var file = _computer.PicturePath(3, "1");
        var huge = File.ReadAllBytes(file);
        // A PNG's width is a big-endian number at byte 16, after the 8-byte signature and the
        // header chunk's 4-byte length and 4-byte type. Only the width changes, hence the 5000x170
        // in the message below.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 5000);
        File.WriteAllBytes(file, huge);

        using var run = _computer.Launch();
        run.RunUntil(() => run.ButtonShown, "the button");
        run.Settle();
        Assert.True(run.Host.Logged($"cached {Path.GetFileName(file)} is unusable (picture of 5000x170 pixels is over 4096x4096); fetching it again"));
        // One request from the first load and one for the replacement, which must be the server's
        // picture byte for byte.
        Assert.Equal(2, _computer.ImageRequests(3));
        Assert.Equal(StandIn.Picture(3), File.ReadAllBytes(file));
    }

    [Fact]
    public void Names_that_would_make_a_path_are_refused_and_never_touch_one()
    {
        // Keyed by picture number: a climb out of the folder, a subfolder, a drive prefix, an
        // empty name, the parent folder itself and a backslash.
        var bad = new Dictionary<int, string> { [3] = "../escape", [9] = "a/b", [11] = "C:evil", [13] = "", [15] = "..", [17] = "x\\y" };
        CacheDocument(doc => { foreach (var (m, name) in bad) doc["pipit"]![CrossPromoDocument.NameKey(m)] = name; });
        // With the server's own version stored, the changed document is not taken for an old one.
        _computer.Stored.SetString(CanvasCrossPromo.VersionKey, "1");

        using var run = _computer.Launch();
        run.Settle();

        foreach (var (m, name) in bad)
        {
            Assert.Contains(run.Host.LogLines, l => l.StartsWith($"cross-promotion: refusing the name \"{name}\" of {CrossPromoDocument.NameKey(m)}", StringComparison.Ordinal));
            Assert.Equal(0, _computer.ImageRequests(m));
            Assert.Null(run.Promo.UIObj[m - 1]);
        }
        // Six names are refused, so 31 - 6 = 25 pictures are still cached: one bad name does not
        // stop the others.
        Assert.Equal(31 - bad.Count, _computer.CachedPictures().Length);
        // "../escape" would have left something beside the data folder and "a/b" a folder inside
        // it; neither may exist.
        Assert.Equal([_computer.DataFolder], Directory.GetFileSystemEntries(_computer.Root));
        Assert.Empty(Directory.GetDirectories(_computer.DataFolder));
        // The button waits for every picture, so the refused ones keep it hidden.
        Assert.False(run.ButtonShown);
    }

    /// <summary>
    /// The last case holds no path separator, but a dot is enough for a key not to be a plain name.
    /// </summary>
    [Theory]
    [InlineData("../pipit")]
    [InlineData("C:pipit")]
    [InlineData("pi.pit")]
    public void An_app_key_that_is_not_a_plain_name_is_refused_for_every_picture(string appId)
    {
        // The app's section is copied under the odd key, so the document does have an entry for it
        // and the refusal comes from the key's form, not from a missing entry.
        CacheDocument(doc => doc[appId] = doc["pipit"]!.DeepClone());
        _computer.Stored.SetString(CanvasCrossPromo.VersionKey, "1");

        using var run = _computer.Launch(appId: appId);
        run.Settle();

        // The key is part of every picture's file name, so it is refused once for each of the 31
        // pictures.
        Assert.Equal(31, run.Host.LogLines.Count(l => l.StartsWith($"cross-promotion: refusing the app key \"{appId}\"", StringComparison.Ordinal)));
        Assert.Equal(0, _computer.ImageRequests());
        Assert.Empty(Directory.GetFiles(_computer.DataFolder, "*.png", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The cases in order: schemes other than the web's, no scheme at all, an address in the local
    /// network, an unusual port, a Cyrillic letter that looks like a Latin "a", and a character
    /// that reverses the direction of the text after it. Each has to be refused for the reason
    /// given beside it, not merely fail to open.
    /// </summary>
    [Theory]
    [InlineData("mailto:parents@pipit.example", "not a web address that may be opened")]
    [InlineData("file:///etc/passwd", "not a web address that may be opened")]
    [InlineData("javascript:alert(1)", "not a web address that may be opened")]
    [InlineData("store.example/apps/bubble-bay", "not a web address that may be opened")]
    [InlineData("http://192.168.1.1/", "192.168.1.1 is an address of this computer or its local network")]
    [InlineData("http://127.0.0.1:631/", "port 631 is not the http port")]
    [InlineData("https://\u0430pple.com/", "its host is not written in plain ASCII letters")]
    [InlineData("https://x.example/\u202egpj.exe", "it holds invisible or direction-changing characters")]
    public void A_store_link_that_may_not_open_never_opens_even_after_the_gate(string link, string reason)
    {
        // Put into the cached document as the server would have sent it.
        var json = File.ReadAllText(CacheDocumentPath(doc => doc["pipit"]![CrossPromoDocument.LinkKey(CrossPromoBuilder.TileLink(0))] = "LINK"));
        // The link is put in as text, so it stands in the file character for character, without
        // the escapes a JSON writer may add.
        File.WriteAllText(JsonFile, json.Replace("\"LINK\"", "\"" + link + "\""));
        using var run = _computer.Launch();
        run.RunUntil(() => run.ButtonShown, "the button");
        run.Host.Tap(CrossPromoBuilder.ButtonName);
        run.Host.Tap(CrossPromoBuilder.TileName(0));
        // Sends the message that opens the tapped link directly, without typing a year, so the
        // link check itself is what has to stop it.
        run.Host.Bus.Send(Msg.OnGoToLink, 0);

        Assert.Empty(run.Host.Platform.OpenedUrls);
        Assert.Empty(run.Host.Platform.RefusedUrls); // refused before it reaches the system
        Assert.Contains(run.Host.LogLines, l => l.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// One case each for the version, a name, a picture's address and a store link, since bad text
    /// may first be met when any of them is read.
    /// </summary>
    [Theory]
    [InlineData("lastNetworkUpdate")]
    [InlineData("image9app2")]
    [InlineData("image9DownloadURL")]
    [InlineData("image1LinkURLGplay")]
    public void A_cached_document_with_text_that_is_not_Unicode_is_fetched_again_and_the_panel_comes(string key)
    {
        var json = File.ReadAllText(CacheDocumentPath(doc =>
        {
            // The version stands at the document's root, the other keys inside the app's section.
            if (key == "lastNetworkUpdate") doc[key] = "MARK";
            else doc["pipit"]![key] = "MARK";
        }));
        // A lone half of a surrogate pair: the escape is well-formed JSON, so parsing succeeds and
        // the failure comes only when the string is read. It replaces a marker in the text because
        // a string holding it would not be written out in this form.
        File.WriteAllText(JsonFile, json.Replace("\"MARK\"", "\"x\\ud800\""));
        using var run = _computer.Launch();
        run.RunUntil(() => run.ButtonShown, "the button");

        Assert.True(run.Host.Logged($"the cached {CanvasCrossPromo.JsonFile} is not a readable document; fetching it again"));
        Assert.DoesNotContain("\\ud800", File.ReadAllText(JsonFile));
        // An exception that escaped the panel's loading would show up in the log as this line.
        Assert.DoesNotContain(run.Host.LogLines, l => l.StartsWith("error in a routine", StringComparison.Ordinal));
    }

    /// <summary>
    /// Scheme and host come out in lower case and the default port 443 is dropped, while the path
    /// is kept. Opening the raw text instead would let the system read the link differently from
    /// the check.
    /// </summary>
    [Fact]
    public void A_store_link_is_opened_as_the_address_that_was_checked()
    {
        CacheDocument(doc => doc["pipit"]![CrossPromoDocument.LinkKey(CrossPromoBuilder.TileLink(0))] = "HTTPS://Store.Example:443/apps/bubble-bay");
        using var run = _computer.Launch();
        run.RunUntil(() => run.ButtonShown, "the button");
        run.Host.Tap(CrossPromoBuilder.ButtonName);
        run.Host.Tap(CrossPromoBuilder.TileName(0));
        run.Host.Bus.Send(Msg.OnGoToLink, 0);

        Assert.Equal(["https://store.example/apps/bubble-bay"], run.Host.Platform.OpenedUrls);
    }

    [Fact]
    public void A_picture_still_downloading_when_a_new_version_arrives_is_cached_under_its_own_version()
    {
        // The cached document's pictures answer slowly; the server has moved on to version 2.
        CacheDocument(_ => { }, "slow=0.5");
        _computer.Stored.SetString(CanvasCrossPromo.VersionKey, "1");

        using var run = _computer.Launch(_computer.Url("version=2"));
        // The order of the waits makes the case: version 2 is stored while version 1's pictures,
        // each held back by the server, are still on their way.
        run.RunUntil(() => _computer.Stored.GetString(CanvasCrossPromo.VersionKey) == "2", "the version check");
        run.RunUntil(() => run.ButtonShown, "the slow pictures");
        run.Settle();

        // File names take the version of the document the pictures came from. Under the newly
        // stored version, old pictures would pass for new ones at the next start.
        Assert.Equal(31, _computer.CachedPictures().Count(f => f.EndsWith("_v1.png", StringComparison.Ordinal)));
        Assert.DoesNotContain(_computer.CachedPictures(), f => f.EndsWith("_v2.png", StringComparison.Ordinal));
    }
}
