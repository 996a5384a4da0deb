/*
 * Lays out three apple cards and wires them to a component created beforehand, since each card's
 * handler calls that component's checkifCorrect with the index the card holds in bubbles.
 */
using System.Numerics;
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games.Choice;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.MostLeastGame;

public static class MostLeastGameBuilder
{
    private static readonly float[] HomeX = [-380, 110, 600];
    private const float HomeY = -40;
    private static readonly Color[] CardColors = [Theme.Leaf, Theme.Sun, Theme.Grape];

    public static SceneObject Build(GameSceneKit kit)
    {
        var entry = kit.CreateEntry("MostLeastGame pieces");
        var game = kit.CreateComponentHost(Msg.MostLeastGame).AddComponent<MostLeastGame>();
        game.textQuestion = kit.QuestionLabel;

        // Picture n shows a plate with n apples (0 to 3).
        game.spriteNum = new Sprite[4];
        for (var n = 0; n <= 3; n++) game.spriteNum[n] = kit.Resources.LoadSprite($"pictures/apples/{n}");

        game.bubbles = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            // A for loop shares one i among its lambdas, so without this copy each card would
            // report 3, the value i has after the loop.
            var index = i;
            game.bubbles[i] = ChoiceCard.Build(entry, $"apples choice {i}", new Vector2(HomeX[i], HomeY), new Vector2(440, 460),
                ChoiceCard.Pale(CardColors[i], 0.6f), () => game.checkifCorrect(index), pictureScale: 0.92f);
        }
        return entry;
    }
}
