/*
 * Checks the gate that asks for a year of birth before a link is followed. A test typically puts
 * the app on its main menu through ParentStage, asks with a destination key, enters a year and
 * then reads the messages sent, the addresses opened, the log and the panel. A message count taken
 * before a step lets Since pick out what that step sent. Shakes and waits run on the host's
 * simulated clock, so tests step past them before they ask again. The waiting tests also carry one
 * store from stage to stage, as a restart would.
 */
using Pipit.Engine;
using Pipit.Engine.Messaging;
using Pipit.Engine.Storage;
using Pipit.Game.Core;

namespace Pipit.Game.Tests.Parent;

public class ParentGateTests
{
    private const string Gate = "Parent gate";

    /// <summary>
    /// An entry passes two checks in turn: it must be four characters that parse as a number, and
    /// only then is it held against the bounds. So -999 fails at the second check and is logged,
    /// while 19a0 fails at the first and is not.
    /// </summary>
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
        // Counted after Ask, so the request itself is not among the messages examined below.
        var from = stage.Host.Messages.Count;

        stage.Enter(entry);

        // A miss must send no return at all, because the return message is what makes the address
        // open.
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
        // The extra 0.1 second carries the clock past the end of the shake, which is when the
        // panel hides.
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
            // 1991 lies inside the default bounds, so its refusal shows that parent.validYear is
            // read as the upper bound. 1950 is the lower bound itself and passes, which leaves one
            // address in Opened.
            stage.Enter("1991");
            stage.Host.Step(1);
            stage.Ask("LIKEUS");
            stage.Enter("1950");
            Assert.Equal([ParentStage.LikeUs], stage.Opened);
        }

        using (var stage = new ParentStage(new Dictionary<string, string> { ["parent.AndroidParentGate"] = "false" }))
        {
            var from = stage.Host.Messages.Count;
            // With the switch off, the request is answered at once by the same return message that
            // a right year would send, so its listeners need no second path.
            stage.Ask("PRIVACY");
            Assert.False(stage.Shown(Gate));
            Assert.Equal(["privacy"], stage.Since(from, Msg.PARENTGATERETURN).Select(m => m.Payload.String));
            Assert.Equal([ParentStage.Privacy], stage.Opened);
        }
    }

    /// <summary>
    /// A null message means that the gate closes and sends nothing. A null returnKey means that the
    /// payload is the number 0 instead of a text, and a null logLine that no line starting with
    /// "opening" is written.
    /// </summary>
    [Theory]
    [InlineData("RATING", Msg.PARENTGATERETURN, "rateme", "opening rating", "To rate Pipit in the store")]
    [InlineData("PRIVACY", Msg.PARENTGATERETURN, "privacy", "opening privacy", "To read the privacy policy")]
    [InlineData("LIKEUS", Msg.PARENTGATERETURN, "likeus", "opening likeus", "To open our social page")]
    [InlineData("CONTACTUS", Msg.PARENTGATERETURN, "contactus", "opening contactus", "To write us an e-mail")]
    [InlineData("MOREGAMES", Msg.PARENTGATERETURN, "moregames", "opening moregames", "To see more games in the store")]
    [InlineData("VENNOMARSITE", Msg.PARENTGATERETURN, "vennomarsite", null, "To open our website")]
    [InlineData("CROSSPROMO", Msg.OnGoToLink, null, null, "To see this game in the store")]
    [InlineData("privacy", null, null, null, "Please")]   // keys are compared case and all
    [InlineData("ELSEWHERE", null, null, null, "Please")]
    public void A_passed_gate_announces_each_destination_with_its_own_message(string key, string? message, string? returnKey, string? logLine, string asks)
    {
        using var stage = new ParentStage();
        stage.Ask(key);
        // A known key gives a reason and a comma, as in "To open our website, type the year you
        // were born."; an unknown one gives "Please type the year you were born."
        Assert.Equal(asks + (asks == "Please" ? " type" : ", type") + " the year you were born.", stage.Question);
        var from = stage.Host.Messages.Count;
        var linesBefore = stage.Host.LogLines.Count;

        stage.EnterOnPad("1980");

        Assert.False(stage.Shown(Gate));
        // Both types are collected, so the single match below also shows that the other message
        // was not sent.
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
        // The text grows 1, 19, 197, falls back to 19 with the erase key, then grows to 198 and
        // 1980.
        foreach (var key in new[] { "Gate key 1", "Gate key 9", "Gate key 7", "Gate erase", "Gate key 8", "Gate key 0" }) stage.Host.Tap(key);
        Assert.Equal("1980", stage.Gate.textInput!.Text);
        Assert.Same(stage.Gate.textInput, stage.Host.World.Keyboard.Focused);

        // The keyboard works on the text the pad left: 1 makes it 19801, Backspace brings back
        // 1980, and ENTER submits it as the OK button would.
        stage.Host.Type("1");
        stage.Host.World.Keyboard.Backspace();
        stage.Host.Type("ENTER");
        Assert.Equal([ParentStage.Privacy], stage.Opened);
    }

    [Fact]
    public void Taps_on_the_panel_and_its_shade_leave_the_typing_with_the_field()
    {
        using var stage = new ParentStage();
        stage.Ask("PRIVACY");
        // Typing goes to the focused field. If either tap took the focus away, the digits after it
        // would be lost and the text could not come to 1980.
        stage.Host.Tap("Parent gate card");            // beside the field, on the card
        stage.Host.Type("19");
        stage.Host.Tap(new System.Numerics.Vector2(-9, 5)); // the shade, in a corner
        stage.Host.Type("80");
        Assert.Equal("1980", stage.Gate.textInput!.Text);
        stage.Host.Type("ENTER");
        Assert.Equal([ParentStage.Privacy], stage.Opened);
    }

    [Fact]
    public void After_three_wrong_entries_each_try_waits_longer_with_a_countdown_that_outlasts_closing_the_gate_and_a_restart()
    {
        var store = new MemoryKeyValueStore();
        // A fixed start lets the second stage begin at an exact moment on the first one's clock.
        var start = new DateTime(2026, 3, 1, 18, 0, 0, DateTimeKind.Utc);
        double missedAt = 0;
        using (var stage = new ParentStage(saved: store, start: start))
        {
            var host = stage.Host;
            // Takes an absolute time, because waits are measured from missedAt and not from the
            // last step.
            void StepTo(double t) => host.Step(t - host.Time);
            void Wrong()
            {
                // Makes one counted miss, notes the time just after OK as the start of the wait,
                // and lets the panel shake shut. Call it only while no wait is running, since an
                // entry during a wait is not judged.
                stage.Ask("PRIVACY");
                stage.EnterOnPad("2020");
                missedAt = host.Time;
                host.Step(stage.Gate.ShakeTime + 0.1);
            }
            for (var i = 0; i < 3; i++)
            {
                stage.Ask("PRIVACY");
                // Empty before the first, second and third miss, so only the third one starts a
                // wait.
                Assert.Equal("", stage.Countdown);
                Wrong();
            }

            stage.Ask("PRIVACY");
            Assert.Equal("Too many wrong tries. Try again in 10 seconds.", stage.Countdown);
            stage.EnterOnPad("1980");                   // a right year during the wait is not looked at
            Assert.Empty(stage.Opened);
            Assert.True(stage.Shown(Gate));
            host.Tap("Gate close");
            // 10 - 7.5 leaves 2.5 seconds, shown rounded up as 3. At 9.5 the remaining 0.5 shows
            // as 1, with "second" in the singular.
            StepTo(missedAt + 7.5);
            stage.Ask("PRIVACY");                       // closing and asking again does not start it over
            Assert.Equal("Too many wrong tries. Try again in 3 seconds.", stage.Countdown);
            StepTo(missedAt + 9.5);
            Assert.Equal("Too many wrong tries. Try again in 1 second.", stage.Countdown);
            StepTo(missedAt + 10.1);
            Assert.Equal("", stage.Countdown);

            Wrong();                                    // the fourth wrong one in a row: twice as long
            stage.Ask("PRIVACY");
            Assert.Equal("Too many wrong tries. Try again in 20 seconds.", stage.Countdown);
        }

        // A restart five seconds after the fourth miss waits out the rest.
        using (var again = new ParentStage(saved: store, start: start.AddSeconds(missedAt + 5)))
        {
            again.Ask("PRIVACY");
            // 20 - 5 = 15: the time between the two runs counts towards the wait, although no app
            // was running to count it down.
            Assert.Equal("Too many wrong tries. Try again in 15 seconds.", again.Countdown);
            again.Host.Step(15);
            again.EnterOnPad("1980");
            Assert.Equal([ParentStage.Privacy], again.Opened);

            again.Ask("PRIVACY");                       // a right year starts over: three free tries again
            // This is the first miss of a new row. Had the count gone on from four, it would start
            // another wait and the countdown would not be empty.
            again.EnterOnPad("2020");
            again.Host.Step(1);
            again.Ask("PRIVACY");
            Assert.Equal("", again.Countdown);
        }
    }

    [Fact]
    public void A_wait_is_never_longer_than_a_minute_even_with_the_clock_set_back()
    {
        var store = new MemoryKeyValueStore();
        using (var stage = new ParentStage(saved: store))
            for (var i = 0; i < 9; i++)
            {
                // 61 seconds outlast the longest wait, so each of the nine entries is judged and
                // counted. Without the step, entries from the fourth on would fall into a wait and
                // be ignored.
                stage.Host.Step(61);
                stage.Ask("PRIVACY");
                stage.EnterOnPad("2020");
            }
        // This clock starts before the saved misses, so the time left by plain subtraction would
        // run to months. The countdown must still show no more than 60.
        using var earlier = new ParentStage(saved: store, start: new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        earlier.Ask("PRIVACY");
        Assert.Equal("Too many wrong tries. Try again in 60 seconds.", earlier.Countdown);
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
        // The second request takes over the open panel: the 19 typed for the first is dropped and
        // the destination changes.
        stage.Ask("LIKEUS");                      // a new request while asking
        Assert.Equal("", stage.Gate.textInput!.Text);
        Assert.Equal("LIKEUS", stage.Gate.goingTo);

        // Compared as a difference, since earlier steps may have played sounds from the same
        // source.
        var pops = stage.Host.Audio.Played.Count(e => e.Source == "ParentLock");
        stage.Host.Tap("Gate close");
        Assert.False(stage.Shown(Gate));
        Assert.Equal(pops + 1, stage.Host.Audio.Played.Count(e => e.Source == "ParentLock"));

        stage.Ask("MOREGAMES");
        stage.EnterOnPad("1980");
        // Looks at the whole run, not just the last step, so neither PRIVACY nor LIKEUS may have
        // sent a late return.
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

        // 12 is malformed, so it starts a shake, and four frames later the panel is off its place.
        stage.Enter("12");
        stage.Host.StepFrames(4);
        Assert.NotEqual(home, panel.Transform.LocalPosition);
        // A second shake starts while the panel is displaced. If it took that position as its
        // home, the panel would end up there and drift a little with each quick retry.
        stage.Host.Tap("Gate OK");
        stage.Host.Step(1);

        Assert.False(panel.ActiveSelf);
        Assert.Equal(home, panel.Transform.LocalPosition);
    }
}
