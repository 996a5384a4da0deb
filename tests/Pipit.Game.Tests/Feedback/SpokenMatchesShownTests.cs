using System.Text.RegularExpressions;
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Feedback;
using Pipit.Game.Stickers;
using Pipit.Game.Tests.Core;

namespace Pipit.Game.Tests.AudioAndFeedback;

/// <summary>
/// A child who cannot read hears the question: the clips of every question say the shown text
/// word for word (then the word of the word games, the number as a word). What each clip says
/// comes from assets/data/spoken.txt, written by the clip generator from the same texts it speaks.
/// </summary>
public class SpokenMatchesShownTests
{
    private static readonly string Assets = FileResourceStore.Locate()
        ?? throw new InvalidOperationException("no assets folder above the test binaries");

    private static readonly Dictionary<string, string> Said = File.ReadAllLines(Path.Combine(Assets, "data", "spoken.txt"))
        .Where(l => l.Length > 0 && !l.StartsWith('#'))
        .Select(l => l.Split('\t'))
        .ToDictionary(p => p[0], p => p[1]);

    private static readonly string[] NumberWords =
        ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten"];

    /// <summary>Words only: case, punctuation and hyphens ("yo-yo") do not count, digits are said as words.</summary>
    private static string Words(string text)
    {
        var words = Regex.Replace(text.ToLowerInvariant().Replace("-", ""), "[^a-z0-9 ]", " ")
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(w => int.TryParse(w, out var n) && n is >= 0 and <= 10 ? NumberWords[n] : w);
        return string.Join(" ", words);
    }

    private static string SaidBy(string clip) =>
        Said.TryGetValue(clip, out var words) ? words : throw new Xunit.Sdk.XunitException($"{clip} is not in spoken.txt");

    public static TheoryData<int> Levels => new(Enumerable.Range(0, 12));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_question_is_spoken_as_it_is_shown(int level)
    {
        using var app = new LoopApp(fakeGames: false);
        app.Play(level);
        for (var question = 0; question < 6; question++)
        {
            var asked = app.Host.MessagesOf(Msg.QuestionAudio).Last().Payload.Strings!;
            var parameter = asked.Length > 1 ? asked[1] : null;
            Assert.True(QuestionAudioManager.TryGetQuestionClips(asked[0], parameter, out var part1, out var part2));
            var spoken = Words(SaidBy(part1) + " " + (part2 is null ? "" : SaidBy(part2)));

            var shown = app.Host.Get<TextLabel>("QuestionText").Text;
            // The word games say their word after the question; the spelling game shows no word.
            var expected = Words(asked[0] is Msg.FistLetterDrop or Msg.SpellGame ? shown + " " + parameter : shown);
            Assert.Equal(expected, spoken);

            app.Host.Step(0.2);
            app.Decider.decideGame(default);
        }
    }

    [Fact]
    public void The_sticker_book_says_its_instruction()
    {
        Assert.Equal(Words(StickerSceneBuilder.Instruction), Words(SaidBy(StickerSceneBuilder.InstructionClip)));
    }
}
