using System.Text;
using Pipit.Engine.Platform;

namespace Pipit.Engine.Storage;

/// <summary>The stored settings and the saved values: two stores kept in one database file.</summary>
public sealed record StoredValues(IKeyValueStore Settings, IKeyValueStore SavedValues, bool IsDurable)
{
    /// <summary>The database both live in; its owner closes it.</summary>
    public SqliteDatabase? Database { get; init; }
}

/// <summary>
/// A key-value store in one table of the <see cref="SqliteDatabase"/>, one of its clients. A write
/// never waits for the disk: it is seen at once by every read of this run and posted to the
/// database's writer, which commits it (a batch or an update all together) or, while the file
/// cannot take it, keeps it queued in order and writes it when it can. Reads look at this run's
/// writes not yet committed first, then at the file. A write that fails by itself leaves a debug line.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    public const string SettingsTable = "settings";
    public const string SavedValuesTable = "saved_values";

    private const int KindInt = 0, KindFloat = 1, KindString = 2;

    private readonly SqliteDatabase _database;
    private readonly DebugLog? _log;
    private readonly object _gate = new();
    private readonly string _select, _upsert, _delete, _range, _many;
    /// <summary>This run's writes not yet committed, by key (a null value: deleted), with the number of the write that made each.</summary>
    private readonly Dictionary<string, (long Write, object? Value)> _pending = new(StringComparer.Ordinal);
    private long _writes;
    private bool _ownsDatabase;

    internal SqliteKeyValueStore(SqliteDatabase database, string table, DebugLog? log)
    {
        _database = database;
        _log = log;
        Table = table;
        _select = $"SELECT kind, value FROM {table} WHERE key = $1";
        _upsert = $"INSERT INTO {table} (key, kind, value) VALUES ($1, $2, $3) "
                + "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _delete = $"DELETE FROM {table} WHERE key = $1";
        _range = $"SELECT key, kind, value FROM {table} WHERE key >= $1 AND ($2 IS NULL OR key < $2)";
        // The keys as a JSON array: one statement, prepared once, for any number of them.
        _many = $"SELECT key, kind, value FROM {table} WHERE key IN (SELECT value FROM json_each($1))";
    }

    public string File => _database.File;
    public string Table { get; }

    /// <summary>Whether the file's table can be read (false: absent, or of a shape this program does not know).</summary>
    internal bool Readable { get; set; } = true;

    /// <summary>A table of a later shape this program cannot write: this run's writes stay in memory.</summary>
    internal bool WritesKept { get; set; }

    /// <summary>
    /// Opens the database file and gives its two key-value stores; closing either closes the file.
    /// Only a file that SQLite cannot read at all, or a database of another program, is moved aside;
    /// damage found later is salvaged table by table.
    /// </summary>
    public static StoredValues Open(string file, DebugLog? log = null, DatabaseOptions? options = null)
    {
        var database = SqliteDatabase.Open(file, log, options);
        database.Settings._ownsDatabase = database.SavedValues._ownsDatabase = true;
        return new StoredValues(database.Settings, database.SavedValues, database.IsDurable) { Database = database };
    }

    // ---- reads ----

    public bool HasKey(string key) => Read(key, out _);

    public int GetInt(string key, int defaultValue = 0) => Read(key, out var value) && value is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => Read(key, out var value) && value is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => Read(key, out var value) && value is string s ? s : defaultValue;

    /// <summary>A stored value as its type, or null when it is none of them (an integer beyond 32 bits never wraps).</summary>
    private static object? Decode(object? kind, object? value) => (kind, value) switch
    {
        (long and KindInt, long l) when l is >= int.MinValue and <= int.MaxValue => (int)l,
        (long and KindFloat, double d) => (float)d,
        (long and KindString, string s) => s,
        _ => null,
    };

    private static (long Kind, object Value) Encode(object value) => value switch
    {
        int i => (KindInt, (long)i),
        float f => (KindFloat, (double)f),
        _ => (KindString, (string)value),
    };

    /// <summary>Whether the key is there; its value (null where unreadable).</summary>
    private bool Read(string key, out object? value)
    {
        lock (_gate)
        {
            if (_pending.TryGetValue(key, out var written))
            {
                value = written.Value;
                return written.Value is not null;
            }
        }
        value = null;
        if (!Readable) return false;
        // Committed before it left the pending writes: what is not pending is in the file.
        var rows = _database.Read(s => s.Query(_select, key), []);
        if (rows.Count == 0) return false;
        value = Decode(rows[0][0], rows[0][1]);
        return true;
    }

    public List<KeyValuePair<string, object?>> Entries(string prefix)
    {
        List<KeyValuePair<string, (long, object?)>> pending;
        lock (_gate) pending = _pending.Where(p => p.Key.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        var found = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (Readable)
        {
            // The first key past every key with this prefix (none when the prefix ends in the last character).
            object? high = prefix.Length > 0 && prefix[^1] < char.MaxValue ? prefix[..^1] + (char)(prefix[^1] + 1) : null;
            foreach (var row in _database.Read(s => s.Query(_range, prefix, high), []))
                if (row[0] is string key && key.StartsWith(prefix, StringComparison.Ordinal)) found[key] = Decode(row[1], row[2]);
        }
        foreach (var (key, (_, value)) in pending)
        {
            if (value is null) found.Remove(key);
            else found[key] = value;
        }
        return found.ToList();
    }

    /// <summary>This run's writes first, then the rest from the file in one query.</summary>
    public object?[] Values(IReadOnlyList<string> keys)
    {
        var values = new object?[keys.Count];
        var fromFile = new bool[keys.Count];
        var asked = new StringBuilder("[");
        lock (_gate)
        {
            for (var i = 0; i < keys.Count; i++)
            {
                if (_pending.TryGetValue(keys[i], out var written)) values[i] = written.Value;
                else
                {
                    fromFile[i] = true;
                    if (asked.Length > 1) asked.Append(',');
                    Json(asked, keys[i]);
                }
            }
        }
        if (asked.Length == 1 || !Readable) return values;
        var found = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var row in _database.Read(s => s.Query(_many, asked.Append(']').ToString()), []))
            if (row[0] is string key) found[key] = Decode(row[1], row[2]);
        for (var i = 0; i < keys.Count; i++)
            if (fromFile[i]) values[i] = found.GetValueOrDefault(keys[i]);
        return values;
    }

    private static void Json(StringBuilder into, string text)
    {
        into.Append('"');
        foreach (var c in text)
        {
            if (c is '"' or '\\') into.Append('\\').Append(c);
            else if (c < ' ') into.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else into.Append(c);
        }
        into.Append('"');
    }

    // ---- writes ----

    public void SetInt(string key, int value) => Write([(key, value)]);
    public void SetFloat(string key, float value) => Write([(key, value)]);
    public void SetString(string key, string value) => Write([(key, value ?? "")]);
    public void DeleteKey(string key) => Write([(key, null)]);

    public void WriteBatch(Action<IKeyValueBatch> writes)
    {
        var batch = new Batch();
        writes(batch);
        if (batch.Writes.Count > 0) Write(batch.Writes);
    }

    /// <summary>
    /// Reads and writes of one piece of work, against what this run has written and the file; the
    /// writes land together. No other writer comes between: the data folder has one running copy,
    /// and within it the store takes one update at a time. True once the writes are taken.
    /// </summary>
    public bool Update(Action<IKeyValueTransaction> work)
    {
        lock (_gate)
        {
            var transaction = new Transaction(this);
            work(transaction);
            if (transaction.Writes.Count > 0) Write(transaction.Writes.Select(p => (p.Key, p.Value)).ToList());
            return true;
        }
    }

    public void AfterWrites(Action<bool> done)
    {
        var failed = false;
        lock (_gate)
        {
            if (WritesKept)
            {
                failed = true;
            }
            else
            {
                // Behind every write posted so far; true only when none of them failed.
                var before = _failures;
                _database.Post(_ => { }, ok => done(ok && Volatile.Read(ref _failures) == before));
            }
        }
        if (failed) done(false);
    }

    private int _failures;

    /// <summary>Seen by reads at once; posted to the writer as one transaction.</summary>
    private void Write(List<(string Key, object? Value)> writes)
    {
        lock (_gate)
        {
            var number = ++_writes;
            foreach (var (key, value) in writes) _pending[key] = (number, value);
            // A table this program cannot write keeps the run's writes here only.
            if (WritesKept) return;
            _database.Post(s =>
            {
                foreach (var (key, value) in writes)
                {
                    if (value is null) s.Execute(_delete, key);
                    else
                    {
                        var (kind, stored) = Encode(value);
                        s.Execute(_upsert, key, kind, stored);
                    }
                }
            }, ok => Written(number, writes, ok));
        }
    }

    /// <summary>On the writer's thread: a committed write leaves the pending ones, unless a later write of the same key is still on its way.</summary>
    private void Written(long number, List<(string Key, object? Value)> writes, bool ok)
    {
        lock (_gate)
        {
            foreach (var (key, _) in writes)
                if (_pending.TryGetValue(key, out var p) && p.Write == number) _pending.Remove(key);
            if (ok) return;
            _failures++;
        }
        _log?.Write(writes.Count == 1 ? $"could not store {writes[0].Key}" : $"could not store {writes.Count} values together");
    }

    private sealed class Batch : IKeyValueBatch
    {
        public readonly List<(string Key, object? Value)> Writes = new();

        public void SetInt(string key, int value) => Writes.Add((key, value));
        public void SetFloat(string key, float value) => Writes.Add((key, value));
        public void SetString(string key, string value) => Writes.Add((key, value ?? ""));
        public void DeleteKey(string key) => Writes.Add((key, null));
    }

    /// <summary>Reads see the work's own writes over the store's (a null value: deleted); the writes land when the work is done.</summary>
    private sealed class Transaction(SqliteKeyValueStore store) : IKeyValueTransaction
    {
        public readonly Dictionary<string, object?> Writes = new(StringComparer.Ordinal);

        public bool HasKey(string key) => Writes.TryGetValue(key, out var v) ? v is not null : store.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => Writes.TryGetValue(key, out var v) ? v is int i ? i : defaultValue : store.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => Writes.TryGetValue(key, out var v) ? v is float f ? f : defaultValue : store.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => Writes.TryGetValue(key, out var v) ? v as string ?? defaultValue : store.GetString(key, defaultValue);
        public void SetInt(string key, int value) => Writes[key] = value;
        public void SetFloat(string key, float value) => Writes[key] = value;
        public void SetString(string key, string value) => Writes[key] = value ?? "";
        public void DeleteKey(string key) => Writes[key] = null;

        public List<KeyValuePair<string, object?>> Entries(string prefix)
        {
            var found = store.Entries(prefix).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
            foreach (var (key, value) in Writes)
            {
                if (!key.StartsWith(prefix, StringComparison.Ordinal)) continue;
                if (value is null) found.Remove(key);
                else found[key] = value;
            }
            return found.ToList();
        }
    }

    /// <summary>Closes the database when the store was opened on its own (<see cref="Open"/>); a database's own stores belong to it.</summary>
    public void Dispose()
    {
        if (_ownsDatabase) _database.Dispose();
    }
}
