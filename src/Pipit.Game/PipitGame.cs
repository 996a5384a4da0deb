using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game;

/// <summary>The game as a host sees it: register its scenes, then load the first one.</summary>
public static class PipitGame
{
    public const string FirstScene = SceneNames.Boot;

    /// <summary>Registers the scenes and chooses the language: the parents' stored choice, the settings' "language", the system's (null in tests), English.</summary>
    public static void Register(World world, GameSettings settings, string? systemLanguage = null)
    {
        Texts.Load(world, Texts.Choose(world.Settings.GetString(Texts.StoredKey), settings.GetString(Texts.StoredKey), systemLanguage));
        SceneCatalog.Register(world, settings);
    }

    public static void Start(World world) => world.Scenes.LoadScene(FirstScene);
}
