using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games.LineMatching;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.NumberMatchGame;

/// <summary>Level 8: the number words on the left, the numerals 0 to 10 on the right.</summary>
public static class NumberMatchGameBuilder
{
    public static SceneObject Build(GameSceneKit kit)
    {
        // Loaded one by one: the pool's index must be the number shown (a sorted folder puts 10 after 1).
        var numerals = Enumerable.Range(0, 11).Select(k => kit.Resources.LoadSprite($"pictures/numbers/{k}")).ToArray();
        return LineMatchBoard.Build<NumberMatchGame>(kit, Msg.NumberMatchGame, "number", numerals);
    }
}
