using Microsoft.Data.Sqlite;
using Pipit.Engine.Platform;

namespace Pipit.Engine.Storage;

/// <summary>Statements inside one transaction of a <see cref="SqliteDatabase"/>; arguments are bound as $1, $2, ….</summary>
public interface ISqlSession
{
    int Execute(string sql, params object?[] args);
    List<object?[]> Query(string sql, params object?[] args);
}

/// <summary>How a database behaves beyond its defaults; tests shorten the waits.</summary>
public sealed class DatabaseOptions
{
    /// <summary>How long after the open the whole file is checked (on the writer's thread, never in the way of the start).</summary>
    public TimeSpan CheckAfter { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How often an idle writer looks whether its file is still there.</summary>
    public TimeSpan FolderCheckEvery { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait between two tries of writes held back (a lock, a full disk).</summary>
    public TimeSpan LongestRetryWait { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Called on the writer's thread when the data folder or the file has gone and the folder has
    /// been made again: takes the folder's lock again. False when another copy holds it now.
    /// </summary>
    public Func<bool>? FolderRemade { get; init; }

    /// <summary>The most pages the file may grow to, asked before each write: a full disk, for tests.</summary>
    internal Func<long>? PageLimit { get; init; }
}

/// <summary>
/// The one owner of the data folder's database file ("pipit.db"): it opens, checks, recovers and
/// migrates the file, and every write goes through its one writer thread. Its clients are the
/// stored settings and saved values (<see cref="Settings"/>, <see cref="SavedValues"/>, key-value
/// stores) and the game's own tables, which use:
/// <list type="bullet">
/// <item><see cref="Migrate"/>(name, steps): brings a table to its newest version (steps[i] takes it from i to i + 1);
/// false when the file holds a newer or unreadable version, which is left alone.</item>
/// <item><see cref="Post"/>(work, done): a write, run on the writer thread in a transaction; done says whether
/// it was committed. Writes held back (a lock, a full disk, a read-only or deleted folder) stay queued in
/// order and are tried again with a growing wait; a write that fails by itself is reported and dropped.</item>
/// <item><see cref="Read{T}"/>(read, fallback): a read on the caller's thread, never waiting for the writer or a lock;
/// <see cref="ReadAfterWrites{T}"/>: a read on the writer thread that sees every write posted before it.</item>
/// </list>
/// A file SQLite finds damaged is salvaged table by table into a fresh file (see <see cref="DatabaseSalvage"/>);
/// a file whose data folder is deleted while the game runs is made again with everything of this run.
/// </summary>
public sealed class SqliteDatabase : IDisposable
{
    internal const string VersionsTable = "schema_versions";

    private readonly DebugLog? _log;
    private readonly DatabaseWriter _writer;
    private readonly object _readGate = new();
    private SqliteConnection? _reader;
    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);
    private bool _readFailing, _disposed;
    private TableVersions _versions = TableVersions.None;

    private SqliteDatabase(string file, DebugLog? log, DatabaseOptions options)
    {
        File = Path.GetFullPath(file);
        _log = log;
        _writer = new DatabaseWriter(this, File, log, options);
        Settings = new SqliteKeyValueStore(this, SqliteKeyValueStore.SettingsTable, log);
        SavedValues = new SqliteKeyValueStore(this, SqliteKeyValueStore.SavedValuesTable, log);
    }

    public string File { get; }

    /// <summary>The stored settings (the sticker book among them).</summary>
    public SqliteKeyValueStore Settings { get; }

    /// <summary>The saved values (the music choice, the volumes).</summary>
    public SqliteKeyValueStore SavedValues { get; }

    /// <summary>Whether writes reach the file now (false: they are kept in memory and tried again).</summary>
    public bool IsDurable => _writer.IsWriting;

    /// <summary>Writes posted and not yet committed (or failed).</summary>
    public int Pending => _writer.Pending;

    /// <summary>
    /// Opens the file beside the caller (a worker of the start): a file that cannot be read at all
    /// is moved aside and a fresh one begun; one that cannot be written now is read as it is and
    /// its writes held until it can. The whole file is checked later, on the writer's thread.
    /// </summary>
    public static SqliteDatabase Open(string file, DebugLog? log = null, DatabaseOptions? options = null)
    {
        var database = new SqliteDatabase(file, log, options ?? new DatabaseOptions());
        database._writer.Start(database.OpenFile());
        return database;
    }

    /// <summary>Opens the writer's connection and the readers', learns the tables' versions, and sets up the key-value tables.</summary>
    private SqliteConnection? OpenFile()
    {
        SqliteConnection? connection = null;
        Exception? heldBack = null;
        try
        {
            connection = DatabaseFile.OpenForWriting(File);
        }
        catch (Exception e) when (DatabaseFile.IsDamage(e))
        {
            connection = StartAfresh($"pipit.db cannot be read ({DatabaseFile.Describe(e)})", out heldBack);
        }
        catch (Exception e) when (DatabaseFile.IsHeldBack(e) || DatabaseFile.IsStorageFailure(e))
        {
            heldBack = e;
        }
        OpenReader();
        lock (_readGate) _versions = TableVersions.Read(_reader ?? connection, _log);
        if (_versions.ForeignTable is { } foreign)
        {
            // A database of another program: kept whole aside, never written into.
            connection?.Dispose();
            CloseReader();
            connection = StartAfresh($"pipit.db is not Pipit's ({foreign})", out heldBack);
            OpenReader();
            lock (_readGate) _versions = TableVersions.Read(_reader ?? connection, _log);
        }
        Settings.Readable = _versions.Readable(SqliteKeyValueStore.SettingsTable);
        SavedValues.Readable = _versions.Readable(SqliteKeyValueStore.SavedValuesTable);
        Settings.WritesKept = !_versions.Writable(SqliteKeyValueStore.SettingsTable);
        SavedValues.WritesKept = !_versions.Writable(SqliteKeyValueStore.SavedValuesTable);
        if (connection is not null)
        {
            try
            {
                // Takes the write lock: a file another program holds is found now, not at the first sticker.
                _writer.SetUp(connection, _versions);
            }
            catch (Exception e) when (DatabaseFile.IsHeldBack(e))
            {
                heldBack = e;
            }
        }
        if (heldBack is not null)
            _log?.Write($"pipit.db cannot be written now ({DatabaseFile.Describe(heldBack)}): showing what it holds, keeping this run's new stickers and settings in memory, "
                      + "and writing them as soon as it can");
        return connection;
    }

    private SqliteConnection? StartAfresh(string why, out Exception? heldBack)
    {
        heldBack = null;
        var aside = DatabaseFile.MoveAside(File, bookSalvaged: false);
        _log?.Write($"{why}: kept as {Path.GetFileName(aside)}; starting a fresh book");
        try { return DatabaseFile.OpenForWriting(File); }
        catch (Exception e) when (DatabaseFile.IsHeldBack(e) || DatabaseFile.IsStorageFailure(e))
        {
            heldBack = e;
            return null;
        }
    }

    /// <summary>
    /// Brings a table's schema to the newest version: steps[i] takes it from version i to i + 1. The
    /// steps are posted like any write. False, with a debug line, when the file holds a version this
    /// program does not know (newer, or not a whole number), which is then left as it is.
    /// </summary>
    public bool Migrate(string name, IReadOnlyList<string> steps)
    {
        if (!_versions.CanMigrate(name, steps.Count, out var why))
        {
            _log?.Write($"the table {name} {why}; leaving it as it is");
            return false;
        }
        Post(s => TableVersions.Migrate(s, name, steps, _log));
        return true;
    }

    /// <summary>Runs the work on the writer thread in one transaction; done (on the writer thread) says whether it was committed.</summary>
    public void Post(Action<ISqlSession> work, Action<bool>? done = null) => _writer.Post(work, done);

    /// <summary>Runs the read on the writer thread after every write posted before it; done (on the writer thread) gets its result.</summary>
    public void ReadAfterWrites<T>(Func<ISqlSession, T> read, T fallback, Action<T> done) => _writer.PostRead(read, fallback, done);

    /// <summary>
    /// Copies the write-ahead log into the file and empties it, after the writes posted before, so
    /// that rows and values deleted are gone from both files, not only from the newest pages. Runs on
    /// the writer thread; done says whether it finished (false, with a debug line, when a reader or
    /// another program kept it from finishing now).
    /// </summary>
    public void Checkpoint(Action<bool>? done = null) => _writer.PostCheckpoint(done);

    /// <summary>Waits until the writes posted so far are done; false when that takes longer than the timeout.</summary>
    public bool Flush(TimeSpan timeout) => _writer.Flush(timeout);

    /// <summary>Reads on the caller's thread from what is committed; the fallback (one debug line per outage) when the read fails.</summary>
    public T Read<T>(Func<ISqlSession, T> read, T fallback)
    {
        lock (_readGate)
        {
            if (_disposed || _reader is null) return fallback;
            try
            {
                var result = read(new ReadSession(this));
                _readFailing = false;
                return result;
            }
            catch (Exception e)
            {
                if (!_readFailing) _log?.Write($"cannot read pipit.db now ({DatabaseFile.Describe(e)}): using what this run knows");
                _readFailing = true;
                return fallback;
            }
        }
    }

    /// <summary>After the writer has made or replaced the file.</summary>
    internal void OpenReader()
    {
        var fresh = DatabaseFile.OpenForReading(File);
        lock (_readGate)
        {
            DropReader();
            if (_disposed) fresh?.Dispose();
            else _reader = fresh;
        }
    }

    internal void CloseReader()
    {
        lock (_readGate) DropReader();
    }

    private void DropReader()
    {
        foreach (var command in _prepared.Values) command.Dispose();
        _prepared.Clear();
        _reader?.Dispose();
        _reader = null;
    }

    /// <summary>Reads of the callers' threads; each statement is prepared once for the connection.</summary>
    private sealed class ReadSession(SqliteDatabase database) : ISqlSession
    {
        public int Execute(string sql, params object?[] args) => throw new InvalidOperationException("a read cannot write: post the write");

        public List<object?[]> Query(string sql, params object?[] args)
        {
            if (!database._prepared.TryGetValue(sql, out var command))
            {
                command = database._reader!.CreateCommand();
                command.CommandText = sql;
                for (var i = 0; i < args.Length; i++) command.Parameters.Add(new SqliteParameter("$" + (i + 1), null));
                database._prepared[sql] = command;
            }
            for (var i = 0; i < args.Length; i++) command.Parameters[i].Value = args[i] ?? DBNull.Value;
            return Session.Rows(command);
        }
    }

    /// <summary>Statements of the writer's thread, inside its transaction.</summary>
    internal sealed class Session(SqliteConnection connection, SqliteTransaction? transaction) : ISqlSession
    {
        public int Execute(string sql, params object?[] args)
        {
            using var command = Command(sql, args);
            return command.ExecuteNonQuery();
        }

        public List<object?[]> Query(string sql, params object?[] args)
        {
            using var command = Command(sql, args);
            return Rows(command);
        }

        private SqliteCommand Command(string sql, object?[] args)
        {
            var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            for (var i = 0; i < args.Length; i++) command.Parameters.AddWithValue("$" + (i + 1), args[i] ?? DBNull.Value);
            return command;
        }

        public static List<object?[]> Rows(SqliteCommand command)
        {
            using var reader = command.ExecuteReader();
            var rows = new List<object?[]>();
            while (reader.Read())
            {
                var row = new object?[reader.FieldCount];
                for (var i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
                rows.Add(row);
            }
            return rows;
        }
    }

    /// <summary>Writes what is queued (for a few seconds at most), then closes the file.</summary>
    public void Dispose()
    {
        _writer.Close();
        lock (_readGate)
        {
            _disposed = true;
            DropReader();
        }
    }
}
