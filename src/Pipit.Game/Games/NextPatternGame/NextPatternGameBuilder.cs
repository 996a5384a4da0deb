/*
 * Sets out the next-pattern game by joining a fixed Layout of positions, sizes and colours to a
 * new NextPatternGame component, with PatternBoard making the pieces.
 */
using System.Numerics;
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games.Choice;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.NextPatternGame;

/// <summary>
/// The corner radii are half the sizes (110 of 220, 120 of 240), which is what makes the shapes
/// round, so change a size and its corner together. Row cells step 250 in x.
/// </summary>
public static class NextPatternGameBuilder
{
    // A wavy caterpillar of round, alternately coloured beads; the choices are round too.
    private static readonly PatternLayout Layout = new(
        Prefix: "next pattern",
        RowCells: [new(-400, 110), new(-150, 160), new(100, 110), new(350, 160), new(600, 110)],
        CellSize: new(220, 220),
        CellCorner: 110,
        CellColors: [ChoiceCard.Pale(Theme.Grape, 0.7f), ChoiceCard.Pale(Theme.Sky, 0.55f)],
        GapColor: ChoiceCard.Pale(Theme.Orange, 0.6f),
        Choices: [new(-190, -240), new(110, -240), new(410, -240)],
        ChoiceSize: new(240, 240),
        ChoiceCorner: 120,
        ChoiceColors: [ChoiceCard.Pale(Theme.Sun, 0.5f), ChoiceCard.Pale(Theme.Leaf, 0.55f), ChoiceCard.Pale(Theme.Berry, 0.6f)]);

    public static SceneObject Build(GameSceneKit kit)
    {
        var entry = kit.CreateEntry("NextPatternGame pieces");
        var game = kit.CreateComponentHost(Msg.NextPatternGame).AddComponent<NextPatternGame>();
        game.questionText = kit.QuestionLabel;
        PatternBoard.Build(entry, game, Layout, kit.Resources);
        return entry;
    }
}
