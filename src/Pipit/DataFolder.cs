namespace Pipit;

/// <summary>Where the game keeps a family's data: the XDG data home on Linux, the per-user application data folder elsewhere.</summary>
public static class DataFolder
{
    public const string AppName = "pipit";

    public static string Default(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppName);
            var home = environment("HOME");
            if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", AppName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Pipit");
    }
}

/// <summary>
/// One running copy per data folder: an OS lock on "pipit.lock" in the folder, held for the whole
/// run and let go by the OS when the process ends, however it ends (a kill included). A writable
/// folder whose lock file cannot be opened (something else has its name) is refused: two copies
/// must never share a folder unguarded. Only a folder that cannot be written runs without a lock.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "pipit.lock";

    private readonly string _folder;
    private FileStream? _file;

    private DataFolderLock(string folder, FileStream? file, bool heldElsewhere, string? refused, string? problem)
    {
        _folder = folder;
        _file = file;
        HeldElsewhere = heldElsewhere;
        Refused = refused;
        Problem = problem;
    }

    /// <summary>Another running copy holds the folder.</summary>
    public bool HeldElsewhere { get; private set; }

    /// <summary>Why the folder, though writable, cannot be locked: the run must not start.</summary>
    public string? Refused { get; private set; }

    /// <summary>Why no lock could be taken in a folder that cannot be written; the run goes on without one.</summary>
    public string? Problem { get; }

    public static DataFolderLock Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(folder, Lock(path, FileMode.OpenOrCreate, FileAccess.ReadWrite), false, null, null);
        }
        catch (IOException e) when (IsHeld(e))
        {
            return new DataFolderLock(folder, null, true, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (IsWritable(folder)) return new DataFolderLock(folder, null, false, $"cannot open {FileName}: {e.Message}", null);
            // A folder that cannot be written may still hold a lock file from an earlier run to lock.
            try
            {
                return new DataFolderLock(folder, Lock(path, FileMode.Open, FileAccess.Read), false, null, null);
            }
            catch (IOException again) when (IsHeld(again))
            {
                return new DataFolderLock(folder, null, true, null, null);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                return new DataFolderLock(folder, null, false, null, e.Message);
            }
        }
    }

    /// <summary>
    /// Takes the lock again in a folder made again (the old one was deleted while the game ran).
    /// False when another copy holds it now, or it cannot be taken.
    /// </summary>
    public bool Retake()
    {
        var again = Take(_folder);
        if (again._file is null) return false;
        var old = _file;
        _file = again._file;
        HeldElsewhere = false;
        Refused = null;
        old?.Dispose();
        return true;
    }

    private static bool IsWritable(string folder)
    {
        var probe = Path.Combine(folder, $".{FileName}-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // FileShare.None is an exclusive OS lock (flock on Unix) for as long as the file is open.
    private static FileStream Lock(string path, FileMode mode, FileAccess access) => new(path, mode, access, FileShare.None);

    // Held by another: a sharing or lock violation on Windows, the lock's EWOULDBLOCK (Linux 11, macOS 35) elsewhere.
    private static bool IsHeld(IOException e)
        => OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    public void Dispose() => _file?.Dispose();
}
