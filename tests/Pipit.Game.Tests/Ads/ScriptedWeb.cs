using Pipit.Engine;
using Pipit.Engine.Resources;
using Pipit.Engine.Web;

namespace Pipit.Game.Tests.Ads;

/// <summary>Answers every request at once from a table of bodies by address; an address not in it fails with HTTP 404.</summary>
public sealed class ScriptedWeb(Func<string, byte[]?> answer) : IWebClient
{
    public List<string> Asked { get; } = new();

    public WebRequest Get(string url, WebRequestKind kind = WebRequestKind.Text, long? sizeLimit = null)
    {
        Asked.Add(url);
        var request = new WebRequest(url, kind);
        if (answer(url) is { } body)
        {
            if (body.Length > (sizeLimit ?? long.MaxValue)) request.Complete(200, [], "larger than the limit");
            else if (kind == WebRequestKind.Image && PngCheck.Fault(body) is { } refused) request.Complete(200, [], refused);
            else request.Complete(200, body, null);
        }
        else request.Complete(404, [], "HTTP 404");
        return request;
    }
}
