using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Parent.CrossPromo;

namespace Pipit.Game.Scenes;

/// <summary>The main menu: the title, the mascot, a big Play for the mixed level, the way to the level screen and, once its pictures are in, the parents' "More games".</summary>
public static class MainMenuScene
{
    /// <summary>The top-right corner is kept free for the parents' settings button.</summary>
    public const float SettingsX = 840, SettingsY = 430;

    public static void Build(Scene scene, GameSettings settings)
    {
        var canvas = scene.CreateCanvas();
        SceneWidgets.Background(canvas, "pictures/backgrounds/menu");

        var nav = canvas.Child("Navigation");
        var levelChoice = nav.AddComponent<TouchChangeScene>();
        var sceneButtons = nav.AddComponent<UIButtonScenes>();

        SceneWidgets.Title(canvas, "Pipit", 180, 300, 230, Theme.Berry);
        canvas.Child("Tagline", 180, 150, 1000, 80)
            .AddText("Play and learn!", 76, Theme.Ink, Theme.BoldFont)
            .Outline = Color.White;

        var mascot = canvas.Child("Mascot", -560, -110, 560, 560);
        mascot.AddImage(scene.World.Resources.LoadSprite("pictures/mascot/idle"));
        mascot.AddComponent<Bob>();

        SceneWidgets.PillButton(canvas, "Play", 180, -70, 640, 230, Theme.Leaf, "Play", "pictures/ui/play",
            () => levelChoice.gameSelect(GameDecider.MixedLevel));
        SceneWidgets.PillButton(canvas, "Levels", 180, -330, 520, 170, Theme.Sea, "Levels", "pictures/ui/star",
            () => sceneButtons.changeScene(SceneNames.LevelScene));

        CrossPromoBuilder.Build(scene, canvas, settings, 690, -440);
    }
}
