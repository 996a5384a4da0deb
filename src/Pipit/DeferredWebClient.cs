using Pipit.Engine;

namespace Pipit;

/// <summary>Makes the real web client at the first request, once the world (and its main-thread queue) exists.</summary>
internal sealed class DeferredWebClient(Func<IWebClient> create) : IWebClient, IDisposable
{
    private IWebClient? _client;

    public WebRequest Get(string url, WebRequestKind kind = WebRequestKind.Text) => (_client ??= create()).Get(url, kind);

    public void Dispose() => (_client as IDisposable)?.Dispose();
}
