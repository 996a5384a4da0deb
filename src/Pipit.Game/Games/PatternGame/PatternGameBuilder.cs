/*
 * Sets out the row-of-pictures game by joining a fixed Layout to a new PatternGame component, with
 * PatternBoard making the pieces.
 */
using System.Numerics;
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games.Choice;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.PatternGame;

/// <summary>
/// Row cells are 220 wide and step 250 in x, which leaves gaps of 30; the choices are 240 wide and
/// step 310, which leaves 70. Keep each step above its size, or neighbours overlap.
/// </summary>
public static class PatternGameBuilder
{
    // A straight row of pale blue tiles along the top of the board, three bright choices below.
    private static readonly PatternLayout Layout = new(
        Prefix: "pattern",
        RowCells: [new(-390, 130), new(-140, 130), new(110, 130), new(360, 130), new(610, 130)],
        CellSize: new(220, 220),
        CellCorner: 40,
        CellColors: [ChoiceCard.Pale(Theme.Sky, 0.78f)],
        GapColor: ChoiceCard.Pale(Theme.Sun, 0.6f),
        Choices: [new(-200, -230), new(110, -230), new(420, -230)],
        ChoiceSize: new(240, 240),
        ChoiceCorner: 44,
        ChoiceColors: [ChoiceCard.Pale(Theme.Sea, 0.6f), ChoiceCard.Pale(Theme.Berry, 0.6f), ChoiceCard.Pale(Theme.Leaf, 0.6f)]);

    public static SceneObject Build(GameSceneKit kit)
    {
        var entry = kit.CreateEntry("PatternGame pieces");
        var game = kit.CreateComponentHost(Msg.PatternGame).AddComponent<PatternGame>();
        game.questionText = kit.QuestionLabel;
        PatternBoard.Build(entry, game, Layout, kit.Resources);
        return entry;
    }
}
