/*
 * Plays the sticker scene in a test host and compares what is on screen with what is stored. The
 * StickerBook class here is a harness around the host; the game's class of the same name, which
 * makes the storage keys, is reached through the alias Keys. A test prepares a book by playing
 * visits or by writing keys directly, calls Open, and usually drags a sticker with PutOnPage.
 * Stickers are numbered from 1, each with a picture key and x, y and z keys, and a separate key
 * holds the count that tells the next visit how far to read.
 */
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Drawing;
using Pipit.Engine.Resources;
using Pipit.Engine.Storage;
using Pipit.Engine.Testing;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Games;
using Pipit.Game.Stickers;
using Keys = Pipit.Game.Stickers.StickerBook;

namespace Pipit.Game.Tests.Stickers;

/// <summary>The sticker book as the child meets it, with the stored settings in a real SQLite file.</summary>
public sealed class StickerBook : IDisposable
{
    /// <summary>
    /// Where the new stickers lie when the book opens: index 0 belongs to sticker1, index 3 to
    /// sticker4. Tests compare these positions exactly, so they must match the scene to the last
    /// digit.
    /// </summary>
    public static readonly Vector3[] TrayPlaces = [new(-1.5f, -3, 0), new(0.5f, -3, 0), new(2.5f, -3, 0), new(4.5f, -3, 0)];

    /// <summary>
    /// Pass a folder when the file must outlive one harness or be reached from outside; otherwise
    /// the host's DataFolder tells where it is. The wait between write retries is capped at 100 ms,
    /// so that writes held up by a lock follow soon after its release.
    /// </summary>
    public StickerBook(string? dataFolder = null)
    {
        Host = new TestHost(w => PipitGame.Register(w, GameSettings.Empty), new TestHostOptions
        {
            DataFolder = dataFolder,
            Store = (dir, log) => SqliteDatabase.Open(Path.Combine(dir, "pipit.db"), log, new DatabaseOptions
            {
                CheckAfter = TimeSpan.Zero,
                LongestRetryWait = TimeSpan.FromMilliseconds(100),
            }),
        });
    }

    public TestHost Host { get; }
    public SqliteDatabase Database => Host.World.Database!;
    public IKeyValueStore Settings => Host.World.Settings;
    /// <summary>
    /// Goes through a static instance that the scene provides, so it is usable only after Open.
    /// Read it again after each Open instead of keeping it, because every visit loads the scene
    /// anew.
    /// </summary>
    public StickerController Controller => StickerController.Instance ?? throw new InvalidOperationException("no sticker book open");

    /// <summary>
    /// Each call is a new visit on the same store. The controller may be asked only after the first
    /// frame, and returning before all stored stickers are shown would make PlacedStickers
    /// incomplete.
    /// </summary>
    public void Open()
    {
        Host.LoadScene(SceneNames.StickerScene);
        Host.Frame(); // the first frame runs the start sequence
        while (!Controller.ShowsAllStored) Host.Frame(); // a large book is read over a few frames
    }

    public IReadOnlyList<SceneObject> NewStickers => Controller.Choices;
    public IReadOnlyList<SceneObject> PlacedStickers => Controller.PlacedStickers;

    /// <summary>
    /// The number is an index into the controller's stickerObjects and also the value stored under
    /// the picture key.
    /// </summary>
    public static int PictureOf(SceneObject sticker) => sticker.Require<DragScript>().spriteNumber;

    public Sprite ShownOn(SceneObject sticker) => sticker.Require<SpriteRenderer>().Sprite!;

    public void PutOnPage(string sticker, Vector2 where) => Host.Drag(sticker, where);

    public string MascotState => Host.Get<Animator>("Mascot").CurrentState ?? "";

    public void Dispose() => Host.Dispose();
}

public sealed class StickerBookTests
{
    /// <summary>
    /// A point that the page accepts, clear of the tray and the mascot.
    /// </summary>
    private static readonly Vector2 OnThePage = new(1f, 1f);

    /// <summary>A finger's path goes through screen points, so a dropped sticker lands within a hair of the target.</summary>
    private static readonly IEqualityComparer<Vector2> Near = EqualityComparer<Vector2>.Create((a, b) => Vector2.Distance(a, b) < 1e-4f, _ => 0);

