using Microsoft.Data.Sqlite;

namespace Pipit.Engine.Storage;

/// <summary>
/// Copies what can still be read of a damaged database into a fresh file, table by table: damage
/// in one table costs at most that table's unreadable rows. Each table is read forwards until the
/// damage, then backwards from its end until the damage, so rows on both sides of a bad page survive.
/// </summary>
internal static class DatabaseSalvage
{
    /// <summary>What was copied: per table, the rows copied and whether the table was read whole.</summary>
    public sealed record Result(IReadOnlyList<(string Table, int Rows, bool Whole)> Tables)
    {
        public bool IsWhole(string table) => Tables.Any(t => t.Table == table && t.Whole) || Tables.All(t => t.Table != table);

        public string Describe() => Tables.Count == 0
            ? "no table could be read"
            : string.Join(", ", Tables.Select(t => $"{t.Table} {t.Rows}{(t.Whole ? "" : " (the rest unreadable)")}"));
    }

    /// <summary>Writes the readable part of the damaged database into target (made afresh); throws when even its list of tables cannot be read.</summary>
    public static Result CopyReadable(SqliteConnection damaged, string target)
    {
        foreach (var suffix in DatabaseFile.Suffixes) DatabaseFile.TryDelete(target + suffix);
        var schema = Rows(damaged, "SELECT type, name, sql FROM sqlite_master WHERE sql IS NOT NULL AND name NOT LIKE 'sqlite_%'");
        var copied = new List<(string, int, bool)>();
        using var fresh = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = target, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        fresh.Open();
        DatabaseFile.Execute(fresh, "PRAGMA journal_mode = DELETE");
        DatabaseFile.Execute(fresh, "PRAGMA synchronous = FULL");
        foreach (var row in schema.Where(r => (string?)r[0] == "table"))
        {
            var table = (string)row[1]!;
            DatabaseFile.Execute(fresh, (string)row[2]!);
            var (rows, whole) = ReadTable(damaged, table);
            using var transaction = fresh.BeginTransaction();
            foreach (var values in rows) Insert(fresh, transaction, table, values);
            transaction.Commit();
            copied.Add((table, rows.Count, whole));
        }
        foreach (var row in schema.Where(r => (string?)r[0] == "index"))
        {
            try { DatabaseFile.Execute(fresh, (string)row[2]!); }
            catch (SqliteException) { } // an index that cannot be made again is only speed
        }
        return new Result(copied);
    }

    private static (List<(string[] Columns, object?[] Values)> Rows, bool Whole) ReadTable(SqliteConnection c, string table)
    {
        var quoted = Quote(table);
        // The key that orders the table's own tree: its rowid, or the primary key of a table without one.
        var key = "rowid";
        try { DatabaseFile.Scalar(c, $"SELECT rowid FROM {quoted} LIMIT 0"); }
        catch (SqliteException)
        {
            var keyColumns = Rows(c, $"SELECT name FROM pragma_table_info('{table.Replace("'", "''")}') WHERE pk > 0 ORDER BY pk").Select(r => Quote((string)r[0]!));
            key = string.Join(", ", keyColumns);
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var rows = new List<(string[], object?[])>();
        var whole = Read(c, $"SELECT {key}, * FROM {quoted} ORDER BY {key}", key, seen, rows);
        if (!whole) Read(c, $"SELECT {key}, * FROM {quoted} ORDER BY {Descending(key)}", key, seen, rows);
        return (rows, whole);
    }

    private static string Descending(string key) => string.Join(", ", key.Split(", ").Select(k => k + " DESC"));

    /// <summary>Reads rows until the end (true) or the first error (false), leaving out those already read.</summary>
    private static bool Read(SqliteConnection c, string sql, string key, HashSet<string> seen, List<(string[], object?[])> rows)
    {
        var keyCount = key.Split(", ").Length;
        try
        {
            using var command = c.CreateCommand();
            command.CommandText = sql;
            using var reader = command.ExecuteReader();
            var columns = Enumerable.Range(keyCount, reader.FieldCount - keyCount).Select(reader.GetName).ToArray();
            while (reader.Read())
            {
                var values = new object?[reader.FieldCount];
                for (var i = 0; i < values.Length; i++) values[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
                var id = string.Join("\u0001", values.Take(keyCount).Select(v => v switch { byte[] b => Convert.ToBase64String(b), _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) }));
                if (!seen.Add(id)) return false; // met the rows read from the other side
                rows.Add((columns, values[keyCount..]));
            }
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException)
        {
            return false;
        }
    }

    private static void Insert(SqliteConnection c, SqliteTransaction t, string table, (string[] Columns, object?[] Values) row)
    {
        using var command = c.CreateCommand();
        command.Transaction = t;
        command.CommandText = $"INSERT OR IGNORE INTO {Quote(table)} ({string.Join(", ", row.Columns.Select(Quote))}) VALUES ({string.Join(", ", row.Columns.Select((_, i) => "$" + i))})";
        for (var i = 0; i < row.Values.Length; i++) command.Parameters.AddWithValue("$" + i, row.Values[i] ?? DBNull.Value);
        command.ExecuteNonQuery();
    }

    private static string Quote(string name) => "\"" + name.Replace("\"", "\"\"") + "\"";

    private static List<object?[]> Rows(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }
}
