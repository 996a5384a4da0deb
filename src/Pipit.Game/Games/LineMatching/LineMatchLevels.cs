using Pipit.Engine;
using Pipit.Engine.Resources;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.LineMatching;

/// <summary>
/// One line-matching game: its name (the start message; the pieces relay name + "Down", "Drag" and
/// "Up"), its question line, the word its pieces are named by ("shape label 0" … "shape picture 3"),
/// its pictures, and the words on its labels (null: each picture's file name is its word).
/// </summary>
public sealed record LineMatchLevel(
    string Name,
    string Question,
    string PieceWord,
    Func<IResourceStore, Sprite[]> LoadPictures,
    Color[]? LabelFaces = null,
    string[]? Words = null)
{
    public string Down { get; } = Name + "Down";
    public string Drag { get; } = Name + "Drag";
    public string Up { get; } = Name + "Up";

    public SceneObject Build(GameSceneKit kit) => LineMatchBoard.Build(kit, this);
}

/// <summary>The four line-matching games, one row each.</summary>
public static class LineMatchLevels
{
    /// <summary>Level 7: shape names with shape pictures.</summary>
    public static readonly LineMatchLevel Shape = new(Msg.ShapeGame, "Draw a line to match the shapes", "shape",
        r => r.LoadSprites("pictures/shapes").ToArray());

    /// <summary>Level 8: number words with the numerals 0 to 10; loaded one by one, since the pool's index must be the number shown (a sorted folder puts 10 after 1).</summary>
    public static readonly LineMatchLevel Number = new(Msg.NumberMatchGame, "Draw a line to match the numbers", "number",
        r => Enumerable.Range(0, 11).Select(k => r.LoadSprite($"pictures/numbers/{k}")).ToArray(),
        Words: ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine", "Ten"]);

    /// <summary>Level 9: object names with object pictures.</summary>
    public static readonly LineMatchLevel Object = new(Msg.ObjectMatchGame, "Draw a line to match the objects", "object",
        r => r.LoadSprites("pictures/objects").ToArray());

    /// <summary>Level 10: colour names with colour pictures, on plain labels: a coloured pill would speak louder than the word on it.</summary>
    public static readonly LineMatchLevel Color = new(Msg.ColorMatchGame, "Draw a line to match the colors", "color",
        r => r.LoadSprites("pictures/colors").ToArray(), LabelFaces: LineMatchBoard.PlainFaces);
}