    [Fact]
    public void First_visit_offers_four_different_new_stickers_and_stores_the_one_placed()
    {
        using var book = new StickerBook();
        book.Open();

        Assert.Empty(book.PlacedStickers);
        Assert.Equal(["sticker1", "sticker2", "sticker3", "sticker4"], book.NewStickers.Select(s => s.Name));
        Assert.Equal(StickerBook.TrayPlaces, book.NewStickers.Select(s => s.Transform.Position));
        var pictures = book.NewStickers.Select(StickerBook.PictureOf).ToList();
        Assert.Equal(4, pictures.Distinct().Count());
        // Both ends are included: the range runs from 1 to the last index, which leaves out
        // picture 0.
        Assert.All(pictures, p => Assert.InRange(p, 1, book.Controller.stickerObjects.Count - 1));
        Assert.All(book.NewStickers, s => Assert.Same(book.Controller.stickerObjects[StickerBook.PictureOf(s)], book.ShownOn(s)));
        Assert.True(book.Host.Logged("stickers started"));

        var chosen = StickerBook.PictureOf(book.Host.Get("sticker2"));
        book.PutOnPage("sticker2", OnThePage);

        Assert.Equal(1, book.Settings.GetInt("numberOfStickers"));
        Assert.Equal(chosen, book.Settings.GetInt("savedStickerListNumber1"));
        var placed = book.Host.Get("sticker2").Transform.Position;
        Assert.Equal(OnThePage, placed.AsVector2(), Near);
        // The stored numbers are compared exactly with where the sticker really lies, not with
        // OnThePage, which the drag meets only to within 1e-4.
        Assert.Equal((placed.X, placed.Y, 0f), (book.Settings.GetFloat("savedSticker1x"), book.Settings.GetFloat("savedSticker1y"), book.Settings.GetFloat("savedSticker1z")));
        book.Host.Step(0.5);
        // Half a second after the choice, the three stickers not chosen can no longer be found in
        // the scene.
        Assert.Equal(["sticker2"], new[] { "sticker1", "sticker2", "sticker3", "sticker4" }.Where(n => book.Host.Find(n) != null));
    }

    /// <summary>
    /// Nothing is placed in these 60 visits, so the stored book stays empty and only the random
    /// choice differs from one to the next.
    /// </summary>
    [Fact]
    public void Offered_stickers_are_always_four_different_pictures_and_never_picture_0()
    {
        using var book = new StickerBook();
        for (var visit = 0; visit < 60; visit++)
        {
            book.Open();
            var pictures = book.NewStickers.Select(StickerBook.PictureOf).ToList();
            Assert.Equal(4, pictures.Distinct().Count());
            Assert.DoesNotContain(0, pictures);
            book.Host.Step(0.4); // a new clock reading for the next reseed
        }
    }

