/*
 * Tests how Texts picks a language and turns an English text, which serves as the key, into the
 * wording, plural form and voice clip of that language. The first tests pass small catalogues in
 * as strings, so the fallback to English can be checked entry by entry. The later ones read the
 * locale files and walk the real screens, comparing three things: what the screens ask for, what
 * the template holds and what a language's catalogue translates. The last one changes the language
 * through the parent gate and starts again on the same store.
 */
using Pipit.Engine;
using Pipit.Engine.Platform;
using Pipit.Engine.Resources;
using Pipit.Engine.Storage;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Parent;
using Pipit.Game.Scenes;
using Pipit.Game.Tests.AudioAndFeedback;
using Pipit.Game.Tests.Parent;

namespace Pipit.Game.Tests.Core;

public class TextsTests
{
    /// <summary>
    /// The clip line above an entry ties a recording to its text. Through it a clip can follow its
    /// text back to English when the translation is missing. The plural entry has no clip.
    /// </summary>
    private const string Template = """
        #. clip: questions/spell-the-word
        msgid "Spell the word..."
        msgstr ""

        #. clip: questions/draw-line-shapes
        msgid "Draw a line to match the shapes"
        msgstr ""

        msgid "{0} question"
        msgid_plural "{0} questions"
        msgstr[0] ""
        msgstr[1] ""
        """;

    // Translates one question; the other is left for later, as a catalogue that lags behind the game's texts.
    private const string German = """
        msgid "Spell the word..."
        msgstr "Buchstabiere das Wort..."

        msgid "{0} question"
        msgid_plural "{0} questions"
        msgstr[0] "{0} Frage"
        msgstr[1] "{0} Fragen"
        """;

    [Fact]
    public void A_text_the_language_lacks_is_shown_and_spoken_in_English_and_a_translated_one_in_the_language()
    {
        var texts = new Texts("de", Template, German);

        Assert.Equal("Buchstabiere das Wort...", texts["Spell the word..."]);
        Assert.Equal("audio/de/questions/spell-the-word", texts.Clip("questions/spell-the-word"));
        Assert.Equal("Draw a line to match the shapes", texts["Draw a line to match the shapes"]);
        // The path has no de folder because this clip's text is untranslated: a German voice over
        // an English label would not match.
        Assert.Equal("audio/questions/draw-line-shapes", texts.Clip("questions/draw-line-shapes"));
        // Clips of no text (letters, numbers, a language's words) are the language's own.
        Assert.Equal("audio/de/letters/b", texts.Clip("letters/b"));
    }

    [Fact]
    public void A_missing_or_broken_catalogue_leaves_every_text_in_English_with_a_line()
    {
        var log = new DebugLog();
        var lines = new List<string>();
        log.AddSink(lines.Add);
        // Null stands for a file that is not there, and the unclosed quote for one that is there
        // but cannot be parsed. Neither may throw; both must leave English in place.
        foreach (var catalogue in new[] { null, "msgid \"unclosed" })
        {
            var texts = new Texts("fr", Template, catalogue, log);
            Assert.Equal("Spell the word...", texts["Spell the word..."]);
            Assert.Equal("audio/questions/spell-the-word", texts.Clip("questions/spell-the-word"));
        }
        Assert.Contains(lines, l => l.Contains("locale/fr.po is missing"));
        Assert.Contains(lines, l => l.Contains("locale/fr.po cannot be read (line 1:"));
    }

    [Theory]
    [InlineData("de", 0, "0 Fragen")]
    [InlineData("de", 1, "1 Frage")]
    [InlineData("fr", 0, "0 question")]   // French counts 0 as one
    [InlineData("fr", 2, "2 questions")]
    [InlineData("en", 0, "0 questions")]
    [InlineData("en", 1, "1 question")]
    public void Numbers_take_the_form_their_language_gives_them(string language, int n, string expected)
    {
        // The French forms are spelled like the English ones, so the French rows differ from the
        // English only in which form is picked: 0 takes the singular in French and the plural in
        // English. English has no catalogue and uses the ids themselves.
        var catalogue = language switch
        {
            "de" => German,
            "fr" => "msgid \"{0} question\"\nmsgid_plural \"{0} questions\"\nmsgstr[0] \"{0} question\"\nmsgstr[1] \"{0} questions\"",
            _ => null,
        };
        Assert.Equal(expected, new Texts(language, Template, catalogue).Plural("{0} question", "{0} questions", n));
    }

