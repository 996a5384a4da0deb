namespace Pipit.Engine.Tests.Storage;

public sealed class SqliteDatabaseTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pipit-database-").FullName;
    private string File => Path.Combine(_folder, "pipit.db");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static readonly string[] V1 = ["CREATE TABLE notes (id INTEGER PRIMARY KEY, text TEXT NOT NULL)"];
    private static readonly string[] V2 = [V1[0], "ALTER TABLE notes ADD COLUMN weight INTEGER NOT NULL DEFAULT 1"];

    private static long Version(SqliteDatabase db, string name)
        => db.Read(s => s.Query("SELECT version FROM schema_versions WHERE name = $1", name) is [var row] ? (long)row[0]! : 0L, -1L);

    private static List<string> Columns(SqliteDatabase db)
        => db.Read(s => s.Query("SELECT name FROM pragma_table_info('notes')").Select(r => (string)r[0]!).ToList(), []);

    [Fact]
    public void A_table_is_brought_step_by_step_to_the_newest_version_and_keeps_its_rows()
    {
        using (var db = SqliteDatabase.Open(File)!)
        {
            Assert.True(db.Migrate("notes", V1));
            db.Post(s => s.Execute("INSERT INTO notes (text) VALUES ($1)", "kept"));
        }
        using (var db = SqliteDatabase.Open(File)!)
        {
            Assert.True(db.Migrate("notes", V2)); // only the second step runs: the first would fail on the table that exists
            Assert.True(db.Migrate("notes", V2)); // and nothing runs again
            Assert.Equal(2, Version(db, "notes"));
            Assert.Equal(["id", "text", "weight"], Columns(db));
            Assert.Equal([("kept", 1L)], db.Read(s => s.Query("SELECT text, weight FROM notes").Select(r => ((string)r[0]!, (long)r[1]!)).ToList(), []));
        }
    }

    [Fact]
    public void A_newer_or_a_failing_schema_is_left_as_it_is()
    {
        var log = new DebugLog();
        var lines = new List<string>();
        log.AddSink(lines.Add);
        using (var db = SqliteDatabase.Open(File, log)!) Assert.True(db.Migrate("notes", V2));
        using (var db = SqliteDatabase.Open(File, log)!)
        {
            Assert.False(db.Migrate("notes", V1)); // written by a newer program
            Assert.Equal(2, Version(db, "notes"));
            Assert.False(db.Migrate("other", ["CREATE TABLE other (a)", "NOT SQL AT ALL"]));
            Assert.Equal(1, Version(db, "other")); // the good step stays, the broken one is rolled back
        }
        Assert.Contains(lines, l => l.Contains("newer than this Pipit knows"));
        Assert.Contains(lines, l => l.Contains("cannot bring the table other up to date"));
    }

    [Fact]
    public void Posted_writes_are_reported_after_their_commit_and_a_failing_one_is_reported_failed()
    {
        using var db = SqliteDatabase.Open(File)!;
        db.Migrate("notes", V1);
        var reports = new System.Collections.Concurrent.ConcurrentQueue<(string, bool, long)>();
        long Count() => db.Read(s => (long)s.Query("SELECT count(*) FROM notes")[0][0]!, -1L);

        for (var i = 0; i < 50; i++)
        {
            var text = "note " + i;
            db.Post(s => s.Execute("INSERT INTO notes (text) VALUES ($1)", text), ok => reports.Enqueue((text, ok, 0)));
        }
        db.Post(s => s.Execute("INSERT INTO notes (text) VALUES (NULL)"), ok => reports.Enqueue(("null", ok, 0)));
        Assert.True(db.Flush(TimeSpan.FromSeconds(10)));

        Assert.Equal(51, reports.Count);
        Assert.False(reports.Single(r => r.Item1 == "null").Item2);
        // A failing write takes none of the others queued with it.
        Assert.Equal(50, reports.Count(r => r.Item2));
        Assert.Equal(50L, Count());
    }

    [Fact]
    public void A_write_posted_after_closing_is_reported_failed_and_what_was_queued_before_is_written()
    {
        var db = SqliteDatabase.Open(File)!;
        db.Migrate("notes", V1);
        for (var i = 0; i < 20; i++) db.Post(s => s.Execute("INSERT INTO notes (text) VALUES ('x')"));
        db.Dispose();
        bool? late = null;
        db.Post(s => s.Execute("INSERT INTO notes (text) VALUES ('late')"), ok => late = ok);
        Assert.False(late);

        using var again = SqliteDatabase.Open(File)!;
        Assert.Equal(20L, again.Read(s => (long)s.Query("SELECT count(*) FROM notes")[0][0]!, -1L));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_gives_no_database_and_a_debug_line()
    {
        var lines = new List<string>();
        var log = new DebugLog();
        log.AddSink(lines.Add);
        Assert.Null(SqliteDatabase.Open(Path.Combine(_folder, "missing", "folder", "pipit.db"), log));
        Assert.Contains(lines, l => l.Contains("keeping this run's records in memory"));
    }
}
