using System.Globalization;
using Microsoft.Data.Sqlite;
using Pipit.Engine.Platform;

namespace Pipit.Engine.Storage;

/// <summary>
/// Every table the game owns has a version in "schema_versions". The key-value tables are at
/// version 1, (key, kind, value); a later shape that still has those columns (a column added) is
/// read and written as it is, and a version this program does not know is never written over.
/// A version that is not a whole number of 32 bits is a version this program does not know.
/// </summary>
internal sealed class TableVersions
{
    public const int KeyValueVersion = 1;
    public static readonly string[] KeyValueTables = [SqliteKeyValueStore.SettingsTable, SqliteKeyValueStore.SavedValuesTable];

    private enum Shape { Absent, Ours, Readable, ReadOnly, Unknown }

    private readonly Dictionary<string, object?> _versions;
    private readonly Dictionary<string, Shape> _shapes;

    private TableVersions(Dictionary<string, object?> versions, Dictionary<string, Shape> shapes, string? foreign)
    {
        _versions = versions;
        _shapes = shapes;
        ForeignTable = foreign;
    }

    public static readonly TableVersions None = new(new(), new(), null);

    /// <summary>A key-value table of another program's shape, never versioned by this one: the file is not the game's.</summary>
    public string? ForeignTable { get; }

    /// <summary>What the file holds; as if empty when it cannot be read now.</summary>
    public static TableVersions Read(SqliteConnection? c, DebugLog? log)
    {
        if (c is null) return None;
        var versions = new Dictionary<string, object?>(StringComparer.Ordinal);
        var shapes = new Dictionary<string, Shape>(StringComparer.Ordinal);
        string? foreign = null;
        try
        {
            if (Columns(c, SqliteDatabase.VersionsTable).Count > 0)
                foreach (var row in Rows(c, $"SELECT name, version FROM {SqliteDatabase.VersionsTable}"))
                    if (row[0] is string name) versions[name] = row[1];
            foreach (var table in KeyValueTables)
            {
                var columns = Columns(c, table);
                var shape = ShapeOf(columns);
                var stored = versions.GetValueOrDefault(table);
                if (shape == Shape.Unknown && (!versions.ContainsKey(table) || Version(stored) is <= KeyValueVersion))
                    foreign = $"table {table} has columns ({string.Join(", ", columns.Select(x => x.Name))}), not (key, kind, value)";
                else if (shape is Shape.Unknown or Shape.ReadOnly)
                    log?.Write($"the table {table} is of a shape this Pipit cannot write (version {Describe(stored)}): "
                             + "reading what it can, keeping this run's changes to it in memory");
                shapes[table] = shape;
            }
        }
        catch (Exception e) when (DatabaseFile.IsStorageFailure(e))
        {
            return None; // read again once the file can be
        }
        return new TableVersions(versions, shapes, foreign);
    }

    private static Shape ShapeOf(List<(string Name, long Key, bool NotNull, bool HasDefault)> columns)
    {
        if (columns.Count == 0) return Shape.Absent;
        var names = columns.Select(x => x.Name.ToLowerInvariant()).ToList();
        var ours = names.Contains("key") && names.Contains("kind") && names.Contains("value")
            && columns.Single(x => x.Name.Equals("key", StringComparison.OrdinalIgnoreCase)).Key == 1
            && columns.Count(x => x.Key != 0) == 1;
        if (!ours) return Shape.Unknown;
        if (columns.Count == 3) return Shape.Ours;
        // Extra columns of a later version: our writes leave them empty, where they may be.
        var others = columns.Where(x => !new[] { "key", "kind", "value" }.Contains(x.Name.ToLowerInvariant()));
        return others.All(x => !x.NotNull || x.HasDefault) ? Shape.Readable : Shape.ReadOnly;
    }

    /// <summary>Whether the table can be read: of a shape with our columns, or absent (read once it is made).</summary>
    public bool Readable(string table) => _shapes.GetValueOrDefault(table) is not Shape.Unknown;

    public bool Writable(string table) => _shapes.GetValueOrDefault(table) is Shape.Absent or Shape.Ours or Shape.Readable;

    /// <summary>The set-up of the key-value tables: made where absent, given their version where they are of this version's shape.</summary>
    public void SetUp(ISqlSession s)
    {
        s.Execute($"CREATE TABLE IF NOT EXISTS {SqliteDatabase.VersionsTable} (name TEXT PRIMARY KEY NOT NULL, version INTEGER NOT NULL)");
        foreach (var table in KeyValueTables)
        {
            var shape = _shapes.GetValueOrDefault(table);
            if (shape == Shape.Absent)
                s.Execute($"CREATE TABLE IF NOT EXISTS {table} (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            if (shape is Shape.Absent or Shape.Ours)
                s.Execute($"INSERT INTO {SqliteDatabase.VersionsTable} (name, version) VALUES ($1, $2) ON CONFLICT(name) DO NOTHING", table, KeyValueVersion);
        }
    }

    public bool CanMigrate(string name, int newest, out string why)
    {
        why = "";
        if (!_versions.TryGetValue(name, out var stored)) return true;
        if (Version(stored) is not { } version)
        {
            why = $"has a version this Pipit cannot read ({Describe(stored)})";
            return false;
        }
        if (version > newest)
        {
            why = $"is of version {version}, newer than this Pipit knows ({newest})";
            return false;
        }
        return true;
    }

    /// <summary>The steps from the stored version on, inside the writer's transaction; nothing when the version is not one this program knows.</summary>
    public static void Migrate(ISqlSession s, string name, IReadOnlyList<string> steps, DebugLog? log)
    {
        s.Execute($"CREATE TABLE IF NOT EXISTS {SqliteDatabase.VersionsTable} (name TEXT PRIMARY KEY NOT NULL, version INTEGER NOT NULL)");
        var rows = s.Query($"SELECT version FROM {SqliteDatabase.VersionsTable} WHERE name = $1", name);
        var version = rows.Count == 0 ? 0 : Version(rows[0][0]);
        if (version is null || version > steps.Count)
        {
            log?.Write($"the table {name} has a version this Pipit does not know ({Describe(rows[0][0])}); leaving it as it is");
            return;
        }
        for (var v = version.Value; v < steps.Count; v++) s.Execute(steps[v]);
        s.Execute($"INSERT INTO {SqliteDatabase.VersionsTable} (name, version) VALUES ($1, $2) ON CONFLICT(name) DO UPDATE SET version = excluded.version",
            name, steps.Count);
    }

    /// <summary>A stored version as a whole number of 32 bits, or null (text, a fraction, too large).</summary>
    public static int? Version(object? stored) => stored switch
    {
        long l when l is >= 0 and <= int.MaxValue => (int)l,
        _ => null,
    };

    private static string Describe(object? stored) => stored switch
    {
        null => "none",
        string s => $"\"{s}\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => stored.ToString() ?? "",
    };

    private static List<(string Name, long Key, bool NotNull, bool HasDefault)> Columns(SqliteConnection c, string table)
        => Rows(c, $"SELECT name, pk, \"notnull\", dflt_value FROM pragma_table_info('{table}') ORDER BY cid")
            .Select(r => ((string)r[0]!, (long)r[1]!, (long)r[2]! != 0, r[3] is not null)).ToList();

    private static List<object?[]> Rows(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return SqliteDatabase.Session.Rows(command);
    }
}
