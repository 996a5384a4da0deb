using System.Globalization;

namespace Pipit.StandInServer;

/// <summary>
/// The faults the server can play. Each switch is given on the command line (for every request)
/// or in the query of one request; the document passes its query on to the addresses of its
/// pictures, so one address in the game's settings sets up a whole case.
/// </summary>
public sealed record StandInOptions
{
    public const int DefaultPort = 8085;

    /// <summary>0 takes a free port.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The document's "lastNetworkUpdate".</summary>
    public string Version { get; init; } = "1";

    /// <summary>Pictures (1 to 31) that always answer 500.</summary>
    public IReadOnlySet<int> Fail { get; init; } = new HashSet<int>();

    /// <summary>Seconds every answer waits before it starts.</summary>
    public double Slow { get; init; }

    /// <summary>"document" or picture numbers: sent with a body larger than the game accepts.</summary>
    public Targets Oversize { get; init; } = Targets.None;

    /// <summary>"document" or picture numbers: sent as text that is not JSON, or bytes that are not a PNG.</summary>
    public Targets Broken { get; init; } = Targets.None;

    /// <summary>Picture numbers sent as a PNG whose header claims 1x1 and whose data inflates to BombBytes of zeros.</summary>
    public IReadOnlySet<int> Bomb { get; init; } = new HashSet<int>();

    /// <summary>What a bomb picture inflates to: about 2 MB of file for 2,040 MiB.</summary>
    public const long BombBytes = 2040L * 1024 * 1024;

    /// <summary>These options with the switches of a request's query laid over them.</summary>
    public StandInOptions With(Func<string, string?> query)
    {
        var o = this;
        if (query("version") is { Length: > 0 } v) o = o with { Version = v };
        if (query("fail") is { } f) o = o with { Fail = Targets.Parse(f).Pictures };
        if (query("slow") is { } s && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0)
            o = o with { Slow = Math.Min(seconds, 600) };
        if (query("oversize") is { } big) o = o with { Oversize = Targets.Parse(big) };
        if (query("broken") is { } broken) o = o with { Broken = Targets.Parse(broken) };
        if (query("bomb") is { } bomb) o = o with { Bomb = Targets.Parse(bomb).Pictures };
        return o;
    }
}

/// <summary>What a fault applies to: the document, and/or pictures by number.</summary>
public sealed record Targets(bool Document, IReadOnlySet<int> Pictures)
{
    public static readonly Targets None = new(false, new HashSet<int>());

    public bool Has(int picture) => Pictures.Contains(picture);

    /// <summary>A comma list of "document" and picture numbers 1 to 31; anything else is an error.</summary>
    public static Targets Parse(string text)
    {
        var document = false;
        var pictures = new HashSet<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (part == "document") document = true;
            else if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m is >= 1 and <= StandInDocument.PictureCount) pictures.Add(m);
            else throw new FormatException($"not \"document\" or a picture number from 1 to {StandInDocument.PictureCount}: {part}");
        }
        return new Targets(document, pictures);
    }
}
