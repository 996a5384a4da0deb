namespace Pipit.Program.Tests;

/// <summary>
/// Tests that start the game in a test host, one at a time: the game's managers are singletons of
/// the process, and a world closed by one test would take them from another running beside it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameWorlds
{
    public const string Name = "Game worlds";
}
