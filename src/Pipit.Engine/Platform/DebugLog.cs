namespace Pipit.Engine;

/// <summary>Plain text lines, handed to every sink (a file, standard error, a test's recorder).</summary>
public sealed class DebugLog
{
    private const int MostHeld = 256;
    private readonly List<Action<string>> _sinks = new();
    private readonly object _gate = new();
    private List<string>? _held;

    public void AddSink(Action<string> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    /// <summary>Keeps the lines written from now on (the first few hundred) until Release: the sinks are still being opened.</summary>
    public void Hold()
    {
        lock (_gate) _held ??= new List<string>();
    }

    public bool IsHeld
    {
        get { lock (_gate) return _held is not null; }
    }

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
        Action<string>[] sinks;
        lock (_gate)
        {
            if (_held is not null)
            {
                if (_held.Count < MostHeld) _held.Add(line);
                return;
            }
            sinks = _sinks.ToArray();
        }
        foreach (var s in sinks)
        {
            try { s(line); }
            catch (IOException) { }
        }
    }

    public void Write(int value) => Write(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
