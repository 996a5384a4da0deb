namespace Pipit.Engine.Platform;

/// <summary>Plain text lines, handed to every sink (a file, standard error, a test's recorder).</summary>
public sealed class DebugLog
{
    private const int MostHeld = 256;
    // Replaced, never changed, when a sink is added: a line (some come every frame) takes no copy.
    private volatile Action<string>[] _sinks = [];
    private readonly object _gate = new();
    private volatile List<string>? _held;

    public void AddSink(Action<string> sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    /// <summary>Keeps the lines written from now on (the first few hundred) until Release: the sinks are still being opened.</summary>
    public void Hold()
    {
        lock (_gate) _held ??= new List<string>();
    }

    public bool IsHeld => _held is not null;

    /// <summary>Hands the sinks a first line, then the lines held since Hold, and writes straight through again.</summary>
    public void Release(string first)
    {
        List<string>? held;
        lock (_gate)
        {
            held = _held;
            _held = null;
        }
        Write(first);
        if (held is not null)
            foreach (var line in held) Write(line);
    }

    public void Write(string line)
    {
        if (_held is not null)
        {
            lock (_gate)
            {
                if (_held is { } held)
                {
                    if (held.Count < MostHeld) held.Add(line);
                    return;
                }
            }
        }
        foreach (var s in _sinks)
        {
            try { s(line); }
            catch (IOException) { }
        }
    }

    public void Write(int value) => Write(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
