/*
 * Builds a new pattern question whenever the bus delivers Msg.NextPatternGame; the question itself
 * comes from PatternRowGame, and the subscription runs from Awake until OnDisable.
 */
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games.Choice;

namespace Pipit.Game.Games.NextPatternGame;

/// <summary>Level 4: what comes next on the caterpillar of alternating pictures?</summary>
public sealed class NextPatternGame : PatternRowGame
{
    protected override string GameName => Msg.NextPatternGame;

    protected override void Awake() => Bus.Subscribe(Msg.NextPatternGame, OnNextPatternGame);
    protected override void OnDisable() => Bus.Unsubscribe(Msg.NextPatternGame, OnNextPatternGame);

    public void OnNextPatternGame(Message _) => BuildQuestion();
}
