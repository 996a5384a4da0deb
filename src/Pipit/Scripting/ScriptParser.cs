using Pipit.Engine;
using System.Globalization;
using System.Numerics;
using Pipit.Engine.Platform;

namespace Pipit.Scripting;

/// <summary>
/// Reads a script: one step a line, '#' starts a comment, blank lines are skipped.
///
///   tap NAME | tap X Y        press and release on the named active object's centre, or a world point
///   press NAME | press X Y    press and hold
///   drag X Y [SECONDS]        move the held pointer to a world point (default 0.3 s)
///   release                   release the held pointer where it is
///   wait SECONDS              game time
///   wait-log TEXT [SECONDS]   until a debug line containing TEXT appears (default timeout 10 s)
///   key TEXT                  type text into the focused input field; "key ENTER" confirms
///   screenshot FILE           a PNG of the window
///   send MESSAGE X Y [TIMES]  a bus message with a world point, TIMES times in one frame (default 1)
///   quit                      exit 0
///   repeat [COUNT] ... end    the steps between, COUNT times (without COUNT: until the program ends)
///
/// Two numbers after a verb are a point; anything else is a name (the rest of the line).
/// </summary>
public static class ScriptParser
{
    public static IReadOnlyList<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var open = new Stack<int>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var step = ParseLine(i + 1, line);
            if (step.Verb == ScriptVerb.Repeat) open.Push(steps.Count);
            else if (step.Verb == ScriptVerb.End)
            {
                if (open.Count == 0) throw new ScriptException($"script line {i + 1}: end without a repeat before it");
                var start = open.Pop();
                if (start == steps.Count - 1) throw new ScriptException($"script line {steps[start].Line}: repeat has no steps before its end");
                steps[start] = steps[start] with { Jump = steps.Count };
                step = step with { Jump = start };
            }
            steps.Add(step);
        }
        if (open.Count > 0) throw new ScriptException($"script line {steps[open.Peek()].Line}: repeat without an end");
        return steps;
    }

    private static ScriptStep ParseLine(int number, string line)
    {
        var space = line.IndexOfAny([' ', '\t']);
        var verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        var words = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        ScriptException Bad(string why) => new($"script line {number}: {why}: {OneLine.Of(line)}");

        switch (verb)
        {
            case "tap":
            case "press":
                if (rest.Length == 0) throw Bad($"{verb} needs an object name or a point X Y");
                var kind = verb == "tap" ? ScriptVerb.Tap : ScriptVerb.Press;
                if (words.Length == 2 && TryNumber(words[0], out var x) && TryNumber(words[1], out var y))
                    return new ScriptStep(number, kind, Point: new Vector2(x, y));
                return new ScriptStep(number, kind, Target: rest);
            case "drag":
                if (words.Length is < 2 or > 3 || !TryNumber(words[0], out var dx) || !TryNumber(words[1], out var dy))
                    throw Bad("drag needs a point X Y and, if wanted, seconds");
                var seconds = ScriptStep.DefaultDragSeconds;
                if (words.Length == 3 && (!TryNumber(words[2], out seconds) || seconds < 0)) throw Bad("drag seconds must be a number of at least 0");
                return new ScriptStep(number, ScriptVerb.Drag, Point: new Vector2(dx, dy), Seconds: seconds);
            case "release":
                if (words.Length != 0) throw Bad("release takes nothing after it");
                return new ScriptStep(number, ScriptVerb.Release);
            case "wait":
                if (words.Length != 1 || !TryNumber(words[0], out var wait) || wait < 0) throw Bad("wait needs seconds (a number of at least 0)");
                return new ScriptStep(number, ScriptVerb.Wait, Seconds: wait);
            case "wait-log":
                if (words.Length == 0) throw Bad("wait-log needs the text to wait for");
                var timeout = ScriptStep.DefaultLogTimeout;
                var awaited = rest;
                if (words.Length > 1 && TryNumber(words[^1], out var t))
                {
                    if (t <= 0) throw Bad("wait-log timeout must be above 0");
                    timeout = t;
                    awaited = rest[..rest.LastIndexOf(words[^1], StringComparison.Ordinal)].TrimEnd();
                }
                return new ScriptStep(number, ScriptVerb.WaitLog, Seconds: timeout, Text: awaited);
            case "key":
                if (rest.Length == 0) throw Bad("key needs the text to type, or ENTER");
                return new ScriptStep(number, ScriptVerb.Key, Text: rest);
            case "screenshot":
                if (rest.Length == 0) throw Bad("screenshot needs a file name");
                return new ScriptStep(number, ScriptVerb.Screenshot, Text: rest);
            case "send":
                if (words.Length is < 3 or > 4 || !TryNumber(words[1], out var sx) || !TryNumber(words[2], out var sy))
                    throw Bad("send needs a message name and a point X Y and, if wanted, how many times");
                var times = 1;
                if (words.Length == 4 && (!int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out times) || times < 1))
                    throw Bad("send times must be a whole number of at least 1");
                return new ScriptStep(number, ScriptVerb.Send, Target: words[0], Point: new Vector2(sx, sy), Count: times);
            case "quit":
                if (words.Length != 0) throw Bad("quit takes nothing after it");
                return new ScriptStep(number, ScriptVerb.Quit);
            case "repeat":
                if (words.Length == 0) return new ScriptStep(number, ScriptVerb.Repeat, Count: ScriptStep.Forever);
                if (words.Length != 1 || !int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var count))
                    throw Bad("repeat takes a count (a whole number of at least 0), or nothing to repeat until the end");
                return new ScriptStep(number, ScriptVerb.Repeat, Count: count);
            case "end":
                if (words.Length != 0) throw Bad("end takes nothing after it");
                return new ScriptStep(number, ScriptVerb.End);
            default:
                throw Bad($"unknown step {OneLine.Of(verb, 24)}");
        }
    }

    private static bool TryNumber(string s, out float value)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
