namespace Pipit.Engine.Platform;

/// <summary>Outside text (a file, the command line, an address) as a log or error line shows it: on one line, and only its start when it is long.</summary>
public static class OneLine
{
    public static string Of(string text, int max = 80)
    {
        if (text.Length > max && char.IsHighSurrogate(text[max - 1])) max--;
        var shown = string.Create(Math.Min(text.Length, max), text, (span, t) =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = char.IsControl(t[i]) ? '?' : t[i];
        });
        return text.Length > max ? shown + "…" : shown;
    }
}
