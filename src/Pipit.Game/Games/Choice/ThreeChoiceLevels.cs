using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Resources;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.Choice;

/// <summary>
/// One three-choice game: its name (the start message and its "QuestionAudio" key), the word its
/// cards are named by ("size choice 0"), the two questions (shown text, spoken clip), the range
/// the three numbers are drawn from, whether a right answer sends the "right" sound, and its cards:
/// picture n of <see cref="PicturePath"/> shows the number n.
/// </summary>
public sealed record ThreeChoiceLevel(
    string Name,
    string PieceWord,
    (string Text, string Audio) Most,
    (string Text, string Audio) Least,
    int MinNumber,
    int MaxNumber,
    bool SendsCorrectSound,
    string PicturePath,
    Color[] CardColors,
    float CardPaleness)
{
    public SceneObject Build(GameSceneKit kit) => ThreeChoiceBoard.Build(kit, this);
}

/// <summary>The two three-choice games, one row each.</summary>
public static class ThreeChoiceLevels
{
    /// <summary>Level 1: three pictures of one toy in different sizes; tap the biggest or the smallest. The nine sizes share one canvas, so the cards show them true to size.</summary>
    public static readonly ThreeChoiceLevel Size = new(Msg.SizeGame, "size",
        Most: ("Which one is the biggest?", "biggest"), Least: ("Which one is the smallest?", "smallest"),
        MinNumber: 1, MaxNumber: 9, SendsCorrectSound: false,
        PicturePath: "pictures/size", CardColors: [Theme.Sun, Theme.Sky, Theme.Berry], CardPaleness: 0.55f);

    /// <summary>Level 2: three plates of apples (0 to 3); tap the plate with the most or the least apples.</summary>
    public static readonly ThreeChoiceLevel MostLeast = new(Msg.MostLeastGame, "apples",
        Most: ("Which set has the most apples?", "which-set-has-the-most-apples"), Least: ("Which set has the least apples?", "which-set-has-the-least-apples"),
        MinNumber: 0, MaxNumber: 3, SendsCorrectSound: true,
        PicturePath: "pictures/apples", CardColors: [Theme.Leaf, Theme.Sun, Theme.Grape], CardPaleness: 0.6f);
}

/// <summary>Lays out a three-choice game: three big cards in a row and the game on its carrier.</summary>
public static class ThreeChoiceBoard
{
    private static readonly float[] HomeX = [-380, 110, 600];
    private const float HomeY = -40;
    private static readonly Vector2 CardSize = new(440, 460);

    public static SceneObject Build(GameSceneKit kit, ThreeChoiceLevel level)
    {
        var entry = kit.CreateEntry(level.Name + " pieces");

        // Picture n shows the number n; numbers below the range are never drawn and share the first picture.
        var pictures = new Sprite[level.MaxNumber + 1];
        for (var n = level.MinNumber; n <= level.MaxNumber; n++) pictures[n] = kit.Resources.LoadSprite($"{level.PicturePath}/{n}");
        for (var n = 0; n < level.MinNumber; n++) pictures[n] = pictures[level.MinNumber];

        var game = kit.CreateComponentHost(level.Name).AddComponent<ThreeChoiceGame>(g =>
        {
            g.level = level;
            g.textQuestion = kit.QuestionLabel;
            g.spriteNum = pictures;
        });

        game.bubbles = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            var index = i;
            game.bubbles[i] = ChoiceCard.Build(entry, $"{level.PieceWord} choice {i}", new Vector2(HomeX[i], HomeY), CardSize,
                ChoiceCard.Pale(level.CardColors[i], level.CardPaleness), () => game.checkifCorrect(index), pictureScale: 0.92f);
        }
        return entry;
    }
}
