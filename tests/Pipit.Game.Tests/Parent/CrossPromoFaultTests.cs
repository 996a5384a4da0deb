using System.Buffers.Binary;
using System.Text.Json.Nodes;
using Pipit.Game.Core;
using Pipit.Game.Parent.CrossPromo;
using Pipit.StandInServer;

namespace Pipit.Game.Tests.Parent;

/// <summary>What the panel refuses: documents and pictures out of bounds or malformed, names that would make paths, links that are not web pages.</summary>
public sealed class CrossPromoFaultTests : IAsyncLifetime
{
    private readonly PromoComputer _computer = new();

    public Task InitializeAsync() => _computer.InitializeAsync();
    public Task DisposeAsync() => _computer.DisposeAsync();

    private string JsonFile => Path.Combine(_computer.DataFolder, CanvasCrossPromo.JsonFile);

    /// <summary>Puts a document of the server's in the cache, changed as given, as if an earlier start had stored it.</summary>
    private void CacheDocument(Action<JsonObject> change, string query = "")
    {
        var doc = JsonNode.Parse(new HttpClient().GetStringAsync(_computer.Url(query)).Result)!.AsObject();
        change(doc);
        File.WriteAllText(JsonFile, doc.ToJsonString());
        _computer.Server.Requests.Clear();
    }

    [Theory]
    [InlineData("broken=document", "not a JSON document")]
    [InlineData("oversize=document", "document larger than 1048576 bytes")]
    public void A_document_that_is_not_JSON_or_too_large_is_never_cached_and_the_panel_stays_loading(string fault, string line)
    {
        using var run = _computer.Launch(_computer.Url(fault));
        run.Settle();
        run.Host.Step(2);

        Assert.Equal(2, run.Host.LogLines.Count(l => l.StartsWith("cross-promotion", StringComparison.Ordinal) && l.Contains(line, StringComparison.Ordinal)));
        Assert.False(File.Exists(JsonFile));
        Assert.Equal("", _computer.Stored.GetString(CanvasCrossPromo.VersionKey));
        Assert.Equal(0, _computer.ImageRequests());
        Assert.False(run.ButtonShown);
    }

    [Theory]
    [InlineData("oversize=9", "picture larger than 4194304 bytes")]
    [InlineData("broken=9", "not a PNG image")]
    public void A_picture_too_large_or_not_a_PNG_counts_as_a_failed_request(string fault, string error)
    {
        using var run = _computer.Launch(_computer.Url(fault));
        run.RunUntil(() => run.Host.Logged("loading again in 1 s"), "the first restart");

        Assert.Contains(run.Host.LogLines, l => l.StartsWith($"{error} pipit {_computer.Server.Address}/crosspromo/images/9.png", StringComparison.Ordinal));
        Assert.False(File.Exists(_computer.PicturePath(9, "1")));
        Assert.Null(run.Promo.UIObj[8]);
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
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 5000);
        File.WriteAllBytes(file, huge);

        using var run = _computer.Launch();
        run.RunUntil(() => run.ButtonShown, "the button");
        run.Settle();
        Assert.True(run.Host.Logged($"cached {Path.GetFileName(file)} is unusable (picture of 5000x170 pixels is over 4096x4096); fetching it again"));
        Assert.Equal(2, _computer.ImageRequests(3));
        Assert.Equal(StandIn.Picture(3), File.ReadAllBytes(file));
    }

    [Fact]
    public void Names_that_would_make_a_path_are_refused_and_never_touch_one()
    {
        var bad = new Dictionary<int, string> { [3] = "../escape", [9] = "a/b", [11] = "C:evil", [13] = "", [15] = "..", [17] = "x\\y" };
        CacheDocument(doc => { foreach (var (m, name) in bad) doc["pipit"]![CrossPromoDocument.NameKey(m)] = name; });
        _computer.Stored.SetString(CanvasCrossPromo.VersionKey, "1");
        var around = Directory.GetParent(_computer.DataFolder)!.FullName;
        var filesAround = Directory.GetFiles(around).Length;

        using var run = _computer.Launch();
        run.Settle();

        foreach (var (m, name) in bad)
        {
            Assert.Contains(run.Host.LogLines, l => l.StartsWith($"cross-promotion: refusing the name \"{name}\" of {CrossPromoDocument.NameKey(m)}", StringComparison.Ordinal));
            Assert.Equal(0, _computer.ImageRequests(m));
            Assert.Null(run.Promo.UIObj[m - 1]);
        }
        Assert.Equal(31 - bad.Count, _computer.CachedPictures().Length);
        Assert.Equal(filesAround, Directory.GetFiles(around).Length);
        Assert.False(run.ButtonShown);
    }

    [Theory]
    [InlineData("../pipit")]
    [InlineData("C:pipit")]
    [InlineData("pi.pit")]
    public void An_app_key_that_is_not_a_plain_name_is_refused_for_every_picture(string appId)
    {
        CacheDocument(doc => doc[appId] = doc["pipit"]!.DeepClone());
        _computer.Stored.SetString(CanvasCrossPromo.VersionKey, "1");

        using var run = _computer.Launch(appId: appId);
        run.Settle();

        Assert.Equal(31, run.Host.LogLines.Count(l => l.StartsWith($"cross-promotion: refusing the app key \"{appId}\"", StringComparison.Ordinal)));
        Assert.Equal(0, _computer.ImageRequests());
        Assert.Empty(Directory.GetFiles(_computer.DataFolder, "*.png", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("mailto:parents@pipit.example")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("store.example/apps/bubble-bay")]
    public void A_store_link_that_is_not_http_or_https_never_opens_even_after_the_gate(string link)
    {
        CacheDocument(doc => doc["pipit"]![CrossPromoDocument.LinkKey(CrossPromoBuilder.TileLink(0))] = link);
        using var run = _computer.Launch();
        run.RunUntil(() => run.ButtonShown, "the button");
        run.Host.Tap(CrossPromoBuilder.ButtonName);
        run.Host.Tap(CrossPromoBuilder.TileName(0));
        run.Host.Bus.Send(Msg.OnGoToLink, 0);

        Assert.Empty(run.Host.Platform.OpenedUrls);
        Assert.Empty(run.Host.Platform.RefusedUrls); // refused before it reaches the system
        Assert.True(run.Host.Logged($"not opening \"{link}\""));
    }

    [Fact]
    public void A_picture_still_downloading_when_a_new_version_arrives_is_cached_under_its_own_version()
    {
        // The cached document's pictures answer slowly; the server has moved on to version 2.
        CacheDocument(_ => { }, "slow=0.5");
        _computer.Stored.SetString(CanvasCrossPromo.VersionKey, "1");

        using var run = _computer.Launch(_computer.Url("version=2"));
        run.RunUntil(() => _computer.Stored.GetString(CanvasCrossPromo.VersionKey) == "2", "the version check");
        run.RunUntil(() => run.ButtonShown, "the slow pictures");
        run.Settle();

        Assert.Equal(31, _computer.CachedPictures().Count(f => f.EndsWith("_v1.png", StringComparison.Ordinal)));
        Assert.DoesNotContain(_computer.CachedPictures(), f => f.EndsWith("_v2.png", StringComparison.Ordinal));
    }
}
