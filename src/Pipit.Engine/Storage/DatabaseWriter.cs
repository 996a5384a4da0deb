using Microsoft.Data.Sqlite;
using Pipit.Engine.Platform;

namespace Pipit.Engine.Storage;

/// <summary>
/// The database's one writer thread ("database writer") and the only user of the write connection.
/// Writes wait in one queue, in the order posted, and leave it only once committed or failed by
/// themselves: writes held back by the file (a lock, a full disk, a read-only folder) stay at its
/// head and are tried again after a wait that doubles up to a bound, said once in the debug log
/// when they are held and once when they land. An idle writer looks now and then whether its file
/// is still there; when the folder or the file has gone it makes them again and copies into the
/// new file everything the old one held, before the queued writes follow. Whatever goes wrong,
/// the loop logs it and goes on; it ends only when the database is closed. The check of the whole
/// file, its salvage and the folder made again are in DatabaseWriter.Recovery.cs.
/// </summary>
internal sealed partial class DatabaseWriter
{
    private const int LongestBatch = 256;

    private enum Kind { Write, Read, Checkpoint }

    private sealed record Job(Kind Kind, Action<ISqlSession>? Work, Action<bool>? Done);

    private readonly SqliteDatabase _database;
    private readonly string _file;
    private readonly DebugLog? _log;
    private readonly DatabaseOptions _options;
    private readonly LinkedList<Job> _queue = new();
    private readonly object _gate = new();
    private readonly Thread _thread;
    // Batches taken off the queue whose owners are being told, with the gate let go meanwhile.
    private int _telling;
    private SqliteConnection? _connection;
    private FileIdentity? _identity;
    private DateTime _retryAt = DateTime.MinValue;
    private TimeSpan _retryWait;
    private string? _heldBack;
    /// <summary>When the whole file is to be checked next; MaxValue: not asked for.</summary>
    private DateTime _checkDue = DateTime.MaxValue;
    private bool _closing, _stopped, _abandoned;

    public DatabaseWriter(SqliteDatabase database, string file, DebugLog? log, DatabaseOptions options)
    {
        _database = database;
        _file = file;
        _log = log;
        _options = options;
        _thread = new Thread(Loop) { IsBackground = true, Name = "database writer" };
    }

    public bool IsWriting
    {
        get { lock (_gate) return _connection is not null && _heldBack is null && !_abandoned; }
    }

    public int Pending
    {
        get { lock (_gate) return _queue.Count(j => j.Kind == Kind.Write); }
    }

    /// <summary>The key-value tables' set-up, at the open, on the opener's thread (the writer has not started).</summary>
    public void SetUp(SqliteConnection connection, TableVersions versions)
    {
        _connection = connection;
        _identity = FileIdentity.Of(_file);
        var setUp = new Job(Kind.Write, versions.SetUp, null);
        try { Commit([setUp]); }
        catch (Exception e) when (DatabaseFile.IsHeldBack(e))
        {
            // Held until the file can be written; the writes posted later follow it.
            _queue.AddFirst(setUp);
            _heldBack = DatabaseFile.Describe(e);
            throw;
        }
    }

    public void Start(SqliteConnection? connection)
    {
        _connection = connection;
        _identity ??= connection is null ? null : FileIdentity.Of(_file);
        if (connection is null) _heldBack ??= "not open yet";
        // The whole file is checked once the start is past; the writes posted meanwhile need not wait for it.
        lock (_gate) _checkDue = DateTime.UtcNow + _options.CheckAfter;
        _thread.Start();
    }

    public void Post(Action<ISqlSession> work, Action<bool>? done)
    {
        if (!Enqueue(new Job(Kind.Write, work, done), first: false)) Report(done, false);
    }

    public void PostRead<T>(Func<ISqlSession, T> read, T fallback, Action<T> done)
    {
        var result = fallback;
        void Run(ISqlSession s) => result = read(s);
        void Done(bool ok) => done(ok ? result : fallback);
        if (!Enqueue(new Job(Kind.Read, Run, Done), first: false)) done(fallback);
    }

    public void PostCheckpoint(Action<bool>? done)
    {
        if (!Enqueue(new Job(Kind.Checkpoint, null, done), first: false)) Report(done, false);
    }

