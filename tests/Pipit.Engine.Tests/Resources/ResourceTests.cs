using Pipit.Engine.Platform;
using Pipit.Engine.Resources;
using Pipit.Engine.Storage;
using Pipit.Engine.Testing;
using Pipit.Engine.UI;
using Pipit.Engine.Web;

namespace Pipit.Engine.Tests.Resources;

public sealed class ResourceTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("pipit-assets-").FullName;
    private readonly DebugLog _log = new();
    private readonly List<string> _lines = new();

    public ResourceTests() => _log.AddSink(_lines.Add);

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void A_missing_clip_or_picture_is_empty_and_leaves_one_debug_line()
    {
        var store = new FileResourceStore(_root, _log);
        var clip = store.LoadClip("audio/questions/nothing");
        Assert.True(clip.IsEmpty);
        Assert.Equal(0, clip.Length);
        Assert.Same(clip, store.LoadClip("audio/questions/nothing"));
        Assert.True(store.LoadSprite("pictures/none").IsEmpty);
        Assert.Equal(["missing clip audio/questions/nothing", "missing picture pictures/none"], _lines);
    }

    [Fact]
    public void Paths_that_climb_out_of_the_assets_folder_are_refused()
    {
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "secret.txt"), "x");
        var store = new FileResourceStore(_root, _log);
        Assert.Null(store.ReadText("../secret.txt"));
    }

    [Fact]
    public void Pictures_of_a_folder_come_sorted_by_name_with_their_pixel_sizes()
    {
        var dir = Directory.CreateDirectory(Path.Combine(_root, "pictures", "words")).FullName;
        foreach (var (name, w) in new[] { ("cat", 3), ("apple", 2), ("bee", 1) })
            File.WriteAllBytes(Path.Combine(dir, name + ".png"), Png(w, 5));
        var store = new FileResourceStore(_root, _log);
        var sprites = store.LoadSprites("pictures/words");
        Assert.Equal(["apple", "bee", "cat"], sprites.Select(s => s.Name));
        Assert.Equal((2, 5), (sprites[0].Width, sprites[0].Height));
    }

    [Fact]
    public void A_picture_whose_header_claims_more_than_4096_a_side_is_empty_with_a_line()
    {
        var dir = Directory.CreateDirectory(Path.Combine(_root, "pictures")).FullName;
        File.WriteAllBytes(Path.Combine(dir, "huge.png"), Png(4097, 10));
        File.WriteAllBytes(Path.Combine(dir, "largest.png"), Png(4096, 4096));
        var store = new FileResourceStore(_root, _log);

        Assert.True(store.LoadSprite("pictures/huge").IsEmpty);
        Assert.Equal((4096, 4096), (store.LoadSprite("pictures/largest").Width, store.LoadSprite("pictures/largest").Height));
        Assert.Equal(["picture pictures/huge of 4097x10 is larger than 4096x4096"], _lines);
    }

    [Fact]
    public void Real_clips_report_their_length_from_the_file()
    {
        var assets = FileResourceStore.Locate();
        if (assets is null || !File.Exists(Path.Combine(assets, "audio/fx/correct.ogg"))) return; // assets not built yet
        var clip = new FileResourceStore(assets, _log).LoadClip("audio/fx/correct");
        Assert.InRange(clip.Length, 0.1f, 5f);
    }

    /// <summary>Just enough of a PNG for its header to be read.</summary>
    [Fact]
    public void Leaving_a_scene_lets_go_of_the_pictures_only_it_held()
    {
        var dir = Directory.CreateDirectory(Path.Combine(_root, "pictures")).FullName;
        foreach (var name in new[] { "menu", "game", "both", "mascot", "early" })
            File.WriteAllBytes(Path.Combine(dir, name + ".png"), Png(4, 4));
        using var host = new TestHost(options: new TestHostOptions { UseAssets = false });
        var world = new World(new EngineServices
        {
            Resources = new FileResourceStore(_root, _log),
            Settings = new MemoryKeyValueStore(),
            SavedValues = new MemoryKeyValueStore(),
            Platform = host.Platform,
            Audio = host.Audio,
            Web = new OfflineWebClient(),
            Log = _log,
        });
        var released = new List<string>();
        world.Resources.Released += s => released.Add(s.Name);
        world.Scenes.Register("Menu", s =>
        {
            foreach (var name in new[] { "menu", "both" }) s.CreateObject(name).AddImage(world.Resources.LoadSprite("pictures/" + name));
            // The mascot outlives the scene: what it shows stays with it.
            var mascot = s.CreateObject("Mascot");
            mascot.AddImage(world.Resources.LoadSprite("pictures/mascot"));
            world.DontDestroyOnLoad(mascot);
        });
        world.Scenes.Register("Game", s =>
        {
            foreach (var name in new[] { "game", "both" }) s.CreateObject(name).AddImage(world.Resources.LoadSprite("pictures/" + name));
        });
        var early = world.Resources.LoadSprite("pictures/early");
        string Held() => string.Join(" ", world.Resources.HeldPictures.Select(p => p.Name).Order());

        world.Scenes.LoadScene("Menu");
        world.Frame(0.1f);
        Assert.Equal("both early mascot menu", Held());

        world.Scenes.LoadScene("Game");
        world.Frame(0.1f);
        Assert.Equal(["menu"], released);
        Assert.Equal("both early game mascot", Held());
        Assert.Same(world.Scenes.PersistentScene, world.Resources.HolderOf(early));

        world.Scenes.LoadScene("Game");
        world.Frame(0.1f);
        Assert.Equal(["menu"], released);

        // Once the surviving object no longer shows it, its picture goes with the next scene change.
        world.Find("Mascot")!.GetComponent<Image>()!.Sprite = null;
        world.Scenes.LoadScene("Game");
        world.Frame(0.1f);
        Assert.Equal(["menu", "mascot"], released);
        Assert.Equal("both early game", Held());
        world.Dispose();
    }

    [Theory]
    [InlineData(1.0f, 0f, 1.0f)]      // 1280x720: the pictures' own files
    [InlineData(1.0f, 2f, 1.0f)]      // ... even for one the game stretches
    [InlineData(0.5f, 0f, 1.0f)]      // a small window never goes below them
    [InlineData(1.015f, 0f, 1.0f)]    // a few pixels wider keeps them
    [InlineData(1.2f, 0f, 1.5f)]      // otherwise the smallest that is at least as large
    [InlineData(1.5f, 0.5f, 1.5f)]    // 1920x1080
    [InlineData(1.5f, 1.06f, 1.5f)]   // a hovered button is not worth a larger file
    [InlineData(1.5f, 1.2f, 3.0f)]    // a picture drawn 1.2 times its size needs 1.8
    [InlineData(2.0f, 0f, 3.0f)]      // 2560x1440
    [InlineData(3.0f, 0f, 3.0f)]      // 3840x2160
    [InlineData(4.0f, 0f, 3.0f)]      // beyond the largest: the largest
    public void A_window_gets_the_smallest_scale_with_a_texel_per_pixel(float window, float drawnBeyond, float expected)
        => Assert.Equal(expected, new PictureScales(_root, [1.5f, 3f]).Choose(window, drawnBeyond));

    [Fact]
    public void Larger_sizes_are_found_in_folders_named_after_their_scale_and_only_packaged_pictures_have_them()
    {
        foreach (var dir in new[] { "pictures", "1.5x", "3x", "2x.old", "fonts", "x" }) Directory.CreateDirectory(Path.Combine(_root, dir));
        File.WriteAllBytes(Path.Combine(_root, "pictures", "bubble.png"), Png(4, 4));
        var store = new FileResourceStore(_root, _log);

        var bubble = store.LoadSprite("pictures/bubble");

        Assert.Equal([1f, 1.5f, 3f], bubble.Scales.Available);
        Assert.Equal(Path.Combine(_root, "3x", "pictures", "bubble.png"), bubble.FileAt(3f));
        Assert.Equal(bubble.File, bubble.FileAt(1f));
        Assert.Equal((4, 4), (bubble.Width, bubble.Height));
        var downloaded = Sprite.FromPng("ad", Png(4, 4), out _)!;
        Assert.Equal([1f], downloaded.Scales.Available);
        Assert.Null(downloaded.FileAt(3f));
        Assert.Equal(1f, downloaded.Scales.Choose(3f));
        // Without any scale folder (a test's assets, an old build's): only the pictures' own size.
        Assert.Equal([1f], new PictureScales(Path.Combine(_root, "fonts")).Available);
    }

    private static byte[] Png(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }
}
