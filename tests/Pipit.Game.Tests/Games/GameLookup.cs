using Pipit.Engine;

namespace Pipit.Game.Tests.Games;

public static class GameLookup
{
    /// <summary>The game component on the carrier named after the game's start message ("SizeGame"): games of one kind share a type.</summary>
    public static T Game<T>(this World world, string name) where T : Component
        => world.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {name}");
}
