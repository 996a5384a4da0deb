using BenchmarkDotNet.Attributes;
using Pipit.Engine.Testing;
using Pipit.Game.Tests.Scenes;

namespace Pipit.Benchmarks;

/// <summary>
/// One engine frame of each screen that is not a mini-game (the menu, the level screen, the
/// settings panel, the parental gate, the progress page, the sticker book), reached the way the
/// game's tests reach them. A steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class ScreenBenchmarks
{
    private TestHost _host = null!;

    [ParamsSource(nameof(Screens))]
    public string Screen { get; set; } = "menu";

    public static IEnumerable<string> Screens => ScreenPaths.Screens;

    [GlobalSetup]
    public void Setup()
    {
        _host = ScreenPaths.NewHost();
        ScreenPaths.Open(_host, Screen);
        _host.ClearRecords();
        _host.World.Time.TimeScale = 0.0005f;
    }

    [Benchmark(Description = "steady frame")]
    public void Frame()
    {
        _host.Frame();
        if (_host.Messages.Count > 1000) _host.ClearRecords();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
