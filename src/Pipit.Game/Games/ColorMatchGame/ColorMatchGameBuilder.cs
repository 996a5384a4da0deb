using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games.LineMatching;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.ColorMatchGame;

/// <summary>Level 10: the color names on the left, the color pictures (their file names are the words) on the right.</summary>
public static class ColorMatchGameBuilder
{
    public static SceneObject Build(GameSceneKit kit)
        => LineMatchBoard.Build<ColorMatchGame>(kit, Msg.ColorMatchGame, "color", kit.Resources.LoadSprites("pictures/colors").ToArray(),
            LineMatchBoard.PlainFaces);
}
