/*
 * Runs the SQLite-backed settings and saved-value stores against real files, each test in its own
 * temporary folder. Simple tests write, close and reopen; harder ones damage, lock, fill up or
 * delete the file and check what the run still reads and what later reaches the disk. Two views
 * are compared throughout: the store's getters, which include writes still waiting, and separate
 * raw connections, which see just the file. Flush or Close has to come before a raw check that
 * expects new values. The last test kills a child process between or during writes.
 */
using Microsoft.Data.Sqlite;
using Pipit.Engine.Platform;
using Pipit.Engine.Storage;
using Pipit.Tests;

namespace Pipit.Engine.Tests.Storage;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pipit-store-").FullName;
    private readonly DebugLog _log = new();
    private readonly List<string> _lines = new();

    /// <summary>
    /// The sink locks the list because log lines can come from the database's writer thread while
    /// the test runs.
    /// </summary>
    public SqliteKeyValueStoreTests() => _log.AddSink(line => { lock (_lines) _lines.Add(line); });

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Db => Path.Combine(_folder, "pipit.db");

    private StoredValues Open() => SqliteKeyValueStore.Open(Db, _log);

    /// <summary>
    /// Disposes both stores, which also puts waiting writes in the file when it can be written.
    /// Tests call it before they reopen, replace or inspect the file. The casts let a store that is
    /// not disposable pass.
    /// </summary>
    private static void Close(StoredValues stores)
    {
        (stores.Settings as IDisposable)?.Dispose();
        (stores.SavedValues as IDisposable)?.Dispose();
    }

    [Fact]
    public void Values_of_each_type_survive_reopening_and_the_two_stores_keep_apart()
    {
        var first = Open();
        Assert.True(first.IsDurable);
        first.Settings.SetInt("numberOfStickers", 3);
        // -1.25 has an exact binary form, so the comparison after reopening can ask for equality
        // without a tolerance.
        first.Settings.SetFloat("savedSticker1x", -1.25f);
        first.Settings.SetString("jsonversion", "7");
        first.SavedValues.SetInt("musicCheck", 1);
        first.Settings.SetInt("gone", 5);
        first.Settings.DeleteKey("gone");
        Close(first);

        var again = Open();
        Assert.Equal(3, again.Settings.GetInt("numberOfStickers"));
        Assert.Equal(-1.25f, again.Settings.GetFloat("savedSticker1x"));
        Assert.Equal("7", again.Settings.GetString("jsonversion"));
        Assert.Equal(1, again.SavedValues.GetInt("musicCheck"));
        // Each key is looked up in the store that did not write it, which would find it if both
        // shared one table.
        Assert.False(again.Settings.HasKey("musicCheck"));
        Assert.False(again.SavedValues.HasKey("numberOfStickers"));
        Assert.False(again.Settings.HasKey("gone"));
        Close(again);
    }

    [Fact]
    public void A_key_read_as_another_type_or_absent_gives_the_default()
    {
        var stores = Open();
        var s = stores.Settings;
        s.SetInt("n", 4);
        s.SetFloat("f", 2.5f);
        s.SetString("t", "hi");
        // Nothing is converted between types: an int read as a float gives 0 rather than 4, and
        // the float 2.5 read as an int gives the caller's default, 9, rather than 2.
        Assert.Equal((0f, "", 9), (s.GetFloat("n"), s.GetString("n"), s.GetInt("f", 9)));
        Assert.Equal((0, "x"), (s.GetInt("t"), s.GetString("f", "x")));
        Assert.Equal((7, 1.5f, "none"), (s.GetInt("absent", 7), s.GetFloat("absent", 1.5f), s.GetString("absent", "none")));
        // A key holds one value of one type, so setting text replaces the int and the later GetInt
        // falls back to 0.
        s.SetString("n", "now text");
        Assert.Equal(0, s.GetInt("n"));
        Assert.Equal("now text", s.GetString("n"));
        Close(stores);
    }

    [Fact]
    public void Keys_and_texts_are_stored_as_data_never_as_commands()
    {
        var stores = Open();
        // Joined into a quoted SQL string, this key would end the string and drop the table.
        // Reading "other" afterwards shows the table was neither dropped nor emptied.
        const string key = "x'); DROP TABLE settings; --";
        stores.Settings.SetString(key, "it's \"quoted\"; DELETE FROM settings");
        stores.Settings.SetInt("other", 1);
        Assert.Equal("it's \"quoted\"; DELETE FROM settings", stores.Settings.GetString(key));
        Assert.Equal(1, stores.Settings.GetInt("other"));
        Close(stores);
    }

    [Fact]
    public void Values_read_together_see_the_file_this_runs_writes_and_deletes_and_keys_json_must_escape()
    {
        // The quote, the backslash and the control character each need escaping in JSON, so this
        // key comes back only if the list of keys is encoded properly.
        const string odd = "a \"quoted\" \\ key\u0001";
        var first = Open();
        first.Settings.WriteBatch(b =>
        {
            b.SetInt("n", 4);
            b.SetFloat("f", 2.5f);
            b.SetString(odd, "odd");
            b.SetInt("gone", 1);
            b.SetInt("child2/n", 8);
        });
        Close(first);

        var again = Open();
        var s = again.Settings;
        s.SetString("t", "written now");
        s.DeleteKey("gone");
        // Values answers by position, one result per requested key: null for the deleted and the
        // absent key, and 4 twice because "n" is asked for twice. "t" and "gone" were changed in
        // this run, the others come from the earlier one.
        object?[] expected = [4, 2.5f, "odd", null, "written now", null, 4];
        Assert.Equal(expected, s.Values(["n", "f", odd, "gone", "t", "absent", "n"]));
        // The prefix is put before each key, so "n" finds child2/n with 8, while "f" gives null
        // although the plain key f exists.
        Assert.Equal([8, null], new PrefixedKeyValueStore(s, "child2/").Values(["n", "f"]));
        using (var c = new SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            c.Open();
            Sql(c, "UPDATE settings SET kind = 7 WHERE key = 'f'"); // a value of no type this program knows
        }
        // "f" gave 2.5 a moment ago, so the null shows both that an unknown kind counts as absent
        // and that Values looks at the file again.
        Assert.Equal([4, null], s.Values(["n", "f"]));
        Close(again);
    }

    [Fact]
    public void A_batch_lands_whole_or_not_at_all()
    {
        var stores = Open();
        stores.Settings.WriteBatch(b =>
        {
            b.SetInt("numberOfStickers", 1);
            b.SetInt("savedStickerListNumber1", 4);
            b.SetFloat("savedSticker1x", 2f);
        });
        // The exception must reach the caller, and the two sets made before it must not stay: the
        // count remains 1 and savedStickerListNumber2 does not appear.
        Assert.Throws<InvalidOperationException>(() => stores.Settings.WriteBatch(b =>
        {
            b.SetInt("numberOfStickers", 2);
            b.SetInt("savedStickerListNumber2", 9);
            throw new InvalidOperationException("the writer failed half-way");
        }));
        Close(stores);

        var again = Open();
        Assert.Equal(1, again.Settings.GetInt("numberOfStickers"));
        Assert.Equal(4, again.Settings.GetInt("savedStickerListNumber1"));
        Assert.Equal(2f, again.Settings.GetFloat("savedSticker1x"));
        Assert.False(again.Settings.HasKey("savedStickerListNumber2"));
        Close(again);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("memory")]
    [InlineData("prefixed")]
    public void Deletes_in_a_transaction_are_read_as_gone_in_it_and_land_with_its_writes_or_not_at_all(string kind)
    {
        var stores = Open();
        // The same rules are checked on each implementation. The prefixed one writes into the
        // settings of the opened store, so its deletes go through to the file as well.
        IKeyValueStore store = kind switch
        {
            "memory" => new MemoryKeyValueStore(),
            "prefixed" => new PrefixedKeyValueStore(stores.Settings, "child2/"),
            _ => stores.Settings,
        };
        store.WriteBatch(b =>
        {
            b.SetInt("a1", 1);
            b.SetInt("a2", 2);
            b.SetString("b", "kept");
        });
        Assert.Throws<InvalidOperationException>(() => store.Update(t =>
        {
            t.DeleteKey("a1");
            throw new InvalidOperationException("the writer failed half-way");
        }));
        // The delete was made inside the failed update, so the key has to be back.
        Assert.True(store.HasKey("a1"));

        store.Update(t =>
        {
            t.DeleteKey("a1");
            t.DeleteKey("a2");
            t.SetInt("a2", 20); // written again after its delete: the last word counts
            // Reads through t see the transaction's own changes before they are committed: a1 is
            // gone, and a2 is listed once despite being deleted and set again.
            Assert.False(t.HasKey("a1"));
            Assert.Equal(["a2"], t.Entries("a").Select(e => e.Key));
        });
        store.WriteBatch(b => b.DeleteKey("b"));
        // The empty prefix lists the whole store. b was deleted by the batch above, which leaves
        // a2 with its last value, 20.
        Assert.Equal([("a2", (object?)20)], store.Entries("").Select(e => (e.Key, e.Value)));
        // The wrapper lists keys without its prefix, while the store beneath holds them with it.
        if (kind == "prefixed") Assert.Equal(["child2/a2"], stores.Settings.Entries("").Select(e => e.Key));
        Close(stores);
    }

    /// <summary>
    /// Short waits, so that checks and retries come round well within the tests' ten-second limits.
    /// </summary>
    private static readonly DatabaseOptions Quick = new()
    {
        CheckAfter = TimeSpan.Zero,
        FolderCheckEvery = TimeSpan.FromMilliseconds(20),
        LongestRetryWait = TimeSpan.FromMilliseconds(100),
    };

    /// <summary>
    /// Waits until the opening check is over, so that its log lines and any moving of files are
    /// done before the test goes on. It asserts that the flush succeeds, so tests whose file is
    /// held from the start call SqliteKeyValueStore.Open themselves.
    /// </summary>
    private StoredValues OpenQuick(DatabaseOptions? options = null)
    {
        var stores = SqliteKeyValueStore.Open(Db, _log, options ?? Quick);
        Assert.True(stores.Database!.Flush(TimeSpan.FromSeconds(10)), "the first check is done");
        return stores;
    }

    /// <summary>
    /// Reads the number from the file over a separate read-only connection, so writes still waiting
    /// in the store do not show. Compare it with GetInt, which does include them. A missing row, or
    /// a value that is not an integer, gives 0.
    /// </summary>
    private int RawCount(string key = "numberOfStickers")
    {
        using var c = new SqliteConnection($"Data Source={Db};Pooling=False;Mode=ReadOnly");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT value FROM settings WHERE key = $k";
        command.Parameters.AddWithValue("$k", key);
        return command.ExecuteScalar() is long l ? (int)l : 0;
    }

    private SqliteConnection Raw()
    {
        var c = new SqliteConnection($"Data Source={Db};Pooling=False");
        c.Open();
        return c;
    }

    private static void Sql(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Matches names such as pipit.db.corrupt-2..., where a 2 follows the hyphen directly. The live
    /// pipit.db-wal does not match, for lack of the dot, but a moved file's own -wal and -shm do,
    /// so callers that count copies filter those out.
    /// </summary>
    private string[] MovedAside() => Directory.GetFileSystemEntries(_folder, "pipit.db.*-2*");

    private int Logged(string text)
    {
        lock (_lines) return _lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public void Writes_held_back_by_a_lock_are_seen_at_once_kept_in_order_and_land_when_the_lock_goes()
    {
        var stores = OpenQuick();
        stores.Settings.WriteBatch(b => { b.SetInt("numberOfStickers", 1); b.SetInt("savedStickerListNumber1", 5); });
        // The first batch must be on disk before the lock is taken, so that 1 is known to be the
        // file's value while later writes wait.
        Assert.True(stores.Database!.Flush(TimeSpan.FromSeconds(10)));
        var holder = Raw();
        // With a write-ahead log, this lock shuts out other writers but not readers, which is why
        // RawCount can still look at the file below.
        Sql(holder, "BEGIN EXCLUSIVE");
        Sql(holder, "INSERT INTO settings VALUES ('held', 0, 1)");

        for (var k = 2; k <= 4; k++)
        {
            var n = k;
            // Each update reads the waiting result of the one before: 1 + 1 = 2, then 3, then 4.
            // An update that read the file instead would get 2 each time.
            stores.Settings.Update(t => { t.SetInt("numberOfStickers", t.GetInt("numberOfStickers") + 1); t.SetInt("savedStickerListNumber" + n, n * 10); });
        }
        stores.Settings.SetInt("numberOfStickers", 4); // the same key again: the later value wins
        var landed = new TaskCompletionSource<bool>();
        stores.Settings.AfterWrites(landed.SetResult);

        // The run sees every write although none is in the file.
        Assert.Equal((4, 40), (stores.Settings.GetInt("numberOfStickers"), stores.Settings.GetInt("savedStickerListNumber4")));
        // One entry is in the file and three are still waiting; the listing has to merge them.
        Assert.Equal(4, stores.Settings.Entries("savedStickerListNumber").Count);
        // Held past the writer's own wait for a lock.
        Assert.False(stores.Database.Flush(TimeSpan.FromMilliseconds(1500)));
        Assert.False(landed.Task.IsCompleted, "nothing is reported written while the lock is held");
        Assert.Equal(1, RawCount());
        // The line appears once the writer has given up a first attempt, which happens at its own
        // pace, so the test polls for it.
        Assert.True(SpinWait.SpinUntil(() => Logged("cannot write pipit.db now (database is locked)") == 1, 10_000), "said once");
        // A read needs no write lock: it goes ahead of the writes held back, with what is on disk.
        var onDisk = new TaskCompletionSource<long>();
        stores.Database.ReadAfterWrites(s => (long)s.Query("SELECT value FROM settings WHERE key = 'numberOfStickers'")[0][0]!, -1L, onDisk.SetResult);
        Assert.True(onDisk.Task.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(1L, onDisk.Task.Result);

        Sql(holder, "ROLLBACK");
        holder.Dispose();
        // AfterWrites completes only now, with true, since the writes queued before it have
        // reached the file.
        Assert.True(landed.Task.Wait(TimeSpan.FromSeconds(10)) && landed.Task.Result);
        Assert.Equal((4, 40), (RawCount(), RawCount("savedStickerListNumber4")));
        // The writer tried more than once while the lock was held, yet the log has one line for
        // the trouble and one for its end.
        Assert.Equal(1, Logged("cannot write pipit.db now (database is locked)"));
        Assert.Equal(1, Logged("pipit.db can be written again"));
        Close(stores);
    }

    [Fact]
    public void Writes_held_back_by_a_full_disk_land_when_space_returns_and_the_file_stays_sound()
    {
        // Stands for the room on the disk, in pages. The test changes it while the database may be
        // reading it from another thread, hence the Interlocked calls.
        long limit = long.MaxValue;
        var stores = OpenQuick(new DatabaseOptions { CheckAfter = TimeSpan.Zero, LongestRetryWait = TimeSpan.FromMilliseconds(100), PageLimit = () => Interlocked.Read(ref limit) });
        stores.Settings.SetInt("numberOfStickers", 1);
        Assert.True(stores.Database!.Flush(TimeSpan.FromSeconds(10)));
        // Caps the database at its present size with pages of 4096 bytes: a file of 20480 bytes
        // gets a limit of 5 pages, so anything that needs a sixth fails as on a full disk.
        Interlocked.Exchange(ref limit, new FileInfo(Db).Length / 4096); // the disk is full: no page more

        // 50 texts of 3000 characters make 150000 bytes, about 37 pages, far more than could fit
        // into free space in existing pages.
        for (var i = 0; i < 50; i++) stores.Settings.SetString("big " + i, new string('x', 3000));
        stores.Settings.SetInt("numberOfStickers", 2);
        Assert.False(stores.Database.Flush(TimeSpan.FromMilliseconds(300)));
        Assert.Equal(2, stores.Settings.GetInt("numberOfStickers"));
        Assert.Equal(1, Logged("cannot write pipit.db now (database or disk is full)"));

        Interlocked.Exchange(ref limit, long.MaxValue);
        // The same held writes go through once the limit is lifted; the test does not post them
        // again.
        Assert.True(stores.Database.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(2, RawCount());
        Close(stores);
        using var check = Raw();
        Assert.Equal("ok", Scalar(check, "PRAGMA integrity_check"));
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public static TheoryData<string> BrokenFiles => new() { "garbage", "header-only" };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_that_cannot_be_read_at_all_is_kept_aside_and_a_fresh_book_begun(string kind)
    {
        // Garbage is 20000 bytes from a seeded generator, the same on each run. The other kind has
        // the 16-byte SQLite signature and 84 zero bytes, 100 in all: the length of a database
        // header, with a right beginning and nothing usable after it.
        if (kind == "garbage")
        {
            var noise = new byte[20_000];
            new Random(3).NextBytes(noise);
            File.WriteAllBytes(Db, noise);
        }
        else File.WriteAllBytes(Db, "SQLite format 3\0"u8.ToArray().Concat(new byte[84]).ToArray());

        var stores = OpenQuick();

        Assert.True(stores.IsDurable);
        Assert.Equal(0, stores.Settings.GetInt("numberOfStickers"));
        // Exactly one copy is expected; its -wal and -shm, if moved along, do not count as copies.
        var aside = Assert.Single(MovedAside(), p => !p.EndsWith("-wal") && !p.EndsWith("-shm"));
        // The name says unsalvaged because no value could be read from the file. A partly readable
        // one is named corrupt instead, as the damaged-history test shows.
        Assert.Contains("pipit.db.unsalvaged-", aside);
        Assert.Equal(1, Logged("kept as pipit.db.unsalvaged-"));
        stores.Settings.SetInt("numberOfStickers", 2);
        // Closing and reopening shows that the replacement is a lasting file and is not itself
        // taken for a broken one.
        Close(stores);
        var again = OpenQuick();
        Assert.Equal(2, again.Settings.GetInt("numberOfStickers"));
        Close(again);
    }

    /// <summary>A book of three stickers and a long question history, the history's pages after the first one overwritten.</summary>
    private void BookWithDamagedHistory()
    {
        // The log files go too, since a leftover -wal belongs to the previous database.
        // File.Delete does nothing for a file that is not there.
        foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Delete(Db + suffix);
        using (var c = Raw())
        {
            // Keeps the pages in the main file. With a write-ahead log, some could sit in
            // pipit.db-wal, and overwriting the main file might then damage nothing.
            Sql(c, "PRAGMA journal_mode = DELETE");
            Sql(c, "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            Sql(c, "INSERT INTO settings VALUES ('numberOfStickers', 0, 3), ('savedStickerListNumber1', 0, 4), ('savedStickerListNumber2', 0, 7), ('savedStickerListNumber3', 0, 9)");
            Sql(c, "CREATE TABLE question_history (id INTEGER PRIMARY KEY, game TEXT NOT NULL, pad TEXT)");
            // 400 rows of 200 characters are over 80000 bytes, enough to spread the history over
            // some twenty pages.
            Sql(c, "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 400) INSERT INTO question_history (game, pad) SELECT 'SizeGame', printf('%.200c', 'x') FROM n");
        }
        // One leaf page in the middle of the history's tree, filled with noise.
        using (var c = Raw())
        {
            // The book's table was made first and fills its first pages; the history's leaves follow.
            var pages = Convert.ToInt64(Scalar(c, "PRAGMA page_count"));
            // Makes sure the middle page is far behind the few settings rows at the front; in a
            // smaller file the noise could hit the settings table.
            Assert.True(pages > 20);
            var page = pages / 2;
            // Closed before the bytes are overwritten, so that no connection holds the file open
            // or keeps its pages.
            c.Close();
            using var file = new FileStream(Db, FileMode.Open, FileAccess.ReadWrite);
            // SQLite counts pages from 1: with 24 pages, page 12 begins at 11 * 4096 = 45056.
            file.Position = (page - 1) * 4096;
            var noise = new byte[4096];
            new Random(5).NextBytes(noise);
            file.Write(noise);
        }
        // Drops the lines logged so far, so that a test finds just those about the damage made
        // here.
        _lines.Clear();
    }

    [Fact]
    public void Damage_confined_to_the_history_costs_at_most_the_history_and_the_book_survives()
    {
        BookWithDamagedHistory();

        var stores = OpenQuick();

        Assert.Equal(3, stores.Settings.GetInt("numberOfStickers"));
        Assert.Equal((4, 7, 9), (stores.Settings.GetInt("savedStickerListNumber1"), stores.Settings.GetInt("savedStickerListNumber2"), stores.Settings.GetInt("savedStickerListNumber3")));
        var rows = stores.Database!.Read(s => Convert.ToInt32(s.Query("SELECT count(*) FROM question_history")[0][0]), -1);
        Assert.InRange(rows, 300, 399); // one page of rows lost, those on both sides of it kept
        var line = Assert.Single(_lines, l => l.Contains("damaged", StringComparison.Ordinal));
        // The four settings rows are the sticker count and the three list numbers, all of them
        // saved.
        Assert.Contains("settings 4, question_history ", line);
        Assert.Contains("(the rest unreadable)", line);
        Assert.Contains("pipit.db.corrupt-", Assert.Single(MovedAside(), p => !p.EndsWith("-wal") && !p.EndsWith("-shm")));
        // The check runs on the rebuilt file under the usual name; the damaged pages went with the
        // copy set aside.
        using (var c = Raw()) Assert.Equal("ok", Scalar(c, "PRAGMA integrity_check"));
        stores.Settings.SetInt("numberOfStickers", 4);
        Close(stores);
        var again = OpenQuick();
        Assert.Equal(4, again.Settings.GetInt("numberOfStickers"));
        Close(again);
    }

    [Fact]
    public void Copies_whose_book_was_salvaged_are_kept_three_deep_and_one_holding_a_book_never_salvaged_stays()
    {
        // Plain text, not a database, so nothing can be read from it and the first open sets it
        // aside as unsalvaged.
        File.WriteAllText(Db, "not a database, a book that could not be read " + new string('x', 5000));
        Close(OpenQuick());
        // Each round ends with a damaged book being opened and salvaged, which makes one corrupt
        // copy: five in total, two more than are kept.
        for (var i = 0; i < 5; i++)
        {
            Close(OpenQuick()); // a sound file moved out of the way
            BookWithDamagedHistory();
            Close(OpenQuick());
        }

        var aside = MovedAside().Where(p => !p.EndsWith("-wal") && !p.EndsWith("-shm")).Select(Path.GetFileName).ToList();
        Assert.Equal(3, aside.Count(p => p!.StartsWith("pipit.db.corrupt-")));
        // The unsalvaged copy is older than the five others, yet it remains: it may be the sole
        // trace of its book, so the limit of three does not apply to it.
        Assert.Single(aside, p => p!.StartsWith("pipit.db.unsalvaged-"));
    }

    /// <summary>
    /// With a write-ahead log, a writer's lock leaves readers free, so the stored 3 is seen. In the
    /// other two cases the file cannot be read either, and the count falls back to 0.
    /// </summary>
    public static TheoryData<string, int> StoresThatCannotBeWrittenNow => new()
    {
        // what holds the store back; the count the run reads from it while held
        { "another program holds the write lock", 3 },
        { "another program holds it wholly (no write-ahead log)", 0 },
        { "a folder named pipit.db-wal", 0 },
    };

    [Theory]
    [MemberData(nameof(StoresThatCannotBeWrittenNow))]
    public void A_store_that_cannot_be_written_at_the_start_is_read_as_it_is_and_written_once_it_can(string condition, int readBack)
    {
        var first = OpenQuick();
        first.Settings.SetInt("k1", 1);
        first.Settings.SetInt("numberOfStickers", 3);
        Close(first);
        SqliteConnection? holder = null;
        switch (condition)
        {
            case "another program holds the write lock":
                holder = Raw();
                Sql(holder, "BEGIN EXCLUSIVE");
                Sql(holder, "INSERT INTO settings VALUES ('held', 0, 1)");
                break;
            case "another program holds it wholly (no write-ahead log)":
                holder = Raw();
                // Leaving the write-ahead log makes the exclusive lock below shut out readers as
                // well as writers. The switch needs the file to itself, so the store was closed
                // first.
                Sql(holder, "PRAGMA journal_mode = DELETE");
                Sql(holder, "BEGIN EXCLUSIVE");
                Sql(holder, "INSERT INTO settings VALUES ('held', 0, 1)"); // a write takes the lock at once
                break;
            case "a folder named pipit.db-wal":
                // Frees the -wal name so that a folder can take it; SQLite then cannot open its
                // log, and with it the database.
                File.Delete(Db + "-wal");
                File.Delete(Db + "-shm");
                Directory.CreateDirectory(Db + "-wal");
                break;
        }
        // Taken after the lock or folder is in place, so the comparison further down covers just
        // what the store does.
        var before = File.ReadAllBytes(Db);
        _lines.Clear();

        // Opened without OpenQuick, whose flush would have to fail while the file is held.
        var stores = SqliteKeyValueStore.Open(Db, _log, Quick);

        Assert.False(stores.IsDurable);
        Assert.Single(_lines, l => l.Contains("cannot be written now", StringComparison.Ordinal));
        // Being held is not being damaged: the file must stay where it is.
        Assert.Empty(MovedAside());
        Assert.Equal(readBack, stores.Settings.GetInt("numberOfStickers"));
        stores.Settings.SetInt("numberOfStickers", 4);
        stores.Settings.SetInt("k2", 2);
        stores.Settings.DeleteKey("k1");
        // Reads k2, which is still waiting, so k3 becomes 2 + 1 = 3.
        Assert.True(stores.Settings.Update(t => t.SetInt("k3", t.GetInt("k2") + 1)));
        Assert.Equal(4, stores.Settings.GetInt("numberOfStickers"));
        // k1 must be missing here even when the file can be read and still holds it: the waiting
        // delete hides it.
        Assert.Equal(["k2=2", "k3=3"], stores.Settings.Entries("k").Select(e => $"{e.Key}={e.Value}").Order());
        Assert.False(stores.Database!.Flush(TimeSpan.FromMilliseconds(300)));
        Assert.Equal(before, File.ReadAllBytes(Db));

        // Once the file is free, this run's writes land in it, in order.
        if (holder is not null)
        {
            Sql(holder, "ROLLBACK");
            holder.Dispose();
        }
        if (condition == "a folder named pipit.db-wal") Directory.Delete(Db + "-wal");
        Assert.True(stores.Database.Flush(TimeSpan.FromSeconds(10)));
        Close(stores);
        var next = OpenQuick();
        Assert.Equal(4, next.Settings.GetInt("numberOfStickers"));
        // The same entries as before, now from a fresh store, so the deletion of k1 reached the
        // file along with the sets.
        Assert.Equal(["k2=2", "k3=3"], next.Settings.Entries("k").Select(e => $"{e.Key}={e.Value}").Order());
        Close(next);
    }

    [Fact]
    public void A_create_that_fails_leaves_no_empty_file_behind()
    {
        Directory.CreateDirectory(Db + "-wal"); // the fresh store cannot keep its log

        var stores = SqliteKeyValueStore.Open(Db, _log, Quick);

        Assert.False(stores.IsDurable);
        // Closed before the look at the folder, so that neither the failed open nor the close may
        // leave a file.
        Close(stores);
        Assert.False(File.Exists(Db), "an empty pipit.db would read as an empty book at the next start");
    }

    /// <summary>
    /// The first table has name instead of key and no kind, the second has the right columns but no
    /// primary key, and the third is the saved values' table without kind. One wrong table is
    /// enough to make the file foreign.
    /// </summary>
    public static TheoryData<string> TablesOfAnotherShape => new()
    {
        "CREATE TABLE settings (name TEXT PRIMARY KEY, value TEXT)",
        "CREATE TABLE settings (key TEXT, kind INTEGER, value)",
        "CREATE TABLE saved_values (key TEXT PRIMARY KEY, value INTEGER)",
    };

    [Theory]
    [MemberData(nameof(TablesOfAnotherShape))]
    public void A_database_of_another_program_is_moved_aside_whole(string table)
    {
        using (var other = Raw())
        {
            Sql(other, table);
            // This table has nothing to do with the stores; finding its row in the copy at the end
            // shows that the file was moved whole, not picked apart.
            Sql(other, "CREATE TABLE photos (id INTEGER PRIMARY KEY, name TEXT)");
            Sql(other, "INSERT INTO photos (name) VALUES ('holiday')");
        }

        var stores = OpenQuick();

        Assert.True(stores.IsDurable);
        var aside = Assert.Single(MovedAside(), p => !p.EndsWith("-wal") && !p.EndsWith("-shm"));
        Assert.Contains(_lines, l => l.Contains("kept as " + Path.GetFileName(aside), StringComparison.Ordinal));
        stores.Settings.SetInt("numberOfStickers", 1);
        stores.SavedValues.SetInt("musicCheck", 1);
        Close(stores);
        var again = OpenQuick();
        // Both stores must work in the new file, whichever of the two tables had the wrong shape.
        Assert.Equal((1, 1), (again.Settings.GetInt("numberOfStickers"), again.SavedValues.GetInt("musicCheck")));
        Close(again);
        using var moved = new SqliteConnection($"Data Source={aside};Pooling=False;Mode=ReadOnly");
        moved.Open();
        Assert.Equal("holiday", Scalar(moved, "SELECT name FROM photos"));
    }

    /// <summary>
    /// The added column is tried with the version left at 1 and raised to 2: neither may make the
    /// file look foreign.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_table_has_a_version_and_a_later_shape_with_an_added_column_is_read_not_moved_aside(bool newerVersion)
    {
        var first = OpenQuick();
        for (var k = 1; k <= 3; k++) first.Settings.SetInt("savedStickerListNumber" + k, k);
        first.Settings.SetInt("numberOfStickers", 3);
        first.SavedValues.SetInt("musicCheck", 1);
        Close(first);
        using (var c = Raw())
        {
            Assert.Equal(1L, Scalar(c, "SELECT version FROM schema_versions WHERE name = 'settings'"));
            Assert.Equal(1L, Scalar(c, "SELECT version FROM schema_versions WHERE name = 'saved_values'"));
            // A later version adds a column.
            Sql(c, "ALTER TABLE settings ADD COLUMN changed_at TEXT");
            if (newerVersion) Sql(c, "UPDATE schema_versions SET version = 2 WHERE name = 'settings'");
        }

        var later = OpenQuick();

        Assert.Empty(MovedAside());
        Assert.Equal((3, 3), (later.Settings.GetInt("numberOfStickers"), later.Settings.GetInt("savedStickerListNumber3")));
        // Reading is not enough: a write must also succeed in a table with one column more than
        // the store knows.
        later.Settings.SetInt("numberOfStickers", 4);
        Close(later);
        Assert.Equal(4, RawCount());
        // A version raised to 2 stays 2; the store does not set it back to the 1 it knows.
        using (var c = Raw()) Assert.Equal(newerVersion ? 2L : 1L, Scalar(c, "SELECT version FROM schema_versions WHERE name = 'settings'"));
    }

    [Fact]
    public void The_data_folder_deleted_while_the_game_runs_is_made_again_with_the_whole_book()
    {
        var remade = 0;
        var stores = OpenQuick(new DatabaseOptions
        {
            CheckAfter = TimeSpan.Zero,
            FolderCheckEvery = TimeSpan.FromMilliseconds(20),
            FolderRemade = () => { Interlocked.Increment(ref remade); return true; },
        });
        stores.Settings.SetInt("numberOfStickers", 1);
        stores.Settings.SetInt("savedStickerListNumber1", 6);
        Assert.True(stores.Database!.Flush(TimeSpan.FromSeconds(10)));

        // The folder goes while the store is open, so both the file and the values already written
        // to it are lost from the disk.
        Directory.Delete(_folder, recursive: true);
        stores.Settings.SetInt("numberOfStickers", 2);
        stores.Settings.SetInt("savedStickerListNumber2", 8);
        Assert.True(stores.Database.Flush(TimeSpan.FromSeconds(10)));

        // The folder check comes round every 20 ms, but one loss leads to one call.
        Assert.Equal(1, remade);
        // 6 was written before the deletion and not set again, so the store has to bring back
        // earlier values and not just the waiting ones, 2 and 8.
        Assert.Equal((2, 6, 8), (RawCount(), RawCount("savedStickerListNumber1"), RawCount("savedStickerListNumber2")));
        Assert.Equal(1, Logged("has gone while the game runs"));
        Close(stores);
    }

    [Fact]
    public void When_no_file_can_be_kept_the_settings_live_in_memory_for_the_run()
    {
        // A plain file has the name of the data folder, so neither that folder nor a database
        // inside it can be made.
        File.WriteAllText(Path.Combine(_folder, "blocker"), "a file where the data folder should be");
        var stores = SqliteKeyValueStore.Open(Path.Combine(_folder, "blocker", "pipit.db"), _log, Quick);

        Assert.False(stores.IsDurable);
        stores.Settings.SetInt("numberOfStickers", 1);
        stores.SavedValues.SetInt("musicCheck", 0);
        Assert.Equal(1, stores.Settings.GetInt("numberOfStickers"));
        // The two stores stay apart in memory too, as they do in the file.
        Assert.False(stores.SavedValues.HasKey("numberOfStickers"));
        Assert.Contains(_lines, l => l.Contains("in memory", StringComparison.Ordinal));
        Close(stores);
    }

    [Fact]
    public void Every_acknowledged_write_is_there_after_the_writer_is_killed_by_signal()
    {
        // Left unseeded, so that the kills fall at different points each time the test runs.
        var random = new Random();
        // The highest number acknowledged by any child so far. It carries over between the six
        // runs because they all write to the same file.
        var acknowledged = 0;
        for (var run = 0; run < 6; run++)
        {
            using var child = ChildProgram.Start("store-loop", Db);
            Assert.Equal("ready", child.ReadLine(TimeSpan.FromSeconds(30)));
            // Let it write for a while, then kill it wherever it is: mid-write, mid-batch, between the two.
            var writes = random.Next(1, 120);
            for (var i = 0; i < writes; i++) acknowledged = Math.Max(acknowledged, Ack(child.ReadLine(TimeSpan.FromSeconds(30))));
            // Up to 14 ms more, so that the kill does not always come right after an
            // acknowledgement.
            Thread.Sleep(random.Next(0, 15));
            // Lines already written when the child died count as well: what it acknowledged has to
            // be in the file, even if the test had not read the line yet.
            foreach (var line in child.KillAndCollect()) acknowledged = Math.Max(acknowledged, Ack(line));
        }

        var stores = Open();
        var s = stores.Settings;
        var count = s.GetInt("count");
        // More may be found than was acknowledged, since a write can land just before the kill
        // cuts off its line. Fewer would mean a lost write.
        Assert.True(count >= acknowledged, $"{acknowledged} writes acknowledged, {count} found");
        // The int, float and text of each number must all be there and agree with the count.
        // Dividing by 8 is exact in binary, so the floats can be compared directly.
        for (var n = 1; n <= count; n++)
        {
            Assert.Equal(n, s.GetInt("int " + n));
            Assert.Equal(n / 8f, s.GetFloat("float " + n));
            Assert.Equal("value " + n, s.GetString("text " + n));
        }
        // A batch that was cut off by the kill left nothing behind.
        Assert.False(s.HasKey("float " + (count + 1)));
        Assert.False(s.HasKey("text " + (count + 1)));
        Close(stores);
    }

    /// <summary>
    /// "ack 17" gives 17. Any other line gives 0, which leaves the running maximum as it is.
    /// </summary>
    private static int Ack(string line) => line.StartsWith("ack ", StringComparison.Ordinal) ? int.Parse(line[4..]) : 0;
}
