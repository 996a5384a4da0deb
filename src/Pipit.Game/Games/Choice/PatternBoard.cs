using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Resources;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.Choice;

/// <summary>Where a pattern game puts its row and its choices, and how they look.</summary>
public sealed record PatternLayout(
    string Prefix,
    Vector2[] RowCells,
    Vector2 CellSize,
    float CellCorner,
    Color[] CellColors,
    Color GapColor,
    Vector2[] Choices,
    Vector2 ChoiceSize,
    float ChoiceCorner,
    Color[] ChoiceColors);

/// <summary>One pattern game: its name (the start message and its "QuestionAudio" key) and its layout.</summary>
public sealed record PatternLevel(string Name, PatternLayout Layout)
{
    public SceneObject Build(GameSceneKit kit) => PatternBoard.Build(kit, this);
}

/// <summary>The two pattern games, one row each.</summary>
public static class PatternLevels
{
    /// <summary>Level 4: what comes next on a wavy caterpillar of round, alternately coloured beads; the choices are round too.</summary>
    public static readonly PatternLevel NextPattern = new(Msg.NextPatternGame, new PatternLayout(
        Prefix: "next pattern",
        RowCells: [new(-400, 110), new(-150, 160), new(100, 110), new(350, 160), new(600, 110)],
        CellSize: new(220, 220),
        CellCorner: 110,
        CellColors: [ChoiceCard.Pale(Theme.Grape, 0.7f), ChoiceCard.Pale(Theme.Sky, 0.55f)],
        GapColor: ChoiceCard.Pale(Theme.Orange, 0.6f),
        Choices: [new(-190, -240), new(110, -240), new(410, -240)],
        ChoiceSize: new(240, 240),
        ChoiceCorner: 120,
        ChoiceColors: [ChoiceCard.Pale(Theme.Sun, 0.5f), ChoiceCard.Pale(Theme.Leaf, 0.55f), ChoiceCard.Pale(Theme.Berry, 0.6f)]));

    /// <summary>Level 11: finish the A, B, A, B row: a straight row of pale blue tiles along the top of the board, three bright choices below.</summary>
    public static readonly PatternLevel Pattern = new(Msg.PatternGame, new PatternLayout(
        Prefix: "pattern",
        RowCells: [new(-390, 130), new(-140, 130), new(110, 130), new(360, 130), new(610, 130)],
        CellSize: new(220, 220),
        CellCorner: 40,
        CellColors: [ChoiceCard.Pale(Theme.Sky, 0.78f)],
        GapColor: ChoiceCard.Pale(Theme.Sun, 0.6f),
        Choices: [new(-200, -230), new(110, -230), new(420, -230)],
        ChoiceSize: new(240, 240),
        ChoiceCorner: 44,
        ChoiceColors: [ChoiceCard.Pale(Theme.Sea, 0.6f), ChoiceCard.Pale(Theme.Berry, 0.6f), ChoiceCard.Pale(Theme.Leaf, 0.6f)]));
}

/// <summary>Lays out a pattern game's row of five cells and its three choice cards.</summary>
public static class PatternBoard
{
    public static SceneObject Build(GameSceneKit kit, PatternLevel level)
    {
        var entry = kit.CreateEntry(level.Name + " pieces");
        var game = kit.CreateComponentHost(level.Name).AddComponent<PatternRowGame>(g =>
        {
            g.level = level;
            g.questionText = kit.QuestionLabel;
        });
        Lay(entry, game, level.Layout, kit.Resources);
        return entry;
    }

    private static void Lay(SceneObject entry, PatternRowGame game, PatternLayout layout, IResourceStore resources)
    {
        game.patternImages = resources.LoadSprites("pictures/patterns").Where(s => s.Name != "question-mark").ToArray();
        game.questionmark = resources.LoadSprite("pictures/patterns/question-mark");

        game.displayObject = new SceneObject[layout.RowCells.Length];
        for (var i = 0; i < layout.RowCells.Length; i++)
        {
            var at = layout.RowCells[i];
            var size = layout.CellSize;
            var isGap = i == layout.RowCells.Length - 1;
            var cell = entry.Child($"{layout.Prefix} cell {i}", at.X, at.Y, size.X, size.Y);
            var shadow = cell.Child("Shadow", 8, -10, size.X, size.Y).AddImage(null, ChoiceCard.ShadowColor, preserveAspect: false);
            shadow.CornerRadius = layout.CellCorner;
            var face = cell.Child("Face", 0, 0, size.X, size.Y)
                .AddImage(null, isGap ? layout.GapColor : layout.CellColors[i % layout.CellColors.Length], preserveAspect: false);
            face.CornerRadius = layout.CellCorner;
            cell.Child("Image", 0, 0, size.X * 0.8f, size.Y * 0.8f).AddImage(null);
            game.displayObject[i] = cell;
        }

        game.buttonImages = new SceneObject[layout.Choices.Length];
        for (var i = 0; i < layout.Choices.Length; i++)
        {
            var index = i;
            game.buttonImages[i] = ChoiceCard.Build(entry, $"{layout.Prefix} choice {i}", layout.Choices[i], layout.ChoiceSize,
                layout.ChoiceColors[i % layout.ChoiceColors.Length], () => game.checkIfCorrect(index), pictureScale: 0.78f, cornerRadius: layout.ChoiceCorner);
        }
    }
}
