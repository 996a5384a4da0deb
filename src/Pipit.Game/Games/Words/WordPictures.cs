using Pipit.Engine;
using Pipit.Engine.Resources;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.Words;

/// <summary>The word list that the first-letter and spelling games share, as pictures named by their words.</summary>
public static class WordPictures
{
    /// <summary>
    /// The pictures of data/words.txt (comment lines skipped; without the list, the names in the
    /// picture folder serve), each named by its word in the chosen language: a picture the
    /// language has no word for is left out. A word is kept when it is at most maxLetters long and
    /// its first letter is a to z (the tiles' letters); the spelling game (spelled: true) also needs
    /// every letter there, so that each has a tile. A missing picture still carries its word as its
    /// name, so the word is shown, spoken and can be spelled.
    /// </summary>
    public static Sprite[] Load(GameSceneKit kit, int maxLetters, string gameTitle, bool spelled = false)
    {
        var res = kit.Resources;
        var texts = Texts.Of(kit.World);
        var text = res.ReadText("data/words.txt");
        var pictures = text is null
            ? res.LoadSprites("pictures/words").Select(s => s.Name)
            : text.Split('\n').Select(l => l.Trim().ToLowerInvariant()).Where(l => l.Length > 0 && l[0] != '#');
        var kept = new List<Sprite>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var picture in pictures.Distinct())
        {
            if (texts.Word(picture) is not { } word || !Fits(word, maxLetters, spelled) || !seen.Add(word)) continue;
            kept.Add(PictureOf(res, picture, word));
        }
        if (kept.Count == 0) kit.World.Log.Write($"no words for the {gameTitle}");
        return kept.ToArray();
    }

    public static bool Fits(string word, int maxLetters, bool spelled)
        => word.Length > 0 && word.Length <= maxLetters && IsTileLetter(word[0]) && (!spelled || word.All(IsTileLetter)) && word.All(char.IsLetter);

    private static bool IsTileLetter(char c) => c is >= 'a' and <= 'z';

    private static Sprite PictureOf(IResourceStore res, string picture, string word)
    {
        var sprite = res.LoadSprite("pictures/words/" + picture);
        if (sprite.IsEmpty) return new Sprite("pictures/words/" + picture, word, 0, 0, null, null);
        return sprite.Name == word ? sprite : new Sprite(sprite.Path, word, sprite.Width, sprite.Height, sprite.File, sprite.PngData, sprite.Scales);
    }
}
