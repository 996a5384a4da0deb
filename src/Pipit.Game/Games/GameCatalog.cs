using Pipit.Engine;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games;

/// <summary>The twelve mini-games, one line each, at index = level number. Each builder lays out its pieces and returns its game-list entry.</summary>
public static class GameCatalog
{
    public static readonly Func<GameSceneKit, SceneObject>[] Builders =
    [
        BubbleGame.BubbleGameBuilder.Build,             // 0
        SizeGame.SizeGameBuilder.Build,                 // 1
        MostLeastGame.MostLeastGameBuilder.Build,       // 2
        MissingNumGame.MissingNumGameBuilder.Build,     // 3
        NextPatternGame.NextPatternGameBuilder.Build,   // 4
        FirstLetterGame.FirstLetterGameBuilder.Build,   // 5
        SpellGame.SpellGameBuilder.Build,               // 6
        ShapeGame.ShapeGameBuilder.Build,               // 7
        NumberMatchGame.NumberMatchGameBuilder.Build,   // 8
        ObjectMatchGame.ObjectMatchGameBuilder.Build,   // 9
        ColorMatchGame.ColorMatchGameBuilder.Build,     // 10
        PatternGame.PatternGameBuilder.Build,           // 11
    ];
}
