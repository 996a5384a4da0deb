/*
 * Collects the clip paths that each group of sounds can ask for, in each language, and loads them
 * from the assets folder. Groups pairs languages with group names, and the theory runs once for
 * each pair. Clips turns a group name into paths: four groups are listed by hand, and the rest are
 * treated as games, whose parameters come from Questions and whose paths come from
 * QuestionAudioManager. Sequences are lazy, so most of this work, including the assertion inside
 * Clips, happens when the theory builds its list.
 */
using Pipit.Engine;
using Pipit.Engine.Platform;
using Pipit.Engine.Resources;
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
    /// <summary>
    /// Found once for the class. If no folder is found, the static initialiser throws and none of
    /// the tests here can run.
    /// </summary>
    private static readonly string Assets = FileResourceStore.Locate()
        ?? throw new InvalidOperationException("no assets folder above the test binaries");

    /// <summary>
    /// Lines are trimmed before the filter, so blank lines and indented lines starting with # are
    /// dropped too.
    /// </summary>
    private static List<string> Words() =>
        File.ReadAllLines(Path.Combine(Assets, "data", "words.txt"))
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .ToList();

    /// <summary>The words of the language, as the letter games take them from the pictures.</summary>
    private static List<string> Words(Texts texts, bool spelled) =>
        Words().Select(texts.Word).OfType<string>().Where(w => Pipit.Game.Games.Words.WordPictures.Fits(w, spelled ? 5 : int.MaxValue, spelled)).ToList();

    /// <summary>
    /// Each character becomes one path, such as "letters/a" for the first.
    /// </summary>
    private static readonly string Letters = "abcdefghijklmnopqrstuvwxyz";

    /// <summary>Every parameter each game sends with its question.</summary>
    private static IEnumerable<(string Game, string? Parameter)> Questions(string game, Texts texts) => game switch
    {
        Msg.BubbleGame => Enumerable.Range(1, 9).Select(n => (game, (string?)n.ToString())),
        Msg.SizeGame => [(game, "biggest"), (game, "smallest")],
        Msg.MostLeastGame => [(game, "which-set-has-the-most-apples"), (game, "which-set-has-the-least-apples")],
        Msg.FistLetterDrop => Words(texts, spelled: false).Select(w => (game, (string?)w)),
        Msg.SpellGame => Words(texts, spelled: true).Select(w => (game, (string?)w)),
        _ => [(game, null)],
    };

    /// <summary>
    /// The last four names must match the arms of Clips letter for letter. Any other text falls
    /// through to Questions, where it is taken as a game name with a null parameter unless a case
    /// there supplies others.
    /// </summary>
    private static readonly string[] GroupNames =
    [
        Msg.BubbleGame, Msg.SizeGame, Msg.MostLeastGame, Msg.MissingNumGame, Msg.NextPatternGame, Msg.PatternGame,
        Msg.FistLetterDrop, Msg.SpellGame, Msg.ShapeGame, Msg.NumberMatchGame, Msg.ObjectMatchGame, Msg.ColorMatchGame,
        "spelled letters and words", "praise and corrections", "effects, pop and music", "sticker book",
    ];

    /// <summary>
    /// Each language gets all sixteen groups, so a failure names both the language and the kind of
    /// sound.
    /// </summary>
    public static TheoryData<string, string> Groups()
    {
        var data = new TheoryData<string, string>();
        foreach (var (language, _) in Texts.Languages)
            foreach (var group in GroupNames) data.Add(language, group);
        return data;
    }

    /// <summary>
    /// The effects, pop and music paths are used as they are, the same in every language; the other
    /// groups pass through the language's texts.
    /// </summary>
    private static IEnumerable<string> Clips(string group, Texts texts) => group switch
    {
        "spelled letters and words" => Letters.Select(c => texts.Clip("letters/" + c))
            .Concat(Words(texts, spelled: true).Select(w => texts.Clip("spelling/" + w))),
        "praise and corrections" => Enumerable.Range(1, QuestionAudioManager.PraiseClips).Select(QuestionAudioManager.PraiseClip)
            .Concat(Enumerable.Range(1, QuestionAudioManager.CorrectionClips).Select(QuestionAudioManager.CorrectionClip)).Select(texts.Clip),
        "effects, pop and music" => [AudioFx.CorrectPath, AudioFx.WrongPath, FeedbackSetup.PopPath, FeedbackSetup.MusicPath],
        "sticker book" => new[] { Pipit.Game.Stickers.StickerSceneBuilder.InstructionClip, Pipit.Game.Stickers.StickerSceneBuilder.PraiseClip }.Select(texts.Clip),
        _ => Questions(group, texts).SelectMany(q =>
        {
            // A question has one or two parts. A null second part adds no path, and a question
            // with no clips at all fails here with the game's name.
            Assert.True(QuestionAudioManager.TryGetQuestionClips(texts, q.Game, q.Parameter, out var part1, out var part2), q.Game);
            return part2 is null ? [part1] : new[] { part1, part2 };
        }),
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Every_clip_of_the_group_exists(string language, string group)
    {
        var store = new FileResourceStore(Assets, new DebugLog());
        // Questions can share a part, so duplicates are removed and each path is loaded and
        // reported once.
        var paths = Clips(group, LanguageFiles.Texts(language)).Distinct().ToList();
        // Without this, a group that produced no paths would pass without checking anything.
        Assert.NotEmpty(paths);
        // A clip that is empty or has no length counts as missing. All are gathered before the
        // assertion, so one run lists every bad path of the group.
        var missing = paths.Where(p => store.LoadClip(p) is { IsEmpty: true } or { Length: <= 0 }).ToList();
        Assert.True(missing.Count == 0, $"missing or silent clips: {string.Join(", ", missing)}");
    }
}
