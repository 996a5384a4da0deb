using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Pipit.Engine;

/// <summary>Statements inside one transaction of a <see cref="SqliteDatabase"/>; arguments are bound as $1, $2, ….</summary>
public interface ISqlSession
{
    int Execute(string sql, params object?[] args);
    List<object?[]> Query(string sql, params object?[] args);
}

/// <summary>
/// The data folder's database for tables of the game's own, beside the stored settings and kept
/// the same way: a write-ahead log synced at every commit, so a write reported done survives a
/// kill and a power cut. Each table has a schema version and the steps that bring it from any
/// older version to the newest. Writes are posted to a thread of their own, so that a frame never
/// waits for the disk; reads run on the caller's thread, after the writes posted before them.
/// </summary>
public sealed class SqliteDatabase : IDisposable
{
    private const string VersionsTable = "schema_versions";

    private readonly SqliteConnection _connection;
    private readonly DebugLog? _log;
    private readonly object _gate = new();
    /// <summary>Only for queueing: a frame that posts never waits for a commit in progress.</summary>
    private readonly object _queueGate = new();
    private bool _closed;
    private readonly BlockingCollection<(Action<ISqlSession> Work, Action<bool>? Done)> _queue = new();
    private readonly Thread _writer;
    private int _pending;
    private bool _disposed;

    private SqliteDatabase(SqliteConnection connection, DebugLog? log)
    {
        _connection = connection;
        _log = log;
        _writer = new Thread(WriteQueued) { IsBackground = true, Name = "database writer" };
        _writer.Start();
    }

