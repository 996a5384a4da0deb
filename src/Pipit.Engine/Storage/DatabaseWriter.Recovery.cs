using Microsoft.Data.Sqlite;

namespace Pipit.Engine.Storage;

/// <summary>The writer's recovery: the whole file checked and salvaged, and the data folder made again when it has gone.</summary>
internal sealed partial class DatabaseWriter
{
    // ---- the whole file checked ----

    private void RunCheck()
    {
        try
        {
            Connect();
            Check();
            lock (_gate)
            {
                _checkDue = DateTime.MaxValue;
                Monitor.PulseAll(_gate);
            }
        }
        catch (Exception e) when (DatabaseFile.IsHeldBack(e))
        {
            HoldBack(e); // checked once the file can be read and written
        }
        catch (Exception e) when (DatabaseFile.IsDamage(e))
        {
            // Not even openable as a database now: nothing of it can be read.
            Salvage(DatabaseFile.Describe(e));
            lock (_gate) _checkDue = DateTime.MaxValue;
        }
        catch (Exception e)
        {
            _log?.Write($"could not check pipit.db ({e.GetType().Name}: {DatabaseFile.Describe(e)})");
            lock (_gate) _checkDue = DateTime.MaxValue;
        }
    }

    private void Check()
    {
        string? problem;
        try
        {
            var result = DatabaseFile.Scalar(_connection!, "PRAGMA quick_check") as string;
            problem = result == "ok" ? null : result;
        }
        catch (Exception e) when (DatabaseFile.IsDamage(e))
        {
            problem = DatabaseFile.Describe(e);
        }
        // quick_check's first line may only name the database; the first finding says more.
        if (problem is not null) Salvage(problem.Split('\n').FirstOrDefault(l => !l.StartsWith("***", StringComparison.Ordinal)) ?? problem);
    }

    /// <summary>Copies what can be read into a fresh file, keeps the damaged one aside, and goes on with the fresh one.</summary>
    private void Salvage(string problem)
    {
        var fresh = _file + ".salvage";
        DatabaseSalvage.Result? result = null;
        try
        {
            if (_connection is { } connection) result = DatabaseSalvage.CopyReadable(connection, fresh);
        }
        catch (Exception e) when (DatabaseFile.IsStorageFailure(e))
        {
            if (e is SqliteException { SqliteErrorCode: DatabaseFile.Full }) throw; // no room for the copy: tried again later
        }
        Disconnect();
        _database.CloseReader();
        var bookWhole = result?.IsWhole(SqliteKeyValueStore.SettingsTable) ?? false;
        var aside = DatabaseFile.MoveAside(_file, bookWhole);
        if (result is not null) File.Move(fresh, _file);
        _log?.Write($"pipit.db is damaged ({problem}): copied into a fresh pipit.db what could be read ({result?.Describe() ?? "no table could be read"}); "
                  + $"the damaged file is kept as {Path.GetFileName(aside)}");
        DatabaseFile.RemoveOldMovedAside(_file, _log);
        Connect();
        if (result is null) Commit([new Job(Kind.Write, TableVersions.None.SetUp, null)]);
    }

    // ---- the folder or the file gone ----

    private void LookForTheFile()
    {
        if (_connection is null || _identity is null || _identity.IsStill(_file)) return;
        var folder = Path.GetDirectoryName(_file)!;
        _log?.Write($"the data folder or its pipit.db has gone while the game runs: making {folder} again and writing this run's book into it");
        Directory.CreateDirectory(folder);
        if (_options.FolderRemade is { } remade && !remade())
        {
            _log?.Write("another Pipit has taken the data folder made again: keeping this run's writes in memory");
            lock (_gate) _abandoned = true;
            Disconnect();
            _database.CloseReader();
            return;
        }
        // Something else now at the path is not ours: it is kept aside, never written over.
        if (DatabaseFile.Exists(_file)) DatabaseFile.MoveAside(_file, bookSalvaged: false);
        try
        {
            // The old connection still reads the file that went (the system keeps it while it is open).
            DatabaseFile.Execute(_connection, $"VACUUM INTO '{_file.Replace("'", "''")}'");
        }
        catch (Exception e) when (DatabaseFile.IsStorageFailure(e))
        {
            _log?.Write($"could not copy the book that went into the new pipit.db ({DatabaseFile.Describe(e)}): it begins with this run's queued writes");
        }
        Disconnect();
        _database.CloseReader();
        Connect();
        Commit([new Job(Kind.Write, TableVersions.None.SetUp, null)]);
    }
}
