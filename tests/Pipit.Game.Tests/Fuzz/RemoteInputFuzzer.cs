using System.Globalization;
using System.Text;
using Pipit.StandInServer;

namespace Pipit.Game.Tests.Fuzz;

/// <summary>
/// Made-up outside input from one seed: texts and links of the kinds that have broken readers
/// (lone surrogates, format characters, local and look-alike hosts, paths), JSON documents shaped
/// like the game's or mutated from them, and pictures from good to bombs. The same seed gives the
/// same cases, so a failure names its case and can be run again.
/// </summary>
public sealed class RemoteInputFuzzer(int seed)
{
    private readonly Random _random = new(seed);

    private T Pick<T>(IReadOnlyList<T> items) => items[_random.Next(items.Count)];
    private bool Chance(double p) => _random.NextDouble() < p;

    // As written inside a JSON string: escapes stay escapes, so the reader meets them as a server sends them.
    private static readonly string[] Texts =
    [
        "Duck_Pond", "bg", "a", "", "x\\ud800", "\\udfff", "\\udc00\\ud800", "ok\\ud83d", "\\ud83d\\ude00", "\u202egpj.exe", "a\u200bb",
        "\\u0000", "line\\nbreak", "../../etc/passwd", "/abs/path", "C:\\\\Windows", "a/b", "..", "Ünïcødé", "😀", "\\\"quoted\\\"",
        "%2e%2e%2f", "name with spaces", "CON", "a.b", "1.5", "-", "_",
    ];

    private static readonly string[] Links =
    [
        "https://store.example/apps/duck-pond", "http://pipit.example/", "HTTPS://Store.Example:443/x", "http://192.168.1.1/",
        "http://169.254.169.254/latest/meta-data/", "http://127.0.0.1:631/", "http://2130706433/", "http://0x7f.1/", "http://0177.0.0.1/",
        "http://[::1]/", "http://[fe80::1%25eth0]/", "http://[::ffff:10.0.0.1]/", "http://localhost:8080/", "https://\u0430pple.com/",
        "https://xn--pple-43d.com/", "https://x.example/\u202egpj.exe", "https://x.example/%E2%80%AE", "https://x.example/\\ud800",
        "javascript:alert(1)", "file:///etc/passwd", "mailto:a@b.example?cc=c@d.example", "data:text/html,hi", "//x.example/",
        "relative/path.png", "https://user:pw@x.example/", "https://x.example/a b", "http://", "https://x.example:99999/",
        "https://x.example/" + new string('a', 3000), "https://x.example/\\u0007", "ftp://x.example/", "https://x.example./",
        "1.png", "../up.png", "http://x.example/?q=\\udc00",
    ];

    private static readonly string[] Numbers = ["0", "1", "33", "99", "-5", "4.5", "1e400", "-0", "99999999999999999999", "1E2", "0.0000001"];

    public string Text() => Pick(Texts);
    public string Link() => Pick(Links);

    private string Literal(string inner) => "\"" + inner + "\"";

    /// <summary>Any JSON value, nesting a little.</summary>
    public string Value(int depth = 0) => _random.Next(depth > 3 ? 5 : 8) switch
    {
        0 => Literal(Text()),
        1 => Literal(Link()),
        2 => Pick(Numbers),
        3 => Pick(["true", "false", "null", "\"True\"", "\"true\""]),
        4 => Literal(""),
        5 => "[" + string.Join(",", Enumerable.Range(0, _random.Next(4)).Select(_ => Value(depth + 1))) + "]",
        _ => "{" + string.Join(",", Enumerable.Range(0, _random.Next(4)).Select(_ => Literal(Text()) + ":" + Value(depth + 1))) + "}",
    };

    /// <summary>A member of a document: mostly a value of the expected kind, sometimes anything at all, sometimes left out.</summary>
    private string? Member(string name, Func<string> expected)
        => Chance(0.08) ? null : Literal(Chance(0.05) ? Text() : name) + ":" + (Chance(0.7) ? expected() : Value());

    private static string Object(IEnumerable<string?> members) => "{" + string.Join(",", members.Where(m => m is not null)) + "}";

    public string AdConfiguration() => Shaken(Object(
    [
        Member("update", () => Chance(0.5) ? Pick(Numbers) : Literal(Text())),
        Member("interstitial", () => Object([Member("admob", () => Pick(Numbers)), Member("saVideo", () => Pick(Numbers)), Member("saIntertitial", () => Literal(Pick(Numbers)))])),
        Member("banners", () => Object([Member("admobBanner", () => Pick(["true", "\"True\"", "false", "1"])), Member("saBanner", () => Pick(["true", "\"True\"", "false", "null"]))])),
    ]));

