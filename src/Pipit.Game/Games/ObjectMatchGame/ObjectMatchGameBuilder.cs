using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games.LineMatching;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.ObjectMatchGame;

/// <summary>Level 9: the object names on the left, the object pictures (their file names are the words) on the right.</summary>
public static class ObjectMatchGameBuilder
{
    public static SceneObject Build(GameSceneKit kit)
        => LineMatchBoard.Build<ObjectMatchGame>(kit, Msg.ObjectMatchGame, "object", kit.Resources.LoadSprites("pictures/objects").ToArray());
}
