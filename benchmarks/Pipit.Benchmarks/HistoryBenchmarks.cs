using BenchmarkDotNet.Attributes;
using Pipit.Engine;
using Pipit.Engine.Storage;
using Pipit.Game.Progress;

namespace Pipit.Benchmarks;

/// <summary>
/// What recording a finished question costs the frame that ends it: the call returns once the
/// question is queued; the durable commit happens on the database's writer. Beside it, for scale,
/// one stored setting, which the main thread commits and syncs itself.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(8)]
public class HistoryBenchmarks
{
    private string _folder = "";
    private StoredValues _stored = null!;
    private SqliteDatabase _database = null!;
    private SqliteQuestionHistoryStore _history = null!;
    private readonly QuestionRecord _record = new(new DateTime(2026, 1, 5, 9, 30, 0), 1, "SizeGame", true, 1, 4.2f);
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("pipit-bench-history-").FullName;
        var file = Path.Combine(_folder, "pipit.db");
        _stored = SqliteKeyValueStore.Open(file);
        _database = SqliteDatabase.Open(file)!;
        _history = SqliteQuestionHistoryStore.Open(_database)!;
    }

    private const int Ops = 50;

    [Benchmark(Baseline = true, OperationsPerInvoke = Ops, Description = "store one setting (committed on the calling thread)")]
    public void StoreSetting()
    {
        for (var i = 0; i < Ops; i++) _stored.SavedValues.SetInt("bench", _n++);
    }

    [Benchmark(OperationsPerInvoke = Ops, Description = "record a finished question (the frame's share)")]
    public void RecordQuestion()
    {
        for (var i = 0; i < Ops; i++) _history.Add(_record);
    }

    // Between iterations, so that the queue never grows past what a child could play.
    [IterationCleanup]
    public void CatchUp() => _database.Flush(TimeSpan.FromMinutes(1));

    [GlobalCleanup]
    public void Cleanup()
    {
        _database.Dispose();
        (_stored.Settings as IDisposable)?.Dispose();
        (_stored.SavedValues as IDisposable)?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
