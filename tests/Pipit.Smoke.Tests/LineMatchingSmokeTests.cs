using System.Text.RegularExpressions;

namespace Pipit.Smoke.Tests;

/// <summary>The shape, number, object and colour matching games played by drawing lines in the real window.</summary>
public sealed class LineMatchingSmokeTests
{
    [Fact]
    public void Each_line_matching_game_is_finished_by_drawing_a_line_from_every_label_to_its_picture()
    {
        var run = SmokeRunner.RunScript("line-matching", "--time-scale", "2");

        Assert.True(run.ExitCode == 0, run.ToString());
        // The script waits for the second question of each game: the first was finished by drawing.
        foreach (var game in new[] { "ShapeGame", "NumberMatchGame", "ObjectMatchGame", "ColorMatchGame" })
            Assert.True(Regex.Matches(run.Log, Regex.Escape(game + " pairs")).Count >= 2, $"{game}: a question finished\n{run.Log}");
        // No part of the game failed; a download that fails on a machine without network is only a line.
        Assert.DoesNotMatch(@"(?im)^(error (in|handling) |pipit stopped by an error)", run.Log);
        Assert.DoesNotContain("missing picture", run.Log);

        foreach (var word in new[] { "shape", "number", "object", "color" })
            foreach (var moment in new[] { "question", "drawing", "two-rows-tried", "all-joined", "next-question" })
            {
                var name = $"{word}-{moment}.png";
                Assert.True(PngImage.Read(run.Screenshot(name)).DistinctColours() > 1000, $"{name} looks blank");
            }
    }
}
