using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Pipit.Engine.Platform;

namespace Pipit.Engine.Storage;

/// <summary>
/// The file under the database: its two kinds of connection, what its errors mean, and the
/// copies of a damaged file moved aside. Only <see cref="SqliteDatabase"/> and its writer use it.
/// </summary>
internal static partial class DatabaseFile
{
    public const int Busy = 5, Locked = 6, ReadOnly = 8, IoError = 10, Corrupt = 11, Full = 13, CantOpen = 14, Protocol = 15, NotADatabase = 26;

    /// <summary>
    /// The writer's connection: created when absent, a write-ahead log synced at every commit, so
    /// a write reported done survives a kill and a power cut. A create that fails (a full disk)
    /// leaves no empty file that would read as an empty book at the next start.
    /// </summary>
    public static SqliteConnection OpenForWriting(string file)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        Directory.CreateDirectory(folder);
        var leftBefore = Suffixes.Where(s => Exists(file + s)).ToHashSet();
        var connection = new SqliteConnection(ConnectionString(file, SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();
            var mode = Scalar(connection, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode as string, "wal", StringComparison.OrdinalIgnoreCase))
                throw new IOException($"cannot keep a write-ahead log (journal mode {mode})");
            Execute(connection, "PRAGMA synchronous = FULL");
            // What is deleted (a child removed by a parent) is overwritten, not left in free space.
            Execute(connection, "PRAGMA secure_delete = ON");
            // The writer has a thread of its own: it may wait a moment for another program's lock.
            Execute(connection, "PRAGMA busy_timeout = 1000");
            // A file that is not a database is found here, not at the first write.
            Scalar(connection, "SELECT count(*) FROM sqlite_master");
            return connection;
        }
        catch
        {
            connection.Dispose();
            if (!leftBefore.Contains("") && File.Exists(file) && new FileInfo(file).Length == 0)
                foreach (var suffix in Suffixes.Where(s => !leftBefore.Contains(s))) TryDelete(file + suffix);
            throw;
        }
    }

    /// <summary>
    /// A connection for reads on the callers' threads: it never writes, and never waits long for a
    /// lock. In a folder that cannot be written, a file whose log is empty is read as one nothing changes.
    /// </summary>
    public static SqliteConnection? OpenForReading(string file)
    {
        if (!File.Exists(file)) return null;
        var settled = !Exists(file + "-journal") && (!Exists(file + "-wal") || File.Exists(file + "-wal") && new FileInfo(file + "-wal").Length == 0);
        foreach (var immutable in settled ? new[] { false, true } : [false])
        {
            var connection = new SqliteConnection(immutable
                ? ConnectionString(new Uri(Path.GetFullPath(file)).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly)
                : ConnectionString(file, SqliteOpenMode.ReadWrite));
            try
            {
                connection.Open();
                Execute(connection, "PRAGMA query_only = 1");
                Execute(connection, "PRAGMA busy_timeout = 100");
                Scalar(connection, "SELECT count(*) FROM sqlite_master");
                return connection;
            }
            catch (Exception e) when (IsStorageFailure(e))
            {
                connection.Dispose();
            }
        }
        return null;
    }

    private static string ConnectionString(string source, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = source,
        Mode = mode,
        Pooling = false, // a closed connection must let go of the file (to move a broken one aside)
        DefaultTimeout = 2,
    }.ToString();

    /// <summary>A failure of the disk or of the file as it is now (locked, full, read-only, gone): the write is kept and tried again.</summary>
    public static bool IsHeldBack(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode is Busy or Locked or ReadOnly or IoError or Full or CantOpen or Protocol,
        IOException or UnauthorizedAccessException => true,
        _ => false,
    };

    /// <summary>What SQLite itself calls damaged.</summary>
    public static bool IsDamage(Exception e) => e is SqliteException { SqliteErrorCode: Corrupt or NotADatabase };

    public static bool IsStorageFailure(Exception e)
        => e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException;

    /// <summary>SQLite's own words for an error, without the wrapper's "SQLite Error N: '…'."</summary>
    public static string Describe(Exception e)
    {
        var m = e.Message;
        if (e is SqliteException && m.StartsWith("SQLite Error ", StringComparison.Ordinal) && m.IndexOf(": '", StringComparison.Ordinal) is var at and > 0 && m.EndsWith("'.", StringComparison.Ordinal))
            return m[(at + 3)..^2];
        return m;
    }

    public static readonly string[] Suffixes = ["", "-wal", "-shm", "-journal"];

    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static void Execute(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    // ---- copies moved aside ----

    /// <summary>How many copies moved aside whose book was salvaged whole are kept; older ones are removed.</summary>
    public const int SalvagedKept = 3;

    /// <summary>
    /// Moves the file (with its log and index) aside: "corrupt-" when its book was copied whole into
    /// the fresh file, "unsalvaged-" when it was not, which the game never removes.
    /// </summary>
    public static string MoveAside(string file, bool bookSalvaged)
    {
        var kind = bookSalvaged ? "corrupt" : "unsalvaged";
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        // Past every one of the same second, so that a name freed by removing an old one is never taken again out of order.
        var same = MovedAsideFiles(file).Where(m => m.Stamp == stamp).Select(m => m.N + 1).DefaultIfEmpty(0).Max();
        var aside = same == 0 ? $"{file}.{kind}-{stamp}" : $"{file}.{kind}-{stamp}-{same}";
        for (var i = same + 1; Exists(aside); i++) aside = $"{file}.{kind}-{stamp}-{i}";
        File.Move(file, aside);
        // The log and index files belong to the broken database; a fresh one must not replay them.
        foreach (var suffix in Suffixes.Skip(1))
            if (File.Exists(file + suffix)) File.Move(file + suffix, aside + suffix);
        return aside;
    }

    [GeneratedRegex(@"^\.(?<kind>corrupt|unsalvaged)-(?<stamp>\d{8}-\d{6})(?:-(?<n>\d{1,9}))?$")]
    private static partial Regex MovedAsideName();

    /// <summary>Removes all but the newest few copies whose book was salvaged; a copy holding a book never salvaged stays.</summary>
    public static void RemoveOldMovedAside(string file, DebugLog? log)
    {
        var salvaged = MovedAsideFiles(file).Where(m => m.Salvaged)
            .OrderByDescending(m => m.Stamp, StringComparer.Ordinal).ThenByDescending(m => m.N).Skip(SalvagedKept);
        foreach (var old in salvaged)
        {
            try
            {
                foreach (var suffix in Suffixes)
                    if (File.Exists(old.Path + suffix)) File.Delete(old.Path + suffix);
                log?.Write($"removed the older damaged copy {Path.GetFileName(old.Path)} (its book was salvaged)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Write($"could not remove the older damaged copy {Path.GetFileName(old.Path)}: {e.Message}");
            }
        }
    }

    private static List<(string Stamp, int N, bool Salvaged, string Path)> MovedAsideFiles(string file)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        var name = Path.GetFileName(file);
        var moved = new List<(string, int, bool, string)>();
        foreach (var path in Directory.EnumerateFiles(folder, name + ".*-*"))
        {
            var match = MovedAsideName().Match(Path.GetFileName(path)[name.Length..]);
            if (!match.Success) continue;
            var n = match.Groups["n"].Success ? int.Parse(match.Groups["n"].Value, CultureInfo.InvariantCulture) : 0;
            moved.Add((match.Groups["stamp"].Value, n, match.Groups["kind"].Value == "corrupt", path));
        }
        return moved;
    }
}
