using Pipit.Engine;
using Pipit.Engine.UI;
using Pipit.Game.Ads;
using Pipit.Game.Core;

namespace Pipit.Game.Scenes;

/// <summary>The first scene: creates what lives for the whole run, then moves on to the main menu (or, for brothers and sisters, to who is playing).</summary>
public static class BootScene
{
    public static void Build(Scene scene, GameSettings settings)
    {
        scene.CreateObject("MainAppManager").AddComponent<MainAppManager>();
        Feedback.FeedbackSetup.BuildLastingObjects(scene);
        AdSetup.BuildLastingObjects(scene, settings);
        scene.CreateObject("Family").AddComponent<Children.Family>();
        scene.CreateObject("QuestionHistory").AddComponent<Progress.QuestionHistory>();
        Parent.ExitGuard.Build(scene, settings);

        // One frame of the menu's sky, so the window never opens on black.
        var canvas = scene.CreateCanvas();
        SceneWidgets.Background(canvas, "pictures/backgrounds/menu");

        // A family of two or more starts by asking who is playing; one child goes straight to the menu, as always.
        var family = Children.ChildProfiles.Read(scene.World.Settings);
        scene.World.Scenes.LoadScene(family.Count > 1 ? SceneNames.WhoIsPlaying : SceneNames.MainScene);
    }
}