    private bool Enqueue(Job job, bool first)
    {
        lock (_gate)
        {
            if (_closing) return false;
            if (first) _queue.AddFirst(job);
            else _queue.AddLast(job);
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    public bool Flush(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            // Written and told: a write's owner hears of it before the flush returns (the writer's own listeners excepted, which it is telling now).
            bool Telling() => _telling > 0 && Thread.CurrentThread != _thread;
            while ((_queue.Count > 0 || Telling() || _checkDue <= DateTime.UtcNow) && !_stopped)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                // A flush asks for the writes now, not at the end of a wait meant for a start.
                if (_heldBack is null) _retryAt = DateTime.MinValue;
                Monitor.PulseAll(_gate);
                Monitor.Wait(_gate, left);
            }
            return _queue.Count == 0 && !Telling();
        }
    }

    /// <summary>Lets the writer write what is queued for a few seconds more, then ends it and closes the file.</summary>
    public void Close()
    {
        lock (_gate)
        {
            if (_closing) return;
            _closing = true;
            if (_heldBack is null) _retryAt = DateTime.MinValue;
            Monitor.PulseAll(_gate);
        }
        if (_thread.IsAlive && !_thread.Join(TimeSpan.FromSeconds(5))) _log?.Write("the database writer did not end in time");
        if (!_thread.IsAlive) Disconnect();
    }

    private void Loop()
    {
        var closeBy = DateTime.MaxValue;
        List<Job>? left = null;
        while (true)
        {
            List<Job> batch;
            lock (_gate)
            {
                while (true)
                {
                    var now = DateTime.UtcNow;
                    if (_closing && closeBy == DateTime.MaxValue) closeBy = now + TimeSpan.FromSeconds(3);
                    if (_closing && (_queue.Count == 0 || now >= closeBy || _abandoned))
                    {
                        left = GiveUp();
                        break;
                    }
                    if (!_abandoned && now >= _retryAt && (_queue.Count > 0 || now >= _checkDue)) break;
                    // Reads need no write lock: while writes are held back they go ahead of them.
                    if ((_heldBack is not null || _abandoned) && _queue.Any(j => j.Kind == Kind.Read)) break;
                    var wait = _abandoned ? _options.FolderCheckEvery
                        : _queue.Count > 0 ? _retryAt - now
                        : Min(_checkDue - now, _options.FolderCheckEvery);
                    if (_closing && closeBy - now < wait) wait = closeBy - now;
                    if (!Monitor.Wait(_gate, wait < TimeSpan.Zero ? TimeSpan.Zero : wait) && _queue.Count == 0) break;
                }
                if (left is not null) break;
                batch = TakeBatch();
            }
            try
            {
                LookForTheFile();
                if (batch is [{ Kind: Kind.Read } read]) Done(batch, Read(read));
                else if (DateTime.UtcNow >= _checkDue && !_abandoned) RunCheck();
                else if (batch.Count > 0) Run(batch);
            }
            catch (Exception e)
            {
                // Whatever goes wrong, the writer goes on: an exception here would end the program.
                _log?.Write($"the database writer met an error ({e.GetType().Name}: {DatabaseFile.Describe(e)}); going on");
                HoldBack(e);
            }
        }
        // Told outside the gate: a listener may post again (it is refused) or take a lock of its own.
        foreach (var job in left) Report(job.Done, false);
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    /// <summary>The head of the queue: a read alone, or the writes in a row (at most a few hundred).</summary>
    private List<Job> TakeBatch()
    {
        var batch = new List<Job>();
        if ((_heldBack is not null || _abandoned) && _queue.FirstOrDefault(j => j.Kind == Kind.Read) is { } read)
        {
            batch.Add(read);
            return batch;
        }
        for (var node = _queue.First; node is not null && batch.Count < LongestBatch; node = node.Next)
        {
            if (node.Value.Kind != Kind.Write)
            {
                if (batch.Count == 0) batch.Add(node.Value);
                break;
            }
            batch.Add(node.Value);
        }
        return batch;
    }

    private void Run(List<Job> batch)
    {
        try
        {
            Connect();
            if (batch[0].Kind == Kind.Read) Done(batch, Read(batch[0]));
            else if (batch[0].Kind == Kind.Checkpoint) Done(batch, Checkpoint());
            else
            {
                Commit(batch);
                Done(batch, true);
            }
            Landed();
        }
        catch (Exception e) when (DatabaseFile.IsHeldBack(e))
        {
            HoldBack(e);
        }
        catch (Exception e) when (DatabaseFile.IsDamage(e))
        {
            // Damage met in play: the file is checked and salvaged before the writes go on.
            HoldBack(e);
            lock (_gate) _checkDue = DateTime.MinValue;
        }
        catch (Exception) when (batch.Count > 1)
        {
            // One bad write must not take the others of its batch with it: each goes again on its own.
            foreach (var one in batch)
                if (!RunAlone(one)) break;
        }
        catch (Exception e)
        {
            _log?.Write($"could not write to pipit.db ({e.GetType().Name}: {DatabaseFile.Describe(e)}): that write is left out");
            Done(batch, false);
        }
    }

    /// <summary>One write on its own; false when it is held back (it and those after it stay queued).</summary>
    private bool RunAlone(Job job)
    {
        try
        {
            Commit([job]);
            Done([job], true);
            return true;
        }
        catch (Exception e) when (DatabaseFile.IsHeldBack(e) || DatabaseFile.IsDamage(e))
        {
            HoldBack(e);
            return false;
        }
        catch (Exception e)
        {
            _log?.Write($"could not write to pipit.db ({e.GetType().Name}: {DatabaseFile.Describe(e)}): that write is left out");
            Done([job], false);
            return true;
        }
    }

    private void Commit(List<Job> batch)
    {
        var connection = _connection ?? throw new IOException("pipit.db is not open");
        if (_options.PageLimit is { } limit) DatabaseFile.Scalar(connection, $"PRAGMA max_page_count = {limit()}");
        using var transaction = connection.BeginTransaction(deferred: false);
        var session = new SqliteDatabase.Session(connection, transaction);
        foreach (var job in batch) job.Work!(session);
        transaction.Commit();
    }

    private bool Read(Job job)
    {
        try
        {
            if (_connection is { } connection) job.Work!(new SqliteDatabase.Session(connection, null));
            else return _database.Read(s => { job.Work!(s); return true; }, false);
            return true;
        }
        catch (Exception e) when (!DatabaseFile.IsHeldBack(e))
        {
            _log?.Write($"could not read pipit.db ({e.GetType().Name}: {DatabaseFile.Describe(e)})");
            return false;
        }
    }

    /// <summary>Outside a transaction: the log copied into the file and emptied; false when a reader keeps it from finishing.</summary>
    private bool Checkpoint()
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        using var reader = command.ExecuteReader();
        if (reader.Read() && reader.GetInt64(0) == 0) return true;
        _log?.Write("could not empty the database's log now: another reader or writer is busy");
        return false;
    }

