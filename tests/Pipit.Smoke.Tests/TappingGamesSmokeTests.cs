namespace Pipit.Smoke.Tests;

/// <summary>The five tapping games played in the real program: sizes, apples, both pattern games and the bubbles.</summary>
public class TappingGamesSmokeTests
{
    private static (byte, byte, byte) Rgb(string hex) => (Convert.ToByte(hex[..2], 16), Convert.ToByte(hex[2..4], 16), Convert.ToByte(hex[4..6], 16));

    /// <summary>The share of a small patch around a point of the 1920 by 1080 interface that has this colour.</summary>
    private static double ShareAt(PngImage image, float x, float y, string hex)
    {
        var px = (int)((x + 960) / 1920 * image.Width);
        var py = (int)((540 - y) / 1080 * image.Height);
        return image.ShareOf(Rgb(hex), px - 3, py - 3, 6, 6, tolerance: 12);
    }

    [Fact]
    public void Each_tapping_game_plays_a_question_to_its_end_in_the_window()
    {
        var run = SmokeRunner.RunScript("tapping-games", "--time-scale", "3");
        Assert.True(run.ExitCode == 0, run.ToString());

        string[] shots =
        [
            "size-flying-in", "size-question", "size-answered", "apples-question", "apples-answered",
            "next-pattern-question", "next-pattern-gliding", "next-pattern-solved", "pattern-question", "pattern-solved",
            "bubbles-question", "bubbles-floating", "bubbles-score", "bubbles-next-question",
        ];
        foreach (var shot in shots)
            Assert.True(PngImage.Read(run.Screenshot(shot + ".png")).DistinctColours() > 200, $"{shot} is not blank");

        // The three size cards stand at home once they have flown in: a pale yellow one on the left.
        Assert.True(ShareAt(PngImage.Read(run.Screenshot("size-question.png")), -380 + 160, -40 + 170, "FFE6A8") > 0.8, "the first size card is at home");
        // The score panel has come down to the middle: its blue rim shows at its left end.
        Assert.True(ShareAt(PngImage.Read(run.Screenshot("bubbles-score.png")), 110 - 500 + 7, 0, "3FB8E8") > 0.5, "the score panel is down");
        // Nine o'clock of the same spot, once the panel is back above the screen: no panel rim.
        Assert.True(ShareAt(PngImage.Read(run.Screenshot("bubbles-next-question.png")), 110 - 500 + 7, 0, "3FB8E8") < 0.2, "the score panel went back");

        // Each game's question was answered and the next began; the bubbles ran their whole release.
        var questions = run.Log.Split('\n').Count(l => l.Contains("not to ads"));
        Assert.True(questions >= 10, "every game went on to its next question\n" + run.Log);
        Assert.Contains("start", run.Log.Split('\n').Select(l => l.Trim()));
    }
}
