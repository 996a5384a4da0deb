using Pipit.Engine;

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
}