    /// <summary>
    /// System values arrive with a region and an encoding, of which only the language part counts:
    /// de_DE.UTF-8 gives de, and es-MX with a hyphen gives es.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "en")]
    [InlineData(null, null, "de_DE.UTF-8", "de")]
    [InlineData(null, "", "fr_CA.UTF-8", "fr")]            // an empty setting follows the system
    [InlineData(null, "it", "de_DE.UTF-8", "it")]           // the settings file over the system
    [InlineData("es", "it", "de_DE.UTF-8", "es")]           // the parents' choice over both
    [InlineData("xx", "pt", "nl_NL.UTF-8", "en")]           // none of ours: English
    [InlineData(null, null, "es-MX", "es")]
    public void The_language_is_the_parents_choice_then_the_settings_then_the_system(string? stored, string? setting, string? system, string expected)
        => Assert.Equal(expected, Texts.Choose(stored, setting, system));

    /// <summary>
    /// Empty and "C" are not alike. An empty variable is passed over and the next one is read,
    /// while "C" ends the search with no language, even with a German LC_MESSAGES behind it.
    /// </summary>
    [Theory]
    [InlineData(null, "de_AT.UTF-8", "fr_FR.UTF-8", "de_AT.UTF-8")]  // LC_MESSAGES over LANG
    [InlineData("it_IT.UTF-8", "de_AT.UTF-8", "fr_FR.UTF-8", "it_IT.UTF-8")]  // LC_ALL over all
    [InlineData("C", "de_AT.UTF-8", null, null)]                        // "C" says nothing, and wins
    [InlineData(null, null, "C.UTF-8", null)]
    [InlineData("", "", "es_ES.UTF-8", "es_ES.UTF-8")]
    public void The_system_language_is_read_as_gettext_reads_it(string? all, string? messages, string? lang, string? expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // Reads from the dictionary and not from the machine's own environment. The indexer throws
        // on a name it does not hold, so asking for any fourth variable would fail the test.
        Assert.Equal(expected, Texts.FromEnvironment(n => env[n]));
    }

