using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games.LineMatching;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.ShapeGame;

/// <summary>Level 7: the shape names on the left, the shape pictures (their file names are the words) on the right.</summary>
public static class ShapeGameBuilder
{
    public static SceneObject Build(GameSceneKit kit)
        => LineMatchBoard.Build<ShapeGame>(kit, Msg.ShapeGame, "shape", kit.Resources.LoadSprites("pictures/shapes").ToArray());
}
