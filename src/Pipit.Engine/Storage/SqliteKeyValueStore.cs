using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Pipit.Engine;

/// <summary>The stored settings and the saved values: two stores kept in one database file.</summary>
public sealed record StoredValues(IKeyValueStore Settings, IKeyValueStore SavedValues, bool IsDurable);

/// <summary>
/// A key-value store in one table of a SQLite database. Every write is its own committed
/// transaction in a write-ahead log synced to disk, so a value is there after the process is
/// killed (and after a power cut); WriteBatch lands several writes at once or not at all.
/// A failing read gives the default and a failing write (a full disk) leaves a debug line and
/// the values stored before untouched: the game goes on either way.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    public const string SettingsTable = "settings";
    public const string SavedValuesTable = "saved_values";

    private const int KindInt = 0, KindFloat = 1, KindString = 2;

    private readonly SqliteConnection _connection;
    private readonly DebugLog? _log;
    private readonly object _gate = new();
    private readonly string _select, _upsert, _delete;
    private SqliteTransaction? _transaction;
    private bool _disposed;

    /// <summary>Opens (or creates) the table in the database file; throws when the file is not a sound database.</summary>
    public SqliteKeyValueStore(string file, string table = SettingsTable, DebugLog? log = null)
    {
        // The table name is ours, never outside input; it still may only be a plain identifier.
        if (table.Length == 0 || !table.All(c => c is (>= 'a' and <= 'z') or '_'))
            throw new ArgumentException($"not a table name: {table}", nameof(table));
        File = file;
        Table = table;
        _log = log;
        _select = $"SELECT kind, value FROM {table} WHERE key = $key";
        _upsert = $"INSERT INTO {table} (key, kind, value) VALUES ($key, $kind, $value) "
                + "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _delete = $"DELETE FROM {table} WHERE key = $key";
        _connection = Connect(file);
        try
        {
            Execute(_connection, $"CREATE TABLE IF NOT EXISTS {table} (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    public string File { get; }
    public string Table { get; }

    /// <summary>
    /// Opens both stores in one database file. A file that is not a sound database (garbage, cut
    /// short, a folder in its place, unreadable) is moved aside as "pipit.db.corrupt-&lt;time&gt;" and
    /// a fresh one started; when even that fails, the stores live in memory for this run.
    /// </summary>
    public static StoredValues Open(string file, DebugLog? log = null)
    {
        try
        {
            return OpenBoth(file, log);
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            log?.Write($"stored settings unreadable ({Describe(e)}): moving {Path.GetFileName(file)} aside");
        }

        try
        {
            var aside = MoveAside(file);
            log?.Write($"stored settings moved aside to {Path.GetFileName(aside)}; starting with empty settings");
            return OpenBoth(file, log);
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            log?.Write($"stored settings cannot be kept on disk ({Describe(e)}): keeping them in memory for this run");
            var memory = new MemoryKeyValueStore();
            return new StoredValues(memory, new MemoryKeyValueStore(), IsDurable: false);
        }
    }

    private static StoredValues OpenBoth(string file, DebugLog? log)
    {
        if (Path.GetDirectoryName(Path.GetFullPath(file)) is { } folder) Directory.CreateDirectory(folder);
        var settings = new SqliteKeyValueStore(file, SettingsTable, log);
        try
        {
            settings.Check();
            var saved = new SqliteKeyValueStore(file, SavedValuesTable, log);
            return new StoredValues(settings, saved, IsDurable: true);
        }
        catch
        {
            settings.Dispose();
            throw;
        }
    }

    private static SqliteConnection Connect(string file)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // a closed store must let go of the file (to move a broken one aside)
            // Another copy of the game holds the file for milliseconds at a time; never stall a frame for long.
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            connection.Open();
            var mode = Scalar(connection, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode as string, "wal", StringComparison.OrdinalIgnoreCase))
                throw new IOException($"cannot keep a write-ahead log (journal mode {mode})");
            // FULL syncs the log at every commit: an acknowledged write survives a kill and a power cut.
            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection, "PRAGMA busy_timeout = 2000");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Reads every page, so that a damaged file is found at start rather than in play.</summary>
    private void Check()
    {
        var result = Scalar(_connection, "PRAGMA quick_check") as string;
        if (result != "ok") throw new SqliteException($"database check failed: {result}", 11);
        Scalar(_connection, $"SELECT count(*) FROM {Table}");
    }

    private static string MoveAside(string file)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{file}.corrupt-{stamp}";
        for (var i = 1; Exists(aside); i++) aside = $"{file}.corrupt-{stamp}-{i}";
        if (Directory.Exists(file)) Directory.Move(file, aside);
        else if (System.IO.File.Exists(file)) System.IO.File.Move(file, aside);
        // The log and index files belong to the broken database; a fresh one must not replay them.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (System.IO.File.Exists(file + suffix)) System.IO.File.Move(file + suffix, aside + suffix);
            else if (Directory.Exists(file + suffix)) Directory.Move(file + suffix, aside + suffix);
        }
        return aside;
    }

    private static bool Exists(string path) => System.IO.File.Exists(path) || Directory.Exists(path);

    private static bool IsStorageFailure(Exception e)
        => e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException;

    private static string Describe(Exception e) => e.Message; // SQLite's own messages name their error code

    // ---- reads ----

    public bool HasKey(string key) => Read(key, out _, out _);

    public int GetInt(string key, int defaultValue = 0)
        => Read(key, out var kind, out var value) && kind == KindInt && value is long l ? (int)l : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => Read(key, out var kind, out var value) && kind == KindFloat && value is double d ? (float)d : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => Read(key, out var kind, out var value) && kind == KindString && value is string s ? s : defaultValue;

    private bool Read(string key, out long kind, out object? value)
    {
        kind = -1;
        value = null;
        lock (_gate)
        {
            if (_disposed) return false;
            try
            {
                using var command = _connection.CreateCommand();
                command.CommandText = _select;
                command.Parameters.AddWithValue("$key", key);
                using var reader = command.ExecuteReader();
                if (!reader.Read()) return false;
                kind = reader.GetInt64(0);
                value = reader.IsDBNull(1) ? null : reader.GetValue(1);
                return true;
            }
            catch (SqliteException e)
            {
                _log?.Write($"could not read stored setting {key}: {Describe(e)}");
                return false;
            }
        }
    }

    // ---- writes ----

    public void SetInt(string key, int value) => Write($"store {key}", c => Upsert(c, key, KindInt, value));
    public void SetFloat(string key, float value) => Write($"store {key}", c => Upsert(c, key, KindFloat, (double)value));
    public void SetString(string key, string value) => Write($"store {key}", c => Upsert(c, key, KindString, value ?? ""));

    public void DeleteKey(string key) => Write($"delete {key}", c =>
    {
        using var command = Command(c);
        command.CommandText = _delete;
        command.Parameters.AddWithValue("$key", key);
        command.ExecuteNonQuery();
    });

    public void WriteBatch(Action<IKeyValueBatch> writes)
    {
        var batch = new Batch(this);
        writes(batch);
        if (batch.Count == 0) return;
        Write($"store {batch.Count} values together", batch.Apply);
    }

    private void Upsert(SqliteConnection c, string key, int kind, object value)
    {
        using var command = Command(c);
        command.CommandText = _upsert;
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.AddWithValue("$kind", kind);
        command.Parameters.AddWithValue("$value", value);
        command.ExecuteNonQuery();
    }

    private SqliteCommand Command(SqliteConnection c)
    {
        var command = c.CreateCommand();
        command.Transaction = _transaction;
        return command;
    }

    /// <summary>One transaction: committed before the call returns, or rolled back with a debug line.</summary>
    private void Write(string what, Action<SqliteConnection> work)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                _log?.Write($"could not {what}: the stored settings are closed");
                return;
            }
            try
            {
                _transaction = _connection.BeginTransaction();
                work(_connection);
                _transaction.Commit();
            }
            catch (SqliteException e)
            {
                try { _transaction?.Rollback(); }
                catch (SqliteException) { }
                catch (InvalidOperationException) { }
                _log?.Write($"could not {what}: {Describe(e)}");
            }
            finally
            {
                _transaction?.Dispose();
                _transaction = null;
            }
        }
    }

    /// <summary>Collects the writes of a batch so that none reaches the database unless all can.</summary>
    private sealed class Batch(SqliteKeyValueStore store) : IKeyValueBatch
    {
        private readonly List<(string Key, int Kind, object Value)> _writes = new();

        public int Count => _writes.Count;

        public void SetInt(string key, int value) => _writes.Add((key, KindInt, value));
        public void SetFloat(string key, float value) => _writes.Add((key, KindFloat, (double)value));
        public void SetString(string key, string value) => _writes.Add((key, KindString, value ?? ""));

        public void Apply(SqliteConnection c)
        {
            foreach (var (key, kind, value) in _writes) store.Upsert(c, key, kind, value);
        }
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _connection.Dispose();
        }
    }
}
