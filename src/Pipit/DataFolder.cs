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
/// run and let go by the OS when the process ends, however it ends (a kill included).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "pipit.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file, bool heldElsewhere, string? problem)
    {
        _file = file;
        HeldElsewhere = heldElsewhere;
        Problem = problem;
    }

    /// <summary>Another running copy holds the folder.</summary>
    public bool HeldElsewhere { get; }

    /// <summary>Why no lock could be taken (a read-only folder); the run goes on without one.</summary>
    public string? Problem { get; }

    public static DataFolderLock Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(Lock(path, FileMode.OpenOrCreate, FileAccess.ReadWrite), false, null);
        }
        catch (IOException e) when (IsHeld(e))
        {
            return new DataFolderLock(null, true, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written may still hold a lock file from an earlier run to lock.
            try
            {
                return new DataFolderLock(Lock(path, FileMode.Open, FileAccess.Read), false, null);
            }
            catch (IOException again) when (IsHeld(again))
            {
                return new DataFolderLock(null, true, null);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                return new DataFolderLock(null, false, e.Message);
            }
        }
    }

    // FileShare.None is an exclusive OS lock (flock on Unix) for as long as the file is open.
    private static FileStream Lock(string path, FileMode mode, FileAccess access) => new(path, mode, access, FileShare.None);

    // Held by another: a sharing or lock violation on Windows, the lock's EWOULDBLOCK (Linux 11, macOS 35) elsewhere.
    private static bool IsHeld(IOException e)
        => OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    public void Dispose() => _file?.Dispose();
}
