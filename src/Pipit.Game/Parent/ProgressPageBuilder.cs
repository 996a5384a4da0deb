using Pipit.Engine;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Parent;

/// <summary>
/// Lays out the progress page on the parent area's canvas: a top row with whose page it is, the
/// heading and "Clear history"; twelve tiles, one per mini-game; the chart of the last 14 days
/// beside "Back"; and the question that confirms a clear. Interface units, as the rest of the
/// parent area; every target over 150 of them (100 px in a 1280 by 720 window), every label
/// at least 16 px tall there, nothing over anything else, and all of it above the ad banner's
/// strip along the bottom edge.
/// </summary>
public static class ProgressPageBuilder
{
    public const int Columns = 4;
    public const float TileWidth = 410, TileHeight = 160, TileStepX = 430, TileStepY = 168, FirstRowY = 242;
    public const float ChartLeft = -810, BarStep = 84, BarWidth = 56, Baseline = -382, BarMaxHeight = 94;
    // The top row: the child pill, the heading and "Clear history", all above the first row of tiles.
    public const float TopRowY = 420, TopPillHeight = 156;
    // Fredoka at 42 and Andika at 54 are the smallest sizes drawn 16 px tall at 1280 by 720.
    private const float Small = 42;

    public static SceneObject Build(SceneObject canvas, SettingController controller)
    {
        var world = canvas.World;
        var (panel, card) = ParentAreaBuilder.Modal(canvas, "Progress panel", 1800, 1000);
        card.Child("Heading", 0, TopRowY + 20, 700, 90).AddText(Texts.Of(world)["Progress"], 76, Theme.Grape, Theme.TitleFont);

        var tiles = new ProgressPage.Tile[GameDecider.StartMessages.Length];
        for (var level = 0; level < tiles.Length; level++)
        {
            var x = (level % Columns - (Columns - 1) / 2f) * TileStepX;
            var y = FirstRowY - level / Columns * TileStepY;
            tiles[level] = BuildTile(card, world, level, x, y);
        }

        // Over the empty chart, where the bars will stand.
        var hint = card.Child("Nothing yet", ChartLeft + 6.5f * BarStep, Baseline + 75, 14 * BarStep, 130)
            .AddText(Texts.Of(world)["Nothing played yet: the page fills in as your child plays."], 54, Theme.Grape, Theme.BoldFont);

        card.Child("Chart title", ChartLeft - BarStep / 2 + 400, -205, 800, 52).AddText(Texts.Of(world)["Minutes played, last 14 days"], Small, Theme.Ink, Theme.TitleFont, TextAlign.Left);
        card.Child("Chart floor", ChartLeft + 6.5f * BarStep, Baseline - 4, 14 * BarStep, 8)
            .AddImage(null, SceneWidgets.Darker(Theme.Cream, 0.8f)).CornerRadius = 4;
        var days = new ProgressPage.DayBar[14];
        for (var i = 0; i < days.Length; i++)
        {
            var x = ChartLeft + i * BarStep;
            var today = i == days.Length - 1;
            var bar = card.Child("Day bar " + i, x, Baseline, BarWidth, 0);
            bar.AddImage(null, today ? Theme.Berry : Theme.Cheerful[i % Theme.Cheerful.Length]).CornerRadius = 14;
            var minutes = card.Child("Day minutes " + i, x, Baseline + 30, BarStep, 52).AddText("", Small, Theme.Ink, Theme.TitleFont);
            var day = card.Child("Day " + i, x, Baseline - 30, today ? BarStep + 40 : BarStep, 50).AddText("", Small, today ? Theme.Berry : Theme.Ink, Theme.TitleFont);
            days[i] = new ProgressPage.DayBar { Bar = bar, Minutes = minutes, Day = day };
        }

        var page = panel.AddComponent<ProgressPage>(p =>
        {
            p.tiles = tiles;
            p.days = days;
            p.barBaseline = Baseline;
            p.barMaxHeight = BarMaxHeight;
            p.emptyHint = hint;
            p.settings = controller;
        });
        // Whose page it is, for brothers and sisters: a tap turns to the next child.
        page.childPill = card.Child("Progress child holder", -620, TopRowY);
        SceneWidgets.PillButton(page.childPill, "Progress child", 0, 0, 480, TopPillHeight, Theme.Sea, "", Children.ChildProfiles.PicturePath(Children.ChildProfiles.Pictures[0]),
            page.NextChild, fontSize: 54);

        SceneWidgets.PillButton(card, "Clear history", 640, TopRowY, 440, TopPillHeight, Theme.Orange, Texts.Of(world)["Clear history"], null,
            page.AskClear, fontSize: 54);
        EscapeTaps.Mark(SceneWidgets.PillButton(card, "Close progress", 640, -360, 440, 156, Theme.Sea, Texts.Of(world)["Back"], "pictures/ui/back",
            page.Close, fontSize: 60));

        ParentAreaBuilder.Confirm(canvas, page, "Clear history confirm", "Clear the whole history?",
            "The questions played are forgotten; the sticker book stays as it is.",
            ("Keep history", "Keep it"), ("Confirm clear", "Clear", "pictures/ui/erase"), page.ClearHistory);
        // Hidden until asked for: a page shown for a moment as the menu is made would read the whole history.
        panel.SetActive(false);
        return panel;
    }

    private static ProgressPage.Tile BuildTile(SceneObject card, World world, int level, float x, float y)
    {
        var color = Theme.Cheerful[level % Theme.Cheerful.Length];
        var tile = card.Child("Progress " + level, x, y, TileWidth, TileHeight);
        var face = tile.AddImage(null, Color.White);
        face.CornerRadius = 36;
        // The caption on the band, the count over the bar whose green share is right at the first try, that share in words below.
        const float bandY = TileHeight / 2 - 30, barY = -8, firstTryY = -TileHeight / 2 + 26;
        tile.Child("Band", 0, bandY, TileWidth, 60).AddImage(null, color).CornerRadius = 30;
        tile.Child("Picture", -TileWidth / 2 + 40, bandY, 54, 54).AddImage(world.Resources.LoadSprite($"pictures/levels/{level}"));
        var caption = tile.Child("Caption", 30, bandY + 2, TileWidth - 90, 56).AddText(Texts.Of(world)[LevelScene.Captions[level]], Small, Color.White, Theme.TitleFont);
        caption.Outline = SceneWidgets.Darker(color, 0.45f);
        caption.OutlineWidth = 4;
        var bar = tile.Child("Bar", 0, barY, TileWidth - 30, 50);
        bar.AddImage(null, SceneWidgets.Darker(Theme.Cream, 0.92f)).CornerRadius = 25;
        var fill = tile.Child("Bar fill", 0, barY, 0, 50);
        fill.AddImage(null, Theme.Correct).CornerRadius = 25;
        var count = tile.Child("Count", 0, barY + 2, TileWidth - 40, 52).AddText("", Small, Theme.Ink, Theme.TitleFont);
        var firstTry = tile.Child("First try", 0, firstTryY, TileWidth - 20, 52).AddText("", Small, Theme.Ink, Theme.TitleFont);
        return new ProgressPage.Tile { Count = count, FirstTry = firstTry, Bar = bar, BarFill = fill, Face = face };
    }
}
