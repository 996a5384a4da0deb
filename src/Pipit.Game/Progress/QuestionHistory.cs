using Pipit.Engine;
using Pipit.Game.Core;

namespace Pipit.Game.Progress;

/// <summary>
/// The record of every finished question, one for the whole run ("QuestionHistory"): kept in the
/// data folder's database, pruned to the last 365 days at start, and read by the progress page.
/// Recording never waits for the disk. Nothing of it leaves the computer.
/// </summary>
public sealed class QuestionHistory : Component
{
    public const int KeptDays = 365;
    public const int ChartDays = 14;

    private static QuestionHistory? _instance;

    private IQuestionHistoryStore? _store;

    public static QuestionHistory? Live => Singleton.Live(_instance);

    /// <summary>Raised (on the writer's thread) when a recorded question is on disk, or has failed to get there.</summary>
    public event Action<QuestionRecord, bool>? Written;

    public IQuestionHistoryStore Store => _store ??= OpenStore();

    protected override void Awake()
    {
        if (!Singleton.Claim(ref _instance, this, surviveSceneLoads: true)) return;
        // Only a family that was set up says whose questions may go; a settings store that could not be read says nothing.
        var family = World.Settings.HasKey(Children.ChildProfiles.ListKey)
            ? Children.ChildProfiles.Read(World.Settings).Select(c => c.Id).ToList()
            : [];
        Store.Prune(Cutoff(World.Platform.Now), family);
    }

    protected override void OnDestroy()
    {
        Singleton.Release(ref _instance, this);
        _store?.Dispose();
    }

    private IQuestionHistoryStore OpenStore()
    {
        if (World.Database is { } database && SqliteQuestionHistoryStore.Open(database) is { } stored) return stored;
        Log("question history kept in memory for this run");
        return new MemoryQuestionHistoryStore();
    }

    public static DateTime Cutoff(DateTime now) => now.AddDays(-KeptDays);

    public void Record(QuestionRecord record)
    {
        var log = World.Log;
        Store.Add(record, ok =>
        {
            // Said once the question is on disk: a line that a kill after it must never make untrue.
            if (ok) log.Write($"question of {ProgressFigures.Stamp(record.At)} is in the history");
            Written?.Invoke(record, ok);
        });
    }

    /// <summary>One child's figures as of now: the kept year per mini-game, and the last 14 days ending today.</summary>
    public ProgressSummary Summary(int child)
    {
        var now = World.Platform.Now;
        return Store.Summarize(child, Cutoff(now), now.Date.AddDays(1 - ChartDays), ChartDays);
    }

    /// <summary>The same figures, read off the main thread after every question recorded before; done comes on the main thread.</summary>
    public void SummaryLater(int child, Action<ProgressSummary> done)
    {
        var now = World.Platform.Now;
        var mainThread = World.MainThread;
        Store.SummarizeLater(child, Cutoff(now), now.Date.AddDays(1 - ChartDays), ChartDays, summary => mainThread.Post(() => done(summary)));
    }

    public void Clear(int child)
    {
        Store.Clear(child, ok => { if (!ok) World.MainThread.Post(() => Log("could not clear the question history")); });
        Log($"question history of child {child} cleared");
    }

    /// <summary>A removed child's questions go from the file, and with them what the file's log still held of the child.</summary>
    public void Forget(int child)
    {
        var database = World.Database;
        Store.Clear(child, ok =>
        {
            if (!ok) World.MainThread.Post(() => Log($"could not remove the question history of child {child}: it goes at the next start"));
            // Posted after the delete, to the writer's thread: no frame waits for the copy.
            else database?.Checkpoint();
        });
    }
}
