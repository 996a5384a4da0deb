/*
 * Checks when the window may close, by asking World.ConfirmClose as a closing window would and
 * looking at which gate is on the stage. With the lock off it answers true; with the lock on it
 * answers false and brings up the exit gate, and only a grown-up's year there sets QuitRequested.
 * The parent gate is a separate one, used for the menu's links and for switching the lock off. A
 * stage starts with the lock on when parent.lockExit is passed to it as "true".
 */
using Pipit.Engine;
using Pipit.Engine.Input;
using Pipit.Game.Core;
using Pipit.Game.Parent;

namespace Pipit.Game.Tests.Parent;

/// <summary>The child lock: closing the window asks the parental gate first, on every screen, once it is switched on.</summary>
public class ChildLockTests
{
    /// <summary>
    /// The scene name of the gate that guards closing, distinct from "Parent gate", which the last
    /// two tests expect for other requests.
    /// </summary>
    private const string ExitGate = "Exit gate";

    [Fact]
    public void Without_the_lock_the_window_closes_at_once_and_the_switch_on_the_settings_panel_turns_it_on_for_good()
    {
        using var stage = new ParentStage();
        Assert.True(stage.Host.World.ConfirmClose());
        Assert.False(stage.Shown(ExitGate));

        stage.OpenSettings();
        Assert.Equal("Off", stage.Settings.lockText!.Text);
        // Switching the lock on takes a single tap with no gate in between; only switching it off
        // asks for a year.
        stage.Host.Tap("Child lock");
        Assert.Equal("On", stage.Settings.lockText.Text);
        // The value in the settings is what outlasts this run; the label alone would not show that
        // it was stored.
        Assert.Equal(1, stage.Host.World.Settings.GetInt(ExitGuard.LockKey));

        // The refusal itself puts the gate on screen, and nothing is asked to quit until the gate
        // is answered.
        Assert.False(stage.Host.World.ConfirmClose());
        Assert.True(stage.Shown(ExitGate));
        Assert.False(stage.Host.World.QuitRequested);

        stage.Host.Tap("Child lock"); // hidden behind the gate: the gate's shade takes the tap
        Assert.Equal("On", stage.Settings.lockText.Text);
    }

    [Fact]
    public void With_the_lock_on_a_close_shows_the_gate_over_any_screen_and_only_a_grown_ups_year_closes()
    {
        using var stage = new ParentStage(new Dictionary<string, string> { ["parent.lockExit"] = "true" });
        var host = stage.Host;
        // Leaves the menu first, to show that the gate also comes up over the game scene.
        host.Tap("Play");
        host.Step(0.5);
        Assert.Equal(SceneNames.GameScene, host.SceneName);

        Assert.False(host.World.ConfirmClose());
        host.Frame();
        Assert.True(stage.Shown(ExitGate));
        foreach (var digit in "2020") host.Tap("Gate key " + digit); // too young
        host.Tap("Gate OK");
        // Gives the gate time to go away after the refused year, so that the next request starts
        // from a hidden gate.
        host.Step(1);
        Assert.False(host.World.QuitRequested);
        Assert.False(stage.Shown(ExitGate));

        // Each request asks afresh: neither the refused year before nor the cancelled gate after
        // counts towards the next one.
        Assert.False(host.World.ConfirmClose());
        host.Tap("Gate close");
        Assert.False(host.World.QuitRequested);

        Assert.False(host.World.ConfirmClose());
        foreach (var digit in "1980") host.Tap("Gate key " + digit);
        host.Tap("Gate OK");
        // The right year asks for the quit by itself, with no further ConfirmClose, and opens no
        // page on the way.
        Assert.True(host.World.QuitRequested);
        Assert.Empty(host.Platform.OpenedUrls);
    }

    [Fact]
    public void Turning_the_lock_off_asks_the_gate_so_the_gear_the_switch_and_Escape_leave_the_window_open()
    {
        using var stage = new ParentStage(new Dictionary<string, string> { ["parent.lockExit"] = "true" });
        var host = stage.Host;
        stage.OpenSettings();
        host.Tap("Child lock");
        Assert.True(stage.Shown("Parent gate"));
        Assert.Equal("To turn the child lock off, type the year you were born.", stage.Question);
        // The tap alone changes nothing: label and stored lock both stay on until the year is
        // accepted.
        Assert.Equal("On", stage.Settings.lockText!.Text);
        Assert.True(ExitGuard.IsLockOn(host.World));

        // Back closes whatever is on top, so the order matters: two presses are used up by the
        // gate and the settings before the third reaches the menu and counts as a wish to close.
        host.PressKey(FocusKey.Back);   // closes the gate
        host.PressKey(FocusKey.Back);   // closes the settings
        host.PressKey(FocusKey.Back);   // on the menu, with the lock on: the exit gate
        Assert.True(stage.Shown(ExitGate));
        Assert.False(host.World.QuitRequested);
        // Asking again while the gate is already up is still refused.
        Assert.False(host.World.ConfirmClose());

        // Closes the exit gate, which would otherwise cover the settings gear.
        host.PressKey(FocusKey.Back);
        stage.OpenSettings();
        host.Tap("Child lock");
        stage.EnterOnPad("1980");
        Assert.Equal("Off", stage.Settings.lockText.Text);
        Assert.False(ExitGuard.IsLockOn(host.World));
        Assert.True(host.World.ConfirmClose());
    }

    [Fact]
    public void The_menus_own_requests_of_the_gate_never_show_the_exit_gate_nor_close()
    {
        using var stage = new ParentStage(new Dictionary<string, string> { ["parent.lockExit"] = "true" });
        // The same year that would close the window at the exit gate opens only the privacy page
        // here, so the two gates' outcomes must stay apart.
        stage.Ask("PRIVACY");
        Assert.True(stage.Shown("Parent gate"));
        Assert.False(stage.Shown(ExitGate));
        stage.Enter("1980");
        Assert.Equal([ParentStage.Privacy], stage.Opened);
        Assert.False(stage.Host.World.QuitRequested);
    }
}
