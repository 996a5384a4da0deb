using System.Text.RegularExpressions;
using Pipit.Engine;
using Pipit.Engine.Resources;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Feedback;
using Pipit.Game.Stickers;
using Pipit.Game.Tests.Core;

namespace Pipit.Game.Tests.AudioAndFeedback;

/// <summary>
/// A child who cannot read hears the question: in every language, the clips of every question say
/// the shown text word for word (then the word of the word games, the number as a word). What each
/// clip says comes from assets/data/spoken/LANGUAGE.txt, written by the clip generator from the
/// same catalogue the game shows.
/// </summary>
public class SpokenMatchesShownTests
{
    private static readonly string Assets = FileResourceStore.Locate()
        ?? throw new InvalidOperationException("no assets folder above the test binaries");

    private static readonly string[] NumberWords =
        ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten"];

    private static Dictionary<string, string> Said(string language) =>
        File.ReadAllLines(Path.Combine(Assets, "data", "spoken", language + ".txt"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('\t'))
            .ToDictionary(p => p[0], p => p[1]);

    /// <summary>Words only: case, punctuation and hyphens ("yo-yo") do not count, digits are said as the language's words.</summary>
    private static string Words(string text, Texts texts)
    {
        var words = Regex.Replace(text.ToLowerInvariant().Replace("-", ""), @"[^\p{L}0-9 ]", " ")
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(w => int.TryParse(w, out var n) && n is >= 0 and <= 10 ? texts.Get("number", NumberWords[n]) : w);
        return string.Join(" ", words);
    }

    private static string SaidBy(Dictionary<string, string> said, string clip) =>
        said.TryGetValue(clip, out var words) ? words : throw new Xunit.Sdk.XunitException($"{clip} is not in its spoken list");

    public static TheoryData<string, int> LanguagesAndLevels()
    {
        var data = new TheoryData<string, int>();
        foreach (var (code, _) in Texts.Languages)
            for (var level = 0; level < 12; level++) data.Add(code, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(LanguagesAndLevels))]
    public void Every_question_is_spoken_as_it_is_shown(string language, int level)
    {
        using var app = new LoopApp(fakeGames: false);
        var texts = Texts.Load(app.Host.World, language);
        app.Play(level);
        for (var question = 0; question < 6; question++)
        {
            var asked = app.Host.MessagesOf(Msg.QuestionAudio).Last().Payload.Strings!;
            var parameter = asked.Length > 1 ? asked[1] : null;
            Assert.True(QuestionAudioManager.TryGetQuestionClips(texts, asked[0], parameter, out var part1, out var part2));
            // Shown and spoken in one language: the language's own clips, none of the English ones.
            if (language != Texts.English) Assert.All(new[] { part1, part2 }.OfType<string>(), p => Assert.StartsWith($"audio/{language}/", p));
            var said = Said(language);
            var spoken = Words(SaidBy(said, part1) + " " + (part2 is null ? "" : SaidBy(said, part2)), texts);

            var shown = app.Host.Get<TextLabel>("QuestionText").Text;
            // The word games say their word after the question; the spelling game shows no word.
            var expected = Words(asked[0] is Msg.FistLetterDrop or Msg.SpellGame ? shown + " " + parameter : shown, texts);
            Assert.Equal(expected, spoken);

            app.Host.Step(0.2);
            app.Decider.decideGame(default);
        }
    }

    public static TheoryData<string> Languages() => new(Texts.Languages.Select(l => l.Code));

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_sticker_book_says_its_instruction_and_its_praise(string language)
    {
        var texts = LanguageFiles.Texts(language);
        var said = Said(language);
        foreach (var (text, clip) in new[] { (StickerSceneBuilder.Instruction, StickerSceneBuilder.InstructionClip), (StickerSceneBuilder.Praise, StickerSceneBuilder.PraiseClip) })
            Assert.Equal(Words(texts[text], texts), Words(SaidBy(said, texts.Clip(clip)), texts));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_letter_and_word_of_the_letter_games_is_spoken_in_the_language(string language)
    {
        var texts = LanguageFiles.Texts(language);
        var said = Said(language);
        foreach (var c in "abcdefghijklmnopqrstuvwxyz")
            Assert.Equal(c.ToString(), SaidBy(said, texts.Clip("letters/" + c)));
        var words = File.ReadAllLines(Path.Combine(Assets, "data", "words.txt")).Where(l => l.Length > 0 && l[0] != '#')
            .Select(texts.Word).OfType<string>().ToList();
        Assert.True(words.Count >= 30, $"{language} has {words.Count} words");
        foreach (var word in words) Assert.Equal(word, SaidBy(said, texts.Clip("spelling/" + word)).Replace("-", "")); // "yo-yo" for the voice
    }
}

/// <summary>The shipped catalogues, read as the game reads them.</summary>
public static class LanguageFiles
{
    private static readonly string Assets = FileResourceStore.Locate()!;

    public static string? Read(string path) => File.Exists(Path.Combine(Assets, path)) ? File.ReadAllText(Path.Combine(Assets, path)) : null;

    public static Pipit.Game.Core.Texts Texts(string language) =>
        new(language, Read(Pipit.Game.Core.Texts.TemplatePath), language == Pipit.Game.Core.Texts.English ? null : Read($"locale/{language}.po"));
}
