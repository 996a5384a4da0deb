using System.Numerics;
using System.Text;
using Pipit.Engine;
using Pipit.Engine.Storage;
using Pipit.Engine.Testing;
using Pipit.Engine.UI;
using Pipit.Game.Children;
using Pipit.Game.Core;
using Pipit.Game.Parent;
using Pipit.Game.Progress;
using Pipit.Game.Stickers;
using Pipit.Game.Tests.Desktop;
using Pipit.Game.Tests.Progress;

namespace Pipit.Game.Tests.Children;

/// <summary>The whole game in a data folder kept on disk, started again as often as a test needs.</summary>
public sealed class FamilyApp : IDisposable
{
    public FamilyApp(string folder)
    {
        Host = new TestHost(w => PipitGame.Register(w, GameSettings.Empty), HistoryStage.Durable(folder));
        Host.LoadScene(SceneNames.Boot);
        Host.Frame();
        Host.Frame();
    }

    public TestHost Host { get; }
    public Family Family => Family.Live!;
    public IKeyValueStore Settings => Host.World.Settings;
    public SqliteDatabase Database => Host.World.Database!;

    /// <summary>Opens the children's page from the menu, through the gate.</summary>
    public void OpenChildrenPage()
    {
        if (Host.Find("Settings panel") is not { ActiveInHierarchy: true }) Host.Tap("Settings");
        Host.Tap("Children");
        foreach (var key in "1980") Host.Tap("Gate key " + key);
        Host.Tap("Gate OK");
        Assert.True(Host.Find("Children panel") is { ActiveInHierarchy: true }, "the children's page opens once the gate is passed");
    }

    public void AddChild(string picture, string name)
    {
        Host.Tap("Add a child");
        Host.Tap("Pick " + picture);
        var card = Family.Profiles.Count;
        Host.Tap("Child name " + card);
        Host.Type(name);
        Host.Type("ENTER");
    }

    /// <summary>A visit to the sticker book: one sticker put on the page.</summary>
    public void PlaceSticker(Vector2 where)
    {
        Host.LoadScene(SceneNames.StickerScene);
        Host.Frame();
        Host.Drag("sticker1", where);
        var book = StickerController.Instance!;
        Assert.True(book.HasStored, "the sticker is stored");
    }

    /// <summary>A question answered right at the first try, followed by the recorder as in the game scene.</summary>
    public void PlayQuestion(string game)
    {
        var holder = Host.World.CreateObject("Recorder", null);
        var recorder = holder.AddComponent<QuestionRecorder>();
        recorder.QuestionStarted(1, game);
        Host.Bus.Send(Msg.OnCorrect, 0);
        recorder.QuestionEnded();
        Host.World.Destroy(holder);
        Assert.True(Database.Flush(TimeSpan.FromSeconds(10)));
    }

    public List<(int Child, string Game)> HistoryRows()
    {
        Assert.True(Database.Flush(TimeSpan.FromSeconds(10)));
        return Database.Read(s => s.Query($"SELECT child, game FROM {SqliteQuestionHistoryStore.Table} ORDER BY id")
            .Select(r => (Convert.ToInt32(r[0]), (string)r[1]!)).ToList(), []);
    }

    public void Dispose() => Host.Dispose();
}

