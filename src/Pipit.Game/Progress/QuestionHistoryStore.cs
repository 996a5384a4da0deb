using System.Globalization;
using Pipit.Engine;
using Pipit.Engine.Storage;

namespace Pipit.Game.Progress;

/// <summary>One finished question: when it began, the level chosen, the mini-game played, how it went, and which child played it.</summary>
public sealed record QuestionRecord(DateTime At, int Level, string Game, bool FirstTry, int Tries, float Seconds, int Child = QuestionRecord.FirstChild)
{
    /// <summary>The child of a history written before there were children.</summary>
    public const int FirstChild = 1;
}

/// <summary>What one mini-game shows on the progress page.</summary>
public sealed record GameFigures(string Game, int Questions, int FirstTry);

/// <summary>Minutes played on one day.</summary>
public sealed record DayMinutes(DateTime Day, float Minutes);

/// <summary>The figures of the progress page: per mini-game, and minutes per day, oldest day first.</summary>
public sealed record ProgressSummary(IReadOnlyList<GameFigures> Games, IReadOnlyList<DayMinutes> Days)
{
    public int Questions => Games.Sum(g => g.Questions);
}

/// <summary>Where the finished questions are kept: the data folder's database, or memory for a run that cannot keep them.</summary>
public interface IQuestionHistoryStore : IDisposable
{
    /// <summary>Records the question without waiting for the disk; written says whether it was kept.</summary>
    void Add(QuestionRecord record, Action<bool>? written = null);

    /// <summary>Removes what is older than the cutoff, and the questions of children no longer in the family (a removal cut short).</summary>
    void Prune(DateTime cutoff, IReadOnlyCollection<int> children);

    /// <summary>Removes one child's questions.</summary>
    void Clear(int child, Action<bool>? done = null);

    /// <summary>One child's questions at or after the cutoff, counted per mini-game, and the minutes of the days from the first day on.</summary>
    ProgressSummary Summarize(int child, DateTime cutoff, DateTime firstDay, int days);

    /// <summary>The same summary, read off the caller's thread where the store is on disk, with every question recorded before; done may come on another thread.</summary>
    void SummarizeLater(int child, DateTime cutoff, DateTime firstDay, int days, Action<ProgressSummary> done) => done(Summarize(child, cutoff, firstDay, days));
}

/// <summary>The rules of a summary, the same for every store: days are local calendar days.</summary>
public static class ProgressFigures
{
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss";
    public const string DayFormat = "yyyy-MM-dd";

    public static string Stamp(DateTime at) => at.ToString(TimeFormat, CultureInfo.InvariantCulture);
    public static string DayOf(DateTime at) => at.ToString(DayFormat, CultureInfo.InvariantCulture);

    public static ProgressSummary Build(IEnumerable<GameFigures> games, IReadOnlyDictionary<string, double> secondsByDay, DateTime firstDay, int days)
    {
        var list = new List<DayMinutes>(days);
        for (var i = 0; i < days; i++)
        {
            var day = firstDay.Date.AddDays(i);
            list.Add(new DayMinutes(day, (float)(secondsByDay.GetValueOrDefault(DayOf(day)) / 60)));
        }
        return new ProgressSummary(games.OrderBy(g => Array.IndexOf(Core.GameDecider.StartMessages, g.Game)).ToList(), list);
    }
}

/// <summary>The history in the data folder's database, table "question_history".</summary>
public sealed class SqliteQuestionHistoryStore : IQuestionHistoryStore
{
    public const string Table = "question_history";

    /// <summary>Step i brings the table from version i to i + 1; a later change adds a step, never edits one.</summary>
    public static readonly string[] Schema =
    [
        $"""
        CREATE TABLE {Table} (
            id INTEGER PRIMARY KEY,
            at TEXT NOT NULL,
            day TEXT NOT NULL,
            level INTEGER NOT NULL,
            game TEXT NOT NULL,
            first_try INTEGER NOT NULL,
            tries INTEGER NOT NULL,
            seconds REAL NOT NULL);
        CREATE INDEX {Table}_at ON {Table} (at);
        """,
        // Each question is one child's; those written before there were children are the first child's.
        $"""
        ALTER TABLE {Table} ADD COLUMN child INTEGER NOT NULL DEFAULT {QuestionRecord.FirstChild};
        CREATE INDEX {Table}_child_at ON {Table} (child, at);
        """,
    ];

    private readonly SqliteDatabase _database;

    private SqliteQuestionHistoryStore(SqliteDatabase database) => _database = database;

    /// <summary>The store over the database, or null when its table cannot be brought to this version.</summary>
    public static SqliteQuestionHistoryStore? Open(SqliteDatabase database)
        => database.Migrate(Table, Schema) ? new SqliteQuestionHistoryStore(database) : null;

