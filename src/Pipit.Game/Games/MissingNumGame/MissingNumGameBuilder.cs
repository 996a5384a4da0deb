/*
 * Builds the missing-numbers board in one pass and hands it to the game's component. The places
 * and pieces are made first, because the component on its own host receives them as arrays. Their
 * order carries meaning: the game addresses both by index 0 to 4. The number pictures stay empty
 * until a question fills them.
 */
using Pipit.Engine;
using Pipit.Engine.Input;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.MissingNumGame;

/// <summary>Lays out the missing-numbers game on the board: the row of five places above, five number pieces below.</summary>
public static class MissingNumGameBuilder
{
    private const float CentreX = 110, Spacing = 270;
    private const float RowY = 130, PiecesY = -235;
    private const float PlaceSize = 220, PieceSize = 196;

    public static SceneObject Build(GameSceneKit kit)
    {
        var res = kit.Resources;
        var entry = kit.CreateEntry(Msg.MissingNumGame);

        var strip = entry.Child("number row", CentreX, RowY, Spacing * 5 + 10, PlaceSize + 50);
        strip.AddImage(null, Theme.Sky.WithAlpha(90)).CornerRadius = 60;

        var places = new SceneObject[5];
        for (var i = 0; i < 5; i++)
        {
            // Centres run from 110 - 2 * 270 = -430 to 650, so places 220 wide stand 50 apart.
            places[i] = entry.Child($"number place {i}", CentreX + (i - 2) * Spacing, RowY, PlaceSize, PlaceSize);
            places[i].AddComponent<Focusable>(f => f.OnlyWhileCarrying = true);
            places[i].AddImage(null);
        }

        var pieces = new SceneObject[5];
        for (var i = 0; i < 5; i++)
        {
            var piece = entry.Child($"number piece {i}", CentreX + (i - 2) * Spacing, PiecesY, PieceSize, PieceSize);
            piece.AddImage(res.LoadSprite("pictures/ui/panel"), preserveAspect: false);
            // The game finds this child by the name "Number"; without it, the number would replace
            // the panel on the piece itself.
            piece.Child("Number", 0, 0, PieceSize - 30, PieceSize - 30).AddImage(null);
            piece.MakeDraggable(i);
            pieces[i] = piece;
        }

        // Each index must equal the number shown, because the game reads spriteNum[k] for number
        // k.
        var numbers = Enumerable.Range(0, 11).Select(k => res.LoadSprite($"pictures/numbers/{k}")).ToArray();
        kit.CreateComponentHost(Msg.MissingNumGame).AddComponent<MissingNumGame>(g =>
        {
            g.imagesObject = places;
            g.btnObject = pieces;
            g.spriteNum = numbers;
            g.missingBox = res.LoadSprite("pictures/box");
            g.questionText = kit.QuestionLabel;
        });
        return entry;
    }
}
