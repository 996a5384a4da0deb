using Pipit.Engine;

namespace Pipit.Game.Core;

/// <summary>
/// The general scene buttons. In the game scene every scene button leads back to the menu the
/// child came from, whatever scene it names; elsewhere it opens the scene it names.
/// </summary>
public sealed class UIButtonScenes : Component
{
    public void changeScene(string SceneName)
    {
        Bus.Send(Msg.PopButton, 1, 0f, this);
        Bus.Send(Msg.OnSceneOver, 1f, 0f, this);
        if (World.Scenes.ActiveScene.Name == SceneNames.GameScene)
            SceneName = MainAppManager.Live is { previewsScene: not 0 } ? SceneNames.LevelScene : SceneNames.MainMenu;
        World.Scenes.LoadScene(SceneName);
    }

    /// <summary>Opens the game scene with a level; the return target stays as the last menu choice set it.</summary>
    public void gameSelect(int buttonNumber)
    {
        Bus.Send(Msg.PopButton, 1, 0f, this);
        MainAppManager.Live?.setLevel(buttonNumber);
        World.Scenes.LoadScene(SceneNames.GameScene);
    }
}
