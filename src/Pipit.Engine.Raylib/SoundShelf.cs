namespace Pipit.Engine.Raylib;

/// <summary>
/// Which decoded sounds to keep for playing again. A decoded clip takes many times its file's size
/// (the device's format), and a child who plays long enough hears every letter and word once, so
/// what is kept is bounded: past the budget, the sounds played longest ago are let go (and decoded
/// again if wanted), never one that is playing. Decoding a clip again costs a few milliseconds, so
/// a scene keeps only what it played: what a left scene played goes when the next one starts.
/// </summary>
internal sealed class SoundShelf(long budgetBytes)
{
    private readonly Dictionary<string, (long Bytes, long LastPlayed)> _held = new(StringComparer.Ordinal);
    private readonly List<string> _letGo = new();
    private long _plays;

    public long BudgetBytes { get; } = budgetBytes;
    public long HeldBytes { get; private set; }
    public int Count => _held.Count;

    public bool Holds(string file) => _held.ContainsKey(file);

    /// <summary>Notes a play of a held sound, or of one just decoded with its size.</summary>
    public void Played(string file, long bytes = 0)
    {
        if (_held.TryGetValue(file, out var entry)) bytes = entry.Bytes;
        else HeldBytes += bytes;
        _held[file] = (bytes, ++_plays);
    }

    /// <summary>The sounds to let go now, longest unplayed first, until the rest fit; forgets them.</summary>
    public IReadOnlyList<string> Overflow(Func<string, bool> isPlaying)
    {
        _letGo.Clear();
        while (HeldBytes > BudgetBytes)
        {
            string? oldest = null;
            var oldestPlay = long.MaxValue;
            foreach (var (file, entry) in _held)
                if (entry.LastPlayed < oldestPlay && entry.LastPlayed != _plays && !isPlaying(file))
                {
                    oldest = file;
                    oldestPlay = entry.LastPlayed;
                }
            if (oldest is null) break;
            HeldBytes -= _held[oldest].Bytes;
            _held.Remove(oldest);
            _letGo.Add(oldest);
        }
        return _letGo;
    }

    /// <summary>A scene was left: every sound not playing now goes (the new scene decodes what it plays, a few ms a clip); forgets them.</summary>
    public IReadOnlyList<string> LetGoUnheard(Func<string, bool> isPlaying)
    {
        _letGo.Clear();
        foreach (var (file, entry) in _held)
            if (!isPlaying(file))
            {
                _letGo.Add(file);
                HeldBytes -= entry.Bytes;
            }
        foreach (var file in _letGo) _held.Remove(file);
        return _letGo;
    }

    public void Clear()
    {
        _held.Clear();
        HeldBytes = 0;
    }
}
