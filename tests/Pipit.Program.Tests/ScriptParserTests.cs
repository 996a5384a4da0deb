/*
 * Pins down the script language through ScriptParser.Parse, which takes a whole script as text and
 * gives a list of ScriptStep values or throws a ScriptException. The tables cover single lines,
 * good and malformed; separate tests cover the links between repeat and end, and line numbers.
 * OneLineTests checks the shortened echo of a bad line that ends the error message, and
 * OneLine.Of, which replaces control characters.
 */
using Pipit.Engine;
using System.Numerics;
using Pipit.Engine.Platform;
using Pipit.Scripting;

namespace Pipit.Program.Tests;

public sealed class ScriptParserTests
{
    /// <summary>
    /// Two numbers alone make a point; anything else after tap is a name, so "3 apples 4" stays a
    /// target. The last number of a wait-log is its timeout only when text stands before it: "scene
    /// loaded 5" waits 5 s, while "1999" is the text itself, with the default of 10 s. A drag
    /// without seconds takes 0.3 s. Verbs are read in either case, and outer blanks are dropped.
    /// </summary>
    public static TheoryData<string, ScriptStep> Lines => new()
    {
        { "tap Play", new ScriptStep(1, ScriptVerb.Tap, Target: "Play") },
        { "tap bubble 3", new ScriptStep(1, ScriptVerb.Tap, Target: "bubble 3") },
        { "tap 1.5 -2", new ScriptStep(1, ScriptVerb.Tap, Point: new Vector2(1.5f, -2)) },
        { "tap 3 apples 4", new ScriptStep(1, ScriptVerb.Tap, Target: "3 apples 4") },
        { "TAP   Level 3  ", new ScriptStep(1, ScriptVerb.Tap, Target: "Level 3") },
        { "press tile 2", new ScriptStep(1, ScriptVerb.Press, Target: "tile 2") },
        { "press 0 0", new ScriptStep(1, ScriptVerb.Press, Point: Vector2.Zero) },
        { "drag 4 -1", new ScriptStep(1, ScriptVerb.Drag, Point: new Vector2(4, -1), Seconds: 0.3f) },
        { "drag 4 -1 1.25", new ScriptStep(1, ScriptVerb.Drag, Point: new Vector2(4, -1), Seconds: 1.25f) },
        { "release", new ScriptStep(1, ScriptVerb.Release) },
        { "wait 38", new ScriptStep(1, ScriptVerb.Wait, Seconds: 38) },
        { "wait-log QUESTIONOVER", new ScriptStep(1, ScriptVerb.WaitLog, Seconds: 10, Text: "QUESTIONOVER") },
        { "wait-log scene loaded 5", new ScriptStep(1, ScriptVerb.WaitLog, Seconds: 5, Text: "scene loaded") },
        { "wait-log 1999", new ScriptStep(1, ScriptVerb.WaitLog, Seconds: 10, Text: "1999") },
        { "key 2019", new ScriptStep(1, ScriptVerb.Key, Text: "2019") },
        { "key ENTER", new ScriptStep(1, ScriptVerb.Key, Text: "ENTER") },
        { "screenshot out/menu one.png", new ScriptStep(1, ScriptVerb.Screenshot, Text: "out/menu one.png") },
        { "send OnParticle 0 -1.5", new ScriptStep(1, ScriptVerb.Send, Target: "OnParticle", Point: new Vector2(0, -1.5f), Count: 1) },
        { "send OnParticle 2 3 100", new ScriptStep(1, ScriptVerb.Send, Target: "OnParticle", Point: new Vector2(2, 3), Count: 100) },
        { "quit # done", new ScriptStep(1, ScriptVerb.Quit) },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_becomes_its_step(string line, ScriptStep expected)
        => Assert.Equal(expected, Assert.Single(ScriptParser.Parse(line)));

    [Fact]
    public void A_repeat_and_its_end_point_at_each_other_and_nest()
    {
        var steps = ScriptParser.Parse("repeat\nrepeat 3\ntap Play\nend\nwait 1\nend\nquit");

        // Jump is a step's index from 0, not its line number, and -1 means none. The outer repeat
        // is step 0 and its end step 5, the inner pair steps 1 and 3; each end points back at its
        // repeat.
        Assert.Equal([(ScriptStep.Forever, 5), (3, 3), (0, -1), (0, 1), (0, -1), (0, 0), (0, -1)], steps.Select(s => (s.Count, s.Jump)));
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_steps_keep_their_line_numbers()
    {
        var steps = ScriptParser.Parse("# the menu\n\n  wait 1   # let it settle\r\ntap Play\n#quit\n");

        Assert.Equal([(3, ScriptVerb.Wait), (4, ScriptVerb.Tap)], steps.Select(s => (s.Line, s.Verb)));
        Assert.Equal("Play", steps[1].Target);
    }

    [Theory]
    [InlineData("hop 1 2", "unknown step hop")]
    [InlineData("tap", "tap needs an object name or a point")]
    [InlineData("drag Play", "drag needs a point")]
    [InlineData("drag 1 2 3 4", "drag needs a point")]
    [InlineData("drag 1 2 -1", "drag seconds")]
    [InlineData("wait", "wait needs seconds")]
    [InlineData("wait soon", "wait needs seconds")]
    [InlineData("wait -2", "wait needs seconds")]
    [InlineData("wait-log", "wait-log needs the text")]
    [InlineData("wait-log done 0", "timeout must be above 0")]
    [InlineData("key", "key needs the text")]
    [InlineData("screenshot", "screenshot needs a file name")]
    [InlineData("release now", "release takes nothing")]
    [InlineData("quit 0", "quit takes nothing")]
    [InlineData("send OnParticle", "send needs a message name and a point")]
    [InlineData("send OnParticle 1 x", "send needs a message name and a point")]
    [InlineData("send OnParticle 1 2 0", "send times must be")]
    [InlineData("repeat twice\nwait 1\nend", "repeat takes a count")]
    [InlineData("repeat -1\nwait 1\nend", "repeat takes a count")]
    [InlineData("end", "end without a repeat")]
    [InlineData("repeat 2\nwait 1", "repeat without an end")]
    [InlineData("repeat 2\nend", "has no steps")]
    [InlineData("end now", "end takes nothing")]
    public void A_malformed_line_is_refused_with_its_number(string line, string why)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("wait 1\n" + line));
        Assert.StartsWith("script line 2: ", e.Message);
        Assert.Contains(why, e.Message);
    }
}

public sealed class OneLineTests
{
    [Fact]
    public void A_long_malformed_line_is_echoed_by_its_start_on_one_line()
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("wobble " + new string('A', 1_000_000) + "\vend"));

        Assert.Contains("unknown step wobble", e.Message);
        // The echo keeps 80 characters, "wobble " being 7 and the letters 73, and then an
        // ellipsis. The vertical tab lies beyond the cut, so control characters have their own
        // test below.
        Assert.EndsWith(": wobble " + new string('A', 73) + "…", e.Message);
        Assert.True(e.Message.Length < 200, e.Message);
    }

    /// <summary>
    /// One control character becomes one question mark, and a short line comes back whole, without
    /// an ellipsis.
    /// </summary>
    [Theory]
    [InlineData("tap a\u0007b", "tap a?b")]
    [InlineData("short", "short")]
    public void An_echo_shows_control_characters_as_question_marks(string line, string shown)
        => Assert.Equal(shown, OneLine.Of(line));
}
