using System.Text;

namespace Pipit.Engine.Resources;

/// <summary>One entry of a gettext catalogue: its context, English text (and plural), translations and extracted comments ("#.").</summary>
public sealed record PoEntry(string? Context, string Id, string? IdPlural, IReadOnlyList<string> Translations, IReadOnlyList<string> Comments, bool Fuzzy)
{
    /// <summary>The value of an extracted comment "#. name: value", or null.</summary>
    public string? Note(string name)
    {
        var prefix = name + ":";
        foreach (var c in Comments)
            if (c.StartsWith(prefix, StringComparison.Ordinal)) return c[prefix.Length..].Trim();
        return null;
    }

    /// <summary>Whether it carries a translation a program should use: not fuzzy and not empty.</summary>
    public bool IsTranslated => !Fuzzy && Translations.Count > 0 && Translations.All(t => t.Length > 0);
}

/// <summary>
/// A gettext PO file, read by our own small reader: entries with msgctxt, msgid, msgid_plural,
/// msgstr and msgstr[n], strings continued over lines, the usual escapes, "#." and "#," comments.
/// The header entry (empty msgid) is left out; a line it cannot read is an error naming the line.
/// </summary>
public sealed class PoCatalog
{
    private readonly Dictionary<string, PoEntry> _entries = new(StringComparer.Ordinal);

    public IReadOnlyCollection<PoEntry> Entries => _entries.Values;

    public static string Key(string? context, string id) => context is null ? id : context + "\u0004" + id;

    public PoEntry? Find(string? context, string id) => _entries.GetValueOrDefault(Key(context, id));

    public static PoCatalog Parse(string text)
    {
        var catalog = new PoCatalog();
        var comments = new List<string>();
        var fuzzy = false;
        string? context = null, id = null, plural = null;
        // msgstr[0..7] by index; an array rather than a sorted map, whose generic code the start would compile.
        var translations = new string?[8];
        var translated = 0;
        // The field the next continued string line adds to.
        Action<string>? append = null;

        void Finish()
        {
            if (id is { Length: > 0 })
            {
                var list = new List<string>(translated);
                foreach (var t in translations) if (t is not null) list.Add(t);
                catalog._entries[Key(context, id)] = new PoEntry(context, id, plural, list, comments.ToList(), fuzzy);
            }
            comments.Clear();
            fuzzy = false;
            context = id = plural = null;
            Array.Clear(translations);
            translated = 0;
            append = null;
        }

        void Translate(int index, string value)
        {
            if (translations[index] is null) translated++;
            translations[index] = value;
        }

        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0) { if (id != null) Finish(); continue; }
            if (line.StartsWith('#'))
            {
                // A comment after a complete entry starts the next one.
                if (id != null && translated > 0) Finish();
                if (line.StartsWith("#.", StringComparison.Ordinal)) comments.Add(line[2..].Trim());
                else if (line.StartsWith("#,", StringComparison.Ordinal) && line[2..].Split(',').Any(f => f.Trim() == "fuzzy")) fuzzy = true;
                continue;
            }
            if (line.StartsWith('"'))
            {
                if (append is null) throw Fault(n, "a string outside an entry");
                append(Unquote(line, n));
                continue;
            }
            var space = line.IndexOf(' ');
            if (space < 0) throw Fault(n, "a keyword without its string");
            var keyword = line[..space];
            var value = Unquote(line[(space + 1)..].Trim(), n);
            if (keyword is "msgctxt" or "msgid" && id != null && translated > 0) Finish();
            switch (keyword)
            {
                case "msgctxt": context = value; append = s => context += s; break;
                case "msgid": id = value; append = s => id += s; break;
                case "msgid_plural": plural = value; append = s => plural += s; break;
                case "msgstr": Translate(0, value); append = s => translations[0] += s; break;
                default:
                    if (keyword.StartsWith("msgstr[", StringComparison.Ordinal) && keyword.EndsWith(']')
                        && int.TryParse(keyword[7..^1], out var index) && index is >= 0 and < 8)
                    {
                        Translate(index, value);
                        append = s => translations[index] += s;
                        break;
                    }
                    throw Fault(n, "an unknown keyword " + keyword);
            }
        }
        Finish();
        return catalog;
    }

    private static FormatException Fault(int line, string what) => new($"line {line + 1}: {what}");

    private static string Unquote(string s, int line)
    {
        if (s.Length < 2 || s[0] != '"' || s[^1] != '"') throw Fault(line, "a string not in double quotes");
        var b = new StringBuilder(s.Length);
        for (var i = 1; i < s.Length - 1; i++)
        {
            var c = s[i];
            if (c != '\\') { b.Append(c); continue; }
            if (++i >= s.Length - 1) throw Fault(line, "a backslash at the end of a string");
            b.Append(s[i] switch { 'n' => '\n', 't' => '\t', '"' => '"', '\\' => '\\', _ => throw Fault(line, "an unknown escape \\" + s[i]) });
        }
        return b.ToString();
    }
}
