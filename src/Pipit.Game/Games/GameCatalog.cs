using Pipit.Engine;
using Pipit.Game.Games.Choice;
using Pipit.Game.Games.LineMatching;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games;

/// <summary>
/// The twelve mini-games, one row each, at index = level number. A row names the kind of game and
/// its data (the games of one kind share a component and differ only in their row); each builder
/// lays out its pieces and returns its game-list entry. A new level of an existing kind is one row.
/// </summary>
public static class GameCatalog
{
    public static readonly Func<GameSceneKit, SceneObject>[] Builders =
    [
        BubbleGame.BubbleGameBuilder.Build,             // 0
        ThreeChoiceLevels.Size.Build,                   // 1
        ThreeChoiceLevels.MostLeast.Build,              // 2
        MissingNumGame.MissingNumGameBuilder.Build,     // 3
        PatternLevels.NextPattern.Build,                // 4
        FirstLetterGame.FirstLetterGameBuilder.Build,   // 5
        SpellGame.SpellGameBuilder.Build,               // 6
        LineMatchLevels.Shape.Build,                    // 7
        LineMatchLevels.Number.Build,                   // 8
        LineMatchLevels.Object.Build,                   // 9
        LineMatchLevels.Color.Build,                    // 10
        PatternLevels.Pattern.Build,                    // 11
    ];
}
