using System.Text;
using Pipit.Engine;

namespace Pipit.Game.Parent;

/// <summary>Hands a parent's address to the system opener; a refused or failed one leaves one debug line and nothing else.</summary>
public static class LinkOpener
{
    public static void Open(World world, string url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            world.Log.Write("refused to open link: " + Printable(url));
            return;
        }
        // The platform writes its own line when it cannot hand the address on.
        world.Platform.OpenUrl(url);
    }

    /// <summary>An address as a single log line: control characters shown as '?', and not longer than 300 characters.</summary>
    private static string Printable(string url)
    {
        var text = new StringBuilder(Math.Min(url.Length, 300));
        foreach (var ch in url.Length > 300 ? url[..300] : url) text.Append(char.IsControl(ch) ? '?' : ch);
        return url.Length > 300 ? text + "…" : text.ToString();
    }
}