    [Fact]
    public void The_next_visit_shows_the_placed_sticker_where_it_was_put_with_four_new_choices()
    {
        var folder = Directory.CreateTempSubdirectory("pipit-stickers-").FullName;
        int picture;
        Vector3 where;
        // This book is closed before the next one opens the same folder, so whatever the second
        // shows has come through the file. The exact comparison of positions below therefore also
        // checks that floats survive storing.
        using (var first = new StickerBook(folder))
        {
            first.Open();
            picture = StickerBook.PictureOf(first.Host.Get("sticker3"));
            first.PutOnPage("sticker3", new Vector2(-2.5f, 2f));
            where = first.Host.Get("sticker3").Transform.Position;
        }

        using var next = new StickerBook(folder);
        next.Open();

        var placed = Assert.Single(next.PlacedStickers);
        Assert.Equal(where, placed.Transform.Position);
        Assert.Equal(new Vector2(-2.5f, 2f), where.AsVector2(), Near);
        Assert.Same(next.Controller.stickerObjects[picture], next.ShownOn(placed));
        Assert.Equal(4, next.NewStickers.Count);
        Assert.Contains("1", next.Host.LogLines); // the stored count, written when the book opens

        // A sticker of an earlier visit stays where the child put it.
        next.Host.Drag(new Vector2(-2.5f, 2f), new Vector2(3f, 0f));
        Assert.Equal(where, placed.Transform.Position);
        Assert.Equal(1, next.Settings.GetInt("numberOfStickers"));

        // Today's sticker, put on the same spot, lies over the old one.
        next.PutOnPage("sticker1", where.AsVector2());
        // The list runs from the bottom to the top, so a higher index means drawn later and lying
        // over the others.
        var order = new List<SceneObject>();
        next.Host.World.CollectDrawOrder(order);
        Assert.True(order.IndexOf(next.Host.Get("sticker1")) > order.IndexOf(placed), "the new sticker is drawn under an old one");
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Hundreds_of_visits_accumulate_and_every_sticker_is_shown_again()
    {
        using var book = new StickerBook();
        // The fixed seed gives the same choices and places in each run, so a failure can be
        // repeated.
        var random = new Random(12);
        var placed = new List<(int Picture, Vector3 Position)>();
        for (var visit = 0; visit < 300; visit++)
        {
            book.Open();
            var name = "sticker" + random.Next(1, 5);
            // The upper bounds of Next are excluded, so x runs from -4.0 to 7.9 and y from -0.8 to
            // 2.9 in steps of a tenth, all of them places on the page.
            var where = new Vector2(random.Next(-40, 80) / 10f, random.Next(-8, 30) / 10f);
            var sticker = book.Host.Get(name);
            book.PutOnPage(name, where);
            Assert.Equal(where, sticker.Transform.Position.AsVector2(), Near);
            // Picture and position are noted now, since the next Open replaces the scene and its
            // stickers. Sticker k ends up at index k - 1.
            placed.Add((StickerBook.PictureOf(sticker), sticker.Transform.Position));
        }

        book.Open();

        Assert.Equal(300, book.Settings.GetInt("numberOfStickers"));
        // Load reads all 300 from the store, including those the page leaves out, so a hidden
        // sticker is shown to be still stored.
        Assert.Equal(placed, new Keys(book.Settings).Load(300).Select(s => (s.Picture, s.Position)));
        // The page shows them in the order placed, the newest on top; one is left out only where newer ones lie over it.
        var shown = book.PlacedStickers.Select(s => int.Parse(s.Name["placed sticker ".Length..])).ToList();
        Assert.Equal(shown.Order(), shown);
        // The newest has nothing over it, so it can never be left out.
        Assert.Equal(300, shown[^1]);
        foreach (var s in book.PlacedStickers)
            Assert.Same(book.Controller.stickerObjects[placed[int.Parse(s.Name["placed sticker ".Length..]) - 1].Picture], book.ShownOn(s));
        // For hidden sticker 5, placed[4] is its own entry and Skip(5) begins with sticker 6, so
        // only newer ones are searched. One of them must have its centre within 1.2 units in both
        // x and y. That is a necessary sign of covering, not proof that the whole sticker is
        // covered.
        foreach (var hidden in Enumerable.Range(1, 300).Except(shown))
        {
            var p = placed[hidden - 1].Position;
            Assert.True(placed.Skip(hidden).Any(n => MathF.Abs(n.Position.X - p.X) < 1.2f && MathF.Abs(n.Position.Y - p.Y) < 1.2f), $"sticker {hidden} is left out with nothing over it");
        }
    }

    [Fact]
    public void The_mascot_cheers_and_three_seconds_later_the_level_screen_opens()
    {
        using var book = new StickerBook();
        book.Open();
        Assert.Equal("Idle", book.MascotState);

        book.PutOnPage("sticker1", OnThePage);
        Assert.Equal("Yes", book.MascotState);
        var placedAt = book.Host.Time;

        // Stops just short of the three seconds, to show that the scene does not change early.
        book.Host.Step(2.9);
        Assert.Equal(SceneNames.StickerScene, book.Host.SceneName);
        Assert.Equal("Yes", book.MascotState);

        // Fetched while the sticker scene is still loaded, because its history is read after the
        // level screen has replaced it.
        var mascot = book.Host.Get<Animator>("Mascot");
        book.Host.RunUntil(() => book.Host.SceneName != SceneNames.StickerScene, 1, "the level screen");
        Assert.Equal(SceneNames.LevelScene, book.Host.SceneName);
        // The upper limit leaves room for the change to fall on a frame shortly after the three
        // seconds.
        Assert.InRange(book.Host.Time - placedAt, 3.0, 3.1);
        Assert.Equal(["Idle", "Yes", "Idle"], mascot.History);
    }

    [Fact]
    public void A_sticker_let_go_off_the_page_goes_back_to_its_place_on_the_tray()
    {
        using var book = new StickerBook();
        book.Open();

        book.Host.Drag("sticker1", new Vector2(3.8f, -3.2f));   // onto the tray, beside another sticker
        book.Host.Drag("sticker2", new Vector2(-7.5f, -2.5f));  // onto the mascot
        // Time for both stickers to get back; after it they must lie exactly on their tray places,
        // not just near them.
        book.Host.Step(0.4);

        Assert.Equal(StickerBook.TrayPlaces[0], book.Host.Get("sticker1").Transform.Position);
        Assert.Equal(StickerBook.TrayPlaces[1], book.Host.Get("sticker2").Transform.Position);
        Assert.Equal(0f, book.Host.Get("sticker1").Transform.Position.Z);
        // The key must be missing altogether: a stored 0 would also mean that something had been
        // written.
        Assert.False(book.Settings.HasKey("numberOfStickers"));
        Assert.Equal("Idle", book.MascotState);

        // Back home, it can still be chosen.
        book.PutOnPage("sticker1", OnThePage);
        Assert.Equal(1, book.Settings.GetInt("numberOfStickers"));
    }

    [Fact]
    public void The_back_button_leaves_for_the_level_screen_without_a_sticker()
    {
        using var book = new StickerBook();
        book.Open();

        book.Host.Tap("Back");
        book.Host.Frame();

        Assert.Equal(SceneNames.LevelScene, book.Host.SceneName);
        Assert.False(book.Settings.HasKey("numberOfStickers"));
    }

    /// <summary>
    /// Tries a second sticker in two ways after the first is placed: by calling the controller
    /// directly and by dragging. The drag starts from sticker3's tray point instead of its name, so
    /// it does not depend on that sticker still being there.
    /// </summary>
    [Fact]
    public void Only_one_sticker_is_stored_per_visit()
    {
        using var book = new StickerBook();
        book.Open();
        var others = book.NewStickers.Skip(1).ToList();

        book.PutOnPage("sticker1", OnThePage);
        book.Controller.newSaveSticker(others[0]);
        book.Host.Drag(StickerBook.TrayPlaces[2].AsVector2(), new Vector2(-1, 2));

        Assert.Equal(1, book.Settings.GetInt("numberOfStickers"));
        Assert.False(book.Settings.HasKey("savedStickerListNumber2"));
    }

    /// <summary>
    /// The GameDecider component is disabled but its levelNum is still set to the drag level. One
    /// second with no GameDecider message shows that it stays quiet, and the drag afterwards shows
    /// that stickers can be moved all the same.
    /// </summary>
    [Fact]
    public void The_switched_off_dispatcher_lends_its_level_and_asks_no_questions()
    {
        using var book = new StickerBook();
        book.Open();
        book.Host.Step(1);

        var decider = book.Host.Get<GameDecider>("GameDecider");
        Assert.False(decider.Enabled);
        Assert.Equal(StickerSceneBuilder.DragLevel, decider.levelNum);
        Assert.Equal(0, book.Host.CountOf(Msg.GameDecider));

        // The sticker follows the finger, keeping its offset, while held.
        book.Host.Press(new Vector2(-1.2f, -2.8f));
        book.Host.DragTo(new Vector2(0.8f, 0.2f));
        var held = book.Host.Get("sticker1").Transform.Position;
        // The press is 0.3 right of and 0.2 above sticker1's centre at (-1.5, -3). The finger then
        // moves by (2, 3), so the centre must reach (0.5, 0). A sticker that jumped to the finger
        // would be at (0.8, 0.2).
        Assert.Equal(-1.5f + 2f, held.X, 3);
        Assert.Equal(-3f + 3f, held.Y, 3);
        book.Host.Release();
    }

    [Fact]
    public void Carrying_a_sticker_across_the_page_allocates_nothing_per_frame()
    {
        using var book = new StickerBook();
        book.Open();
        book.Host.Step(1);
        book.Host.Press(new Vector2(-1.2f, -2.8f));
        // A first short carry before measuring, so that one-time costs of starting a drag are not
        // counted as a cost per frame.
        book.Host.DragTo(new Vector2(-0.5f, -1f), 0.2f);
        // Every carried frame writes a debug line: the test's own record of them is grown beforehand.
        lock (book.Host.LogLines) book.Host.LogLines.Capacity = book.Host.LogLines.Count + 1000;

        var before = GC.GetAllocatedBytesForCurrentThread();
        book.Host.DragTo(new Vector2(0.8f, 0.2f), 1f);
        // Read before Release, because letting go stores the sticker and may allocate. The counter
        // covers this thread only, so work on other threads does not disturb it.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        book.Host.Release();
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// In the second book 3 and 5 have no keys and 4 lacks its z, so 1 and 2 remain. The third
    /// shows that a gap does not end the reading: 2 appears although 1 and 3 are missing.
    /// </summary>
    public static TheoryData<int, string, int[]> DamagedBooks => new()
    {
        // the stored count; the stickers whose keys are there ("4-": its z is missing, "4*": its picture does not exist); what is shown
        { 3, "", [] },
        { 5, "1 2 4-", [1, 2] },
        { 4, "2 4*", [2] },
    };

    [Theory]
    [MemberData(nameof(DamagedBooks))]
    public void A_count_above_the_keys_present_shows_what_is_there_and_no_sticker_at_the_origin(int count, string keys, int[] shown)
    {
        using var book = new StickerBook();
        book.Settings.SetInt("numberOfStickers", count);
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var k = int.Parse(key.TrimEnd('-', '*'));
            // The sticker's number also serves as its picture and its x, so the expected position
            // of sticker k is simply (k, 1, 0).
            book.Settings.SetInt(Keys.PictureKey(k), key.EndsWith('*') ? 99 : k);
            book.Settings.SetFloat(Keys.PositionKey(k, 'x'), k);
            book.Settings.SetFloat(Keys.PositionKey(k, 'y'), 1);
            if (!key.EndsWith('-')) book.Settings.SetFloat(Keys.PositionKey(k, 'z'), 0);
        }

        book.Open();

        Assert.Equal(shown.Select(k => new Vector3(k, 1, 0)), book.PlacedStickers.Select(s => s.Transform.Position));
        Assert.DoesNotContain(book.PlacedStickers, s => s.Transform.Position == Vector3.Zero);
        Assert.Equal(4, book.NewStickers.Count);

        // The next sticker goes after the stored count, so nothing present is overwritten.
        var next = count + 1;
        book.PutOnPage("sticker1", OnThePage);
        // With a stored count of 5 the new sticker becomes 6, even though number 3 is free.
        Assert.Equal(next, book.Settings.GetInt("numberOfStickers"));
        Assert.Equal(1f, book.Settings.GetFloat(Keys.PositionKey(next, 'x')), 3);
    }
}

/// <summary>
/// Opens books whose stored count is unreadable, wrong or very large, and books with thousands of
/// stickers. Put writes the stickers straight into the store, and Sql changes the file beneath it
/// for values such as NULL. After Open the tests check which stickers are shown, and placing one
/// more shows which number the book goes on with and that no older sticker is overwritten.
/// </summary>
public sealed class StickerBookCountTests
{
    private static readonly Vector2 OnThePage = new(1f, 1f);

