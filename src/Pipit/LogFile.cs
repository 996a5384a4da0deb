namespace Pipit;

/// <summary>
/// The debug log file, started afresh each run; every line is flushed so a crash keeps it. A disk
/// that fills up loses lines, never the program: writing and closing swallow the failure.
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private bool _closed;

    private LogFile(StreamWriter writer) => _writer = writer;

    public static LogFile? Open(string path)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new LogFile(new StreamWriter(stream) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_closed) return;
            try { _writer.WriteLine(line); }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            // Lines the full disk did not take are still buffered: closing would try them once more.
            try { _writer.Dispose(); }
            catch (IOException) { }
            try { _writer.BaseStream.Dispose(); }
            catch (IOException) { }
        }
    }
}
