using Pipit.Engine;

namespace Pipit;

/// <summary>
/// The stored settings and saved values, and the game's tables in the same file, opened on a
/// worker thread beside the window's opening. The first read or write waits for the open. Should
/// the open fail outright, the run goes on with stores in memory.
/// </summary>
internal sealed class OpeningStore
{
    private readonly Task<StoredValues> _open;
    private readonly Task<SqliteDatabase?> _database;
    private readonly DebugLog _log;

    public OpeningStore(string file, DebugLog log)
    {
        _log = log;
        _open = Task.Run(() => SqliteKeyValueStore.Open(file, log));
        // The game's own tables, only where the settings could be kept in the file.
        _database = _open.ContinueWith(_ => Values.IsDurable ? SqliteDatabase.Open(file, log) : null, TaskScheduler.Default);
        Settings = new Deferred(() => Values.Settings);
        SavedValues = new Deferred(() => Values.SavedValues);
    }

    /// <summary>The database for the game's tables, or null when it cannot be kept; waits for the open.</summary>
    public SqliteDatabase? Database => _database.GetAwaiter().GetResult();

    public IKeyValueStore Settings { get; }
    public IKeyValueStore SavedValues { get; }

    /// <summary>The opened stores; waits for the open.</summary>
    public StoredValues Values => _values ??= Wait();

    private StoredValues? _values;

    private StoredValues Wait()
    {
        try { return _open.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            _log.Write($"could not open the stored settings ({e.GetType().Name}: {e.Message}); keeping them in memory for this run");
            var memory = new MemoryKeyValueStore();
            return new StoredValues(memory, memory, false);
        }
    }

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
        public void SetInt(string key, int value) => Store.SetInt(key, value);
        public void SetFloat(string key, float value) => Store.SetFloat(key, value);
        public void SetString(string key, string value) => Store.SetString(key, value);
        public void DeleteKey(string key) => Store.DeleteKey(key);
        public void WriteBatch(Action<IKeyValueBatch> writes) => Store.WriteBatch(writes);
        public bool Update(Action<IKeyValueTransaction> work) => Store.Update(work);

        // Closing waits for the open, so that nothing is left half made.
        public void Dispose() => (Store as IDisposable)?.Dispose();
    }
}
