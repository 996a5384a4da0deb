using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.SpellGame;

/// <summary>Lays out the spelling game: the picture on a card at the left, the row of letter slots beside it, five letter tiles below.</summary>
public static class SpellGameBuilder
{
    private const float CardX = -445, CardY = 110, CardSize = 380;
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
            slots[i].Child("Image", 0, 0, SlotSize, SlotSize).AddImage(null);
        }

        var tiles = new SceneObject[5];
        for (var i = 0; i < 5; i++)
        {
            var tile = entry.Child($"spell tile {i}", TilesX + (i - 2) * TileSpacing, TilesY, TileSize, TileSize);
            tile.AddImage(null);
            tile.AddComponent<BoxCollider2D>();
            tile.AddComponent<PieceLift>();
            var index = i;
            tile.AddComponent<DragScript>(d => d.spriteNumber = index);
            tiles[i] = tile;
        }

        Sprite[] Letters(string folder) => Enumerable.Range(0, 26).Select(i => res.LoadSprite($"{folder}/{(char)('a' + i)}")).ToArray();
        var words = ReadWords(kit).Select(w => PictureOf(res, w)).ToArray();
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

    /// <summary>The words of 1 to 5 letters a to z from the word list; the picture folder's names when the list is missing.</summary>
    private static IEnumerable<string> ReadWords(GameSceneKit kit)
    {
        var text = kit.Resources.ReadText("data/words.txt");
        var words = text is null
            ? kit.Resources.LoadSprites("pictures/words").Select(s => s.Name)
            : text.Split('\n').Select(l => l.Trim().ToLowerInvariant()).Where(l => l.Length > 0 && l[0] != '#');
        var kept = words.Where(w => w.Length <= SpellGame.MaxLetters && w.All(c => c is >= 'a' and <= 'z')).Distinct().ToArray();
        if (kept.Length == 0) kit.World.Log.Write("no words for the spelling game");
        return kept;
    }

    /// <summary>The word's picture; a missing one still carries the word as its name, so it can be spelled.</summary>
    private static Sprite PictureOf(IResourceStore res, string word)
    {
        var sprite = res.LoadSprite("pictures/words/" + word);
        return sprite.IsEmpty ? new Sprite("pictures/words/" + word, word, 0, 0, null, null) : sprite;
    }
}