    /// <summary>
    /// Works on the harness's own file through a separate connection. An UPDATE changes only a row
    /// that exists, so callers set the key first.
    /// </summary>
    private static void Sql(StickerBook book, string sql)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(book.Host.DataFolder, "pipit.db")};Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Writes the full set of four keys; with one of the coordinates missing the sticker would not
    /// be shown.
    /// </summary>
    private static void Put(IKeyValueBatch b, int k, int picture, float x, float y)
    {
        b.SetInt(Keys.PictureKey(k), picture);
        b.SetFloat(Keys.PositionKey(k, 'x'), x);
        b.SetFloat(Keys.PositionKey(k, 'y'), y);
        b.SetFloat(Keys.PositionKey(k, 'z'), 0);
    }

    /// <summary>
    /// A count that cannot be used gives way to the highest sticker present, 3, so the next is 4;
    /// int.MaxValue counts among these, having no number after it. A million is usable and is
    /// followed by 1,000,001. A count of 2 shows only 1 and 2, yet the next is 4 and not 3, which
    /// would overwrite a sticker.
    /// </summary>
    public static TheoryData<string, int[], int> Counts => new()
    {
        // how the count of a book with stickers 1, 2 and 3 is stored; the stickers shown; the number the next one gets
        { "text", [1, 2, 3], 4 },
        { "float", [1, 2, 3], 4 },
        { "null", [1, 2, 3], 4 },
        { "negative", [1, 2, 3], 4 },
        { "beyond 32 bits", [1, 2, 3], 4 },
        { "the last number", [1, 2, 3], 4 },
        { "a million", [1, 2, 3], 1_000_001 },
        { "below a sticker present", [1, 2], 4 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void A_count_that_cannot_be_read_or_is_at_its_end_never_costs_a_sticker(string count, int[] shown, int next)
    {
        using var book = new StickerBook();
        book.Settings.WriteBatch(b =>
        {
            for (var k = 1; k <= 3; k++) Put(b, k, k, k, 1);
        });
        switch (count)
        {
            case "text": book.Settings.SetString(Keys.CountKey, "5"); break;
            case "float": book.Settings.SetFloat(Keys.CountKey, 2.5f); break;
            case "null":
                book.Settings.SetInt(Keys.CountKey, 3);
                Sql(book, "UPDATE settings SET value = NULL WHERE key = 'numberOfStickers'");
                break;
            case "negative": book.Settings.SetInt(Keys.CountKey, -2); break;
            case "beyond 32 bits":
                book.Settings.SetInt(Keys.CountKey, 3);
                // This is 2^32 + 1. Cut down to 32 bits it would read as 1, and only the first
                // sticker would be shown.
                Sql(book, "UPDATE settings SET value = 4294967297 WHERE key = 'numberOfStickers'");
                break;
            case "the last number": book.Settings.SetInt(Keys.CountKey, int.MaxValue); break;
            case "a million": book.Settings.SetInt(Keys.CountKey, 1_000_000); break;
            case "below a sticker present": book.Settings.SetInt(Keys.CountKey, 2); break;
        }

        book.Open();

        Assert.Equal(shown.Select(k => new Vector3(k, 1, 0)), book.PlacedStickers.Select(s => s.Transform.Position));
        Assert.Equal(4, book.NewStickers.Count);
        book.PutOnPage("sticker1", OnThePage);
        Assert.Equal(next, book.Settings.GetInt(Keys.CountKey));
        Assert.Equal(next, book.Controller.numberOfStickers);
        Assert.Equal(1f, book.Settings.GetFloat(Keys.PositionKey(next, 'x')), 3);
        // The three first stickers must keep their pictures and places, whatever number the new
        // one was given.
        for (var k = 1; k <= 3; k++) Assert.Equal((k, (float)k), (book.Settings.GetInt(Keys.PictureKey(k)), book.Settings.GetFloat(Keys.PositionKey(k, 'x'))));
    }

    [Fact]
    public void A_book_of_thousands_draws_only_the_stickers_the_page_can_show()
    {
        using var book = new StickerBook();
        book.Settings.WriteBatch(b =>
        {
            Put(b, 1, 1, -6, 2);        // alone in a corner
            Put(b, 2, 2, 1e30f, 1e30f); // far off the page
            // Numbers 3 to 4999 share one spot, so only the top one, 4999, can be seen. Sticker
            // 5000 lies 0.8 to the right and leaves part of it in view, so both are shown.
            for (var k = 3; k < 5000; k++) Put(b, k, k % 19 + 1, 2, 1); // a pile on one spot
            Put(b, 5000, 4, 2.8f, 1);   // half over the pile
            b.SetInt(Keys.CountKey, 5000);
        });

        book.Open();

        Assert.Equal(["placed sticker 1", "placed sticker 4999", "placed sticker 5000"], book.PlacedStickers.Select(s => s.Name));
        var order = new List<SceneObject>();
        book.Host.World.CollectDrawOrder(order);
        Assert.Equal(book.PlacedStickers, order.Where(book.PlacedStickers.Contains)); // the oldest, read last, lies under the others
        book.PutOnPage("sticker1", OnThePage);
        Assert.Equal(5001, book.Settings.GetInt(Keys.CountKey));
    }

    [Fact]
    public void Once_newer_stickers_cover_the_whole_page_the_older_ones_are_not_read()
    {
        using var book = new StickerBook();
        var k = 0;
        book.Settings.WriteBatch(b =>
        {
            // Ends with k at 1000 and stickers 1 to 1000 written. The grid then counts on from
            // 1001: 16 columns by 6 rows make 96 stickers, so k ends at 1096 and k - 1000 is the
            // 96 expected below.
            for (; k < 1000; k++) Put(b, k + 1, 3, 1, 1); // the old ones, under all the rest
            for (var x = -5f; x < 9f; x += 0.9f)
                for (var y = -1.2f; y < 3.6f; y += 0.9f)
                    Put(b, ++k, 5, x, y);
            b.SetInt(Keys.CountKey, k);
        });

        // Open is not used here, because it would run frames until everything is read. With a
        // single frame, the book has to notice by itself that the page is covered.
        book.Host.LoadScene(SceneNames.StickerScene);
        book.Host.Frame();

        Assert.True(book.Controller.ShowsAllStored, "the book reads on below a page that is covered");
        Assert.Equal(k - 1000, book.PlacedStickers.Count);
        Assert.All(book.PlacedStickers, s => Assert.True(int.Parse(s.Name["placed sticker ".Length..]) > 1000));
    }
}

internal static class VectorExtensions
{
    /// <summary>
    /// Drops z, so that a position in the scene can be compared with a point on the page.
    /// </summary>
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