    /// <summary>Opens the file for writing, or gives null with a debug line when it cannot be (the game keeps its tables in memory then).</summary>
    public static SqliteDatabase? Open(string file, DebugLog? log = null)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            connection.Open();
            Run(connection, null, "PRAGMA journal_mode = WAL");
            // FULL syncs the log at every commit: a write reported done survives a kill and a power cut.
            Run(connection, null, "PRAGMA synchronous = FULL");
            // What is deleted (a child removed by a parent) is overwritten, not left in free space.
            Run(connection, null, "PRAGMA secure_delete = ON");
            Run(connection, null, "PRAGMA busy_timeout = 2000");
            Run(connection, null, $"CREATE TABLE IF NOT EXISTS {VersionsTable} (name TEXT PRIMARY KEY NOT NULL, version INTEGER NOT NULL)");
            return new SqliteDatabase(connection, log);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            connection.Dispose();
            log?.Write($"cannot open the database {Path.GetFileName(file)} ({e.Message}); keeping this run's records in memory");
            return null;
        }
    }

    /// <summary>
    /// Brings a table's schema to the newest version: steps[i] takes it from version i to i + 1, each
    /// step in a transaction of its own with its new version. False when it cannot: a step failed, or
    /// the file was written by a newer program whose schema this one does not know.
    /// </summary>
    public bool Migrate(string name, IReadOnlyList<string> steps)
    {
        lock (_gate)
        {
            try
            {
                var version = Convert.ToInt32(Run(_connection, null, $"SELECT version FROM {VersionsTable} WHERE name = $1", name) ?? 0L);
                if (version > steps.Count)
                {
                    _log?.Write($"the table {name} is of version {version}, newer than this Pipit knows ({steps.Count}); leaving it as it is");
                    return false;
                }
                for (; version < steps.Count; version++)
                {
                    using var transaction = _connection.BeginTransaction(deferred: false);
                    using (var step = Command(_connection, transaction, steps[version], [])) step.ExecuteNonQuery();
                    Run(_connection, transaction, $"INSERT INTO {VersionsTable} (name, version) VALUES ($1, $2) "
                        + "ON CONFLICT(name) DO UPDATE SET version = excluded.version", name, version + 1);
                    transaction.Commit();
                }
                return true;
            }
            catch (SqliteException e)
            {
                _log?.Write($"cannot bring the table {name} up to date: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>
    /// Runs the work on the writer thread in one transaction; done (on the writer thread) says
    /// whether it was committed. Works queued together are committed together.
    /// </summary>
    public void Post(Action<ISqlSession> work, Action<bool>? done = null)
    {
        lock (_queueGate)
        {
            if (_closed)
            {
                done?.Invoke(false);
                return;
            }
            Interlocked.Increment(ref _pending);
            _queue.Add((work, done));
        }
    }

    /// <summary>Writes posted and not yet committed (or failed).</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Waits until the writes posted so far are done; false when that takes longer than the timeout.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (Pending > 0)
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Reads on the caller's thread; the default (with a debug line) when the read fails.</summary>
    public T Read<T>(Func<ISqlSession, T> read, T fallback)
    {
        lock (_gate)
        {
            if (_disposed) return fallback;
            try { return read(new Session(_connection, null)); }
            catch (SqliteException e)
            {
                _log?.Write($"cannot read the database: {e.Message}");
                return fallback;
            }
        }
    }

    /// <summary>
    /// Copies the write-ahead log into the file and empties it, so that rows and values deleted
    /// (with the rest of the file's) are gone from both files, not only from the newest pages.
    /// False, with a debug line, when a reader or writer keeps it from finishing now.
    /// </summary>
    public bool Checkpoint()
    {
        lock (_gate)
        {
            if (_disposed) return false;
            try
            {
                using var command = Command(_connection, null, "PRAGMA wal_checkpoint(TRUNCATE)", []);
                using var reader = command.ExecuteReader();
                if (reader.Read() && reader.GetInt64(0) == 0) return true;
                _log?.Write("could not empty the database's log now: another reader or writer is busy");
                return false;
            }
            catch (SqliteException e)
            {
                _log?.Write($"could not empty the database's log: {e.Message}");
                return false;
            }
        }
    }

    private void WriteQueued()
    {
        var batch = new List<(Action<ISqlSession> Work, Action<bool>? Done)>();
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            batch.Add(first);
            while (batch.Count < 256 && _queue.TryTake(out var next)) batch.Add(next);
            var committed = Commit(batch);
            // One bad write must not take the others of its batch with it: each goes again on its own.
            if (!committed && batch.Count > 1)
                foreach (var one in batch) Report(one.Done, Commit([one]));
            else
                foreach (var (_, done) in batch) Report(done, committed);
            Interlocked.Add(ref _pending, -batch.Count);
            batch.Clear();
        }
    }

    /// <summary>A listener that fails must not stop the writer: the writes after it still land.</summary>
    private void Report(Action<bool>? done, bool ok)
    {
        try { done?.Invoke(ok); }
        catch (Exception e) { _log?.Write($"a database write's listener failed: {e.Message}"); }
    }

    private bool Commit(List<(Action<ISqlSession> Work, Action<bool>? Done)> batch)
    {
        lock (_gate)
        {
            if (_disposed) return false;
            SqliteTransaction? transaction = null;
            try
            {
                transaction = _connection.BeginTransaction(deferred: false);
                var session = new Session(_connection, transaction);
                foreach (var (work, _) in batch) work(session);
                transaction.Commit();
                return true;
            }
            // Whatever goes wrong with a write, the writer goes on: an exception here would end the program.
            catch (Exception e) when (e is SqliteException or InvalidOperationException or ObjectDisposedException)
            {
                try { transaction?.Rollback(); }
                catch (SqliteException) { }
                catch (InvalidOperationException) { }
                _log?.Write($"could not write {batch.Count} records to the database: {e.Message}");
                return false;
            }
            finally
            {
                transaction?.Dispose();
            }
        }
    }

    private sealed class Session(SqliteConnection connection, SqliteTransaction? transaction) : ISqlSession
    {
        public int Execute(string sql, params object?[] args)
        {
            using var command = Command(connection, transaction, sql, args);
            return command.ExecuteNonQuery();
        }

        public List<object?[]> Query(string sql, params object?[] args)
        {
            using var command = Command(connection, transaction, sql, args);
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

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? t, string sql, object?[] args)
    {
        var command = c.CreateCommand();
        command.Transaction = t;
        command.CommandText = sql;
        for (var i = 0; i < args.Length; i++) command.Parameters.AddWithValue("$" + (i + 1), args[i] ?? DBNull.Value);
        return command;
    }

    private static object? Run(SqliteConnection c, SqliteTransaction? t, string sql, params object?[] args)
    {
        using var command = Command(c, t, sql, args);
        return command.ExecuteScalar();
    }

    /// <summary>Writes what is queued, then closes the file.</summary>
    public void Dispose()
    {
        lock (_queueGate)
        {
            if (_closed) return;
            _closed = true;
            _queue.CompleteAdding();
        }
        _writer.Join(TimeSpan.FromSeconds(5));
        lock (_gate)
        {
            _disposed = true;
            _connection.Dispose();
        }
    }
}
