using Pipit.Engine;
using Pipit.Game.Core;

namespace Pipit.Game.Scenes;

public static class BootScene
{
    public static void Build(Scene scene, GameSettings settings)
    {
        Feedback.FeedbackSetup.BuildLastingObjects(scene);
        scene.CreateObject("MainAppManager").AddComponent<MainAppManager>();
        scene.World.Scenes.LoadScene(SceneNames.MainScene);
    }
}
