/*
 * Ties scene names to the builders that fill them; PipitGame.Register runs this before Start loads
 * Boot by name, and each lambda carries the shared settings to a builder otherwise handed only its
 * scene.
 */
using Pipit.Engine;
using Pipit.Engine.UI;
using Pipit.Game.Core;

namespace Pipit.Game.Scenes;

/// <summary>Every scene, one line each: its name, its builder and the other name it is known by.</summary>
public static class SceneCatalog
{
    public static void Register(World world, GameSettings settings)
    {
        world.Fonts = new FontChoice(Theme.Font, Theme.BoldFont);
        world.Scenes.Register(SceneNames.Boot, s => BootScene.Build(s, settings));
        // Two names for one menu: BootScene loads MainScene, while the level screen's back button
        // asks for MainMenu.
        world.Scenes.Register(SceneNames.MainScene, s => MainMenuScene.Build(s, settings), SceneNames.MainMenu);
        world.Scenes.Register(SceneNames.LevelScene, s => LevelScene.Build(s, settings), SceneNames.LevelScreen);
        world.Scenes.Register(SceneNames.GameScene, s => GameScene.Build(s, settings));
        world.Scenes.Register(SceneNames.StickerScene, s => Stickers.StickerSceneBuilder.Build(s, settings));
        // BootScene comes here only when the family has more than one child.
        world.Scenes.Register(SceneNames.WhoIsPlaying, s => WhoIsPlayingScene.Build(s, settings));
    }
}
