namespace Pipit.Engine.Storage;

/// <summary>Writes that land together or not at all.</summary>
public interface IKeyValueBatch
{
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
}

/// <summary>Reads of stored integers, floats and strings by key.</summary>
public interface IKeyValueReader
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");

    /// <summary>
    /// Every stored key that starts with the prefix, with its value: an int, a float or a string,
    /// or null where the stored value is of none of these (the key is there, its value unreadable).
    /// </summary>
    List<KeyValuePair<string, object?>> Entries(string prefix);

    /// <summary>
    /// The values of the keys, in their order: an int, a float or a string, or null where the key is
    /// absent or its value unreadable. A store in a file reads them all at once.
    /// </summary>
    object?[] Values(IReadOnlyList<string> keys)
    {
        var values = new object?[keys.Count];
        for (var i = 0; i < keys.Count; i++)
            foreach (var (key, value) in Entries(keys[i]))
                if (key == keys[i]) values[i] = value;
        return values;
    }
}

/// <summary>Reads and writes inside one transaction.</summary>
public interface IKeyValueTransaction : IKeyValueReader, IKeyValueBatch;

/// <summary>Durable integers, floats and strings by key. Every write is committed when the call returns.</summary>
public interface IKeyValueStore : IKeyValueReader, IKeyValueBatch
{
    /// <summary>Runs the writes in one transaction: after a crash either all of them are there or none.</summary>
    void WriteBatch(Action<IKeyValueBatch> writes);

    /// <summary>
    /// Reads and writes in one transaction that holds the store's write lock from its first read,
    /// so no other writer comes between what it reads and what it writes. Returns whether the writes landed.
    /// </summary>
    bool Update(Action<IKeyValueTransaction> work);

    /// <summary>
    /// Calls done once every write made so far is on disk (true), or has failed or could not be kept
    /// before closing (false); a store that writes at once calls it at once. It may come on another thread.
    /// </summary>
    void AfterWrites(Action<bool> done) => done(true);
}

/// <summary>A store in memory, for tests that need no durability (and for a run whose store cannot be kept).</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value ?? "";
    public void DeleteKey(string key) => _values.Remove(key);

    public List<KeyValuePair<string, object?>> Entries(string prefix)
        => _values.Where(p => p.Key.StartsWith(prefix, StringComparison.Ordinal))
                  .Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)).ToList();

    public object?[] Values(IReadOnlyList<string> keys)
    {
        var values = new object?[keys.Count];
        for (var i = 0; i < keys.Count; i++) values[i] = _values.GetValueOrDefault(keys[i]);
        return values;
    }

    public void WriteBatch(Action<IKeyValueBatch> writes) => Update(writes);

    public bool Update(Action<IKeyValueTransaction> work)
    {
        var staged = new Staged(this);
        work(staged);
        foreach (var (k, v) in staged.Writes)
        {
            if (v is null) _values.Remove(k);
            else _values[k] = v;
        }
        return true;
    }

    /// <summary>Writes held back until the work is done (a null value: deleted); reads see them over the stored values.</summary>
    private sealed class Staged(MemoryKeyValueStore store) : IKeyValueTransaction
    {
        public readonly Dictionary<string, object?> Writes = new(StringComparer.Ordinal);

        private object? Value(string key) => Writes.TryGetValue(key, out var v) ? v : store._values.GetValueOrDefault(key);
        public void DeleteKey(string key) => Writes[key] = null;

        public bool HasKey(string key) => Value(key) is not null;
        public int GetInt(string key, int defaultValue = 0) => Value(key) is int i ? i : defaultValue;
        public float GetFloat(string key, float defaultValue = 0f) => Value(key) is float f ? f : defaultValue;
        public string GetString(string key, string defaultValue = "") => Value(key) is string s ? s : defaultValue;
        public void SetInt(string key, int value) => Writes[key] = value;
        public void SetFloat(string key, float value) => Writes[key] = value;
        public void SetString(string key, string value) => Writes[key] = value ?? "";

        public List<KeyValuePair<string, object?>> Entries(string prefix)
        {
            var merged = store.Entries(prefix).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
            foreach (var (k, v) in Writes)
            {
                if (!k.StartsWith(prefix, StringComparison.Ordinal)) continue;
                if (v is null) merged.Remove(k);
                else merged[k] = v;
            }
            return merged.ToList();
        }
    }
}
