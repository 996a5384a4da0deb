using Pipit.Engine;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Parent;
using Pipit.Game.Parent.CrossPromo;

namespace Pipit.Game.Scenes;

/// <summary>The main menu: the title, the mascot, a big Play for the mixed level, the way to the level screen and, once its pictures are in, the parents' "More games".</summary>
public static class MainMenuScene
{
    /// <summary>The top-right corner is kept free for the parents' settings button.</summary>
    public const float SettingsX = 840, SettingsY = 430;
    public const float GrownUpsCardX = 725, GrownUpsCardY = 160;

    public static void Build(Scene scene, GameSettings? settings = null)
    {
        var canvas = scene.CreateCanvas();
        var t = Texts.Of(scene.World);
        SceneWidgets.Background(canvas, "pictures/backgrounds/menu");

        var nav = canvas.Child("Navigation");
        var levelChoice = nav.AddComponent<TouchChangeScene>();
        var sceneButtons = nav.AddComponent<UIButtonScenes>();

        SceneWidgets.Title(canvas, "Pipit", 180, 300, 230, Theme.Berry);
        canvas.Child("Tagline", 180, 150, 1000, 80)
            .AddText(t["Play and learn!"], 76, Theme.Ink, Theme.BoldFont)
            .Outline = Color.White;

        var mascot = canvas.Child("Mascot", -560, -110, 560, 560);
        mascot.AddImage(scene.World.Resources.LoadSprite("pictures/mascot/idle"));
        mascot.AddComponent<Bob>();

        SceneWidgets.PillButton(canvas, "Play", 180, -70, 640, 230, Theme.Leaf, t["Play"], "pictures/ui/play",
            () => levelChoice.gameSelect(GameDecider.MixedLevel));
        SceneWidgets.PillButton(canvas, "Levels", 180, -330, 520, 170, Theme.Sea, t["Levels"], "pictures/ui/star",
            () => sceneButtons.changeScene(SceneNames.LevelScene));

        // Brothers and sisters: the picture of the child playing, top left, asks who is playing again.
        var badgeHolder = canvas.Child("Playing child");
        var badge = SceneWidgets.IconButton(badgeHolder, "Who is playing", -SettingsX, SettingsY, 160,
            Children.ChildProfiles.PicturePath(Children.ChildProfiles.Pictures[0]), () => sceneButtons.changeScene(SceneNames.WhoIsPlaying));
        badgeHolder.AddComponent<Children.PlayingChildBadge>(b =>
        {
            b.badge = badge;
            b.picture = badge.GetComponent<Image>();
        });

        // The gear goes first, so that the parents' panels are drawn over it; a grown-up who finds it needs the card no more.
        SettingController? parentArea = null;
        GrownUpsCard? card = null;
        SceneWidgets.IconButton(canvas, "Settings", SettingsX, SettingsY, 160, "pictures/ui/settings",
            () => { card?.Close(); parentArea?.BtnTapped("settingOpen"); });
        // At the first start, under the gear and clear of Play, Levels and "More games".
        card = GrownUpsCard.Build(canvas, GrownUpsCardX, GrownUpsCardY, ParentSettings.From(settings ?? GameSettings.Empty, scene.World.Platform.Now).AndroidParentGate);
        // The cross-promotion panel covers the gear; the gate, built next, is drawn over the panel.
        // Above the ad banner's strip along the bottom edge.
        CrossPromoBuilder.Build(canvas, settings ?? GameSettings.Empty, 690, -330);
        parentArea = ParentAreaBuilder.Build(canvas, settings ?? GameSettings.Empty);
    }
}
