using System.Numerics;
using Pipit.Engine;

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

/// <summary>Lays out a pattern game's row of five cells and its three choice cards.</summary>
public static class PatternBoard
{
    public static void Build(SceneObject entry, PatternRowGame game, PatternLayout layout, IResourceStore resources)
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
