/*
 * Builds the scene objects of the first-letter game once and hands them to a FirstLetterGame
 * component, which fills in picture, word and letters for each question. The pictures and texts
 * therefore start empty here.
 */
using Pipit.Engine;
using Pipit.Engine.Input;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.FirstLetterGame;

/// <summary>Lays out the first-letter game: the picture and its word on a card, the drop target beside it, five letter tiles below.</summary>
public static class FirstLetterGameBuilder
{
    private const float CardX = -250, CardY = 95;
    private const float TargetX = 420, TargetY = 95, TargetSize = 270;
    private const float TilesX = 110, TilesY = -290, TileSpacing = 235, TileSize = 196;

    public static SceneObject Build(GameSceneKit kit)
    {
        var res = kit.Resources;
        var entry = kit.CreateEntry(Msg.FirstLetterGame);

        var card = entry.Child("first letter card", CardX, CardY, 540, 470);
        card.AddImage(res.LoadSprite("pictures/ui/panel"), preserveAspect: false);
        var picture = card.Child("first letter picture", 0, 70, 280, 280).AddImage(null);
        var word = card.Child("first letter word", 0, -145, 500, 140).AddText("", 116, Theme.Ink, Theme.BoldFont);

        var target = entry.Child("drop target", TargetX, TargetY, TargetSize, TargetSize);
        // The target can take focus only while a piece is being carried.
        target.AddComponent<Focusable>(f => f.OnlyWhileCarrying = true);
        target.AddImage(res.LoadSprite("pictures/box"));

        var tiles = new SceneObject[5];
        for (var i = 0; i < 5; i++)
        {
            // Tile 2 sits at TilesX; the row runs from x = -360 to 580, with gaps of 39 between
            // tiles.
            var tile = entry.Child($"letter tile {i}", TilesX + (i - 2) * TileSpacing, TilesY, TileSize, TileSize);
            tile.AddImage(null);
            // The index travels with the drop message and is compared with answerPick, so it must
            // equal the tile's place in the array.
            tile.MakeDraggable(i);
            tiles[i] = tile;
        }

        var words = Words.WordPictures.Load(kit, int.MaxValue, "first-letter game");
        kit.CreateComponentHost(Msg.FirstLetterGame).AddComponent<FirstLetterGame>(g =>
        {
            g.btnObject = tiles;
            g.imagesQuestion = words;
            // Must run from a to z, because the game uses a letter's place in the alphabet (a is
            // 0) as the index here.
            g.letterImages = Enumerable.Range(0, 26).Select(i => res.LoadSprite($"pictures/letters/tiles/{(char)('a' + i)}")).ToArray();
            g.dropBtn = target;
            g.textmissing = word;
            g.textQuestion = kit.QuestionLabel;
            g.frameImage = picture;
        });
        return entry;
    }
}
