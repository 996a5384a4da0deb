using System.Numerics;

namespace Pipit.Scripting;

public enum ScriptVerb { Tap, Press, Drag, Release, Wait, WaitLog, Key, Screenshot, Quit }

/// <summary>
/// One line of a script. Target is an object name or, when Point is set, a world point;
/// Seconds is the time of a drag or wait, or the timeout of wait-log; Text is the typed text,
/// the awaited log text or the screenshot file.
/// </summary>
public sealed record ScriptStep(int Line, ScriptVerb Verb, string? Target = null, Vector2? Point = null, float Seconds = 0, string? Text = null)
{
    public const float DefaultDragSeconds = 0.3f;
    public const float DefaultLogTimeout = 10f;

    public override string ToString() => Verb switch
    {
        ScriptVerb.Tap or ScriptVerb.Press => $"{Verb.ToString().ToLowerInvariant()} {Target ?? FormattableString.Invariant($"{Point!.Value.X} {Point.Value.Y}")}",
        ScriptVerb.Drag => FormattableString.Invariant($"drag {Point!.Value.X} {Point.Value.Y} {Seconds}"),
        ScriptVerb.Wait => FormattableString.Invariant($"wait {Seconds}"),
        ScriptVerb.WaitLog => FormattableString.Invariant($"wait-log {Text} {Seconds}"),
        ScriptVerb.Key => $"key {Text}",
        ScriptVerb.Screenshot => $"screenshot {Text}",
        _ => Verb.ToString().ToLowerInvariant(),
    };
}

/// <summary>A script that cannot be read or a step that failed; the message names the line.</summary>
public sealed class ScriptException(string message) : Exception(message);
