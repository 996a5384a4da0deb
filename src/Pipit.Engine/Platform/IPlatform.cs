namespace Pipit.Engine;

/// <summary>What the running program offers the game beyond the world itself.</summary>
public interface IPlatform
{
    /// <summary>The per-user folder where the game keeps its data.</summary>
    string DataFolder { get; }

    /// <summary>The program's version, e.g. "1.0.0".</summary>
    string Version { get; }

    /// <summary>Frames per second the host aims for.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>The current date and time (replaceable in tests).</summary>
    DateTime Now { get; }

    /// <summary>Opens an http, https or mailto address outside the program; anything else is refused. Returns whether it was handed on.</summary>
    bool OpenUrl(string url);

    /// <summary>Escapes text for use inside an address.</summary>
    string EscapeUrl(string text) => Uri.EscapeDataString(text ?? "");
}

/// <summary>
/// What may leave the program for the system's opener: only the kinds of address the game builds
/// itself. Web pages without a user or password, and mail to one address with a subject and a
/// body; no control characters or spaces, and nothing longer than MaxLength.
/// </summary>
public static class UrlPolicy
{
    public const int MaxLength = 2048;

    private static readonly string[] MailFields = ["subject", "body"];

    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return false;
        foreach (var c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme switch
        {
            "http" or "https" => uri.UserInfo.Length == 0 && uri.Host.Length > 0,
            "mailto" => IsPlainMail(url),
            _ => false,
        };
    }

    /// <summary>mailto:ONE-ADDRESS[?subject=..&body=..]: other fields (cc, bcc, attach, headers) could send or attach what a parent never saw.</summary>
    private static bool IsPlainMail(string url)
    {
        var rest = url["mailto:".Length..];
        var question = rest.IndexOf('?');
        var to = Uri.UnescapeDataString(question < 0 ? rest : rest[..question]);
        if (to.Length == 0 || to.IndexOfAny(['?', ',', ';', '&', '#']) >= 0 || to.Any(char.IsControl) || to.Count(c => c == '@') != 1) return false;
        if (question < 0) return true;
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var field in rest[(question + 1)..].Split('&'))
        {
            var eq = field.IndexOf('=');
            var name = Uri.UnescapeDataString(eq < 0 ? field : field[..eq]);
            if (!MailFields.Contains(name, StringComparer.OrdinalIgnoreCase) || !seen.Add(name)) return false;
            // A line break in the subject would start a header of its own.
            if (name.Equals("subject", StringComparison.OrdinalIgnoreCase) && eq >= 0 && Uri.UnescapeDataString(field[(eq + 1)..]).Any(char.IsControl)) return false;
        }
        return true;
    }
}
