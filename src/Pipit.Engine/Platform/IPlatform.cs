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

public static class UrlPolicy
{
    /// <summary>Only absolute web and mail addresses may leave the program.</summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" or "mailto";
    }
}
