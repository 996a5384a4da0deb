/*
 * Builds the size game's three cards, loads its nine pictures and wires each card's tap to
 * checkifCorrect.
 */
using System.Numerics;
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games.Choice;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.SizeGame;

public static class SizeGameBuilder
{
    /// <summary>
    /// Cards are 440 wide and 490 apart, which leaves gaps of 50.
    /// </summary>
    private static readonly float[] HomeX = [-380, 110, 600];
    private const float HomeY = -40;
    private static readonly Color[] CardColors = [Theme.Sun, Theme.Sky, Theme.Berry];

    public static SceneObject Build(GameSceneKit kit)
    {
        var entry = kit.CreateEntry("SizeGame pieces");
        var game = kit.CreateComponentHost(Msg.SizeGame).AddComponent<SizeGame>();
        game.textQuestion = kit.QuestionLabel;

        // Index 0 is never drawn; the nine sizes share one canvas, so the cards show them true to size.
        game.spriteNum = new Sprite[10];
        // The array index is the size number, so picture n must land in entry n.
        for (var n = 1; n <= 9; n++) game.spriteNum[n] = kit.Resources.LoadSprite($"pictures/size/{n}");
        game.spriteNum[0] = game.spriteNum[1];

        game.bubbles = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            // A copy for each pass: the lambda captures the variable, and a shared i would be 3 by
            // the time a card is tapped.
            var index = i;
            game.bubbles[i] = ChoiceCard.Build(entry, $"size choice {i}", new Vector2(HomeX[i], HomeY), new Vector2(440, 460),
                ChoiceCard.Pale(CardColors[i], 0.55f), () => game.checkifCorrect(index), pictureScale: 0.92f);
        }
        return entry;
    }
}
