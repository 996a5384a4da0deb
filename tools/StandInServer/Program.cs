/*
 * Runs the local server from the command line: it turns the switches into options, starts the
 * server with them, prints settings that point the game at it, then waits until the host shuts
 * down. Parse reports a bad switch by throwing and a request for help by returning null, so the
 * top-level code alone picks the exit code: 0 for help or a normal stop, 2 for bad switches or a
 * failed listen.
 */
using System.Globalization;
using Pipit.StandInServer;

// The stand-in for the maker's server, for playing and testing by hand:
//   dotnet run --project tools/StandInServer -- --port 8085
const string usage = """
    usage: dotnet run --project tools/StandInServer -- [switches]

      --port N             listen on 127.0.0.1:N (default 8085; 0 takes a free port)
      --version V          the document's "lastNetworkUpdate" (default 1)
      --fail M[,M]         pictures (1 to 31) that always answer 500
      --slow SECONDS       every answer waits this long before it starts
      --oversize WHAT      "document" or picture numbers: a body larger than the game accepts
      --broken WHAT        "document" or picture numbers: text that is not JSON, bytes that are not a PNG
      --bomb M[,M]         pictures sent as a 2 MB PNG that claims 1x1 and inflates to 2,040 MiB

    The same switches work in the query of one request (?version=2&fail=9); the document passes
    its query on to its pictures' addresses.
    """;

StandInOptions? options;
try
{
    options = Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine($"stand-in: {e.Message}");
    Console.Error.WriteLine(usage);
    return 2;
}
if (options is null)
{
    Console.WriteLine(usage);
    return 0;
}

StandIn server;
// Only an IOException, such as a port already in use, becomes the short message and exit code 2;
// other exceptions end the program unhandled.
try
{
    server = await StandIn.StartAsync(options);
}
catch (IOException e)
{
    Console.Error.WriteLine($"stand-in: cannot listen on 127.0.0.1:{options.Port}: {e.Message}");
    return 2;
}

Console.WriteLine($"Stand-in server listening on {server.Address} (document version {options.Version}).");
Console.WriteLine("To play against it, save these settings as a file and start the game with --settings FILE");
Console.WriteLine("(or put them in settings.json in the game's data folder):");
Console.WriteLine();
// The address is read from the started server, so with --port 0 the settings carry the port that
// was really bound.
Console.WriteLine(StandInDocument.SettingsFor(server.DocumentUrl));
Console.WriteLine();
Console.WriteLine("Press Ctrl+C to stop.");
Console.Out.Flush();

// Ctrl+C and SIGTERM end it through the web host's own console lifetime.
await server.WaitForShutdownAsync();
await server.DisposeAsync();
return 0;

static StandInOptions? Parse(string[] args)
{
    var o = new StandInOptions();
    for (var i = 0; i < args.Length; i++)
    {
        // Taking a value moves i onto it, so the loop's own i++ then lands on the next switch. The
        // value is not checked for leading dashes: "--port --fail" reports "not a port: --fail".
        string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
        switch (args[i])
        {
            // Help wins over whatever follows it, but a bad switch before it has already thrown.
            case "--help" or "-h": return null;
            case "--port":
                var port = Value();
                // NumberStyles.None admits digits only, so "-1" and "+80" fail here and only the
                // upper bound needs a test; 0 passes.
                if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p > 65535)
                    throw new FormatException($"not a port: {port}");
                o = o with { Port = p };
                break;
            case "--version":
                var v = Value();
                if (v.Length == 0) throw new FormatException("the version must not be empty");
                o = o with { Version = v };
                break;
            case "--fail": o = o with { Fail = Targets.Parse(Value()).Pictures }; break;
            case "--slow":
                var s = Value();
                if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0)
                    throw new FormatException($"not a number of seconds: {s}");
                o = o with { Slow = seconds };
                break;
            // Targets.Parse throws FormatException too, so a bad list such as "32" ends in the
            // same usage message.
            case "--oversize": o = o with { Oversize = Targets.Parse(Value()) }; break;
            case "--broken": o = o with { Broken = Targets.Parse(Value()) }; break;
            case "--bomb": o = o with { Bomb = Targets.Parse(Value()).Pictures }; break;
            default: throw new FormatException($"unknown switch {args[i]}");
        }
    }
    return o;
}
