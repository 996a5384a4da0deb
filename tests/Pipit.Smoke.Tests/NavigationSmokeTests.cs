namespace Pipit.Smoke.Tests;

/// <summary>The real program, driven through its menus and one question in a real window.</summary>
public class NavigationSmokeTests
{
    private static (byte, byte, byte) Rgb(string hex) => (Convert.ToByte(hex[..2], 16), Convert.ToByte(hex[2..4], 16), Convert.ToByte(hex[4..6], 16));

    /// <summary>The share of a small patch around a point of the 1920 by 1080 interface that has this colour.</summary>
    private static double ShareAt(PngImage image, float x, float y, string hex)
    {
        var px = (int)((x + 960) / 1920 * image.Width);
        var py = (int)((540 - y) / 1080 * image.Height);
        return image.ShareOf(Rgb(hex), px - 3, py - 3, 6, 6, tolerance: 12);
    }

    /// <summary>How many pixel rows of a band of the interface hold white: the height of white letters in it.</summary>
    private static int WhiteInkHeight(PngImage image, float left, float right, float top, float bottom)
    {
        int Px(float x) => (int)((x + 960) / 1920 * image.Width);
        int Py(float y) => (int)((540 - y) / 1080 * image.Height);
        int first = -1, last = -1;
        for (var py = Py(top); py <= Py(bottom); py++)
            for (var px = Px(left); px <= Px(right); px++)
            {
                var (r, g, b, _) = image.Pixel(px, py);
                if (r < 246 || g < 246 || b < 246) continue;
                if (first < 0) first = py;
                last = py;
                break;
            }
        return first < 0 ? 0 : last - first + 1;
    }

    [Fact]
    public void A_child_goes_from_the_menu_to_a_level_plays_a_question_and_comes_back()
    {
        var run = SmokeRunner.RunScript("navigation");
        Assert.True(run.ExitCode == 0, run.ToString());

        foreach (var shot in new[] { "menu", "levels", "question", "answered", "next-question", "back-to-levels", "back-to-menu" })
            Assert.True(PngImage.Read(run.Screenshot(shot + ".png")).DistinctColours() > 200, $"{shot} is not blank");

        // The menu's green Play button, then the pink card of level 0 on the level screen.
        var menu = PngImage.Read(run.Screenshot("menu.png"));
        Assert.True(ShareAt(menu, 420, -120, "6CCB5F") > 0.8, "the Play button is on the main menu");
        var levels = PngImage.Read(run.Screenshot("levels.png"));
        Assert.True(ShareAt(levels, -900, 190, "FF6F91") > 0.8, "the level cards are on the level screen");

        // A parent reads the captions at arm's length: white letters at least 20 px tall at 1280 by 720.
        for (var level = 0; level < 12; level++)
        {
            var (x, y) = (-775 + 310 * (level % 6), 220 - 320 * (level / 6));
            var height = WhiteInkHeight(levels, x - 135, x + 135, y - 62, y - 148);
            Assert.True(height >= 20, $"the caption of level {level} is {height} px tall");
        }

        // Each question that begins says so in the log: the first, and the one after the answer.
        var questions = run.Log.Split('\n').Count(l => l.Contains("not to ads"));
        Assert.True(questions >= 2, "a question was answered and the next one began\n" + run.Log);

        // The way back from the game leads to the level screen it came from, then on to the menu.
        Assert.True(ShareAt(PngImage.Read(run.Screenshot("back-to-levels.png")), -900, 190, "FF6F91") > 0.8, "back on the level screen");
        Assert.True(ShareAt(PngImage.Read(run.Screenshot("back-to-menu.png")), 420, -120, "6CCB5F") > 0.8, "back on the main menu");
    }
}
