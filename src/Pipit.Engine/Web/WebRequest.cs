using Pipit.Engine.Resources;
using Pipit.Engine.Timing;

namespace Pipit.Engine.Web;

public enum WebRequestKind { Text, Bytes, Image }

/// <summary>
/// A download whose state is read on the main thread: done, progress, error text (null when it
/// succeeded), and the body as text, bytes or a picture. A routine can yield it to wait for it.
/// </summary>
public sealed class WebRequest : IWaitCondition
{
    public WebRequest(string url, WebRequestKind kind)
    {
        Url = url;
        Kind = kind;
    }

    public string Url { get; }
    public WebRequestKind Kind { get; }
    public bool IsDone { get; private set; }
    // The one value a download's worker thread writes while the main thread reads it.
    private volatile float _progress;

    public float Progress
    {
        get => _progress;
        internal set => _progress = value;
    }
    public string? Error { get; private set; }
    public int StatusCode { get; private set; }
    public byte[] Bytes { get; private set; } = [];
    public string Text { get; private set; } = "";
    public Sprite? Image { get; private set; }

    public bool KeepWaiting => !IsDone;

    public event Action<WebRequest>? Completed;

    /// <summary>Finishes the request; hosts call this on the main thread.</summary>
    public void Complete(int statusCode, byte[] body, string? error)
    {
        if (IsDone) return;
        StatusCode = statusCode;
        Bytes = body;
        Error = error;
        if (error is null)
        {
            switch (Kind)
            {
                case WebRequestKind.Text:
                    Text = System.Text.Encoding.UTF8.GetString(body);
                    break;
                case WebRequestKind.Image:
                    var path = Uri.TryCreate(Url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : Url;
                    Image = Sprite.FromPng(System.IO.Path.GetFileNameWithoutExtension(path), body, out var refused);
                    Error = refused;
                    break;
            }
        }
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>HTTP as the game sees it: requests that complete on the main thread.</summary>
public interface IWebClient
{
    /// <summary>A download of at most sizeLimit bytes (the client's own bound when null or larger).</summary>
    WebRequest Get(string url, WebRequestKind kind = WebRequestKind.Text, long? sizeLimit = null);
}

/// <summary>No network: every request fails at once with an error.</summary>
public sealed class OfflineWebClient : IWebClient
{
    public WebRequest Get(string url, WebRequestKind kind = WebRequestKind.Text, long? sizeLimit = null)
    {
        var r = new WebRequest(url, kind);
        r.Complete(0, [], "offline");
        return r;
    }
}
