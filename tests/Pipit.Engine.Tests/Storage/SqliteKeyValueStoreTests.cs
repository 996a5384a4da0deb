using Microsoft.Data.Sqlite;
using Pipit.Tests;

namespace Pipit.Engine.Tests.Storage;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pipit-store-").FullName;
    private readonly DebugLog _log = new();
    private readonly List<string> _lines = new();

    public SqliteKeyValueStoreTests() => _log.AddSink(line => { lock (_lines) _lines.Add(line); });

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Db => Path.Combine(_folder, "pipit.db");

    private StoredValues Open() => SqliteKeyValueStore.Open(Db, _log);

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
        Assert.Equal((0f, "", 9), (s.GetFloat("n"), s.GetString("n"), s.GetInt("f", 9)));
        Assert.Equal((0, "x"), (s.GetInt("t"), s.GetString("f", "x")));
        Assert.Equal((7, 1.5f, "none"), (s.GetInt("absent", 7), s.GetFloat("absent", 1.5f), s.GetString("absent", "none")));
        s.SetString("n", "now text");
        Assert.Equal(0, s.GetInt("n"));
        Assert.Equal("now text", s.GetString("n"));
        Close(stores);
    }

    [Fact]
    public void Keys_and_texts_are_stored_as_data_never_as_commands()
    {
        var stores = Open();
        const string key = "x'); DROP TABLE settings; --";
        stores.Settings.SetString(key, "it's \"quoted\"; DELETE FROM settings");
        stores.Settings.SetInt("other", 1);
        Assert.Equal("it's \"quoted\"; DELETE FROM settings", stores.Settings.GetString(key));
        Assert.Equal(1, stores.Settings.GetInt("other"));
        Close(stores);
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
        Assert.True(store.HasKey("a1"));

        store.Update(t =>
        {
            t.DeleteKey("a1");
            t.DeleteKey("a2");
            t.SetInt("a2", 20); // written again after its delete: the last word counts
            Assert.False(t.HasKey("a1"));
            Assert.Equal(["a2"], t.Entries("a").Select(e => e.Key));
        });
        store.WriteBatch(b => b.DeleteKey("b"));
        Assert.Equal([("a2", (object?)20)], store.Entries("").Select(e => (e.Key, e.Value)));
        if (kind == "prefixed") Assert.Equal(["child2/a2"], stores.Settings.Entries("").Select(e => e.Key));
        Close(stores);
    }

    [Fact]
    public void A_write_that_cannot_land_leaves_a_debug_line_and_the_values_stored_before()
    {
        var stores = Open();
        stores.Settings.WriteBatch(b => { b.SetInt("numberOfStickers", 1); b.SetInt("savedStickerListNumber1", 5); });
        // Another writer holds the database, as a full disk would refuse it: the write fails as a whole.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            other.Open();
            using var hold = other.CreateCommand();
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();

            stores.Settings.WriteBatch(b => { b.SetInt("numberOfStickers", 2); b.SetInt("savedStickerListNumber2", 7); });
        }

        Assert.Contains(_lines, l => l.StartsWith("could not store 2 values together", StringComparison.Ordinal));
        Assert.Equal(1, stores.Settings.GetInt("numberOfStickers"));
        Assert.Equal(5, stores.Settings.GetInt("savedStickerListNumber1"));
        Assert.False(stores.Settings.HasKey("savedStickerListNumber2"));
        stores.Settings.SetInt("numberOfStickers", 3); // and the next write lands again
        Assert.Equal(3, stores.Settings.GetInt("numberOfStickers"));
        Close(stores);
    }

    public static TheoryData<string> BrokenFiles => new() { "garbage", "truncated", "header-only", "empty-pages" };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_database_is_moved_aside_and_the_game_starts_with_empty_settings(string kind)
    {
        Break(kind);

        var stores = Open();

        Assert.True(stores.IsDurable);
        Assert.Equal(0, stores.Settings.GetInt("numberOfStickers"));
        Assert.Contains(_lines, l => l.Contains("moved aside to pipit.db.corrupt-", StringComparison.Ordinal));
        Assert.Single(Directory.GetFileSystemEntries(_folder, "pipit.db.corrupt-*"), p => !p.EndsWith("-wal") && !p.EndsWith("-shm"));
        stores.Settings.SetInt("numberOfStickers", 2);
        Close(stores);
        var again = Open();
        Assert.Equal(2, again.Settings.GetInt("numberOfStickers"));
        Close(again);
    }

    private void Break(string kind)
    {
        switch (kind)
        {
            case "garbage":
                var noise = new byte[20_000];
                new Random(3).NextBytes(noise);
                File.WriteAllBytes(Db, noise);
                break;
            case "truncated":
            case "empty-pages":
                var stores = Open();
                for (var i = 0; i < 400; i++) stores.Settings.SetString("key " + i, new string('x', 200));
                Close(stores);
                var bytes = File.ReadAllBytes(Db);
                if (kind == "truncated") File.WriteAllBytes(Db, bytes[..(bytes.Length / 3)]);
                else
                {
                    // The header survives; the pages after it are wiped.
                    Array.Clear(bytes, 100, bytes.Length - 100);
                    File.WriteAllBytes(Db, bytes);
                }
                break;
            case "header-only":
                File.WriteAllBytes(Db, "SQLite format 3\0"u8.ToArray().Concat(new byte[84]).ToArray());
                break;
        }
        _lines.Clear();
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

    private string[] MovedAside() => Directory.GetFileSystemEntries(_folder, "pipit.db.corrupt-*");

    public static TheoryData<string, int> StoresThatCannotBeWrittenNow => new()
    {
        // what holds the store back; the count the run reads from it (read-only where it can, else in memory)
        { "another program holds the write lock", 3 },
        { "another program holds it wholly (no write-ahead log)", 0 },
        { "a folder named pipit.db-wal", 0 },
        { "a folder named pipit.db", 0 },
    };

    [Theory]
    [MemberData(nameof(StoresThatCannotBeWrittenNow))]
    public void A_store_that_cannot_be_written_now_is_kept_as_it_is_and_tried_again_at_the_next_start(string condition, int readBack)
    {
        var wholeFolder = condition == "a folder named pipit.db";
        if (wholeFolder) Directory.CreateDirectory(Path.Combine(Db, "inside"));
        else
        {
            var first = Open();
            first.Settings.SetInt("k1", 1);
            first.Settings.SetInt("numberOfStickers", 3);
            Close(first);
        }
        SqliteConnection? holder = null;
        switch (condition)
        {
            case "another program holds the write lock":
                holder = Raw();
                Sql(holder, "BEGIN EXCLUSIVE");
                break;
            case "another program holds it wholly (no write-ahead log)":
                holder = Raw();
                Sql(holder, "PRAGMA journal_mode = DELETE");
                Sql(holder, "BEGIN EXCLUSIVE");
                Sql(holder, "INSERT INTO settings VALUES ('held', 0, 1)"); // a write takes the lock at once
                break;
            case "a folder named pipit.db-wal":
                Directory.CreateDirectory(Db + "-wal");
                break;
        }
        var before = wholeFolder ? [] : File.ReadAllBytes(Db);
        _lines.Clear();

        var stores = Open();

        Assert.False(stores.IsDurable);
        Assert.Single(_lines, l => l.Contains("new stickers cannot be kept", StringComparison.Ordinal));
        Assert.Empty(MovedAside());
        Assert.Equal(readBack, stores.Settings.GetInt("numberOfStickers"));
        // The run goes on with its own values, in memory.
        stores.Settings.SetInt("numberOfStickers", 4);
        stores.Settings.SetInt("k2", 2);
        stores.Settings.DeleteKey("k1");
        Assert.True(stores.Settings.Update(t => t.SetInt("k3", t.GetInt("k2") + 1)));
        Assert.Equal(4, stores.Settings.GetInt("numberOfStickers"));
        Assert.Equal(["k2=2", "k3=3"], stores.Settings.Entries("k").Select(e => $"{e.Key}={e.Value}").Order());
        Close(stores);

        if (holder is not null)
        {
            Sql(holder, "ROLLBACK");
            holder.Dispose();
        }
        if (condition == "a folder named pipit.db-wal") Directory.Delete(Db + "-wal");
        if (wholeFolder) return; // nothing of the game's to keep; the folder stays as it is
        Assert.Equal(before, File.ReadAllBytes(Db));

        var next = Open();
        Assert.True(next.IsDurable);
        Assert.Equal(3, next.Settings.GetInt("numberOfStickers"));
        Assert.Equal(1, next.Settings.GetInt("k1"));
        Close(next);
    }

    [Fact]
    public void A_create_that_fails_leaves_no_empty_file_behind()
    {
        Directory.CreateDirectory(Db + "-wal"); // the fresh store cannot keep its log

        var stores = Open();

        Assert.False(stores.IsDurable);
        Assert.False(File.Exists(Db), "an empty pipit.db would read as an empty book at the next start");
        Directory.Delete(Db + "-wal");
        var next = Open();
        Assert.True(next.IsDurable);
        Close(next);
    }

    [Fact]
    public void Only_the_newest_few_damaged_files_moved_aside_are_kept()
    {
        for (var i = 0; i < 5; i++)
        {
            File.WriteAllText(Db, $"damaged file {i} " + new string('x', 5000));
            Close(Open());
        }

        var kept = MovedAside().Select(File.ReadAllText).Select(t => t[..14]).Order();
        Assert.Equal(["damaged file 2", "damaged file 3", "damaged file 4"], kept);
        Assert.Equal(2, _lines.Count(l => l.StartsWith("removed the older damaged settings pipit.db.corrupt-", StringComparison.Ordinal)));
    }

    public static TheoryData<string> TablesOfAnotherShape => new()
    {
        "CREATE TABLE settings (name TEXT PRIMARY KEY, value TEXT)",
        "CREATE TABLE settings (key TEXT, kind INTEGER, value)",
        "CREATE TABLE saved_values (key TEXT PRIMARY KEY, value INTEGER)",
    };

    [Theory]
    [MemberData(nameof(TablesOfAnotherShape))]
    public void A_database_with_tables_of_another_shape_is_moved_aside_like_damage(string table)
    {
        using (var other = Raw())
        {
            Sql(other, table);
            Sql(other, "CREATE TABLE photos (id INTEGER PRIMARY KEY, name TEXT)");
            Sql(other, "INSERT INTO photos (name) VALUES ('holiday')");
        }

        var stores = Open();

        Assert.True(stores.IsDurable);
        var aside = Assert.Single(MovedAside(), p => !p.EndsWith("-wal") && !p.EndsWith("-shm"));
        Assert.Contains(_lines, l => l.Contains("moved aside to " + Path.GetFileName(aside), StringComparison.Ordinal));
        stores.Settings.SetInt("numberOfStickers", 1);
        stores.SavedValues.SetInt("musicCheck", 1);
        Close(stores);
        var again = Open();
        Assert.Equal((1, 1), (again.Settings.GetInt("numberOfStickers"), again.SavedValues.GetInt("musicCheck")));
        Close(again);
        // The other program's data is whole in the file moved aside.
        using var moved = new SqliteConnection($"Data Source={aside};Pooling=False;Mode=ReadOnly");
        moved.Open();
        using var read = moved.CreateCommand();
        read.CommandText = "SELECT name FROM photos";
        Assert.Equal("holiday", read.ExecuteScalar());
    }

    [Fact]
    public void When_no_file_can_be_kept_the_settings_live_in_memory_for_the_run()
    {
        File.WriteAllText(Path.Combine(_folder, "blocker"), "a file where the data folder should be");
        var stores = SqliteKeyValueStore.Open(Path.Combine(_folder, "blocker", "pipit.db"), _log);

        Assert.False(stores.IsDurable);
        stores.Settings.SetInt("numberOfStickers", 1);
        stores.SavedValues.SetInt("musicCheck", 0);
        Assert.Equal(1, stores.Settings.GetInt("numberOfStickers"));
        Assert.False(stores.SavedValues.HasKey("numberOfStickers"));
        Assert.Contains(_lines, l => l.Contains("in memory", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_acknowledged_write_is_there_after_the_writer_is_killed_by_signal()
    {
        var random = new Random();
        var acknowledged = 0;
        for (var run = 0; run < 6; run++)
        {
            using var child = ChildProgram.Start("store-loop", Db);
            Assert.Equal("ready", child.ReadLine(TimeSpan.FromSeconds(30)));
            // Let it write for a while, then kill it wherever it is: mid-write, mid-batch, between the two.
            var writes = random.Next(1, 120);
            for (var i = 0; i < writes; i++) acknowledged = Math.Max(acknowledged, Ack(child.ReadLine(TimeSpan.FromSeconds(30))));
            Thread.Sleep(random.Next(0, 15));
            foreach (var line in child.KillAndCollect()) acknowledged = Math.Max(acknowledged, Ack(line));
        }

        var stores = Open();
        var s = stores.Settings;
        var count = s.GetInt("count");
        Assert.True(count >= acknowledged, $"{acknowledged} writes acknowledged, {count} found");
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

    private static int Ack(string line) => line.StartsWith("ack ", StringComparison.Ordinal) ? int.Parse(line[4..]) : 0;
}
