namespace Pipit.Engine.Platform;

/// <summary>
/// Whole-file reads and writes by plain file name inside the data folder; names that would leave
/// it are refused. <see cref="WriteLater"/> writes off the caller's thread, one file after another
/// in the order asked, and reports on the main thread; until a file is written, reads give what
/// was asked to be written.
/// </summary>
public sealed class DataFiles
{
    private readonly string _folder;
    private readonly MainThreadQueue? _mainThread;
    private readonly DebugLog? _log;
    private readonly object _gate = new();
    private readonly Dictionary<string, byte[]> _pending = new(StringComparer.Ordinal);
    private Task _writes = Task.CompletedTask;

    public DataFiles(string folder, MainThreadQueue? mainThread = null, DebugLog? log = null)
    {
        _folder = Path.GetFullPath(folder);
        _mainThread = mainThread;
        _log = log;
    }

    public string Folder => _folder;

    public string PathOf(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name != Path.GetFileName(name) || name is "." or ".." || name.Contains('\0'))
            throw new ArgumentException($"not a plain file name: {name}");
        return Path.Combine(_folder, name);
    }

    public bool Exists(string name)
    {
        var path = PathOf(name);
        lock (_gate) if (_pending.ContainsKey(name)) return true;
        return File.Exists(path);
    }

    public byte[]? ReadAllBytes(string name)
    {
        var path = PathOf(name);
        lock (_gate) if (_pending.TryGetValue(name, out var waiting)) return waiting;
        try { return File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public string? ReadAllText(string name) => ReadAllBytes(name) is { } b ? System.Text.Encoding.UTF8.GetString(b) : null;

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public void WriteAllBytes(string name, byte[] data)
    {
        var target = PathOf(name);
        Directory.CreateDirectory(_folder);
        var temp = target + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, target, overwrite: true);
    }

    public void WriteAllText(string name, string text) => WriteAllBytes(name, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Writes the file on a worker, after the writes asked before it; done gets null or what went
    /// wrong, on the main thread. Whatever goes wrong on the worker is reported, never thrown.
    /// </summary>
    public void WriteLater(string name, byte[] data, Action<string?>? done = null)
    {
        PathOf(name); // a name that would leave the folder is refused here, on the caller
        lock (_gate)
        {
            _pending[name] = data;
            _writes = _writes.ContinueWith(_ => WriteNow(name, data, done), TaskScheduler.Default);
        }
    }

    public void WriteLater(string name, string text, Action<string?>? done = null) => WriteLater(name, System.Text.Encoding.UTF8.GetBytes(text), done);

    private void WriteNow(string name, byte[] data, Action<string?>? done)
    {
        string? fault = null;
        try { WriteAllBytes(name, data); }
        catch (Exception e) { fault = e.Message; }
        lock (_gate)
            if (_pending.TryGetValue(name, out var waiting) && ReferenceEquals(waiting, data)) _pending.Remove(name);
        if (done is null) return;
        if (_mainThread is { } main) main.Post(() => done(fault));
        else
        {
            try { done(fault); }
            catch (Exception e) { _log?.Write($"a file write's listener failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>Waits for the writes asked so far; false when that takes longer than the timeout.</summary>
    public bool Flush(TimeSpan timeout)
    {
        Task last;
        lock (_gate) last = _writes;
        return last.Wait(timeout);
    }
}
