using System.Globalization;
using System.Net;
using Pipit.Engine.Platform;
using Pipit.Engine.Resources;

namespace Pipit.Engine.Web;

/// <summary>
/// Real HTTP for the game. A download runs on a worker thread, bounded in time and size; only its
/// progress is written from there. Its outcome is posted to the main-thread queue, so a request
/// is done, and its text, picture or error set, at the start of a frame and never in between.
/// Only http and https addresses are fetched, and redirects are followed here, hop by hop, so
/// that every hop is one of them too.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(15);
    public const long DefaultSizeLimit = 8 * 1024 * 1024;
    public const int MaxRedirects = 5;

    private readonly MainThreadQueue _mainThread;
    private readonly DebugLog? _log;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _closing = new();
    private int _inFlight;

    public HttpWebClient(MainThreadQueue mainThread, DebugLog? log = null, HttpMessageHandler? handler = null)
    {
        _mainThread = mainThread;
        _log = log;
        _http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = DefaultTimeLimit,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan, // each request keeps its own time limit
        };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("Pipit/1.0");
    }

    /// <summary>From the start of a request to the last byte of its body.</summary>
    public TimeSpan TimeLimit { get; set; } = DefaultTimeLimit;

    /// <summary>The largest body accepted, in bytes.</summary>
    public long SizeLimit { get; set; } = DefaultSizeLimit;

    /// <summary>Requests started and not yet posted back.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    public WebRequest Get(string url, WebRequestKind kind = WebRequestKind.Text, long? sizeLimit = null)
    {
        var request = new WebRequest(url, kind);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Complete(0, [], "only http and https addresses are fetched");
            return request;
        }
        if (_closing.IsCancellationRequested)
        {
            request.Complete(0, [], "cancelled");
            return request;
        }

        Interlocked.Increment(ref _inFlight);
        var timeLimit = TimeLimit;
        // A reader's own bound, when smaller, holds from the first byte: nothing larger is ever taken up.
        var limit = Math.Min(SizeLimit, sizeLimit ?? long.MaxValue);
        _ = Task.Run(async () =>
        {
            var (status, body, error) = await Fetch(uri, request, timeLimit, limit).ConfigureAwait(false);
            // A picture is checked whole here, off the main thread, before anything may decode it.
            if (error is null && kind == WebRequestKind.Image && CheckPicture(body) is { } refused)
            {
                error = refused;
                body = [];
            }
            if (error != null) _log?.Write($"download of {url} failed: {error}");
            _mainThread.Post(() =>
            {
                Interlocked.Decrement(ref _inFlight);
                request.Complete(status, body, error);
            });
        });
        return request;
    }

    private async Task<(int Status, byte[] Body, string? Error)> Fetch(Uri uri, WebRequest request, TimeSpan timeLimit, long sizeLimit)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        limit.CancelAfter(timeLimit);
        var status = 0;
        try
        {
            var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            for (var hops = 0; IsRedirect(response.StatusCode) && response.Headers.Location is { } location; hops++)
            {
                response.Dispose();
                if (hops == MaxRedirects) return ((int)response.StatusCode, [], $"more than {MaxRedirects} redirects");
                if (!Uri.TryCreate(uri, location, out var next))
                    return ((int)response.StatusCode, [], "redirected to an address that cannot be read");
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                    return ((int)response.StatusCode, [], $"redirected to a {next.Scheme}: address; only http and https addresses are fetched");
                uri = next;
                response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            }
            using var _ = response;
            status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) return (status, [], $"HTTP {status}");

            var expected = response.Content.Headers.ContentLength;
            if (expected > sizeLimit) return (status, [], TooLarge(sizeLimit));

            await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            using var body = new MemoryStream(expected is > 0 ? (int)expected.Value : 16 * 1024);
            var buffer = new byte[16 * 1024];
            while (true)
            {
                var read = await stream.ReadAsync(buffer, limit.Token).ConfigureAwait(false);
                if (read == 0) break;
                if (body.Length + read > sizeLimit) return (status, [], TooLarge(sizeLimit));
                body.Write(buffer, 0, read);
                if (expected is > 0) request.Progress = Math.Min(0.99f, body.Length / (float)expected.Value);
            }
            if (expected is { } length && body.Length < length)
                return (status, [], $"body cut short ({body.Length} of {length} bytes)");
            return (status, body.ToArray(), null);
        }
        catch (OperationCanceledException) when (_closing.IsCancellationRequested)
        {
            return (status, [], "cancelled");
        }
        catch (OperationCanceledException)
        {
            return (status, [], string.Create(CultureInfo.InvariantCulture, $"no answer within {timeLimit.TotalSeconds:0.#} s"));
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded)
        {
            return (status, [], "body cut short");
        }
        catch (HttpRequestException e)
        {
            return (status, [], $"network error: {e.Message}");
        }
        catch (IOException e)
        {
            // The connection broke while the body was arriving.
            return (status, [], $"body cut short: {e.Message}");
        }
        catch (ObjectDisposedException)
        {
            return (status, [], "cancelled");
        }
        catch (InvalidDataException)
        {
            return (status, [], "the answer's compressed body is damaged");
        }
        catch (UriFormatException)
        {
            return (status, [], "redirected to an address that cannot be read");
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must still end, with a line to say why.
            return (status, [], $"the download failed: {e.Message}");
        }
    }

    private static string? CheckPicture(byte[] body)
    {
        try { return PngCheck.Fault(body); }
        catch (Exception e)
        {
            // Whatever the check meets, the request must still end.
            return "the picture could not be checked: " + e.Message;
        }
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static string TooLarge(long sizeLimit)
        => string.Create(CultureInfo.InvariantCulture, $"larger than the limit of {sizeLimit} bytes");

    /// <summary>Cancels the requests in flight; they end with the error "cancelled".</summary>
    public void Dispose()
    {
        if (_closing.IsCancellationRequested) return;
        _closing.Cancel();
        _http.Dispose();
    }
}
