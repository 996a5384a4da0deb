using Pipit.Engine;
using Pipit.Engine.Audio;

namespace Pipit.Game.Core;

/// <summary>
/// The level choice of the menu scenes: remembers which menu the child came from, stores the
/// level and opens the game scene. Its arrival also brings the music back to full volume.
/// </summary>
public sealed class TouchChangeScene : Component
{
    protected override void Awake()
    {
        if (Find("MusicManager")?.GetComponent<AudioSource>() is { } music) music.Volume = 1f;
    }

    public void gameSelect(int buttonNumber)
    {
        var scene = World.Scenes.ActiveScene.Name;
        if (Find("MainAppManager")?.GetComponent<MainAppManager>() is { } app)
        {
            if (scene == SceneNames.MainScene) app.previewsScene = 0;
            else if (scene == SceneNames.LevelScene) app.previewsScene = 1;
        }
        Bus.Send(Msg.PopButton, 1, 0f, this);
        MainAppManager.Live?.setLevel(buttonNumber);
        World.Scenes.LoadScene(SceneNames.GameScene);
    }
}
