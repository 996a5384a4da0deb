/*
 * Exercises SqliteDatabase against a real file in a temporary folder that is made for each test
 * and deleted after it. Tests bring a table to a version with Migrate, queue writes with Post, and
 * look at the outcome through a Read helper that flushes first, so that queued writes are in the
 * file. Log lines are gathered by a sink, and several tests assert on their wording. Tests that
 * need a second run dispose the database and open the same path again.
 */
using Microsoft.Data.Sqlite;
using Pipit.Engine.Platform;
using Pipit.Engine.Storage;

namespace Pipit.Engine.Tests.Storage;

public sealed class SqliteDatabaseTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pipit-database-").FullName;
    private readonly DebugLog _log = new();
    private readonly List<string> _lines = new();
    /// <summary>
    /// Hides System.IO.File inside this class: the bare name File here is the database path.
    /// </summary>
    private string File => Path.Combine(_folder, "pipit.db");

    public SqliteDatabaseTests() => _log.AddSink(line => { lock (_lines) _lines.Add(line); });

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static readonly string[] V1 = ["CREATE TABLE notes (id INTEGER PRIMARY KEY, text TEXT NOT NULL)"];
    /// <summary>
    /// A version is the number of steps done. V2 repeats V1's step and appends one, so a table at
    /// version 1 gets just the ALTER. SQLite needs the default to add a NOT NULL column, and rows
    /// already there take the value 1.
    /// </summary>
    private static readonly string[] V2 = [V1[0], "ALTER TABLE notes ADD COLUMN weight INTEGER NOT NULL DEFAULT 1"];

    private SqliteDatabase Open() => SqliteDatabase.Open(File, _log, new DatabaseOptions { CheckAfter = TimeSpan.Zero });

    /// <summary>
    /// Posted writes run later, so the flush comes first; without it a test could read the table
    /// before its own inserts. The fallback comes back when the read throws, so callers pass a
    /// value that differs from the one they expect.
    /// </summary>
    private static T Read<T>(SqliteDatabase db, Func<ISqlSession, T> read, T fallback)
    {
        Assert.True(db.Flush(TimeSpan.FromSeconds(10)), "the writer caught up");
        return db.Read(read, fallback);
    }

    /// <summary>
    /// Gives the stored version, 0 when the query does not return exactly one row, and -1 when the
    /// read itself fails, which keeps "not migrated" apart from "could not read".
    /// </summary>
    private static long Version(SqliteDatabase db, string name)
        => Read(db, s => s.Query("SELECT version FROM schema_versions WHERE name = $1", name) is [var row] ? (long)row[0]! : 0L, -1L);

    private static List<string> Columns(SqliteDatabase db)
        => Read(db, s => s.Query("SELECT name FROM pragma_table_info('notes')").Select(r => (string)r[0]!).ToList(), []);

    /// <summary>
    /// Goes round SqliteDatabase with a connection of its own. Pooling is off so that disposing it
    /// really closes the file, which the next open and the folder's deletion rely on.
    /// </summary>
    private void Sql(string sql)
    {
        using var c = new SqliteConnection($"Data Source={File};Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public void A_table_is_brought_step_by_step_to_the_newest_version_and_keeps_its_rows()
    {
        using (var db = Open())
        {
            Assert.True(db.Migrate("notes", V1));
            db.Post(s => s.Execute("INSERT INTO notes (text) VALUES ($1)", "kept"));
        }
        using (var db = Open())
        {
            Assert.True(db.Migrate("notes", V2)); // only the second step runs: the first would fail on the table that exists
            Assert.True(db.Migrate("notes", V2)); // and nothing runs again
            Assert.Equal(2, Version(db, "notes"));
            Assert.Equal(["id", "text", "weight"], Columns(db));
            // The row was inserted before the weight column existed, so its 1 comes from the
            // column's default.
            Assert.Equal([("kept", 1L)], Read(db, s => s.Query("SELECT text, weight FROM notes").Select(r => ((string)r[0]!, (long)r[1]!)).ToList(), []));
        }
    }

    /// <summary>
    /// The first value is pasted into SQL as a literal, so 'two' carries its own quotes. 4294967297
    /// is 2^32 + 1: cut to 32 bits it would read as 1 and pass for an old version.
    /// </summary>
    public static TheoryData<string, string> VersionsNotToTouch => new()
    {
        // the version stored by someone else; what the debug line says
        { "3", "newer than this Pipit knows" },
        { "'two'", "a version this Pipit cannot read (\"two\")" },
        { "4294967297", "a version this Pipit cannot read (4294967297)" },
        { "1.5", "a version this Pipit cannot read (1.5)" },
    };

    [Theory]
    [MemberData(nameof(VersionsNotToTouch))]
    public void A_newer_or_unreadable_version_is_left_as_it_is_without_an_exception(string stored, string said)
    {
        using (var db = Open()) Assert.True(db.Migrate("notes", V2));
        Sql($"UPDATE schema_versions SET version = {stored} WHERE name = 'notes'");

        using (var db = Open())
        {
            // Refusing the migration must not close the table to use: the columns stay and the
            // insert below still lands.
            Assert.False(db.Migrate("notes", V2));
            Assert.Equal(["id", "text", "weight"], Columns(db));
            db.Post(s => s.Execute("INSERT INTO notes (text) VALUES ('still written')"));
            Assert.Equal(1L, Read(db, s => (long)s.Query("SELECT count(*) FROM notes")[0][0]!, -1L));
        }
        Assert.Contains(_lines, l => l.Contains(said));
    }

    [Fact]
    public void A_failing_migration_step_leaves_the_version_where_it_was()
    {
        using var db = Open();
        // Migrate returns true although the second step is not SQL; the failure shows in the log
        // and in the version. That version is 0, not 1, so the good first step is not counted on
        // its own.
        Assert.True(db.Migrate("other", ["CREATE TABLE other (a)", "NOT SQL AT ALL"]));
        Assert.Equal(0, Version(db, "other"));
        Assert.Contains(_lines, l => l.Contains("could not write to pipit.db"));
    }

    [Fact]
    public void Every_posted_write_is_reported_and_one_that_throws_anything_takes_none_of_the_others_with_it()
    {
        using var db = Open();
        db.Migrate("notes", V1);
        var reports = new System.Collections.Concurrent.ConcurrentQueue<(string, bool)>();
        long Count() => Read(db, s => (long)s.Query("SELECT count(*) FROM notes")[0][0]!, -1L);

        for (var i = 0; i < 50; i++)
        {
            // A for loop has one i shared by its closures, and the write may run after i has moved
            // on, so each pass captures its own text.
            var text = "note " + i;
            db.Post(s => s.Execute("INSERT INTO notes (text) VALUES ($1)", text), ok => reports.Enqueue((text, ok)));
            if (i == 10) db.Post(s => s.Execute("INSERT INTO notes (text) VALUES (NULL)"), ok => reports.Enqueue(("null", ok)));
            if (i == 20) db.Post(_ => throw new FormatException("a bad value"), ok => reports.Enqueue(("format", ok)));
            if (i == 30) db.Post(_ => { }, _ => throw new InvalidCastException("a listener that fails"));
        }
        Assert.True(db.Flush(TimeSpan.FromSeconds(10)));

        // 50 notes plus the "null" and "format" writes make 52. The fourth kind of post has a
        // listener that throws before reporting anything, so it adds none.
        Assert.Equal(52, reports.Count);
        Assert.False(reports.Single(r => r.Item1 == "null").Item2);
        Assert.False(reports.Single(r => r.Item1 == "format").Item2);
        Assert.Equal(50, reports.Count(r => r.Item2));
        Assert.Equal(50L, Count());
        Assert.Contains(_lines, l => l.Contains("FormatException: a bad value"));
    }

    [Fact]
    public void A_read_that_throws_gives_the_fallback_on_the_callers_thread_and_on_the_writers()
    {
        using var db = Open();
        // Read runs on the calling thread and returns the fallback directly; ReadAfterWrites hands
        // its fallback to the callback, hence the task to wait on.
        Assert.Equal(-1, db.Read<int>(_ => throw new InvalidCastException("a row of another shape"), -1));
        var later = new TaskCompletionSource<int>();
        db.ReadAfterWrites<int>(_ => throw new OverflowException("too large"), -2, later.SetResult);
        Assert.True(later.Task.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(-2, later.Task.Result);
    }

    [Fact]
    public void A_read_after_writes_sees_every_write_posted_before_it()
    {
        using var db = Open();
        db.Migrate("notes", V1);
        for (var i = 0; i < 100; i++) db.Post(s => s.Execute("INSERT INTO notes (text) VALUES ('x')"));
        var count = new TaskCompletionSource<long>();
        // No flush is needed here: the read takes its place behind the 100 inserts, so a smaller
        // count would mean it had overtaken some.
        db.ReadAfterWrites(s => (long)s.Query("SELECT count(*) FROM notes")[0][0]!, -1L, count.SetResult);
        Assert.True(count.Task.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(100L, count.Task.Result);
    }

    [Fact]
    public void A_write_posted_after_closing_is_reported_failed_and_what_was_queued_before_is_written()
    {
        var db = Open();
        db.Migrate("notes", V1);
        for (var i = 0; i < 20; i++) db.Post(s => s.Execute("INSERT INTO notes (text) VALUES ('x')"));
        db.Dispose();
        bool? late = null;
        db.Post(s => s.Execute("INSERT INTO notes (text) VALUES ('late')"), ok => late = ok);
        // The callback has to run before Post returns. Had it not been called, late would still be
        // null, which Assert.False also rejects.
        Assert.False(late);

        using var again = Open();
        // Dispose writes out its queue before closing: the 20 earlier inserts are in the file and
        // the late one is not.
        Assert.Equal(20L, Read(again, s => (long)s.Query("SELECT count(*) FROM notes")[0][0]!, -1L));
    }
}
