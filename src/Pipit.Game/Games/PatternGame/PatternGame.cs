using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games.Choice;

namespace Pipit.Game.Games.PatternGame;

/// <summary>Level 11: finish the A, B, A, B row of pictures.</summary>
public sealed class PatternGame : PatternRowGame
{
    protected override string GameName => Msg.PatternGame;

    protected override void Awake() => Bus.Subscribe(Msg.PatternGame, OnPatternGame);
    protected override void OnDisable() => Bus.Unsubscribe(Msg.PatternGame, OnPatternGame);

    public void OnPatternGame(Message _) => BuildQuestion();
}
