/*
 * Supplies the apple question's texts, number range and sound choice to the shared three-choice
 * game, and starts a question through the inherited BuildQuestion whenever its message arrives.
 */
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games.Choice;

namespace Pipit.Game.Games.MostLeastGame;

/// <summary>Level 2: three plates of apples; tap the plate with the most or the least apples.</summary>
public sealed class MostLeastGame : ThreeChoiceGame
{
    protected override string GameName => Msg.MostLeastGame;
    protected override (string text, string audio) MostQuestion => ("Which set has the most apples?", "which-set-has-the-most-apples");
    protected override (string text, string audio) LeastQuestion => ("Which set has the least apples?", "which-set-has-the-least-apples");
    /// <summary>
    /// The range 0 to 3 matches the four pictures the builder loads at those indexes; a higher
    /// maximum needs more pictures there.
    /// </summary>
    protected override int MinNumber => 0;
    protected override int MaxNumber => 3;
    protected override bool SendsCorrectSound => true;

    protected override void Awake() => Bus.Subscribe(Msg.MostLeastGame, OnMostLeastGame);
    protected override void OnDisable() => Bus.Unsubscribe(Msg.MostLeastGame, OnMostLeastGame);

    public void OnMostLeastGame(Message _) => BuildQuestion();
}
