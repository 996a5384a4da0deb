using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Parent;

/// <summary>
/// Lays out the progress page on the parent area's canvas: twelve tiles, one per mini-game, the
/// chart of the last 14 days, the "Clear history" and "Back" buttons and the question that
/// confirms a clear. Interface units, as the rest of the parent area.
/// </summary>
public static class ProgressPageBuilder
{
    public const float TileWidth = 272, TileHeight = 196, TileStep = 288;
    public const float ChartLeft = -800, BarStep = 76, BarWidth = 52, Baseline = -395, BarMaxHeight = 220;

    public static SceneObject Build(SceneObject canvas, SettingController controller)
    {
        var world = canvas.World;
        var (panel, card) = ParentAreaBuilder.Modal(canvas, "Progress panel", 1800, 1000);
        card.Child("Heading", 0, 425, 1200, 110).AddText(Texts.Of(world)["Progress"], 88, Theme.Grape, Theme.TitleFont);

        var tiles = new ProgressPage.Tile[GameDecider.StartMessages.Length];
        for (var level = 0; level < tiles.Length; level++)
        {
            var x = (level % 6 - 2.5f) * TileStep;
            var y = 265 - level / 6 * (TileHeight + 18);
            tiles[level] = BuildTile(card, world, level, x, y);
        }

        // Over the empty chart, where the bars will stand.
        var hint = card.Child("Nothing yet", ChartLeft + 6.5f * BarStep, -250, 1000, 120)
            .AddText(Texts.Of(world)["Nothing played yet: the page fills in as your child plays."], 42, Theme.Grape, Theme.BoldFont);

        card.Child("Chart title", -490, -95, 640, 60).AddText(Texts.Of(world)["Minutes played, last 14 days"], 40, Theme.Ink, Theme.BoldFont, TextAlign.Left);
        card.Child("Chart floor", ChartLeft + 6.5f * BarStep, Baseline - 4, 14 * BarStep, 8)
            .AddImage(null, SceneWidgets.Darker(Theme.Cream, 0.8f)).CornerRadius = 4;
        var days = new ProgressPage.DayBar[14];
        for (var i = 0; i < days.Length; i++)
        {
            var x = ChartLeft + i * BarStep;
            var today = i == days.Length - 1;
            var bar = card.Child("Day bar " + i, x, Baseline, BarWidth, 0);
            bar.AddImage(null, today ? Theme.Berry : Theme.Cheerful[i % Theme.Cheerful.Length]).CornerRadius = 14;
            var minutes = card.Child("Day minutes " + i, x, Baseline + 26, BarStep, 44).AddText("", 30, Theme.Ink, Theme.BoldFont);
            var day = card.Child("Day " + i, x, Baseline - 38, BarStep, 44).AddText("", 28, today ? Theme.Berry : Theme.Ink, Theme.BoldFont);
            days[i] = new ProgressPage.DayBar { Bar = bar, Minutes = minutes, Day = day };
        }

        var confirm = BuildConfirm(canvas);
        var page = panel.AddComponent<ProgressPage>(p =>
        {
            p.tiles = tiles;
            p.days = days;
            p.barBaseline = Baseline;
            p.barMaxHeight = BarMaxHeight;
            p.emptyHint = hint;
            p.confirmPanel = confirm;
            p.settings = controller;
        });
        // Whose page it is, for brothers and sisters: a tap turns to the next child.
        page.childPill = card.Child("Progress child holder", -620, 425);
        SceneWidgets.PillButton(page.childPill, "Progress child", 0, 0, 480, ParentAreaBuilder.PillHeight, Theme.Sea, "", Children.ChildProfiles.PicturePath(Children.ChildProfiles.Pictures[0]),
            page.NextChild, fontSize: 54);

        SceneWidgets.PillButton(card, "Clear history", 590, -170, 480, ParentAreaBuilder.PillHeight, Theme.Orange, Texts.Of(world)["Clear history"], null,
            page.AskClear, fontSize: 54);
        SceneWidgets.PillButton(card, "Close progress", 590, -350, 480, ParentAreaBuilder.PillHeight, Theme.Sea, Texts.Of(world)["Back"], "pictures/ui/back",
            page.Close, fontSize: 60);

        var yes = confirm.FindChild("Clear history confirm card")!;
        SceneWidgets.PillButton(yes, "Keep history", -300, -190, 500, ParentAreaBuilder.PillHeight, Theme.Leaf, Texts.Of(world)["Keep it"], "pictures/ui/back",
            page.KeepHistory, fontSize: 60);
        SceneWidgets.PillButton(yes, "Confirm clear", 300, -190, 500, ParentAreaBuilder.PillHeight, Theme.Berry, Texts.Of(world)["Clear"], "pictures/ui/erase",
            page.ClearHistory, fontSize: 60);
        return panel;
    }

    private static ProgressPage.Tile BuildTile(SceneObject card, World world, int level, float x, float y)
    {
        var color = Theme.Cheerful[level % Theme.Cheerful.Length];
        var tile = card.Child("Progress " + level, x, y, TileWidth, TileHeight);
        var face = tile.AddImage(null, Color.White);
        face.CornerRadius = 36;
        tile.Child("Band", 0, TileHeight / 2 - 34, TileWidth, 68).AddImage(null, color).CornerRadius = 34;
        tile.Child("Picture", -TileWidth / 2 + 40, TileHeight / 2 - 34, 60, 60).AddImage(world.Resources.LoadSprite($"pictures/levels/{level}"));
        var caption = tile.Child("Caption", 30, TileHeight / 2 - 32, TileWidth - 80, 60).AddText(Texts.Of(world)[LevelScene.Captions[level]], 34, Color.White, Theme.BoldFont);
        caption.Outline = SceneWidgets.Darker(color, 0.45f);
        caption.OutlineWidth = 4;
        var count = tile.Child("Count", 0, 14, TileWidth - 20, 54).AddText("", 40, Theme.Ink, Theme.TitleFont);
        var bar = tile.Child("Bar", 0, -36, TileWidth - 44, 24);
        bar.AddImage(null, SceneWidgets.Darker(Theme.Cream, 0.88f)).CornerRadius = 12;
        var fill = tile.Child("Bar fill", 0, -36, 0, 24);
        fill.AddImage(null, Theme.Correct).CornerRadius = 12;
        var firstTry = tile.Child("First try", 0, -72, TileWidth - 16, 40).AddText("", 27, Theme.Ink, Theme.BoldFont);
        return new ProgressPage.Tile { Count = count, FirstTry = firstTry, Bar = bar, BarFill = fill, Face = face };
    }

    private static SceneObject BuildConfirm(SceneObject canvas)
    {
        var (panel, card) = ParentAreaBuilder.Modal(canvas, "Clear history confirm", 1300, 640, shade: 150);
        card.Child("Question", 0, 170, 1200, 110).AddText(Texts.Of(canvas.World)["Clear the whole history?"], 76, Theme.Berry, Theme.TitleFont);
        card.Child("Stickers stay", 0, 40, 1200, 80).AddText(Texts.Of(canvas.World)["The questions played are forgotten; the sticker book stays as it is."], 42, Theme.Ink, Theme.BoldFont);
        panel.SetActive(false);
        return panel;
    }
}
