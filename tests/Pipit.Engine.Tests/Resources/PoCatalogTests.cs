using Pipit.Engine;
using Pipit.Engine.Resources;

namespace Pipit.Engine.Tests.Resources;

public class PoCatalogTests
{
    private const string Fixture = """
        # translator's comment
        msgid ""
        msgstr ""
        "Language: de\n"

        #. clip: questions/spell-the-word
        #. The word follows.
        msgid "Spell the word..."
        msgstr "Buchstabiere "
        "das Wort..."

        msgctxt "label"
        msgid "Star"
        msgstr "Stern"
        msgctxt "word"
        msgid "star"
        msgstr "stern"

        #, fuzzy, csharp-format
        msgid "{0} right first time"
        msgstr "{0} richtig"

        msgid "Say \"hi\"\tnow"
        msgstr "Sag \"hallo\"\\jetzt\n"

        #, csharp-format
        msgid "{0} question"
        msgid_plural "{0} questions"
        msgstr[0] "{0} Frage"
        msgstr[1] "{0} Fragen"

        msgid "Untranslated"
        msgstr ""
        """;

    [Fact]
    public void Entries_keep_their_context_continued_strings_escapes_plurals_and_comments()
    {
        var po = PoCatalog.Parse(Fixture);

        Assert.Null(po.Find(null, ""));                                   // the header is no entry
        var spell = po.Find(null, "Spell the word...")!;
        Assert.Equal(["Buchstabiere das Wort..."], spell.Translations);
        Assert.Equal("questions/spell-the-word", spell.Note("clip"));
        Assert.Equal("Stern", po.Find("label", "Star")!.Translations[0]);   // entries without a blank line between
        Assert.Equal("stern", po.Find("word", "star")!.Translations[0]);
        Assert.Null(po.Find(null, "Star"));
        Assert.Equal("Sag \"hallo\"\\jetzt\n", po.Find(null, "Say \"hi\"\tnow")!.Translations[0]);
        Assert.Equal(["{0} Frage", "{0} Fragen"], po.Find(null, "{0} question")!.Translations);
        Assert.Equal("{0} questions", po.Find(null, "{0} question")!.IdPlural);
    }

    [Theory]
    [InlineData("{0} right first time", false)]   // fuzzy: a translator's guess, not used
    [InlineData("Untranslated", false)]
    [InlineData("Star", false)]                   // only under its context
    [InlineData("Spell the word...", true)]
    public void Only_finished_translations_count(string id, bool translated)
        => Assert.Equal(translated, PoCatalog.Parse(Fixture).Find(null, id) is { IsTranslated: true });

    [Theory]
    [InlineData("msgid \"a\"\nmsgstr \"b", 2)]
    [InlineData("msgid \"a\"\nmsgwhat \"b\"", 2)]
    [InlineData("\"stray\"", 1)]
    [InlineData("msgid \"a\\q\"", 1)]
    public void A_malformed_line_is_named(string text, int line)
    {
        var e = Assert.Throws<FormatException>(() => PoCatalog.Parse(text));
        Assert.StartsWith($"line {line}:", e.Message);
    }
}
