using Pipit.Engine;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.Words;

/// <summary>The word list that the first-letter and spelling games share, as pictures named by their words.</summary>
public static class WordPictures
{
    /// <summary>
    /// The words of data/words.txt (comment lines skipped, a–z only, at most maxLetters long), each
    /// as its picture. Without the list, the names in the picture folder serve. A missing picture
    /// still carries its word as its name, so the word is shown, spoken and can be spelled.
    /// </summary>
    public static Sprite[] Load(GameSceneKit kit, int maxLetters, string gameTitle)
    {
        var res = kit.Resources;
        var text = res.ReadText("data/words.txt");
        var words = text is null
            ? res.LoadSprites("pictures/words").Select(s => s.Name)
            : text.Split('\n').Select(l => l.Trim().ToLowerInvariant()).Where(l => l.Length > 0 && l[0] != '#');
        var kept = words.Where(w => w.Length <= maxLetters && w.All(c => c is >= 'a' and <= 'z')).Distinct().ToArray();
        if (kept.Length == 0) kit.World.Log.Write($"no words for the {gameTitle}");
        return kept.Select(w => PictureOf(res, w)).ToArray();
    }

    private static Sprite PictureOf(IResourceStore res, string word)
    {
        var sprite = res.LoadSprite("pictures/words/" + word);
        return sprite.IsEmpty ? new Sprite("pictures/words/" + word, word, 0, 0, null, null) : sprite;
    }
}
