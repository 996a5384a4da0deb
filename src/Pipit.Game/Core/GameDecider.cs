using Pipit.Engine;

namespace Pipit.Game.Core;

/// <summary>The question dispatcher of the game scene.</summary>
public sealed class GameDecider : Component
{
    /// <summary>The level of the question in play, 0 to 11; the draggable pieces read it on every pointer event.</summary>
    public int levelNum;
}
