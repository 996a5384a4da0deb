namespace Pipit;

/// <summary>
/// The debug log file, started afresh each run; every line is flushed so a crash keeps it. A disk
/// that fills up loses lines, never the program: writing and closing swallow the failure.
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly string _path;
    private StreamWriter _writer;
    private readonly object _gate = new();
    private bool _closed;

    private LogFile(string path, StreamWriter writer)
    {
        _path = path;
        _writer = writer;
    }

    public static LogFile? Open(string path) => Create(path) is { } writer ? new LogFile(path, writer) : null;

    private static StreamWriter? Create(string path)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Starts the file again where it was (its folder was deleted while the game ran); the lines after this go there.</summary>
    public void Reopen()
    {
        lock (_gate)
        {
            if (_closed || Create(_path) is not { } fresh) return;
            var old = _writer;
            _writer = fresh;
            try { _writer.WriteLine("the data folder was made again while the game ran: the log goes on here"); }
            catch (IOException) { }
            try { old.Dispose(); }
            catch (IOException) { }
        }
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
