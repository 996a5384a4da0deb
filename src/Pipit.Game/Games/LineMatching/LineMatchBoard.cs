using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Drawing;
using Pipit.Engine.Input;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.LineMatching;

/// <summary>
/// Lays out a line-matching game on the board: four word labels in a column on the left, four
/// picture cards on the right, a line template, and the game's component on its own carrier.
/// Labels are sized in their own units at 121 by 50, the size their collider takes after the
/// first 0.3 s, and scaled up three times, so the whole visible pill (363 by 150 interface
/// units) is the touch target. Pieces sit a little nearer than the board so that the lines pass
/// under the cards and join their edges instead of crossing the words.
/// </summary>
public static class LineMatchBoard
{
    public const float LabelScale = 3f;
    public const float LabelX = -254, PictureX = 572;
    public static readonly float[] RowY = [222.5f, 47.5f, -127.5f, -302.5f];
    public const float PictureSide = 168;
    public const float PieceDepth = -0.1f;
    public const float LineWidth = 0.16f;

    public static readonly Color DrawingColor = Theme.Orange;
    public static readonly Color[] CheerfulFaces = [Theme.Sun, Theme.Sky, Theme.Berry, Theme.Leaf];

    /// <summary>For the colour game: a coloured pill would speak louder than the word on it.</summary>
    public static readonly Color[] PlainFaces = [Theme.Cream, Theme.Cream, Theme.Cream, Theme.Cream];

    private static readonly Color PictureFace = Color.Lerp(Theme.Sky, Color.White, 0.8f);
    private static readonly Color ShadowColor = new(61, 44, 94, 56);

    /// <summary>Builds the game of one row; picture k of the row's pool is drawn for the pair whose pick is k.</summary>
    public static SceneObject Build(GameSceneKit kit, LineMatchLevel level)
    {
        var gameName = level.Name;
        var pieceWord = level.PieceWord;
        var labelFaces = level.LabelFaces ?? CheerfulFaces;
        var sprites = level.LoadPictures(kit.Resources);
        var entry = kit.CreateEntry(gameName + " pieces");

        var labels = new SceneObject[LineMatchGame.Pairs];
        var pictures = new SceneObject[LineMatchGame.Pairs];
        for (var i = 0; i < LineMatchGame.Pairs; i++)
        {
            labels[i] = BuildLabel(entry, $"{pieceWord} label {i}", RowY[i], labelFaces[i % labelFaces.Length], i);
            pictures[i] = BuildPicture(entry, $"{pieceWord} picture {i}", RowY[i], i);
        }

        var line = kit.World.CreateTemplate(gameName + " line");
        line.AddComponent<LineRenderer>(l =>
        {
            l.Width = LineWidth;
            l.StartColor = DrawingColor;
            l.EndColor = DrawingColor;
        });

        kit.CreateComponentHost(gameName).AddComponent<LineMatchGame>(g =>
        {
            g.level = level;
            g.textPros = labels;
            g.imageObjects = pictures;
            g.imageSprites = sprites;
            g.CorrectColor = Theme.Correct;
            g.questionText = kit.QuestionLabel;
            g.linePrefab = line;
            g.lineTop = GameSceneKit.PlayTop * Building.CanvasScale;
        });
        return entry;
    }

    private static SceneObject BuildLabel(SceneObject entry, string name, float y, Color face, int index)
    {
        var size = LineMatchGame.LabelColliderSize;
        var label = entry.Child(name, LabelX, y, size.X, size.Y);
        label.Transform.LocalPosition = label.Transform.LocalPosition with { Z = PieceDepth };
        label.Transform.LocalScale = new Vector3(LabelScale, LabelScale, 1);

        var radius = size.Y / 2;
        label.Child("Shadow", 3, -4, size.X, size.Y).AddImage(null, ShadowColor, false).CornerRadius = radius;
        label.Child("Rim", 0, 0, size.X, size.Y).AddImage(null, Color.White, false).CornerRadius = radius;
        label.Child("Face", 0, 0, size.X - 8, size.Y - 8).AddImage(null, Color.Lerp(face, Color.White, 0.55f), false).CornerRadius = radius - 4;
        label.Child("Word", 0, 1, size.X - 16, size.Y - 8).AddText("", 25, Theme.Ink, Theme.BoldFont);

        label.AddComponent<BoxCollider2D>();
        label.AddComponent<DragScript>(d => { d.spriteNumber = index; d.name = "button"; });
        return label;
    }

    private static SceneObject BuildPicture(SceneObject entry, string name, float y, int index)
    {
        const float side = PictureSide;
        var picture = entry.Child(name, PictureX, y, side, side);
        picture.Transform.LocalPosition = picture.Transform.LocalPosition with { Z = PieceDepth };

        picture.Child("Shadow", 6, -9, side, side).AddImage(null, ShadowColor, false).CornerRadius = 40;
        picture.Child("Rim", 0, 0, side, side).AddImage(null, Color.White, false).CornerRadius = 40;
        picture.Child("Face", 0, 0, side - 20, side - 20).AddImage(null, PictureFace, false).CornerRadius = 32;
        picture.Child("Picture", 0, 0, side - 30, side - 30).AddImage(null);

        picture.AddComponent<BoxCollider2D>();
        picture.AddComponent<DragScript>(d => { d.spriteNumber = index; d.name = "image"; });
        return picture;
    }
}
