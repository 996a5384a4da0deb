using Pipit.Engine;
using Pipit.Engine.Input;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Parent.CrossPromo;

/// <summary>
/// Lays out the cross-promotion panel and its "More games" button on the menu's canvas; what is
/// built after them (the parental gate) is drawn over the panel. The panel's places are empty until the component fills them from the
/// downloaded pictures. Sizes are in interface units: at 1280×720 a unit is two thirds of a pixel,
/// so every target is at least 150 units across.
/// </summary>
public static class CrossPromoBuilder
{
    public const string ButtonName = "Promo more games";
    public const string PanelName = "CrossPromoCanvas";
    public const string CloseName = "Promo close";
    public const string FeaturedName = "Promo featured";
    public const string DownloadName = "Promo download";

    /// <summary>The tile of app i (0 to 11), as scripts and tests tap it.</summary>
    public static string TileName(int i) => $"Promo app {i + 1}";

    /// <summary>The link number of each place: the image number of the app it shows.</summary>
    public const int FeaturedLink = 4;
    public static int TileLink(int i) => 9 + 2 * i;

    public static CanvasCrossPromo Build(SceneObject menuCanvas, GameSettings settings, float buttonX, float buttonY)
    {
        var promo = menuCanvas.Child("CrossPromo").AddComponent<CanvasCrossPromo>();
        promo.url = settings.GetString("crossPromotion.url");
        promo.AppID = settings.GetString("crossPromotion.AppID");

        // Inside a holder, so that hiding it hides the button's rim too.
        var holder = menuCanvas.Child("More games holder");
        SceneWidgets.PillButton(holder, ButtonName, buttonX, buttonY, 440, 150, Theme.Grape, Core.Texts.Of(menuCanvas.World)["More games"], null, promo.startShowing, 62);
        promo.btnReady = holder;

        var panel = menuCanvas.Child(PanelName, 0, 0, 1920, 1080);
        promo.CrossPromoCanvas = panel;

        var background = panel.Child("Promo background", 0, 0, 1920, 1080);
        promo.Background = Place(background, preserveAspect: false);
        background.AddComponent<BoxCollider2D>(); // taps on the panel never reach the menu beneath

        promo.Header = Place(panel.Child("Promo header", -40, 445, 1000, 164));
        promo.closebtn = Place(panel.Child(CloseName, 850, 445, 170, 170));
        promo.closebtn.SceneObject.AddButton(promo.OnDestroyClose);
        EscapeTaps.Mark(promo.closebtn.SceneObject);

        promo.MainHeadline = Place(panel.Child(FeaturedName, -620, 40, 560, 560));
        promo.MainHeadline.SceneObject.AddButton(() => promo.pressBtnLink(FeaturedLink));
        promo.MainDownLoadBtn = Place(panel.Child(DownloadName, -620, -340, 440, 160));
        promo.MainDownLoadBtn.SceneObject.AddButton(() => promo.pressBtnLink(FeaturedLink));

        promo.WhiteLine = Place(panel.Child("Promo banner", 310, 285, 1180, 110), preserveAspect: false);
        promo.WhiteLineText = Place(panel.Child("Promo banner title", 310, 285, 800, 90));

        // Three rows between the title strip and the ad banner's strip along the bottom edge.
        for (var i = 0; i < 12; i++)
        {
            var x = 310 + (i % 4 - 1.5f) * 290;
            var y = 120 - i / 4 * 225;
            var tile = panel.Child(TileName(i), x, y, 260, 210);
            promo.Iconbg[i] = Place(tile, preserveAspect: false);
            var link = TileLink(i);
            tile.AddButton(() => promo.pressBtnLink(link));
            promo.Icon[i] = Place(tile.Child($"Promo icon {i + 1}", 0, 20, 130, 130));
            promo.IconName[i] = tile.Child($"Promo name {i + 1}", 0, -74, 244, 50).AddText("", 36, Theme.Ink, Theme.BoldFont);
        }
        return promo;
    }

    /// <summary>An empty place for a downloaded picture; clear until it is filled, so nothing shows as a blank box.</summary>
    private static Image Place(SceneObject obj, bool preserveAspect = true) => obj.AddImage(null, Color.Clear, preserveAspect);
}
