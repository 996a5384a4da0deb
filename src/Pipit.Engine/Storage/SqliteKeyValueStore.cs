using System.Globalization;
using System.Text.RegularExpressions;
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
/// A store opened read-only (its file locked by another program, on a full disk or in a
/// read-only folder) shows what the file holds and keeps this run's writes in memory.
/// </summary>
public sealed partial class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    public const string SettingsTable = "settings";
    public const string SavedValuesTable = "saved_values";

    /// <summary>How many damaged files moved aside are kept; older ones are removed.</summary>
    public const int MovedAsideKept = 3;

    private const int KindInt = 0, KindFloat = 1, KindString = 2;
    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    private readonly SqliteConnection _connection;
    private readonly DebugLog? _log;
    private readonly object _gate = new();
    private readonly string _select, _upsert, _delete, _range;
    /// <summary>This run's writes of a read-only store (a null value: deleted); null when the file takes the writes.</summary>
    private readonly Dictionary<string, object?>? _overlay;
    /// <summary>A read-only file without this table: every key reads as absent.</summary>
    private readonly bool _tableMissing;
    private SqliteTransaction? _transaction;
    private SqliteCommand? _selectCommand;
    private bool _disposed;

    /// <summary>Opens (or creates) the table in the database file; throws when the file is not a sound database.</summary>
    public SqliteKeyValueStore(string file, string table = SettingsTable, DebugLog? log = null)
        : this(file, table, log, readOnly: false)
    {
    }

    private SqliteKeyValueStore(string file, string table, DebugLog? log, bool readOnly, bool immutable = false)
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
        _range = $"SELECT key, kind, value FROM {table} WHERE key >= $low AND ($high IS NULL OR key < $high)";
        _connection = Connect(file, readOnly, immutable);
        try
        {
            var known = CheckShape(_connection, table);
            if (readOnly)
            {
                _overlay = new Dictionary<string, object?>(StringComparer.Ordinal);
                _tableMissing = !known;
            }
            else if (!known)
            {
                Execute(_connection, $"CREATE TABLE {table} (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            }
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    public string File { get; }
    public string Table { get; }

    /// <summary>Whether the file takes this store's writes (false: they are kept in memory for this run).</summary>
    public bool IsWritable => _overlay is null;

    /// <summary>
    /// Opens both stores in one database file. Only a file that SQLite itself finds damaged (not a
    /// database, corrupt) or whose tables are of a shape this store does not know is moved aside as
    /// "pipit.db.corrupt-&lt;time&gt;" and a fresh one started; the newest few moved aside are kept.
    /// A file that cannot be written now (locked, a full disk, a read-only folder) is kept as it is
    /// and read as it is for this run, or when even that fails the stores live in memory; the next
    /// start tries again.
    /// </summary>
    public static StoredValues Open(string file, DebugLog? log = null)
    {
        Exception failure;
        try
        {
            return OpenBoth(file, log);
        }
        catch (Exception e) when (IsDamage(e))
        {
            log?.Write($"stored settings unreadable ({Describe(e)}): moving {Path.GetFileName(file)} aside");
            try
            {
                var aside = MoveAside(file);
                log?.Write($"stored settings moved aside to {Path.GetFileName(aside)}; starting with empty settings");
                RemoveOldMovedAside(file, log);
                return OpenBoth(file, log);
            }
            catch (Exception again) when (IsStorageFailure(again))
            {
                failure = again;
            }
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            failure = e;
        }

        // Read-only; in a folder that cannot be written, a database whose log is empty is read as a file nothing changes.
        var settled = !Exists(file + "-journal") && (!Exists(file + "-wal") || System.IO.File.Exists(file + "-wal") && new FileInfo(file + "-wal").Length == 0);
        foreach (var immutable in settled ? new[] { false, true } : [false])
        {
            if (!System.IO.File.Exists(file)) break;
            try
            {
                var settings = new SqliteKeyValueStore(file, SettingsTable, log, readOnly: true, immutable);
                try
                {
                    settings.Check();
                    var saved = new SqliteKeyValueStore(file, SavedValuesTable, log, readOnly: true, immutable);
                    log?.Write($"stored settings cannot be written ({Describe(failure)}): reading {Path.GetFileName(file)} as it is; "
                             + "new stickers cannot be kept this run, and the next start tries again");
                    return new StoredValues(settings, saved, IsDurable: false);
                }
                catch
                {
                    settings.Dispose();
                    throw;
                }
            }
            catch (Exception e) when (IsStorageFailure(e))
            {
                // Not readable this way.
            }
        }
        log?.Write($"stored settings cannot be kept on disk ({Describe(failure)}): new stickers cannot be kept; "
                 + "keeping them in memory for this run, and the next start tries again");
        return new StoredValues(new MemoryKeyValueStore(), new MemoryKeyValueStore(), IsDurable: false);
    }

    private static StoredValues OpenBoth(string file, DebugLog? log)
    {
        if (Path.GetDirectoryName(Path.GetFullPath(file)) is { } folder) Directory.CreateDirectory(folder);
        var leftBefore = new[] { "", "-wal", "-shm" }.Where(s => Exists(file + s)).ToHashSet();
        SqliteKeyValueStore? settings = null;
        try
        {
            settings = new SqliteKeyValueStore(file, SettingsTable, log);
            settings.Check();
            var saved = new SqliteKeyValueStore(file, SavedValuesTable, log);
            try
            {
                // Takes the write lock and lets it go: a file another program holds is found now, not at the first sticker.
                Execute(settings._connection, "BEGIN IMMEDIATE");
                Execute(settings._connection, "ROLLBACK");
            }
            catch
            {
                saved.Dispose();
                throw;
            }
            return new StoredValues(settings, saved, IsDurable: true);
        }
        catch
        {
            settings?.Dispose();
            // A create that failed (a full disk) must not leave an empty file that reads as an empty book next time.
            if (!leftBefore.Contains("") && System.IO.File.Exists(file) && new FileInfo(file).Length == 0)
            {
                foreach (var suffix in new[] { "", "-wal", "-shm" })
                {
                    if (leftBefore.Contains(suffix)) continue;
                    try { System.IO.File.Delete(file + suffix); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
            }
            throw;
        }
    }

    private static SqliteConnection Connect(string file, bool readOnly, bool immutable = false)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? new Uri(Path.GetFullPath(file)).AbsoluteUri + "?immutable=1" : file,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // a closed store must let go of the file (to move a broken one aside)
            // Another program may hold the file for a moment; never stall a frame for long.
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            connection.Open();
            if (!readOnly)
            {
                var mode = Scalar(connection, "PRAGMA journal_mode = WAL");
                if (!string.Equals(mode as string, "wal", StringComparison.OrdinalIgnoreCase))
                    throw new IOException($"cannot keep a write-ahead log (journal mode {mode})");
                // FULL syncs the log at every commit: an acknowledged write survives a kill and a power cut.
                Execute(connection, "PRAGMA synchronous = FULL");
                // What is deleted (a child removed by a parent) is overwritten, not left in free space.
                Execute(connection, "PRAGMA secure_delete = ON");
            }
            Execute(connection, "PRAGMA busy_timeout = 2000");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Whether the table is there; throws when it is there in a shape this store does not know
    /// (a database of another program), whose every write would fail.
    /// </summary>
    private static bool CheckShape(SqliteConnection c, string table)
    {
        using var command = c.CreateCommand();
        command.CommandText = $"SELECT name, pk FROM pragma_table_info('{table}') ORDER BY cid";
        var columns = new List<(string Name, long Key)>();
        using (var reader = command.ExecuteReader())
            while (reader.Read()) columns.Add((reader.GetString(0), reader.GetInt64(1)));
        if (columns.Count == 0) return false;
        var known = columns.Count == 3
            && columns.Select(x => x.Name.ToLowerInvariant()).Order().SequenceEqual(["key", "kind", "value"])
            && columns.Single(x => x.Name.Equals("key", StringComparison.OrdinalIgnoreCase)).Key == 1
            && columns.Count(x => x.Key != 0) == 1;
        if (!known)
            throw new StoreShapeException($"table {table} has columns ({string.Join(", ", columns.Select(x => x.Name))}), not (key, kind, value)");
        return true;
    }

    /// <summary>Reads every page, so that a damaged file is found at start rather than in play.</summary>
    private void Check()
    {
        var result = Scalar(_connection, "PRAGMA quick_check") as string;
        if (result != "ok") throw new SqliteException($"database check failed: {result}", SqliteCorrupt);
        if (!_tableMissing) Scalar(_connection, $"SELECT count(*) FROM {Table}");
    }

    private static string MoveAside(string file)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        // Past every one of the same second, so that a name freed by removing an old one is never taken again out of order.
        var same = MovedAsideFiles(file).Where(m => m.Stamp == stamp).Select(m => m.N + 1).DefaultIfEmpty(0).Max();
        var aside = same == 0 ? $"{file}.corrupt-{stamp}" : $"{file}.corrupt-{stamp}-{same}";
        for (var i = same + 1; Exists(aside); i++) aside = $"{file}.corrupt-{stamp}-{i}";
        System.IO.File.Move(file, aside);
        // The log and index files belong to the broken database; a fresh one must not replay them.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (System.IO.File.Exists(file + suffix)) System.IO.File.Move(file + suffix, aside + suffix);
        return aside;
    }

    [GeneratedRegex(@"^\.corrupt-(?<stamp>\d{8}-\d{6})(?:-(?<n>\d{1,9}))?$")]
    private static partial Regex MovedAsideName();

    /// <summary>Removes all but the newest few files moved aside, with their log and index files.</summary>
    private static void RemoveOldMovedAside(string file, DebugLog? log)
    {
        foreach (var old in MovedAsideFiles(file).OrderByDescending(m => m.Stamp, StringComparer.Ordinal).ThenByDescending(m => m.N).Skip(MovedAsideKept))
        {
            try
            {
                foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
                    if (System.IO.File.Exists(old.Path + suffix)) System.IO.File.Delete(old.Path + suffix);
                log?.Write($"removed the older damaged settings {Path.GetFileName(old.Path)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Write($"could not remove the older damaged settings {Path.GetFileName(old.Path)}: {e.Message}");
            }
        }
    }

    /// <summary>The files moved aside: their time stamp, their number within that second (0 for the first) and their path.</summary>
    private static List<(string Stamp, int N, string Path)> MovedAsideFiles(string file)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        var name = Path.GetFileName(file);
        var moved = new List<(string Stamp, int N, string Path)>();
        foreach (var path in Directory.EnumerateFiles(folder, name + ".corrupt-*"))
        {
            var match = MovedAsideName().Match(Path.GetFileName(path)[name.Length..]);
            if (match.Success)
                moved.Add((match.Groups["stamp"].Value, match.Groups["n"].Success ? int.Parse(match.Groups["n"].Value, CultureInfo.InvariantCulture) : 0, path));
        }
        return moved;
    }

    private static bool Exists(string path) => System.IO.File.Exists(path) || Directory.Exists(path);

    /// <summary>What SQLite itself calls damaged, or tables of a shape this store does not know: the only files moved aside.</summary>
    private static bool IsDamage(Exception e)
        => e is StoreShapeException || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase };

    private static bool IsStorageFailure(Exception e)
        => e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException;

    private static string Describe(Exception e) => e.Message; // SQLite's own messages name their error code

    private sealed class StoreShapeException(string message) : IOException(message);

    // ---- reads ----

    public bool HasKey(string key) => Read(key, out _, out _);

    public int GetInt(string key, int defaultValue = 0) => Read(key, out var kind, out var value) && Decode(kind, value) is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => Read(key, out var kind, out var value) && Decode(kind, value) is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => Read(key, out var kind, out var value) && Decode(kind, value) is string s ? s : defaultValue;

    /// <summary>A stored value as its type, or null when it is none of them (an integer beyond 32 bits never wraps).</summary>
    private static object? Decode(long kind, object? value) => (kind, value) switch
    {
        (KindInt, long l) when l is >= int.MinValue and <= int.MaxValue => (int)l,
        (KindFloat, double d) => (float)d,
        (KindString, string s) => s,
        _ => null,
    };

    private static (long Kind, object Value) Encode(object value) => value switch
    {
        int i => (KindInt, (long)i),
        float f => (KindFloat, (double)f),
        _ => (KindString, (string)value),
    };

    private bool Read(string key, out long kind, out object? value)
    {
        kind = -1;
        value = null;
        lock (_gate)
        {
            if (_disposed) return false;
            if (_overlay is not null && _overlay.TryGetValue(key, out var written))
            {
                if (written is null) return false;
                (kind, value) = Encode(written);
                return true;
            }
            if (_tableMissing) return false;
            try
            {
                // One prepared lookup for every read: a large sticker book reads thousands of keys.
                if (_selectCommand is null)
                {
                    _selectCommand = _connection.CreateCommand();
                    _selectCommand.CommandText = _select;
                    _selectCommand.Parameters.Add("$key", SqliteType.Text);
                }
                var command = _selectCommand;
                command.Transaction = _transaction;
                command.Parameters[0].Value = key;
                using var reader = command.ExecuteReader();
                if (!reader.Read()) return false;
                kind = reader.IsDBNull(0) ? -1 : reader.GetInt64(0);
                value = reader.IsDBNull(1) ? null : reader.GetValue(1);
                return true;
            }
            catch (SqliteException e) when (_transaction is null) // inside a write, the write fails as a whole
            {
                _log?.Write($"could not read stored setting {key}: {Describe(e)}");
                return false;
            }
        }
    }

    public List<KeyValuePair<string, object?>> Entries(string prefix)
    {
        var found = new Dictionary<string, object?>(StringComparer.Ordinal);
        lock (_gate)
        {
            if (_disposed) return [];
            if (!_tableMissing)
            {
                try
                {
                    using var command = Command(_connection);
                    command.CommandText = _range;
                    command.Parameters.AddWithValue("$low", prefix);
                    // The first key past every key with this prefix (none when the prefix ends in the last character).
                    object high = prefix.Length > 0 && prefix[^1] < char.MaxValue ? prefix[..^1] + (char)(prefix[^1] + 1) : DBNull.Value;
                    command.Parameters.AddWithValue("$high", high);
                    using var reader = command.ExecuteReader();
                    while (reader.Read())
                    {
                        var key = reader.GetString(0);
                        if (!key.StartsWith(prefix, StringComparison.Ordinal)) continue;
                        found[key] = Decode(reader.IsDBNull(1) ? -1 : reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetValue(2));
                    }
                }
                catch (SqliteException e) when (_transaction is null)
                {
                    _log?.Write($"could not read the stored settings starting {prefix}: {Describe(e)}");
                }
            }
            if (_overlay is not null)
            {
                foreach (var (key, value) in _overlay)
                {
                    if (!key.StartsWith(prefix, StringComparison.Ordinal)) continue;
                    if (value is null) found.Remove(key);
                    else found[key] = value;
                }
            }
        }
        return found.ToList();
    }

    // ---- writes ----

    public void SetInt(string key, int value) => Write($"store {key}", () => Upsert(key, value));
    public void SetFloat(string key, float value) => Write($"store {key}", () => Upsert(key, value));
    public void SetString(string key, string value) => Write($"store {key}", () => Upsert(key, value ?? ""));

    public void DeleteKey(string key) => Write($"delete {key}", () => Delete(key));

    private void Delete(string key)
    {
        if (_overlay is not null)
        {
            _overlay[key] = null;
            return;
        }
        using var command = Command(_connection);
        command.CommandText = _delete;
        command.Parameters.AddWithValue("$key", key);
        command.ExecuteNonQuery();
    }

    public void WriteBatch(Action<IKeyValueBatch> writes)
    {
        var batch = new Batch(this);
        writes(batch);
        if (batch.Count == 0) return;
        Write($"store {batch.Count} values together", batch.Apply);
    }

    public bool Update(Action<IKeyValueTransaction> work)
    {
        var transaction = new Transaction(this);
        return Write("store values read in the same transaction", () =>
        {
            work(transaction);
            transaction.Apply();
        });
    }

    /// <summary>value: an int, a float or a string; null deletes the key.</summary>
    private void Upsert(string key, object? value)
    {
        if (value is null)
        {
            Delete(key);
            return;
        }
        if (_overlay is not null)
        {
            _overlay[key] = value;
            return;
        }
        var (kind, stored) = Encode(value);
        using var command = Command(_connection);
        command.CommandText = _upsert;
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.AddWithValue("$kind", kind);
        command.Parameters.AddWithValue("$value", stored);
        command.ExecuteNonQuery();
    }

    private SqliteCommand Command(SqliteConnection c)
    {
        var command = c.CreateCommand();
        command.Transaction = _transaction;
        return command;
    }

    /// <summary>
    /// One transaction, begun with the write lock taken: committed before the call returns, or
    /// rolled back with a debug line. A read-only store keeps the writes in memory instead.
    /// </summary>
    private bool Write(string what, Action work)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                _log?.Write($"could not {what}: the stored settings are closed");
                return false;
            }
            if (_overlay is not null)
            {
                work();
                return true;
            }
            try
            {
                _transaction = _connection.BeginTransaction(deferred: false);
                work();
                _transaction.Commit();
                return true;
            }
            catch (SqliteException e)
            {
                try { _transaction?.Rollback(); }
                catch (SqliteException) { }
                catch (InvalidOperationException) { }
                _log?.Write($"could not {what}: {Describe(e)}");
                return false;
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
        private readonly List<(string Key, object? Value)> _writes = new();

        public int Count => _writes.Count;

        public void SetInt(string key, int value) => _writes.Add((key, value));
        public void SetFloat(string key, float value) => _writes.Add((key, value));
        public void SetString(string key, string value) => _writes.Add((key, value ?? ""));
        public void DeleteKey(string key) => _writes.Add((key, null));

        public void Apply()
        {
            foreach (var (key, value) in _writes) store.Upsert(key, value);
        }
    }

    /// <summary>Reads inside the store's transaction; the writes land together when the work is done.</summary>
    private sealed class Transaction(SqliteKeyValueStore store) : IKeyValueTransaction
    {
        /// <summary>A null value: deleted.</summary>
        private readonly Dictionary<string, object?> _writes = new(StringComparer.Ordinal);

        public bool HasKey(string key) => _writes.TryGetValue(key, out var v) ? v is not null : store.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => _writes.TryGetValue(key, out var v) ? v is int i ? i : defaultValue : store.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => _writes.TryGetValue(key, out var v) ? v is float f ? f : defaultValue : store.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _writes.TryGetValue(key, out var v) ? v as string ?? defaultValue : store.GetString(key, defaultValue);
        public void SetInt(string key, int value) => _writes[key] = value;
        public void SetFloat(string key, float value) => _writes[key] = value;
        public void SetString(string key, string value) => _writes[key] = value ?? "";
        public void DeleteKey(string key) => _writes[key] = null;

        public List<KeyValuePair<string, object?>> Entries(string prefix)
        {
            var found = store.Entries(prefix).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
            foreach (var (key, value) in _writes)
            {
                if (!key.StartsWith(prefix, StringComparison.Ordinal)) continue;
                if (value is null) found.Remove(key);
                else found[key] = value;
            }
            return found.ToList();
        }

        public void Apply()
        {
            foreach (var (key, value) in _writes) store.Upsert(key, value);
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
            _selectCommand?.Dispose();
            _connection.Dispose();
        }
    }
}
