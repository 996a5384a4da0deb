using Pipit.Engine;
using Pipit.Game.Core;

namespace Pipit.Game.Scenes;

public static class GameScene
{
    public static void Build(Scene scene)
    {
        var canvas = scene.CreateCanvas();
        canvas.Child("Title", 0, 300, 1200, 200).AddText("GameScene", 96, Theme.Ink);
    }
}
