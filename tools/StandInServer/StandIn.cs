using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Pipit.StandInServer;

/// <summary>
/// The stand-in for the maker's server: Kestrel on 127.0.0.1 only, serving the cross-promotion
/// document and its pictures with the faults of <see cref="StandInOptions"/>. The program runs it
/// on a port; tests start it in-process on a free one and read the requests it saw.
/// </summary>
public sealed class StandIn : IAsyncDisposable
{
    public const string DocumentPath = "/crosspromo.json";

    /// <summary>Bodies this large are over every bound the game keeps (1 MB a document, 4 MB a picture).</summary>
    public const int OversizeBytes = 5 * 1024 * 1024;

    private readonly WebApplication _app;

    private StandIn(WebApplication app, StandInOptions options)
    {
        _app = app;
        Options = options;
    }

    /// <summary>The switches for every request; a request's query lays its own over them.</summary>
    public StandInOptions Options { get; set; }

    /// <summary>"http://127.0.0.1:PORT", without a slash at the end.</summary>
    public string Address { get; private set; } = "";

    public string DocumentUrl => Address + DocumentPath;

    /// <summary>Path and query of every request, in the order they came.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public static async Task<StandIn> StartAsync(StandInOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        var app = builder.Build();
        var server = new StandIn(app, options);
        server.Map(app);
        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Address = bound.TrimEnd('/').Replace("[::1]", "127.0.0.1", StringComparison.Ordinal);
        return server;
    }

    public Task StopAsync() => _app.StopAsync();

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync() => await _app.DisposeAsync().ConfigureAwait(false);

    private void Map(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            Requests.Enqueue(context.Request.Path + context.Request.QueryString);
            await next(context).ConfigureAwait(false);
        });
        app.MapGet(DocumentPath, (Func<HttpContext, Task<IResult>>)ServeDocument);
        app.MapGet("/crosspromo/images/{m:int}.png", (Func<HttpContext, int, Task<IResult>>)ServePicture);
        AdRoutes.Map(app);
        app.MapGet("/", () => Results.Text($"Pipit stand-in server. The document is at {DocumentPath}.\n"));
    }

    private async Task<IResult> ServeDocument(HttpContext context)
    {
        if (!TryOptionsOf(context, out var o, out var bad)) return bad;
        if (!await Pause(o, context).ConfigureAwait(false)) return Results.Empty;
        if (o.Broken.Document) return Results.Text("<html>the maker's server is down for maintenance</html>", "application/json");

        // The server's own address, never the request's Host header, goes into the document.
        var query = context.Request.QueryString.Value ?? "";
        var text = StandInDocument.Build(o.Version, m => $"{Address}/crosspromo/images/{m}.png{query}",
            o.Oversize.Document ? OversizeBytes : 0);
        return Results.Text(text, "application/json");
    }

    private async Task<IResult> ServePicture(HttpContext context, int m)
    {
        if (m is < 1 or > StandInDocument.PictureCount) return Results.NotFound();
        if (!TryOptionsOf(context, out var o, out var bad)) return bad;
        if (!await Pause(o, context).ConfigureAwait(false)) return Results.Empty;
        if (o.Fail.Contains(m)) return Results.StatusCode(500);
        if (o.Broken.Has(m)) return Results.Text("<html>not a picture</html>", "image/png");
        if (o.Bomb.Contains(m)) return Results.Bytes(BombPicture.Value, "image/png");
        var png = Picture(m);
        return Results.Bytes(o.Oversize.Has(m) ? Padded(png, OversizeBytes) : png, "image/png");
    }

    private bool TryOptionsOf(HttpContext context, out StandInOptions options, out IResult bad)
    {
        bad = Results.Empty;
        try
        {
            options = Options.With(key => context.Request.Query.TryGetValue(key, out var v) ? v.ToString() : null);
            return true;
        }
        catch (FormatException e)
        {
            options = Options;
            bad = Results.BadRequest(e.Message);
            return false;
        }
    }

    /// <summary>Waits the slow switch's seconds; false when the client went away meanwhile.</summary>
    private static async Task<bool> Pause(StandInOptions o, HttpContext context)
    {
        if (o.Slow <= 0) return true;
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(o.Slow), context.RequestAborted).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException) { return false; }
    }

    private static readonly ConcurrentDictionary<int, byte[]> Pictures = new();

    // Made once, on first use: compressing two gigabytes of zeros takes a few seconds.
    private static readonly Lazy<byte[]> BombPicture = new(() => MadePng.Bomb(1, 1, StandInOptions.BombBytes));

    public static byte[] Picture(int m) => Pictures.GetOrAdd(m, static n =>
    {
        using var stream = typeof(StandIn).Assembly.GetManifestResourceStream($"images/{n}.png")
            ?? throw new InvalidOperationException($"picture {n} is not built into the server");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    });

    /// <summary>A PNG that still decodes, grown to the given size by a private chunk before its end.</summary>
    internal static byte[] Padded(byte[] png, int size)
    {
        const int iend = 12;
        var data = size - png.Length - 12;
        var chunk = new byte[12 + data];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data);
        "prVt"u8.CopyTo(chunk.AsSpan(4));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data), Crc32(chunk.AsSpan(4, 4 + data)));
        return [.. png.AsSpan(0, png.Length - iend), .. chunk, .. png.AsSpan(png.Length - iend)];
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
