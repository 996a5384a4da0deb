/*
 * Runs the HTTP client against a real local server and checks what each request ends with.
 * LocalServer is started once and shared by the test class, with one route per kind of answer,
 * while every test gets its own client, log and main-thread queue. A request is answered on a
 * worker thread, its outcome waits in the queue, and Finish drains that queue on the test's
 * thread, which is when the request becomes done. The last test leaves that draining to the frame
 * loop of a host.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pipit.Engine.Platform;
using Pipit.Engine.Web;
using WebRequest = Pipit.Engine.Web.WebRequest;

namespace Pipit.Engine.Tests.Web;

/// <summary>A real HTTP peer on 127.0.0.1 (Kestrel, a free port) that answers well, slowly, wrongly and short.</summary>
public sealed class LocalServer : IAsyncLifetime
{
    public static readonly byte[] Png = Convert.FromHexString(
        "89504E470D0A1A0A0000000D49484452000000010000000108060000001F15C4890000000A49444154789C6300010000050001"
        + "0D0A2DB40000000049454E44AE426082");

    /// <summary>The small PNG with its header claiming another size.</summary>
    public static byte[] PngClaiming(int width, int height)
    {
        // Copied first, since the array is shared by other routes. Width and height sit at offsets
        // 16 and 20 of a PNG, big-endian. The header's checksum is not recalculated, yet the tests
        // expect the error about size.
        var png = Png.ToArray();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    private WebApplication? _app;

    public string Address { get; private set; } = "";

    public async ValueTask InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the real address is known only after the
        // start.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/hello", () => "hello, Pipit ✓");
        app.MapGet("/bytes", () => Results.Bytes(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), "application/octet-stream"));
        app.MapGet("/picture.png", () => Results.Bytes(Png, "image/png"));
        app.MapGet("/claims/{width:int}x{height:int}.png", (int width, int height) => Results.Bytes(PngClaiming(width, height), "image/png"));
        app.MapGet("/garbage.png", () => Results.Text("<html>this is not a picture</html>", "image/png"));
        app.MapGet("/status/{code:int}", (int code) => Results.StatusCode(code));
        // /hops/3 redirects to /hops/2, then /hops/1, then /hello: a relative step, a 307 and a 308 among them
        app.MapGet("/hops/{left:int}", (int left) => left switch
        {
            <= 0 => Results.Redirect("/hello"),
            1 => Results.Redirect("0", permanent: true, preserveMethod: true),
            2 => Results.Redirect("/hops/1", preserveMethod: true),
            _ => Results.Redirect($"{Address}/hops/{left - 1}"),
        });
        app.MapGet("/to/{scheme}", (string scheme) => Results.Redirect($"{scheme}://127.0.0.1/picture.png"));
        app.MapGet("/slow", async (HttpContext c) =>
        {
            // Ten seconds outlasts each time limit these tests set. RequestAborted ends the
            // handler as soon as the client gives up, so it does not linger.
            try { await Task.Delay(TimeSpan.FromSeconds(10), c.RequestAborted); }
            catch (OperationCanceledException) { return; }
            await c.Response.WriteAsync("late");
        });
        app.MapGet("/slow-body", async (HttpContext c) =>
        {
            // Four bytes are promised and two are flushed before the stall, so the headers arrive
            // in time and the time limit has to cover reading the body as well.
            c.Response.ContentLength = 4;
            await c.Response.WriteAsync("ab");
            await c.Response.Body.FlushAsync();
            try { await Task.Delay(TimeSpan.FromSeconds(10), c.RequestAborted); }
            catch (OperationCanceledException) { return; }
            await c.Response.WriteAsync("cd");
        });
        app.MapGet("/truncated", async (HttpContext c) =>
        {
            // The answer promises 1000 bytes and breaks off after 100. The flush and the short
            // delay let those bytes leave before the connection is dropped.
            c.Response.ContentLength = 1000;
            await c.Response.Body.WriteAsync(new byte[100]);
            await c.Response.Body.FlushAsync();
            await Task.Delay(100);
            c.Abort();
        });
        app.MapGet("/big/{length:int}", async (HttpContext c, int length) =>
        {
            // With "sized" the length is announced and can be refused up front; without it the
            // client has to count the bytes as they arrive.
            if (c.Request.Query.ContainsKey("sized")) c.Response.ContentLength = length;
            var chunk = new byte[64 * 1024];
            // The last chunk is cut to fit: 300000 bytes go out as four chunks of 65536 and one of
            // 37856.
            for (var sent = 0; sent < length; sent += chunk.Length)
                await c.Response.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, length - sent)));
        });
        // The matching failure row expects an error about inflated data, so the compressed answer
        // itself has to stay under that test's 1 MiB limit.
        app.MapGet("/bomb.png", () => Results.Bytes(Pipit.StandInServer.MadePng.Bomb(1, 1, 2 * 1024 * 1024), "image/png"));
        app.MapGet("/gzip-damaged", (HttpContext c) =>
        {
            c.Response.Headers.ContentEncoding = "gzip";
            return Results.Bytes("this was never gzip"u8.ToArray(), "text/plain");
        });
        await app.StartAsync();
        _app = app;
        // Read after StartAsync, because the server fills in the chosen port only once it is
        // listening.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Address = addresses.First().TrimEnd('/');
    }

    public async ValueTask DisposeAsync()
    {
        // The field is set only after a successful start, so it is null when starting failed.
        if (_app != null) await _app.DisposeAsync();
    }
}

public sealed class HttpWebClientTests : IClassFixture<LocalServer>, IDisposable
{
    private readonly LocalServer _server;
    private readonly MainThreadQueue _mainThread = new();
    private readonly DebugLog _log = new();
    private readonly HttpWebClient _client;

    public HttpWebClientTests(LocalServer server)
    {
        _server = server;
        _client = new HttpWebClient(_mainThread, _log) { TimeLimit = TimeSpan.FromSeconds(5) };
    }

    /// <summary>
    /// One test closes the client itself before this runs, so disposing twice must be harmless.
    /// </summary>
    public void Dispose() => _client.Dispose();

    private WebRequest Get(string path, WebRequestKind kind = WebRequestKind.Text) => _client.Get(_server.Address + path, kind);

    /// <summary>
    /// Runs the main-thread queue, as frames would, until the requests are done; each outcome must
    /// wait in the queue, never reach the request from its worker thread.
    /// </summary>
    private void Finish(params WebRequest[] requests)
    {
        var clock = Stopwatch.StartNew();
        while (!requests.All(r => r.IsDone))
        {
            // Measured in real time, so a lost completion fails the test instead of hanging it.
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("a download never finished");
            Thread.Sleep(5);
            if (_mainThread.Count == 0) continue;
            // The open requests are noted before the pause and checked after it. Nothing drains
            // the queue in between, so one that turned done must have been completed by its
            // worker.
            var waiting = requests.Where(r => !r.IsDone).ToList();
            Thread.Sleep(20); // give a wrong-thread completion the chance to show itself
            Assert.All(waiting, r => Assert.False(r.IsDone, "a request must complete on the main thread, not on its worker"));
            _mainThread.Drain(_log);
        }
    }

    [Fact]
    public void Text_bytes_and_a_picture_arrive_whole()
    {
        var text = Get("/hello");
        var bytes = Get("/bytes", WebRequestKind.Bytes);
        var picture = Get("/picture.png", WebRequestKind.Image);
        Finish(text, bytes, picture);

        // The check mark is not ASCII, so this also covers decoding the text as UTF-8.
        Assert.Equal((null, 200, "hello, Pipit ✓"), (text.Error, text.StatusCode, text.Text));
        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i), bytes.Bytes);
        Assert.Null(picture.Error);
        // The image takes its name from the last part of the address, without the extension.
        Assert.Equal((1, 1, "picture"), (picture.Image!.Width, picture.Image.Height, picture.Image.Name));
        Assert.Equal(1f, picture.Progress);
    }

    /// <summary>
    /// Each row holds a path, the kind of request and a fragment of the expected error. The sizes
    /// sit on purpose just past a bound (4097) or where width times height overflows 32 bits
    /// (2147483647 each way).
    /// </summary>
    public static TheoryData<string, WebRequestKind, string> Failures => new()
    {
        { "/status/404", WebRequestKind.Text, "HTTP 404" },
        { "/status/500", WebRequestKind.Bytes, "HTTP 500" },
        { "/garbage.png", WebRequestKind.Image, "not a PNG image" },
        { "/claims/2147483647x2147483647.png", WebRequestKind.Image, "picture of 2147483647x2147483647 is larger than 4096x4096" },
        { "/claims/4097x1.png", WebRequestKind.Image, "is larger than 4096x4096" },
        { "/truncated", WebRequestKind.Bytes, "cut short" },
        { "/big/3000000?sized=1", WebRequestKind.Bytes, "larger than the limit" },
        { "/big/3000000", WebRequestKind.Bytes, "larger than the limit" },
        { "/bomb.png", WebRequestKind.Image, "the picture's image data inflates to more than its 1x1 header allows" },
        { "/gzip-damaged", WebRequestKind.Text, "the answer's compressed body is damaged" },
        { "/slow", WebRequestKind.Text, "no answer within 0.5 s" },
        { "/slow-body", WebRequestKind.Text, "no answer within 0.5 s" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_ends_with_an_error_text_and_no_body(string path, WebRequestKind kind, string error)
    {
        // Both limits are set before the request starts. 1 MiB is well below the 3000000 bytes of
        // the /big rows, and 0.5 s is the figure quoted in the rows for slow answers.
        _client.TimeLimit = TimeSpan.FromSeconds(0.5);
        _client.SizeLimit = 1024 * 1024;
        var request = Get(path, kind);
        Finish(request);

        Assert.Contains(error, request.Error);
        // The text must be written for a reader, without the type name of an exception.
        Assert.DoesNotContain("Exception", request.Error);
        Assert.Null(request.Image);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData("/big/300000?sized=1")]
    [InlineData("/big/300000")]
    public void A_readers_own_bound_holds_below_the_clients(string path)
    {
        _client.SizeLimit = 8 * 1024 * 1024;
        // The bound given here, 65536 bytes, is under both the 300000 bytes sent and the client's
        // 8 MiB, so the error has to name the smaller figure.
        var request = _client.Get(_server.Address + path, WebRequestKind.Bytes, 64 * 1024);
        Finish(request);

        Assert.Equal("larger than the limit of 65536 bytes", request.Error);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// /hops/n takes n + 1 redirects because /hops/0 still leads on to /hello. So /hops/4 uses
    /// exactly the five allowed, and /hops/5 in the next test needs a sixth.
    /// </summary>
    [Theory]
    [InlineData("/hops/0")]
    [InlineData("/hops/4")]
    public void Redirects_are_followed_up_to_five_hops(string path)
    {
        var request = Get(path);
        Finish(request);

        Assert.Equal((null, 200, "hello, Pipit ✓"), (request.Error, request.StatusCode, request.Text));
    }

    [Theory]
    [InlineData("/hops/5", "more than 5 redirects")]
    [InlineData("/to/ftp", "redirected to a ftp: address")]
    [InlineData("/to/file", "redirected to a file: address")]
    public void A_redirect_past_five_hops_or_off_the_web_is_an_error(string path, string error)
    {
        var request = Get(path, WebRequestKind.Image);
        Finish(request);

        Assert.Contains(error, request.Error);
        Assert.Empty(request.Bytes);
        Assert.Null(request.Image);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("no address at all")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_fetched(string url)
    {
        var request = _client.Get(url);

        // There is no Finish here: a refused address is done as soon as Get returns, without
        // passing through the queue.
        Assert.True(request.IsDone);
        Assert.Equal("only http and https addresses are fetched", request.Error);
        Assert.Equal(0, _client.InFlight);
    }

    [Fact]
    public void Closing_the_client_cancels_what_is_in_flight()
    {
        var request = Get("/slow");
        // Gives the request time to get under way, so that closing the client meets a running
        // download.
        Thread.Sleep(100);
        _client.Dispose();
        // The cancelled outcome still comes through the queue, so it has to be drained even though
        // the client is closed.
        Finish(request);

        Assert.Equal("cancelled", request.Error);
        // A request made after closing is done at once, with the same error.
        Assert.Equal("cancelled", _client.Get(_server.Address + "/hello").Error);
    }

    [Fact]
    public void A_routine_waits_for_a_download_and_the_frame_loop_completes_it()
    {
        using var host = new Testing.TestHost(options: new Testing.TestHostOptions { UseAssets = false });
        // This client posts to the host's own queue, so only the host's frames can complete the
        // request. Declared after the host, it is also disposed before it.
        using var client = new HttpWebClient(host.World.MainThread, host.World.Log);
        var request = client.Get(_server.Address + "/hello");
        var seen = "";
        var waiter = host.World.CreateObject("Waiter").AddComponent<Probe>();
        waiter.StartRoutine(WaitFor(request, text => seen = text));

        var clock = Stopwatch.StartNew();
        // Each frame drains the queue and may resume the routine; the pause leaves the worker some
        // real time. On a timeout the text is still empty and the final check fails.
        while (seen.Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Frame();
            Thread.Sleep(5);
        }

        Assert.Equal("hello, Pipit ✓", seen);
    }

    private static System.Collections.IEnumerator WaitFor(WebRequest request, Action<string> done)
    {
        yield return request;
        done(request.Text);
    }
}
