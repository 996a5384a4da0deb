using BenchmarkDotNet.Attributes;
using Pipit.Engine.Testing;
using Pipit.Game.Core;
using Pipit.Game;
using Pipit.Game.Tests.Scenes;

namespace Pipit.Benchmarks;

/// <summary>
/// A thousand frames of each screen at the window's pace (1/30 s of game time each) with the ad
/// networks in, as shipped: no ad server is set, so a failed load must not be tried again; the
/// screen benchmarks leave the networks out. An operation is 1000 frames, so its allocation is
/// the bytes per 1000 steady frames, which should be 0 B (the sticker book's coach, every few
/// seconds left alone, is an event of its own).
/// </summary>
[MemoryDiagnoser]
public class ShippedScreenBenchmarks
{
    private TestHost _host = null!;

    [ParamsSource(nameof(Screens))]
    public string Screen { get; set; } = "menu";

    public static IEnumerable<string> Screens => ScreenPaths.Screens;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost(w => PipitGame.Register(w, new GameSettings(new Dictionary<string, string>())));
        ScreenPaths.Open(_host, Screen);
        // Past the first failed loads of both networks and the configuration's fetch.
        _host.Step(90);
        _host.ClearRecords();
    }

    // 2000 frames are 67 s of game time, longer than the longest pause between two tries of a failed load.
    [Benchmark(Description = "1000 steady frames, ads as shipped", OperationsPerInvoke = 2)]
    public void ThousandFrames()
    {
        _host.StepFrames(2000);
        if (_host.Messages.Count > 1000) _host.ClearRecords();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
