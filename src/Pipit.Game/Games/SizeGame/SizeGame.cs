/*
 * Asks for the biggest or smallest of three pictures, with ThreeChoiceGame building the question
 * and this class giving the wording and number range.
 */
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games.Choice;

namespace Pipit.Game.Games.SizeGame;

/// <summary>Level 1: three pictures of one toy in different sizes; tap the biggest or the smallest.</summary>
public sealed class SizeGame : ThreeChoiceGame
{
    protected override string GameName => Msg.SizeGame;
    protected override (string text, string audio) MostQuestion => ("Which one is the biggest?", "biggest");
    protected override (string text, string audio) LeastQuestion => ("Which one is the smallest?", "smallest");
    /// <summary>
    /// The range matches the entries 1 to 9 that SizeGameBuilder loads into spriteNum; change both
    /// together.
    /// </summary>
    protected override int MinNumber => 1;
    protected override int MaxNumber => 9;
    protected override bool SendsCorrectSound => false;

    protected override void Awake() => Bus.Subscribe(Msg.SizeGame, onSizeGame);
    protected override void OnDisable() => Bus.Unsubscribe(Msg.SizeGame, onSizeGame);

    public void onSizeGame(Message _) => BuildQuestion();
}
