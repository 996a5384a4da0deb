using Pipit.Engine.Testing;
using Pipit.Game.Core;

namespace Pipit.Game.Tests.Scenes;

/// <summary>
/// The way to each screen that is not a mini-game, as a child or a parent goes there from the menu.
/// Shared with the benchmarks (linked there), so that both measure the same screens.
/// </summary>
public static class ScreenPaths
{
    public static readonly string[] Screens = ["menu", "levels", "settings", "gate", "progress", "children", "who", "stickers"];

    /// <summary>The game without its ad networks: their retries (a few a minute, with debug lines) are no frame's cost.</summary>
    public static TestHost NewHost()
    {
        var settings = new GameSettings(new Dictionary<string, string> { ["ads.networks"] = "none" });
        return new TestHost(w => PipitGame.Register(w, settings));
    }

    /// <summary>Goes from the start to the screen and lets it settle.</summary>
    public static void Open(TestHost host, string screen)
    {
        // Brothers and sisters are asked who is playing before the menu.
        if (screen == "who") Pipit.Game.Children.ChildProfiles.Add(host.World.Settings, "bear");
        host.LoadScene(SceneNames.Boot);
        host.Frame();
        host.Step(1);
        switch (screen)
        {
            case "levels":
                host.Tap("Levels");
                break;
            case "settings" or "gate" or "progress" or "children":
                host.Tap("Settings");
                host.Step(0.5);
                if (screen == "settings") break;
                host.Tap(screen == "children" ? "Children" : "Progress");
                host.Step(0.5);
                if (screen == "gate") break;
                foreach (var key in new[] { "Gate key 1", "Gate key 9", "Gate key 8", "Gate key 0", "Gate OK" }) host.Tap(key);
                break;
            case "stickers":
                host.LoadScene(SceneNames.StickerScene);
                break;
        }
        // The sticker book's coach first shows the move after 4 s idle (an event, not a steady frame): settled before it.
        host.Step(screen == "stickers" ? 1 : 3);
    }
}
