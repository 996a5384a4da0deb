using Pipit.Engine.Testing;
using Pipit.Game.Core;

namespace Pipit.Game.Tests.Scenes;

/// <summary>A steady frame of every screen besides the mini-games, reached as a child or a parent reaches it, allocates nothing.</summary>
public sealed class SteadyScreenTests
{
    [Theory]
    [InlineData("menu", "MainScene")]
    [InlineData("levels", "LevelScene")]
    [InlineData("settings", "MainScene")]
    [InlineData("gate", "MainScene")]
    [InlineData("progress", "MainScene")]
    [InlineData("stickers", "StickerScene")]
    public void A_steady_frame_allocates_nothing(string screen, string scene)
    {
        // Without the ad networks: their retries (a few a minute, each with its debug lines) are not a frame's cost.
        var settings = new GameSettings(new Dictionary<string, string> { ["ads.networks"] = "none" });
        using var host = new TestHost(w => PipitGame.Register(w, settings));
        host.LoadScene(SceneNames.Boot);
        host.Frame();
        host.Step(1);
        switch (screen)
        {
            case "levels":
                host.Tap("Levels");
                break;
            case "settings" or "gate" or "progress":
                host.Tap("Settings");
                host.Step(0.5);
                if (screen == "settings") { Assert.NotNull(host.Find("Close settings")); break; }
                host.Tap("Progress");
                host.Step(0.5);
                if (screen == "gate") { Assert.NotNull(host.Find("Gate OK")); break; }
                foreach (var key in new[] { "Gate key 1", "Gate key 9", "Gate key 8", "Gate key 0", "Gate OK" }) host.Tap(key);
                host.Step(0.5);
                Assert.NotNull(host.Find("Close progress"));
                break;
            case "stickers":
                host.LoadScene(SceneNames.StickerScene);
                break;
        }
        // The sticker book's coach first shows the move after 4 s idle (an event, not a steady frame): measured before it.
        host.Step(screen == "stickers" ? 1 : 3);
        Assert.Equal(scene, host.SceneName);
        host.ClearRecords();

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(90);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
