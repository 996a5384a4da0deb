namespace Pipit.Engine;

/// <summary>Plain text lines, handed to every sink (a file, standard error, a test's recorder).</summary>
public sealed class DebugLog
{
    private readonly List<Action<string>> _sinks = new();
    private readonly object _gate = new();

    public void AddSink(Action<string> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void Write(string line)
    {
        Action<string>[] sinks;
        lock (_gate) sinks = _sinks.ToArray();
        foreach (var s in sinks)
        {
            try { s(line); }
            catch (IOException) { }
        }
    }

    public void Write(int value) => Write(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