    /// <summary>
    /// Taken from the game's own list, so a language added there is put through the theories below
    /// without a change here. English is among them, which is why some tests return early for it.
    /// </summary>
    public static TheoryData<string> Languages() => new(Texts.Languages.Select(l => l.Code));

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_screen_asks_only_for_texts_the_template_holds_and_each_catalogue_translates_only_those(string language)
    {
        // The real games are needed, since fakes would not ask for the texts that the games show.
        using var app = new LoopApp(fakeGames: false);
        var texts = Texts.Load(app.Host.World, language);
        foreach (var scene in new[] { SceneNames.MainMenu, SceneNames.LevelScene, SceneNames.StickerScene })
        {
            app.Host.LoadScene(scene);
            app.Host.Step(0.5);
        }
        for (var level = 0; level <= GameDecider.MixedLevel; level++)
        {
            app.Play(level);
            app.Host.Step(0.5);
        }
        // Gathers the texts asked for but not held by the template. It is read only after the
        // scenes and levels have been shown, because a text counts once it has been asked for.
        Assert.Empty(texts.Unknown);

        if (language == Texts.English) return;
        var template = PoCatalog.Parse(LanguageFiles.Read(Texts.TemplatePath)!);
        var catalogue = PoCatalog.Parse(LanguageFiles.Read($"locale/{language}.po")!);
        // Finds leftovers: entries still in the catalogue whose text has been changed or dropped
        // in the template. Context and id are matched together, so the same word under another
        // context does not hide one.
        Assert.Empty(catalogue.Entries.Where(e => template.Find(e.Context, e.Id) is null).Select(e => e.Id));
        // Everything but a few of the letter games' words is translated.
        Assert.Empty(template.Entries.Where(e => e.Context != "word" && catalogue.Find(e.Context, e.Id) is not { IsTranslated: true }).Select(e => e.Id));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_gates_questions_and_wait_are_in_the_template_and_translated(string language)
    {
        var texts = new Texts(language, LanguageFiles.Read(Texts.TemplatePath), LanguageFiles.Read($"locale/{language}.po"));
        // The countdown is tried in both plural forms. Half a second must read as 1 second, never
        // 0, and takes the singular; 40 takes the plural.
        var shown = ParentLock.DestinationKeys.Append("").Select(k => (English: ParentLock.QuestionFor(k), Shown: texts[ParentLock.QuestionFor(k)]))
            .Append(("Too many wrong tries. Try again in 1 second.", GateWait.Countdown(TimeSpan.FromSeconds(0.5), texts)))
            .Append(("Too many wrong tries. Try again in 40 seconds.", GateWait.Countdown(TimeSpan.FromSeconds(40), texts))).ToList();
        Assert.Empty(texts.Unknown);
        if (language == Texts.English) Assert.All(shown, s => Assert.Equal(s.Item1, s.Item2));
        else Assert.All(shown, s => Assert.NotEqual(s.Item1, s.Item2));
    }

    /// <summary>Catches a label written as an English literal instead of asked of the texts: it passes the template check but is never translated.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void No_label_of_the_menu_the_parent_pages_the_levels_or_the_book_stays_in_English_where_the_language_has_its_own(string language)
    {
        if (language == Texts.English) return;
        var saved = new MemoryKeyValueStore();
        // Stored before the stage is built, because the language is read at start-up and the menu
        // labels are made with it.
        saved.SetString(Texts.StoredKey, language);
        using var stage = new ParentStage(saved: saved);
        // Every parent page is built with the menu; the children's page builds its picker when opened.
        stage.Settings.childrenObj!.SetActive(true);
        stage.Host.Frame();
        var catalogue = PoCatalog.Parse(LanguageFiles.Read($"locale/{language}.po")!);
        var labels = new List<TextLabel>();
        foreach (var root in stage.Host.World.Scenes.ActiveScene.Roots) Collect(root, labels);
        foreach (var scene in new[] { SceneNames.LevelScene, SceneNames.StickerScene })
        {
            stage.Host.LoadScene(scene);
            stage.Host.Step(0.5);
            foreach (var root in stage.Host.World.Scenes.ActiveScene.Roots) Collect(root, labels);
        }
        // A label is suspect when its text is an English id for which the catalogue has a
        // different wording. Words spelled alike in both languages are left out by the second
        // condition, and texts without a translation by the first.
        var english = labels.Where(l => catalogue.Find(null, l.Text) is { IsTranslated: true } e && e.Translations[0] != l.Text)
            .Select(l => $"{l.SceneObject!.Parent?.Name}: {l.Text}");
        Assert.Empty(english);

        // Goes down through the whole tree without asking whether an object is active, so closed
        // panels are checked too.
        static void Collect(SceneObject obj, List<TextLabel> into)
        {
            obj.GetComponents(into);
            foreach (var child in obj.Children) Collect(child, into);
        }
    }

    [Fact]
    public void A_language_chosen_behind_the_gate_changes_the_menu_at_once_and_is_kept_for_the_next_start()
    {
        var saved = new MemoryKeyValueStore();
        // The block disposes of the first stage before the second is made, so the saved store is
        // the only thing that carries the choice over.
        using (var stage = new ParentStage(saved: saved))
        {
            stage.OpenSettings();
            stage.Host.Tap("Language");
            Assert.True(stage.Shown("Parent gate"));
            stage.EnterOnPad("1980");
            Assert.True(stage.Shown("Language panel"));

            stage.Host.Tap("Language de");
            stage.Host.Step(0.5);
            // Already stored at the tap, not first on leaving the panel or the game.
            Assert.Equal("de", saved.GetString(Texts.StoredKey));
            Assert.True(stage.Shown("Settings panel"));          // where the parent was
            Assert.Equal("Spielen", stage.Host.Find("Play")!.FindChild("Label")!.Require<TextLabel>().Text);
        }
        using var next = new ParentStage(saved: saved);
        Assert.Equal("de", Texts.Of(next.Host.World).Language);
        Assert.Equal("Spielen", next.Host.Find("Play")!.FindChild("Label")!.Require<TextLabel>().Text);
    }
}
