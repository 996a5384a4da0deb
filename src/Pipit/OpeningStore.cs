using Pipit.Engine;
using Pipit.Engine.Platform;
using Pipit.Engine.Storage;

namespace Pipit;

/// <summary>
/// The data folder's database (the stored settings, the saved values and the game's tables),
/// opened on a worker thread beside the window's opening. The first read or write waits for the
/// open. Should the open fail outright, the run goes on with stores in memory.
/// </summary>
internal sealed class OpeningStore
{
    private readonly Task<SqliteDatabase> _open;
    private readonly DebugLog _log;
    private SqliteDatabase? _database;
    private bool _waited;
    private StoredValues? _values;

    public OpeningStore(string file, DebugLog log, DatabaseOptions? options = null)
    {
        _log = log;
        _open = Task.Run(() => SqliteDatabase.Open(file, log, options));
        Settings = new Deferred(() => Values.Settings);
        SavedValues = new Deferred(() => Values.SavedValues);
    }

    /// <summary>The database, or null when it could not be opened at all; waits for the open.</summary>
    public SqliteDatabase? Database
    {
        get
        {
            if (_waited) return _database;
            try { _database = _open.GetAwaiter().GetResult(); }
            catch (Exception e)
            {
                _log.Write($"could not open the stored settings ({e.GetType().Name}: {e.Message}); keeping them in memory for this run");
            }
            _waited = true;
            return _database;
        }
    }

    public IKeyValueStore Settings { get; }
    public IKeyValueStore SavedValues { get; }

    /// <summary>The opened stores; waits for the open.</summary>
    public StoredValues Values => _values ??= Database is { } d
        ? new StoredValues(d.Settings, d.SavedValues, d.IsDurable) { Database = d }
        : new StoredValues(new MemoryKeyValueStore(), new MemoryKeyValueStore(), false);

    /// <summary>A store that is the opened one once the open is done.</summary>
    private sealed class Deferred(Func<IKeyValueStore> store) : IKeyValueStore, IDisposable
    {
        private IKeyValueStore? _store;
        private IKeyValueStore Store => _store ??= store();

        public bool HasKey(string key) => Store.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
        public List<KeyValuePair<string, object?>> Entries(string prefix) => Store.Entries(prefix);
        public object?[] Values(IReadOnlyList<string> keys) => Store.Values(keys);
        public void SetInt(string key, int value) => Store.SetInt(key, value);
        public void SetFloat(string key, float value) => Store.SetFloat(key, value);
        public void SetString(string key, string value) => Store.SetString(key, value);
        public void DeleteKey(string key) => Store.DeleteKey(key);
        public void WriteBatch(Action<IKeyValueBatch> writes) => Store.WriteBatch(writes);
        public bool Update(Action<IKeyValueTransaction> work) => Store.Update(work);
        public void AfterWrites(Action<bool> done) => Store.AfterWrites(done);

        // Closing waits for the open, so that nothing is left half made.
        public void Dispose() => (Store as IDisposable)?.Dispose();
    }
}
