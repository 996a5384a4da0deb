namespace Pipit.Engine;

/// <summary>Plain text lines, handed to every sink (a file, standard error, a test's recorder).</summary>
public sealed class DebugLog
{
    // Replaced, never changed, when a sink is added: a line (some come every frame) takes no copy.
    private volatile Action<string>[] _sinks = [];
    private readonly object _gate = new();

    public void AddSink(Action<string> sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void Write(string line)
    {
        foreach (var s in _sinks)
        {
            try { s(line); }
            catch (IOException) { }
        }
    }

    public void Write(int value) => Write(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
