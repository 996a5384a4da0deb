using BenchmarkDotNet.Attributes;
using Pipit.Engine.Testing;
using Pipit.Game;
using Pipit.Game.Core;

namespace Pipit.Benchmarks;

/// <summary>
/// One engine frame of each mini-game at its busiest steady moment, the real game with its real
/// pictures' sizes: every bubble floating, or the pieces of a question laid out and breathing.
/// A steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class MiniGameBenchmarks
{
    private TestHost _host = null!;

    [Params(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost(w => PipitGame.Register(w, GameSettings.Empty));
        _host.LoadScene(SceneNames.Boot);
        _host.Frame();
        MainAppManager.Instance!.setLevel(Level);
        _host.LoadScene(SceneNames.GameScene);
        // The bubbles are let go one every 1.5 s: after 25 s all but the last few float together.
        _host.Step(Level == 0 ? 22 : 2);
        _host.ClearRecords();
        // Every measured frame does a whole frame's work, but game time crawls, so that the many
        // frames measured stay inside this one question instead of running into the next ones.
        _host.World.Time.TimeScale = 0.0005f;
    }

    [Benchmark(Description = "steady frame")]
    public void Frame()
    {
        _host.Frame();
        // The test host records every message; a steady frame sends none, so this stays empty.
        if (_host.Messages.Count > 1000) _host.ClearRecords();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