    /// <summary>Takes the jobs off the queue and tells their owners.</summary>
    private void Done(List<Job> batch, bool ok)
    {
        lock (_gate)
        {
            foreach (var job in batch) _queue.Remove(job);
            _telling++;
        }
        try
        {
            foreach (var job in batch) Report(job.Done, ok);
        }
        finally
        {
            lock (_gate)
            {
                _telling--;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>A listener that fails must not stop the writer: the writes after it still land.</summary>
    private void Report(Action<bool>? done, bool ok)
    {
        try { done?.Invoke(ok); }
        catch (Exception e) { _log?.Write($"a database write's listener failed: {e.GetType().Name}: {DatabaseFile.Describe(e)}"); }
    }

    private void Connect()
    {
        if (_connection is not null) return;
        _connection = DatabaseFile.OpenForWriting(_file);
        _identity = FileIdentity.Of(_file);
        _database.OpenReader();
    }

    private void Disconnect()
    {
        _connection?.Dispose();
        _connection = null;
        _identity = null;
    }

    private void HoldBack(Exception e)
    {
        lock (_gate)
        {
            _retryWait = _retryWait == TimeSpan.Zero ? TimeSpan.FromMilliseconds(50) : TimeSpan.FromTicks(Math.Min(_retryWait.Ticks * 2, _options.LongestRetryWait.Ticks));
            _retryAt = DateTime.UtcNow + _retryWait;
            var first = _heldBack is null;
            _heldBack = DatabaseFile.Describe(e);
            if (first && !_closing)
                _log?.Write($"cannot write pipit.db now ({DatabaseFile.Describe(e)}): keeping {_queue.Count(j => j.Kind == Kind.Write)} writes in memory, in order, "
                          + "and trying again");
        }
    }

    private void Landed()
    {
        lock (_gate)
        {
            _retryWait = TimeSpan.Zero;
            if (_heldBack is null) return;
            _heldBack = null;
            if (!_closing) _log?.Write("pipit.db can be written again: the writes kept in memory are stored");
        }
    }

    /// <summary>Called with the gate held, when the writer ends: what is still queued, to be reported failed once the gate is let go.</summary>
    private List<Job> GiveUp()
    {
        _stopped = true;
        var left = _queue.ToList();
        var writes = left.Count(j => j.Kind == Kind.Write);
        if (writes > 0) _log?.Write($"{writes} writes could not be stored in pipit.db before closing ({_heldBack ?? "closing"})");
        _queue.Clear();
        Monitor.PulseAll(_gate);
        return left;
    }
}
