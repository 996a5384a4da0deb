using BenchmarkDotNet.Attributes;
using Pipit.Engine.Testing;
using Pipit.Game.Core;
using Pipit.Game;
using Pipit.Game.Tests.Scenes;

namespace Pipit.Benchmarks;

/// <summary>
/// Each screen that is not a mini-game (the menu, the level screen, the settings panel, the
/// parental gate, the progress page, the sticker book ...), reached the way the game's tests reach
/// them, measured two ways; each should allocate nothing.
/// <list type="bullet">
/// <item>"steady frame": one engine frame, without the ad networks, with game time crawling so
/// that every frame measured is the same still screen.</item>
/// <item>"1000 steady frames, ads as shipped": a thousand frames at the window's pace (1/30 s of
/// game time each) with the ad networks in, as shipped: no ad server is set, so a failed load
/// must not be tried again. Its allocation is the bytes per 1000 steady frames (the sticker
/// book's coach, every few seconds left alone, is an event of its own).</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
public class ScreenBenchmarks
{
    private TestHost _host = null!;

    [ParamsSource(nameof(Screens))]
    public string Screen { get; set; } = "menu";

    public static IEnumerable<string> Screens => ScreenPaths.Screens;

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupFrame()
    {
        _host = ScreenPaths.NewHost();
        ScreenPaths.Open(_host, Screen);
        _host.ClearRecords();
        _host.World.Time.TimeScale = 0.0005f;
    }

    [GlobalSetup(Target = nameof(ThousandFrames))]
    public void SetupShipped()
    {
        _host = new TestHost(w => PipitGame.Register(w, new GameSettings(new Dictionary<string, string>())));
        ScreenPaths.Open(_host, Screen);
        // Past the first failed loads of both networks and the configuration's fetch.
        _host.Step(90);
        _host.ClearRecords();
    }

    [Benchmark(Description = "steady frame")]
    public void Frame()
    {
        _host.Frame();
        ClearNow();
    }

    // 2000 frames are 67 s of game time, longer than the longest pause between two tries of a failed load.
    [Benchmark(Description = "1000 steady frames, ads as shipped", OperationsPerInvoke = 2)]
    public void ThousandFrames()
    {
        _host.StepFrames(2000);
        ClearNow();
    }

    // The test host records every message; a steady frame sends none, so this stays empty.
    private void ClearNow()
    {
        if (_host.Messages.Count > 1000) _host.ClearRecords();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
