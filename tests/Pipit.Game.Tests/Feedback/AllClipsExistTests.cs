using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Feedback;

namespace Pipit.Game.Tests.AudioAndFeedback;

/// <summary>
/// Every clip the game can ask for names a clip in assets/: the question table with every
/// number, letter and word the games can draw, praise, corrections, effects, the pop and the music.
/// Paths are built by the players' own code, so a typo there shows up here too.
/// </summary>
public class AllClipsExistTests
{
    private static readonly string Assets = FileResourceStore.Locate()
        ?? throw new InvalidOperationException("no assets folder above the test binaries");

    private static List<string> Words() =>
        File.ReadAllLines(Path.Combine(Assets, "data", "words.txt"))
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .ToList();

    private static List<string> SpellingWords() => Words().Where(w => w.Length is >= 1 and <= 5).ToList();

    private static readonly string Letters = "abcdefghijklmnopqrstuvwxyz";

    /// <summary>Every parameter each game sends with its question.</summary>
    private static IEnumerable<(string Game, string? Parameter)> Questions(string game) => game switch
    {
        Msg.BubbleGame => Enumerable.Range(1, 9).Select(n => (game, (string?)n.ToString())),
        Msg.SizeGame => [(game, "biggest"), (game, "smallest")],
        Msg.MostLeastGame => [(game, "which-set-has-the-most-apples"), (game, "which-set-has-the-least-apples")],
        Msg.FistLetterDrop => Words().Select(w => (game, (string?)w)),
        Msg.SpellGame => SpellingWords().Select(w => (game, (string?)w)),
        _ => [(game, null)],
    };

    public static TheoryData<string> Groups() =>
    [
        Msg.BubbleGame, Msg.SizeGame, Msg.MostLeastGame, Msg.MissingNumGame, Msg.NextPatternGame, Msg.PatternGame,
        Msg.FistLetterDrop, Msg.SpellGame, Msg.ShapeGame, Msg.NumberMatchGame, Msg.ObjectMatchGame, Msg.ColorMatchGame,
        "spelled letters and words", "praise and corrections", "effects, pop and music", "sticker book",
    ];

    private static IEnumerable<string> Clips(string group) => group switch
    {
        "spelled letters and words" => Letters.Select(c => "audio/letters/" + c)
            .Concat(SpellingWords().Select(w => "audio/spelling/" + w)),
        "praise and corrections" => Enumerable.Range(1, QuestionAudioManager.PraiseClips).Select(QuestionAudioManager.PraiseClip)
            .Concat(Enumerable.Range(1, QuestionAudioManager.CorrectionClips).Select(QuestionAudioManager.CorrectionClip)),
        "effects, pop and music" => [AudioFx.CorrectPath, AudioFx.WrongPath, FeedbackSetup.PopPath, FeedbackSetup.MusicPath],
        "sticker book" => [Pipit.Game.Stickers.StickerSceneBuilder.InstructionClip],
        _ => Questions(group).SelectMany(q =>
        {
            Assert.True(QuestionAudioManager.TryGetQuestionClips(q.Game, q.Parameter, out var part1, out var part2), q.Game);
            return part2 is null ? [part1] : new[] { part1, part2 };
        }),
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Every_clip_of_the_group_exists(string group)
    {
        var store = new FileResourceStore(Assets, new DebugLog());
        var paths = Clips(group).Distinct().ToList();
        Assert.NotEmpty(paths);
        var missing = paths.Where(p => store.LoadClip(p) is { IsEmpty: true } or { Length: <= 0 }).ToList();
        Assert.True(missing.Count == 0, $"missing or silent clips: {string.Join(", ", missing)}");
    }
}
