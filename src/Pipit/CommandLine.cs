/*
 * Turns the program's arguments into one immutable options record, or stops at the first bad one
 * with a UsageException. Parse walks the arguments once, starting from a record of defaults and
 * replacing it with a changed copy for each option it recognises. Values go through small checkers
 * for blank text, time scale and window size, so a returned record holds only values that passed
 * them. Nothing here opens a file or prints; help and version are merely flags for the caller to
 * act on.
 */
using Pipit.Engine;
using System.Globalization;
using Pipit.Engine.Platform;

namespace Pipit;

/// <summary>The command line, checked before anything opens.</summary>
public sealed record ProgramOptions
{
    public string? DataDir { get; init; }
    public string? SettingsFile { get; init; }
    public float TimeScale { get; init; } = 1f;
    public bool Fullscreen { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    /// <summary>--window or --fullscreen was given: the window's remembered place is not restored.</summary>
    public bool WindowChosen => WindowSizeGiven || Fullscreen;
    /// <summary>
    /// Needed because the size alone can't tell: "--window 1280x720" yields the same numbers as the
    /// defaults.
    /// </summary>
    public bool WindowSizeGiven { get; init; }
    public string? ScriptFile { get; init; }
    public bool Stats { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
}

/// <summary>A command line that cannot be used; its message is one line for standard error.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>
    /// Parse does not read this text, so an option, default or limit changed in the code must be
    /// changed here by hand.
    /// </summary>
    public const string Usage = """
        Usage: Pipit [options]

          --data-dir DIR      keep saved data and the debug log in DIR
          --settings FILE     read settings from FILE (over the defaults and the data folder's settings.json)
          --time-scale X      run game time X times as fast (X from 0.01 to 100)
          --fullscreen        start in fullscreen (F11 toggles)
          --window WxH        start with a window of W by H pixels (default 1280x720)
          --script FILE       play the steps in FILE through the pointer and keyboard
          --stats             print frame figures per scene at exit
          --version           print the version and exit
          --help              show this help
        """;

    /// <summary>
    /// When an option is repeated, the later one wins. Parsing goes on after --help, so a bad
    /// argument behind it still throws.
    /// </summary>
    public static ProgramOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ProgramOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Splits "--window=800x600" into "--window" and "800x600". The index must exceed 2 so
            // that a name stands between the dashes and the sign; "--=x" stays whole and ends as
            // an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is > 2 and var eq)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value");
                // Moves the loop's own index, so the value is not read again as an option.
                return args[++i];
            }
            void NoValue()
            {
                if (inline is not null) throw new UsageException($"{arg} takes no value");
            }
            switch (arg)
            {
                case "--data-dir": o = o with { DataDir = NonEmpty(arg, Value()) }; break;
                case "--settings": o = o with { SettingsFile = NonEmpty(arg, Value()) }; break;
                case "--script": o = o with { ScriptFile = NonEmpty(arg, Value()) }; break;
                case "--time-scale": o = o with { TimeScale = ParseScale(Value()) }; break;
                case "--window":
                    var (w, h) = ParseSize(Value());
                    o = o with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
                    break;
                case "--fullscreen": NoValue(); o = o with { Fullscreen = true }; break;
                case "--stats": NoValue(); o = o with { Stats = true }; break;
                case "--help" or "-h": NoValue(); o = o with { Help = true }; break;
                case "--version": NoValue(); o = o with { Version = true }; break;
                // Quotes args[i] rather than arg, which has lost any "=value" part by now.
                default: throw new UsageException($"unknown option {OneLine.Of(args[i], 40)}");
            }
        }
        return o;
    }

    /// <summary>
    /// Catches "--data-dir=", where the inline value is present but empty.
    /// </summary>
    private static string NonEmpty(string option, string value)
        => string.IsNullOrWhiteSpace(value) ? throw new UsageException($"{option} needs a value") : value;

    // Slower than a hundredth is a frozen game; faster than a hundred times skips whole animations in a frame.
    public const float MinTimeScale = 0.01f, MaxTimeScale = 100f;

    private static float ParseScale(string text)
    {
        // The range test is negated as a whole because NaN parses as a float and fails both
        // comparisons; testing x < min or x > max would let it through.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !(x >= MinTimeScale && x <= MaxTimeScale))
            throw new UsageException(FormattableString.Invariant($"--time-scale needs a number from {MinTimeScale} to {MaxTimeScale}, not {OneLine.Of(text, 40)}"));
        return x;
    }

    private static (int, int) ParseSize(string text)
    {
        // Lowercased first, so "800X600" works too. NumberStyles.None then admits digits only:
        // "+800x600" and "800 x 600" are refused, as is "800x600x2" with its three parts.
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 320 and <= 16384 && h is >= 180 and <= 16384)
            return (w, h);
        throw new UsageException($"--window needs WIDTHxHEIGHT in pixels, at least 320x180, not {OneLine.Of(text, 40)}");
    }
}