public sealed class FamilyTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pipit-family-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_book_and_a_history_of_the_earlier_version_become_the_first_childs_and_stay_where_they_were()
    {
        // What the earlier version left: two stickers under the book's keys, and the history at its first version.
        var stores = SqliteKeyValueStore.Open(Path.Combine(_folder, "pipit.db"));
        stores.Settings.WriteBatch(b =>
        {
            b.SetInt("numberOfStickers", 2);
            foreach (var k in new[] { 1, 2 })
            {
                b.SetInt("savedStickerListNumber" + k, 3 + k);
                b.SetFloat($"savedSticker{k}x", k);
                b.SetFloat($"savedSticker{k}y", 0.5f);
                b.SetFloat($"savedSticker{k}z", 0f);
            }
        });
        (stores.Settings as IDisposable)!.Dispose();
        (stores.SavedValues as IDisposable)!.Dispose();
        using (var database = SqliteDatabase.Open(Path.Combine(_folder, "pipit.db"))!)
        {
            Assert.True(database.Migrate(SqliteQuestionHistoryStore.Table, SqliteQuestionHistoryStore.Schema.Take(1).ToList()));
            database.Post(s => s.Execute($"INSERT INTO {SqliteQuestionHistoryStore.Table} (at, day, level, game, first_try, tries, seconds) "
                + "VALUES ('2026-01-04T10:00:00', '2026-01-04', 1, 'SizeGame', 1, 1, 30)"));
        }

        using (var app = new FamilyApp(_folder))
        {
            // One child, as every family was: the menu at once, no picture to change places, nothing written.
            Assert.Equal(SceneNames.MainScene, app.Host.SceneName);
            Assert.Null(app.Host.Find("Who is playing"));
            Assert.Equal([ChildProfiles.FirstId], app.Family.Profiles.Select(c => c.Id));
            Assert.False(app.Settings.HasKey(ChildProfiles.ListKey));
            Assert.Equal([(1, "SizeGame")], app.HistoryRows());
            Assert.Equal(1, app.Host.World.FindComponent<QuestionHistory>()!.Summary(ChildProfiles.FirstId).Questions);

            app.Host.LoadScene(SceneNames.StickerScene);
            app.Host.Frame();
            Assert.Equal([4, 5], StickerController.Instance!.PlacedStickers.Select(s => StickerController.Instance.stickerObjects.IndexOf(s.Require<SpriteRenderer>().Sprite!)));

            // A sister joins: the first child's book stays under its keys, hers starts empty under her own.
            app.Family.Add("bear");
            var sister = app.Family.Profiles[1].Id;
            app.Family.Choose(sister);
            app.PlaceSticker(new Vector2(1, 1));
            Assert.Equal(2, app.Settings.GetInt("numberOfStickers"));
            Assert.Equal(4, app.Settings.GetInt("savedStickerListNumber1"));
            Assert.Equal(1, app.Settings.GetInt($"child{sister}/numberOfStickers"));
            Assert.False(app.Settings.HasKey("savedStickerListNumber3"));
        }
    }

    [Fact]
    public void Brothers_and_sisters_each_find_their_tile_and_keep_their_own_book_history_and_progress_page()
    {
        using (var app = new FamilyApp(_folder))
        {
            app.OpenChildrenPage();
            app.AddChild("bear", "Mia");
            app.AddChild("parrot", "Leo");
            app.Host.Tap("Close children");
            // The menu the family changed on shows the picture of the child playing, the first one.
            Assert.Equal(ChildProfiles.PicturePath("tiger"), app.Host.Get<Image>("Who is playing").Sprite!.Path);
        }

        using (var app = new FamilyApp(_folder))
        {
            var host = app.Host;
            Assert.Equal(SceneNames.WhoIsPlaying, host.SceneName);
            Assert.Contains(host.Audio.Played, e => e.ClipPath == WhoIsPlaying.QuestionClip);
            Assert.Equal(WhoIsPlaying.Question, host.Get<TextLabel>("Question").Text);
            // Big tiles, the keyboard's ring over them in reading order, Enter picks one.
            const float TileWorld = 160f * 19.2f / 1280f;
            Assert.All(new[] { "Child tiger", "Child bear", "Child parrot" }, t => Assert.True(host.Get(t).Transform.WorldSize.X >= TileWorld && host.Get(t).Transform.WorldSize.Y >= TileWorld));
            Assert.Equal(["Child tiger", "Child bear", "Child parrot"], host.World.Focus.Order().Select(o => o.Name));
            Assert.Equal("Mia", host.Get("Child bear").FindChild("Name")!.Require<TextLabel>().Text);
            Keys.FocusAndTap(host, "Child bear");
            host.Frame();
            Assert.Equal(SceneNames.MainScene, host.SceneName);
            var mia = app.Family.Current;
            Assert.Equal(("bear", "Mia"), (mia.Picture, mia.Name));
            Assert.Equal(ChildProfiles.PicturePath("bear"), host.Get<Image>("Who is playing").Sprite!.Path);

            app.PlaceSticker(new Vector2(1, 1));
            app.PlayQuestion("SizeGame");
            app.PlayQuestion("SizeGame");

            // Back to the tiles from the menu: Leo plays now.
            host.LoadScene(SceneNames.MainScene);
            host.Tap("Who is playing");
            host.Frame();
            host.Tap("Child parrot");
            host.Frame();
            app.PlaceSticker(new Vector2(-2, 1));
            app.PlaceSticker(new Vector2(3, 0));
            app.PlayQuestion("SpellGame");

            var leo = app.Family.Current;
            Assert.Equal(1, app.Settings.GetInt($"child{mia.Id}/numberOfStickers"));
            Assert.Equal(2, app.Settings.GetInt($"child{leo.Id}/numberOfStickers"));
            Assert.False(app.Settings.HasKey("numberOfStickers"), "the first child placed no sticker");
            Assert.Equal([(mia.Id, "SizeGame"), (mia.Id, "SizeGame"), (leo.Id, "SpellGame")], app.HistoryRows());

            // The progress page opens on the child playing and turns to each of the others.
            host.LoadScene(SceneNames.MainScene);
            host.Tap("Settings");
            host.Tap("Progress");
            foreach (var key in "1980") host.Tap("Gate key " + key);
            host.Tap("Gate OK");
            var page = host.World.FindComponent<ProgressPage>()!;
            string Whose() => host.Get("Progress child").FindChild("Label")!.Require<TextLabel>().Text;
            // The page opens at once and is filled once the history has been read off the main thread.
            ProgressSummary Filled()
            {
                host.RunUntil(() => page.Shown is not null, 10, "the page filled");
                return page.Shown!;
            }
            Assert.Equal(("Leo", 1), (Whose(), Filled().Questions));
            host.Tap("Progress child");
            Assert.Equal(("Child 1", 0), (Whose(), Filled().Questions));
            host.Tap("Progress child");
            Assert.Equal(("Mia", 2), (Whose(), Filled().Questions));
            // Clearing is of the child shown only.
            host.Tap("Clear history");
            host.Tap("Confirm clear");
            Assert.Equal([(leo.Id, "SpellGame")], app.HistoryRows());
        }
    }

    [Theory]
    [InlineData(0)] // the first child, whose book has the book's own keys
    [InlineData(1)]
    public void Removing_a_child_asks_first_and_takes_their_stickers_and_history_out_of_the_file(int removed)
    {
        const string Name = "Zanzibarella";
        int gone, kept;
        using (var app = new FamilyApp(_folder))
        {
            app.OpenChildrenPage();
            app.AddChild("hippo", "Tom");
            app.Host.Tap("Child name 1");
            app.Host.Type(Name[..^3]);
            app.Host.Tap("Close children"); // what was typed is kept when the page closes
            Assert.Equal(Name[..^3], app.Family.Profiles[0].Name);
            app.OpenChildrenPage();
            app.Host.Tap("Child name 1");
            app.Host.Type(Name[^3..]);
            app.Host.Type("ENTER");
            (gone, kept) = (app.Family.Profiles[removed].Id, app.Family.Profiles[1 - removed].Id);
            foreach (var child in new[] { gone, kept })
            {
                app.Family.Choose(child);
                app.PlaceSticker(new Vector2(1, 1));
                app.PlayQuestion("SizeGame");
            }
            var keysBefore = app.Settings.Entries("").Count;

            app.Host.LoadScene(SceneNames.MainScene);
            app.OpenChildrenPage();
            app.Host.Tap("Remove child " + (removed + 1));
            Assert.Equal(removed == 0 ? $"Remove {Name}?" : "Remove Tom?", app.Host.Get<TextLabel>("Question").Text);
            app.Host.Tap("Keep child");
            Assert.Equal(2, app.Family.Profiles.Count);
            app.Host.Tap("Remove child " + (removed + 1));
            app.Host.Tap("Confirm remove");

            Assert.Equal([kept], app.Family.Profiles.Select(c => c.Id));
            Assert.Equal([(kept, "SizeGame")], app.HistoryRows());
            // The child left is the first one now, with their book under the book's own keys, as a family of one has always had it.
            Assert.Equal(1, app.Settings.GetInt("numberOfStickers"));
            Assert.Empty(app.Settings.Entries($"child{kept}/"));
            Assert.Empty(app.Settings.Entries($"child{gone}/"));
            app.Host.LoadScene(SceneNames.StickerScene);
            app.Host.Frame();
            Assert.Single(StickerController.Instance!.PlacedStickers);
            app.Host.LoadScene(SceneNames.MainScene);
            app.OpenChildrenPage();
            // The sticker's five keys and the child's picture and name are gone; the family's list and number stay.
            Assert.Equal(keysBefore - 5 - 2, app.Settings.Entries("").Count);
            // The last child stays: no way to remove them.
            Assert.False(app.Host.Find("Remove child 1") is { ActiveInHierarchy: true });

            // A child added later is a new one: a number never given, an empty book.
            var next = app.Family.Add("wolf")!;
            Assert.True(next.Id > Math.Max(gone, kept));
            Assert.Equal(0, ChildProfiles.BookOf(app.Settings, next.Id).GetInt("numberOfStickers"));
            app.Host.Tap("Close children"); // the names of the page are kept as it closes: none of them is the new child's
            Assert.Equal("", app.Family.Profiles.Single(c => c.Id == next.Id).Name);
        }

        // Gone from the file, not only hidden: neither the name nor a key of the removed child's book is in it.
        var bytes = Directory.GetFiles(_folder, "pipit.db*").SelectMany(File.ReadAllBytes).ToArray();
        var text = Encoding.UTF8.GetString(bytes);
        Assert.DoesNotContain(removed == 0 ? Name : "Tom", text);
        Assert.DoesNotContain($"child{gone}/", text);
    }

    [Theory]
    [InlineData(null, new[] { 1 })]
    [InlineData("1,3", new[] { 1, 3 })]
    [InlineData("3,2", new[] { 3, 2 })]           // the order added, kept
    [InlineData("2,2,x,0,-4,", new[] { 2 })]      // doubles and what is no child's number left out
    [InlineData("", new[] { 1 })]
    [InlineData("1,2,3,4,5,6,7,8,9,10", new[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void The_stored_list_of_children_is_read_as_far_as_it_makes_sense(string? stored, int[] ids)
    {
        var settings = new MemoryKeyValueStore();
        if (stored != null) settings.SetString(ChildProfiles.ListKey, stored);
        settings.SetString(ChildProfiles.PictureKey(3), "bear");
        settings.SetString(ChildProfiles.PictureKey(2), "bear"); // taken twice: the second one gets a free picture
        var children = ChildProfiles.Read(settings);
        Assert.Equal(ids, children.Select(c => c.Id));
        Assert.Equal(children.Count, children.Select(c => c.Picture).Distinct().Count());
        Assert.All(children, c => Assert.Contains(c.Picture, ChildProfiles.Pictures));
    }

    [Fact]
    public void A_picture_is_one_childs_and_a_family_holds_at_most_eight()
    {
        var settings = new MemoryKeyValueStore();
        Assert.Null(ChildProfiles.Add(settings, "tiger"));   // the first child's, shown by default
        Assert.Null(ChildProfiles.Add(settings, "dragon"));  // no such picture
        var bear = ChildProfiles.Add(settings, "bear")!;
        Assert.False(ChildProfiles.SetPicture(settings, bear.Id, "tiger"));
        Assert.True(ChildProfiles.SetPicture(settings, bear.Id, "wolf"));
        foreach (var picture in ChildProfiles.Pictures.Skip(2).Take(6)) Assert.NotNull(ChildProfiles.Add(settings, picture));
        Assert.Equal(ChildProfiles.Most, ChildProfiles.Read(settings).Count);
        Assert.Null(ChildProfiles.Add(settings, ChildProfiles.Pictures[^1]));
        ChildProfiles.SetName(settings, bear.Id, "  Mia\u0007 the very long name ");
        Assert.Equal("Mia the very", ChildProfiles.Read(settings).Single(c => c.Id == bear.Id).Name);
    }
}
