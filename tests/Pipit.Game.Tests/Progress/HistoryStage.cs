using Pipit.Engine;
using Pipit.Engine.Storage;
using Pipit.Engine.Testing;
using Pipit.Game.Progress;

namespace Pipit.Game.Tests.Progress;

/// <summary>A data folder kept on disk the way the program keeps it: settings, saved values and the game's tables in pipit.db.</summary>
public static class HistoryStage
{
    public static TestHostOptions Durable(string? folder = null) => new()
    {
        DataFolder = folder,
        Store = (dir, log) => SqliteDatabase.Open(Path.Combine(dir, "pipit.db"), log, new DatabaseOptions { CheckAfter = TimeSpan.Zero }),
    };

    /// <summary>Every row of the history, oldest first, once the writer has caught up.</summary>
    public static List<(string At, int Level, string Game, bool FirstTry, int Tries, double Seconds)> Rows(SqliteDatabase database)
    {
        Assert.True(database.Flush(TimeSpan.FromSeconds(10)), "the writer caught up");
        return database.Read(s => s.Query($"SELECT at, level, game, first_try, tries, seconds FROM {SqliteQuestionHistoryStore.Table} ORDER BY id")
            .Select(r => ((string)r[0]!, Convert.ToInt32(r[1]), (string)r[2]!, Convert.ToInt32(r[3]) == 1, Convert.ToInt32(r[4]), Convert.ToDouble(r[5])))
            .ToList(), []);
    }

    /// <summary>Writes questions straight into a data folder's database, as earlier runs would have.</summary>
    public static void WriteFixture(string folder, params QuestionRecord[] records)
    {
        using var database = SqliteDatabase.Open(Path.Combine(folder, "pipit.db"))!;
        var store = SqliteQuestionHistoryStore.Open(database)!;
        foreach (var r in records) store.Add(r);
    }
}
