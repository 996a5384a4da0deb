namespace Pipit.Engine.Platform;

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

    /// <summary>
    /// Links that come from remote documents (store links, ad clicks) may only lead to a web page
    /// out on the internet: besides IsAllowed, no address of this computer or its local network
    /// (loopback, private and link-local literals, "localhost", numeric hosts), no port but the
    /// scheme's own, a host in plain ASCII (no look-alike letters, no punycode) and no invisible
    /// or direction-changing characters. Returns why a link is refused, or null with the
    /// normalised address that was checked: that one, not the raw text, is what is opened.
    /// </summary>
    public static string? RemoteLinkFault(string? url, out string normalised)
    {
        normalised = "";
        if (!IsAllowed(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return "not a web address that may be opened";
        if (HasFormatCharacter(url!) || HasFormatCharacter(Uri.UnescapeDataString(uri.AbsoluteUri)))
            return "it holds invisible or direction-changing characters";
        var host = uri.Host;
        var literal = uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6;
        if (!literal && (!host.All(char.IsAscii) || !uri.IdnHost.Equals(host, StringComparison.OrdinalIgnoreCase)
            || uri.IdnHost.Split('.').Any(label => label.StartsWith("xn--", StringComparison.OrdinalIgnoreCase))))
            return "its host is not written in plain ASCII letters";
        if (!uri.IsDefaultPort) return $"port {uri.Port} is not the {uri.Scheme} port";
        if (LocalHostFault(uri) is { } local) return local;
        normalised = uri.AbsoluteUri;
        return null;
    }

    private static bool HasFormatCharacter(string text)
    {
        foreach (var c in text)
            if (System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format) return true;
        return false;
    }

    private static string? LocalHostFault(Uri uri)
    {
        var host = uri.IdnHost.TrimEnd('.');
        if (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6)
        {
            if (!System.Net.IPAddress.TryParse(uri.HostNameType == UriHostNameType.IPv6 ? host.Trim('[', ']') : host, out var address))
                return "its host is an address that cannot be read";
            return IsLocal(address) ? $"{address} is an address of this computer or its local network" : null;
        }
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase))
            return "localhost is this computer";
        // A browser reads a host whose last label is a number as an address (0177.0.0.1, 0x7f.1).
        var last = host[(host.LastIndexOf('.') + 1)..];
        if (last.Length > 0 && (last.All(char.IsAsciiDigit) || last.StartsWith("0x", StringComparison.OrdinalIgnoreCase)))
            return "its host reads as a numeric address";
        return null;
    }

    private static bool IsLocal(System.Net.IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
        {
            var b = address.GetAddressBytes();
            return b[0] is 0 or 10 or 127 || (b[0] == 169 && b[1] == 254) || (b[0] == 172 && b[1] is >= 16 and <= 31) || (b[0] == 192 && b[1] == 168);
        }
        var v6 = address.GetAddressBytes();
        return System.Net.IPAddress.IsLoopback(address) || address.Equals(System.Net.IPAddress.IPv6None) || address.IsIPv6LinkLocal
            || address.IsIPv6SiteLocal || (v6[0] & 0xFE) == 0xFC;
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
