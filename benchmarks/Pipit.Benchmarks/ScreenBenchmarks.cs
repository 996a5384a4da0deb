using BenchmarkDotNet.Attributes;
using Pipit.Engine.Testing;
using Pipit.Game;
using Pipit.Game.Core;

namespace Pipit.Benchmarks;

/// <summary>
/// One engine frame of each screen that is not a mini-game, reached the way a child or a parent
/// reaches it: the menu, the level screen, the settings panel, the parental gate, the progress
/// page and the sticker book. A steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class ScreenBenchmarks
{
    private TestHost _host = null!;

    [Params("menu", "levels", "settings", "gate", "progress", "stickers")]
    public string Screen { get; set; } = "menu";

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost(w => PipitGame.Register(w, GameSettings.Empty));
        _host.LoadScene(SceneNames.Boot);
        _host.Frame();
        _host.Step(1);
        switch (Screen)
        {
            case "levels":
                _host.Tap("Levels");
                break;
            case "settings" or "gate" or "progress":
                _host.Tap("Settings");
                _host.Step(0.5);
                if (Screen == "settings") break;
                _host.Tap("Progress");
                _host.Step(0.5);
                if (Screen == "gate") break;
                foreach (var key in new[] { "Gate key 1", "Gate key 9", "Gate key 8", "Gate key 0", "Gate OK" }) _host.Tap(key);
                break;
            case "stickers":
                _host.LoadScene(SceneNames.StickerScene);
                break;
        }
        _host.Step(2);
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
