namespace Pipit.Engine.Storage;

/// <summary>
/// One part of a store: every key read or written through it is the inner store's key with the
/// prefix in front, so several owners (one per child) keep the same key names apart in one file.
/// Writes, batches and transactions are the inner store's own.
/// </summary>
public sealed class PrefixedKeyValueStore(IKeyValueStore inner, string prefix) : IKeyValueStore
{
    public string Prefix { get; } = prefix;

    public bool HasKey(string key) => inner.HasKey(Prefix + key);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(Prefix + key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(Prefix + key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(Prefix + key, defaultValue);
    public List<KeyValuePair<string, object?>> Entries(string prefix) => Strip(inner.Entries(Prefix + prefix));
    public object?[] Values(IReadOnlyList<string> keys) => inner.Values(keys.Select(k => Prefix + k).ToList());

    public void SetInt(string key, int value) => inner.SetInt(Prefix + key, value);
    public void SetFloat(string key, float value) => inner.SetFloat(Prefix + key, value);
    public void SetString(string key, string value) => inner.SetString(Prefix + key, value);
    public void DeleteKey(string key) => inner.DeleteKey(Prefix + key);

    public void WriteBatch(Action<IKeyValueBatch> writes) => inner.WriteBatch(b => writes(new Part(b, null, Prefix)));

    public bool Update(Action<IKeyValueTransaction> work) => inner.Update(t => work(new Part(t, t, Prefix)));

    public void AfterWrites(Action<bool> done) => inner.AfterWrites(done);

    private List<KeyValuePair<string, object?>> Strip(List<KeyValuePair<string, object?>> entries)
        => entries.Select(e => new KeyValuePair<string, object?>(e.Key[Prefix.Length..], e.Value)).ToList();

    /// <summary>A batch or a transaction of the inner store, seen through the prefix.</summary>
    private sealed class Part(IKeyValueBatch writes, IKeyValueReader? reads, string prefix) : IKeyValueTransaction
    {
        private IKeyValueReader Reads => reads ?? throw new InvalidOperationException("a batch cannot read");

        public bool HasKey(string key) => Reads.HasKey(prefix + key);
        public int GetInt(string key, int defaultValue = 0) => Reads.GetInt(prefix + key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => Reads.GetFloat(prefix + key, defaultValue);
        public string GetString(string key, string defaultValue = "") => Reads.GetString(prefix + key, defaultValue);

        public List<KeyValuePair<string, object?>> Entries(string p)
            => Reads.Entries(prefix + p).Select(e => new KeyValuePair<string, object?>(e.Key[prefix.Length..], e.Value)).ToList();

        public void SetInt(string key, int value) => writes.SetInt(prefix + key, value);
        public void SetFloat(string key, float value) => writes.SetFloat(prefix + key, value);
        public void SetString(string key, string value) => writes.SetString(prefix + key, value);
        public void DeleteKey(string key) => writes.DeleteKey(prefix + key);
    }
}
