using Pipit.Engine;
using Pipit.Engine.Platform;

namespace Pipit.Game.Parent;

/// <summary>Hands a parent's address to the system opener; a refused or failed one leaves one debug line and nothing else.</summary>
public static class LinkOpener
{
    public static void Open(World world, string url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            world.Log.Write("refused to open link: " + OneLine.Of(url, 300));
            return;
        }
        // The platform writes its own line when it cannot hand the address on.
        world.Platform.OpenUrl(url);
    }

    /// <summary>A link from a remote document (a store link, an ad's click): the stricter rule, and the address it checked is the one opened.</summary>
    public static void OpenRemote(World world, string what, string? url)
    {
        if (UrlPolicy.RemoteLinkFault(url, out var checkedUrl) is { } fault)
        {
            world.Log.Write($"refused to open {what} \"{OneLine.Of(url ?? "", 300)}\": {fault}");
            return;
        }
        world.Platform.OpenUrl(checkedUrl);
    }
}
