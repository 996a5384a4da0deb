using Pipit.Engine;
using Pipit.Game.Core;

namespace Pipit.Game.Tests.Parent;

public class ParentGateTests
{
    private const string Gate = "Parent gate";

    [Theory]
    [InlineData("1926", true, false)]    // both bounds pass
    [InlineData("2008", true, false)]
    [InlineData("1980", true, false)]
    [InlineData("1925", false, true)]    // out of bounds: shakes and says so in the log
    [InlineData("2009", false, true)]
    [InlineData("-999", false, true)]    // four characters that read as a number
    [InlineData("198", false, false)]    // malformed: shakes without the log line
    [InlineData("19800", false, false)]
    [InlineData("19a0", false, false)]
    [InlineData("abcd", false, false)]
    [InlineData("", false, false)]
    public void A_year_within_the_bounds_opens_the_way_and_anything_else_shakes_the_gate_shut(string entry, bool passes, bool logsWrongYear)
    {
        using var stage = new ParentStage();
        stage.Ask("PRIVACY");
        Assert.True(stage.Shown(Gate));
        var from = stage.Host.Messages.Count;

        stage.Enter(entry);

        Assert.Equal(passes ? ["privacy"] : [], stage.Since(from, Msg.PARENTGATERETURN).Select(m => m.Payload.String));
        Assert.Equal(passes ? 0 : 1, stage.Since(from, Msg.OnShakeParent).Count);
        Assert.Equal(logsWrongYear, stage.Host.Logged("Year Entered Wrong"));
        if (passes)
        {
            Assert.False(stage.Shown(Gate));
            Assert.Equal("", stage.Gate.textInput!.Text);
            Assert.Equal([ParentStage.Privacy], stage.Opened);
            return;
        }
        Assert.True(stage.Host.Logged("shake"));
        Assert.True(stage.Shown(Gate), "the panel shakes before it closes");
        stage.Host.Step(stage.Gate.ShakeTime + 0.1);
        Assert.False(stage.Shown(Gate));
        Assert.Equal(entry, stage.Gate.textInput!.Text); // left until the gate is next shown
        Assert.Empty(stage.Opened);

        stage.Ask("PRIVACY");
        Assert.Equal("", stage.Gate.textInput!.Text);
    }

    [Fact]
    public void The_bounds_and_the_switch_come_from_the_settings()
    {
        using (var stage = new ParentStage(new Dictionary<string, string> { ["parent.oldestYear"] = "1950", ["parent.validYear"] = "1990" }))
        {
            stage.Ask("LIKEUS");
            stage.Enter("1991");
            stage.Host.Step(1);
            stage.Ask("LIKEUS");
            stage.Enter("1950");
            Assert.Equal([ParentStage.LikeUs], stage.Opened);
        }

        using (var stage = new ParentStage(new Dictionary<string, string> { ["parent.AndroidParentGate"] = "false" }))
        {
            var from = stage.Host.Messages.Count;
            stage.Ask("PRIVACY");
            Assert.False(stage.Shown(Gate));
            Assert.Equal(["privacy"], stage.Since(from, Msg.PARENTGATERETURN).Select(m => m.Payload.String));
            Assert.Equal([ParentStage.Privacy], stage.Opened);
        }
    }

