using System.Text.RegularExpressions;

namespace Pipit.Smoke.Tests;

/// <summary>The missing-numbers, first-letter and spelling games played by dragging in the real window.</summary>
public sealed class DraggingGamesSmokeTests
{
    [Fact]
    public void Each_dragging_game_is_solved_twice_by_carrying_pieces_to_their_places()
    {
        var run = SmokeRunner.RunScript("dragging-games", "--time-scale", "2");

        Assert.True(run.ExitCode == 0, run.ToString());
        // The script waits for the third question of each game: two were finished by dragging.
        Assert.True(Count(run.Log, "answer pieces") >= 3, "missing numbers: two questions solved\n" + run.Log);
        Assert.True(Count(run.Log, "answer tile") >= 3, "first letter: two questions solved");
        Assert.True(Count(run.Log, "spell word") >= 3, "spelling: two questions solved");
        // No part of the game failed; a download that fails on a machine without network is only a line.
        Assert.DoesNotMatch(@"(?im)^(error (in|handling) |pipit stopped by an error)", run.Log);
        Assert.DoesNotContain("missing picture", run.Log);

        string[] shots = ["missing-question.png", "missing-held.png", "missing-solved.png", "first-letter-question.png",
            "first-letter-held.png", "first-letter-try-4.png", "spell-question.png", "spell-held.png", "spell-two-placed.png"];
        foreach (var name in shots)
        {
            var shot = PngImage.Read(run.Screenshot(name));
            Assert.True(shot.DistinctColours() > 1000, $"{name} looks blank");
        }
    }

    private static int Count(string log, string text) => Regex.Matches(log, Regex.Escape(text)).Count;
}
