namespace Pipit.Engine;

/// <summary>Writes that land together or not at all.</summary>
public interface IKeyValueBatch
{
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
}

/// <summary>Durable integers, floats and strings by key. Every write is committed when the call returns.</summary>
public interface IKeyValueStore : IKeyValueBatch
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void DeleteKey(string key);

    /// <summary>Runs the writes in one transaction: after a crash either all of them are there or none.</summary>
    void WriteBatch(Action<IKeyValueBatch> writes);
}

/// <summary>A store in memory, for tests that need no durability.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);

    public void WriteBatch(Action<IKeyValueBatch> writes)
    {
        var staged = new MemoryKeyValueStore();
        writes(staged);
        foreach (var (k, v) in staged._values) _values[k] = v;
    }
}