    [Theory]
    [InlineData("RATING", Msg.PARENTGATERETURN, "rateme", "opening rating")]
    [InlineData("PRIVACY", Msg.PARENTGATERETURN, "privacy", "opening privacy")]
    [InlineData("LIKEUS", Msg.PARENTGATERETURN, "likeus", "opening likeus")]
    [InlineData("CONTACTUS", Msg.PARENTGATERETURN, "contactus", "opening contactus")]
    [InlineData("MOREGAMES", Msg.PARENTGATERETURN, "moregames", "opening moregames")]
    [InlineData("VENNOMARSITE", Msg.PARENTGATERETURN, "vennomarsite", null)]
    [InlineData("CROSSPROMO", Msg.OnGoToLink, null, null)]
    [InlineData("privacy", null, null, null)]   // keys are compared case and all
    [InlineData("ELSEWHERE", null, null, null)]
    public void A_passed_gate_announces_each_destination_with_its_own_message(string key, string? message, string? returnKey, string? logLine)
    {
        using var stage = new ParentStage();
        stage.Ask(key);
        var from = stage.Host.Messages.Count;
        var linesBefore = stage.Host.LogLines.Count;

        stage.EnterOnPad("1980");

        Assert.False(stage.Shown(Gate));
        var sent = stage.Since(from, Msg.PARENTGATERETURN, Msg.OnGoToLink);
        if (message is null) { Assert.Empty(sent); return; }
        var only = Assert.Single(sent);
        Assert.Equal(message, only.Type);
        if (returnKey is null) Assert.Equal(Payload.Of(0), only.Payload);
        else Assert.Equal(returnKey, only.Payload.String);
        var opening = stage.Host.LogLines.Skip(linesBefore).Where(l => l.StartsWith("opening")).ToList();
        Assert.Equal(logLine is null ? [] : [logLine], opening);
    }

    [Fact]
    public void The_number_pad_types_erases_and_keeps_the_keyboard_on_the_field()
    {
        using var stage = new ParentStage();
        stage.Ask("PRIVACY");
        foreach (var key in new[] { "Gate key 1", "Gate key 9", "Gate key 7", "Gate erase", "Gate key 8", "Gate key 0" }) stage.Host.Tap(key);
        Assert.Equal("1980", stage.Gate.textInput!.Text);
        Assert.Same(stage.Gate.textInput, stage.Host.World.Keyboard.Focused);

        stage.Host.Type("1");
        stage.Host.World.Keyboard.Backspace();
        stage.Host.Type("ENTER");
        Assert.Equal([ParentStage.Privacy], stage.Opened);
    }

    [Fact]
    public void Hiding_closing_and_asking_again_end_or_replace_the_request_without_a_return()
    {
        using var stage = new ParentStage();
        stage.Ask("PRIVACY");
        stage.Host.Bus.Send(Msg.PARENTGATEHIDE, 0);
        Assert.False(stage.Shown(Gate));
        Assert.Null(stage.Host.Find("Gate OK")); // no year can be entered until a new request

        stage.Ask("PRIVACY");
        stage.Host.Tap("Gate key 1");
        stage.Host.Tap("Gate key 9");
        stage.Ask("LIKEUS");                      // a new request while asking
        Assert.Equal("", stage.Gate.textInput!.Text);
        Assert.Equal("LIKEUS", stage.Gate.goingTo);

        var pops = stage.Host.Audio.Played.Count(e => e.Source == "ParentLock");
        stage.Host.Tap("Gate close");
        Assert.False(stage.Shown(Gate));
        Assert.Equal(pops + 1, stage.Host.Audio.Played.Count(e => e.Source == "ParentLock"));

        stage.Ask("MOREGAMES");
        stage.EnterOnPad("1980");
        Assert.Equal(0, stage.Host.MessagesOf(Msg.PARENTGATERETURN).Count(m => m.Payload.String != "moregames"));
        Assert.Equal([ParentStage.MoreGames], stage.Opened);
    }

    [Fact]
    public void Wrong_entries_in_quick_succession_leave_the_panel_where_it_was()
    {
        using var stage = new ParentStage();
        stage.Ask("PRIVACY");
        var panel = stage.Host.Get(Gate);
        var home = panel.Transform.LocalPosition;

        stage.Enter("12");
        stage.Host.StepFrames(4);
        Assert.NotEqual(home, panel.Transform.LocalPosition);
        stage.Host.Tap("Gate OK");
        stage.Host.Step(1);

        Assert.False(panel.ActiveSelf);
        Assert.Equal(home, panel.Transform.LocalPosition);
    }
}