    public void Add(QuestionRecord r, Action<bool>? written = null)
        => _database.Post(s => s.Execute(
            $"INSERT INTO {Table} (at, day, level, game, first_try, tries, seconds, child) VALUES ($1, $2, $3, $4, $5, $6, $7, $8)",
            ProgressFigures.Stamp(r.At), ProgressFigures.DayOf(r.At), r.Level, r.Game, r.FirstTry ? 1 : 0, r.Tries, (double)r.Seconds, r.Child), written);

    public void Prune(DateTime cutoff, IReadOnlyCollection<int> children)
    {
        // The ids are numbers of ours, never outside input.
        var kept = string.Join(",", children.Select(c => c.ToString(CultureInfo.InvariantCulture)));
        _database.Post(s =>
        {
            s.Execute($"DELETE FROM {Table} WHERE at < $1", ProgressFigures.Stamp(cutoff));
            if (kept.Length > 0) s.Execute($"DELETE FROM {Table} WHERE child NOT IN ({kept})");
        });
    }

    public void Clear(int child, Action<bool>? done = null) => _database.Post(s => s.Execute($"DELETE FROM {Table} WHERE child = $1", child), done);

    /// <summary>What is committed now, read on the caller's thread.</summary>
    public ProgressSummary Summarize(int child, DateTime cutoff, DateTime firstDay, int days)
        => _database.Read(s => Query(s, child, cutoff, firstDay, days), Empty(firstDay, days));

    /// <summary>Read by the database's writer after the questions recorded before: the page never waits for the disk.</summary>
    public void SummarizeLater(int child, DateTime cutoff, DateTime firstDay, int days, Action<ProgressSummary> done)
        => _database.ReadAfterWrites(s => Query(s, child, cutoff, firstDay, days), Empty(firstDay, days), done);

    private static ProgressSummary Empty(DateTime firstDay, int days) => ProgressFigures.Build([], new Dictionary<string, double>(), firstDay, days);

    private static ProgressSummary Query(ISqlSession s, int child, DateTime cutoff, DateTime firstDay, int days)
    {
        var games = s.Query($"SELECT game, count(*), sum(first_try) FROM {Table} WHERE child = $1 AND at >= $2 GROUP BY game", child, ProgressFigures.Stamp(cutoff))
            .Select(r => new GameFigures((string)r[0]!, Convert.ToInt32(r[1]), Convert.ToInt32(r[2] ?? 0L)));
        // A row's day is the date its time stamp begins with, so the days from firstDay on are also the
        // stamps from that date on: the (child, at) index then reads the chart's days alone, not the year.
        var seconds = s.Query($"SELECT day, sum(seconds) FROM {Table} WHERE child = $1 AND at >= $2 AND day >= $2 GROUP BY day", child, ProgressFigures.DayOf(firstDay))
            .ToDictionary(r => (string)r[0]!, r => Convert.ToDouble(r[1] ?? 0.0));
        return ProgressFigures.Build(games.ToList(), seconds, firstDay, days);
    }

    public void Dispose() { } // the database belongs to the world's host
}

/// <summary>The history of this run only, for a data folder whose database cannot be written.</summary>
public sealed class MemoryQuestionHistoryStore : IQuestionHistoryStore
{
    private readonly List<QuestionRecord> _records = new();

    public IReadOnlyList<QuestionRecord> Records => _records;

    public void Add(QuestionRecord record, Action<bool>? written = null)
    {
        _records.Add(record);
        written?.Invoke(true);
    }

    public void Prune(DateTime cutoff, IReadOnlyCollection<int> children)
        => _records.RemoveAll(r => r.At < cutoff || children.Count > 0 && !children.Contains(r.Child));

    public void Clear(int child, Action<bool>? done = null)
    {
        _records.RemoveAll(r => r.Child == child);
        done?.Invoke(true);
    }

    public ProgressSummary Summarize(int child, DateTime cutoff, DateTime firstDay, int days)
    {
        var kept = _records.Where(r => r.Child == child && r.At >= cutoff).ToList();
        var games = kept.GroupBy(r => r.Game).Select(g => new GameFigures(g.Key, g.Count(), g.Count(r => r.FirstTry)));
        var seconds = kept.Where(r => r.At.Date >= firstDay.Date).GroupBy(r => ProgressFigures.DayOf(r.At))
            .ToDictionary(g => g.Key, g => g.Sum(r => (double)r.Seconds));
        return ProgressFigures.Build(games.ToList(), seconds, firstDay, days);
    }

    public void Dispose() { }
}
