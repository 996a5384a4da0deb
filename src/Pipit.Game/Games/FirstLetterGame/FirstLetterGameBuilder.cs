using Pipit.Engine;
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
        target.AddImage(res.LoadSprite("pictures/box"));

        var tiles = new SceneObject[5];
        for (var i = 0; i < 5; i++)
        {
            var tile = entry.Child($"letter tile {i}", TilesX + (i - 2) * TileSpacing, TilesY, TileSize, TileSize);
            tile.AddImage(null);
            tile.AddComponent<BoxCollider2D>();
            tile.AddComponent<PieceLift>();
            var index = i;
            tile.AddComponent<DragScript>(d => d.spriteNumber = index);
            tiles[i] = tile;
        }

        var words = ReadWords(kit).Select(w => PictureOf(res, w)).ToArray();
        kit.CreateComponentHost(Msg.FirstLetterGame).AddComponent<FirstLetterGame>(g =>
        {
            g.btnObject = tiles;
            g.imagesQuestion = words;
            g.letterImages = Enumerable.Range(0, 26).Select(i => res.LoadSprite($"pictures/letters/tiles/{(char)('a' + i)}")).ToArray();
            g.dropBtn = target;
            g.textmissing = word;
            g.textQuestion = kit.QuestionLabel;
            g.frameImage = picture;
        });
        return entry;
    }

    /// <summary>The words of the word list (lower case a to z); the picture folder's names when the list is missing.</summary>
    private static IEnumerable<string> ReadWords(GameSceneKit kit)
    {
        var text = kit.Resources.ReadText("data/words.txt");
        var words = text is null
            ? kit.Resources.LoadSprites("pictures/words").Select(s => s.Name)
            : text.Split('\n').Select(l => l.Trim().ToLowerInvariant()).Where(l => l.Length > 0 && l[0] != '#');
        var kept = words.Where(w => w.All(c => c is >= 'a' and <= 'z')).Distinct().ToArray();
        if (kept.Length == 0) kit.World.Log.Write("no words for the first-letter game");
        return kept;
    }

    /// <summary>The word's picture; a missing one still carries the word as its name, so the word is shown and spoken.</summary>
    private static Sprite PictureOf(IResourceStore res, string word)
    {
        var sprite = res.LoadSprite("pictures/words/" + word);
        return sprite.IsEmpty ? new Sprite("pictures/words/" + word, word, 0, 0, null, null) : sprite;
    }
}
