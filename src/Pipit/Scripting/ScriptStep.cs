using System.Numerics;

namespace Pipit.Scripting;

public enum ScriptVerb { Tap, Press, Drag, Release, Wait, WaitLog, Key, Screenshot, Send, Quit, Repeat, End }

/// <summary>
/// One line of a script. Target is an object name or, when Point is set, a world point;
/// Seconds is the time of a drag or wait, or the timeout of wait-log; Text is the typed text,
/// the awaited log text or the screenshot file. A repeat's Count is how many times its block is
/// played (<see cref="Forever"/>: until the program ends); Jump is the index of the step at the
/// other end of the block (a repeat's end, an end's repeat).
/// </summary>
public sealed record ScriptStep(int Line, ScriptVerb Verb, string? Target = null, Vector2? Point = null, float Seconds = 0, string? Text = null,
    int Count = 0, int Jump = -1)
{
    public const int Forever = -1;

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
        ScriptVerb.Send => FormattableString.Invariant($"send {Target} {Point!.Value.X} {Point.Value.Y} {Count}"),
        ScriptVerb.Repeat => Count == Forever ? "repeat" : FormattableString.Invariant($"repeat {Count}"),
        _ => Verb.ToString().ToLowerInvariant(),
    };
}

/// <summary>A script that cannot be read or a step that failed; the message names the line.</summary>
public sealed class ScriptException(string message) : Exception(message);