    /// <summary>A cross-promotion document for the entry "pipit", whose picture addresses are on promo.example (served by the harness) or anywhere.</summary>
    public string CrossPromoDocument() => Shaken(Object(
    [
        Member("lastNetworkUpdate", () => Chance(0.5) ? Pick(Numbers) : Literal(Text())),
        Member("pipit", () => Object(Enumerable.Range(1, StandInDocument.PictureCount).SelectMany(m => new[]
        {
            Member(StandInDocument.NameKey(m), () => Literal(Chance(0.7) ? "n" + m : Text())),
            Member($"image{m}DownloadURL", () => Literal(Chance(0.8) ? $"http://promo.example/{m}.png" : Link())),
            Member($"image{m}LinkURLGplay", () => Literal(Link())),
        }))),
    ]));

    public string AdAnswer() => Shaken(Object(
    [
        Member("fill", () => Pick(["true", "true", "false", "\"true\""])),
        Member("reason", () => Literal(Text())),
        Member("label", () => Literal(Text())),
        Member("click", () => Literal(Link())),
        Member("frames", () => "[" + string.Join(",", Enumerable.Range(0, _random.Next(1, 4)).Select(_ => Literal(Chance(0.6) ? "http://ads.example/p.png" : Link()))) + "]"),
        Member("frameSeconds", () => Pick(Numbers)),
        Member("loop", () => Pick(["true", "false"])),
        Member("expiresIn", () => Pick(Numbers)),
    ]));

    /// <summary>Most documents as made; some cut, flipped, padded or nested past every bound.</summary>
    private string Shaken(string json)
    {
        switch (_random.Next(10))
        {
            case 0: return json[.._random.Next(json.Length + 1)];
            case 1:
                var chars = json.ToCharArray();
                for (var i = 0; i < 3 && chars.Length > 0; i++) chars[_random.Next(chars.Length)] = Pick("{}[]\",:\\x0\u0000\ud800".ToCharArray());
                return new string(chars);
            case 2: return new string('[', 70) + json + new string(']', 70);
            case 3: return json.Insert(_random.Next(json.Length + 1), Value());
            default: return json;
        }
    }

    /// <summary>Bytes of a document: mostly its UTF-8, sometimes with bytes that are not UTF-8 at all.</summary>
    public byte[] Bytes(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        if (bytes.Length > 0 && Chance(0.1)) bytes[_random.Next(bytes.Length)] = Pick(new byte[] { 0xFF, 0xC0, 0xED, 0x80 });
        return bytes;
    }

    private static readonly byte[] GoodPicture = MadePng.Build(2, 2, 6, 8, MadePng.Rows(2, 2));
    private static readonly byte[] SmallBomb = MadePng.Bomb(1, 1, 8L * 1024 * 1024);
    private static readonly byte[] WideBomb = MadePng.Bomb(4096, 1, 64L * 1024 * 1024);

    /// <summary>A picture: good, a bomb, cut, flipped, claiming another size, or not a picture.</summary>
    public byte[] Picture()
    {
        switch (_random.Next(9))
        {
            case 0: return SmallBomb;
            case 1: return WideBomb;
            case 2: return GoodPicture[.._random.Next(GoodPicture.Length)];
            case 3:
                var flipped = GoodPicture.ToArray();
                flipped[_random.Next(8, flipped.Length)] ^= (byte)_random.Next(1, 256);
                return flipped;
            case 4:
                var claims = GoodPicture.ToArray();
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(claims.AsSpan(16 + 4 * _random.Next(2)), Pick(new[] { 0, 1, 3, 4096, 4097, int.MaxValue, -1 }));
                return claims;
            case 5: return Encoding.UTF8.GetBytes("<html>" + Text() + "</html>");
            case 6: return MadePng.Build(_random.Next(1, 40), _random.Next(1, 40), Pick(new byte[] { 0, 2, 3, 4, 6 }), Pick(new byte[] { 1, 2, 4, 8, 16 }),
                new byte[_random.Next(0, 4000)], interlaced: Chance(0.5));
            default: return GoodPicture;
        }
    }

    public override string ToString() => seed.ToString(CultureInfo.InvariantCulture);
}
