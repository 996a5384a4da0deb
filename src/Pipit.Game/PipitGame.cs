using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game;

/// <summary>The game as a host sees it: register its scenes, then load the first one.</summary>
public static class PipitGame
{
    public const string FirstScene = SceneNames.Boot;

    public static void Register(World world, GameSettings settings) => SceneCatalog.Register(world, settings);

    public static void Start(World world) => world.Scenes.LoadScene(FirstScene);
}
