/*
 * Creates the spelling game's objects and hands them to a SpellGame component. The picture, slots
 * and tiles start without sprites, since OnSpellGame fills them in for each word. Slots and tiles
 * are made in index order, and SpellGame relies on that order to pair them with letters and
 * shuffle positions.
 */
using Pipit.Engine;
using Pipit.Engine.Input;
using Pipit.Engine.Resources;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.SpellGame;

/// <summary>Lays out the spelling game: the picture on a card at the left, the row of letter slots beside it, five letter tiles below.</summary>
public static class SpellGameBuilder
{
    private const float CardX = -445, CardY = 110, CardSize = 380;
    /// <summary>
    /// Slots run from x = -50 to 810, one each 215 units, so a short word fills them from the left.
    /// </summary>
    private const float SlotsLeftX = -50, SlotsY = 110, SlotSpacing = 215, SlotSize = 200;
    private const float TilesX = 110, TilesY = -270, TileSpacing = 235, TileSize = 196;

    public static SceneObject Build(GameSceneKit kit)
    {
        var res = kit.Resources;
        var entry = kit.CreateEntry(Msg.SpellGame);

        var card = entry.Child("spell card", CardX, CardY, CardSize, CardSize);
        card.AddImage(res.LoadSprite("pictures/ui/panel"), preserveAspect: false);
        var picture = card.Child("spell picture", 0, 0, CardSize - 70, CardSize - 70).AddImage(null);

        var slots = new SceneObject[5];
        for (var i = 0; i < 5; i++)
        {
            slots[i] = entry.Child($"spell slot {i}", SlotsLeftX + i * SlotSpacing, SlotsY, SlotSize, SlotSize);
            slots[i].AddComponent<Focusable>(f => f.OnlyWhileCarrying = true);
            // SpellGame.SlotImage looks this child up by the name "Image", so the two must agree.
            slots[i].Child("Image", 0, 0, SlotSize, SlotSize).AddImage(null);
        }

        var tiles = new SceneObject[5];
        for (var i = 0; i < 5; i++)
        {
            // Centred on TilesX: the five tiles stand at -360, -125, 110, 345 and 580.
            var tile = entry.Child($"spell tile {i}", TilesX + (i - 2) * TileSpacing, TilesY, TileSize, TileSize);
            tile.AddImage(null);
            tile.MakeDraggable(i);
            tiles[i] = tile;
        }

        // The order must be a to z, since SpellGame uses a letter's place in the alphabet as the
        // index.
        Sprite[] Letters(string folder) => Enumerable.Range(0, 26).Select(i => res.LoadSprite($"{folder}/{(char)('a' + i)}")).ToArray();
        var words = Words.WordPictures.Load(kit, SpellGame.MaxLetters, "spelling game", spelled: true);
        kit.CreateComponentHost(Msg.SpellGame).AddComponent<SpellGame>(g =>
        {
            g.displayObject = slots;
            g.btnObjects = tiles;
            g.wordObjects = words;
            g.letterImages = Letters("pictures/letters/slots");
            g.letterImagesDrag = Letters("pictures/letters/tiles");
            g.frameImage = picture;
            g.textQuestion = kit.QuestionLabel;
        });
        return entry;
    }
}
