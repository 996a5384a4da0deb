/*
 * Presses Escape on the screens and panels of the game and compares where that leads with the way
 * back offered there. A ParentStage starts on the main menu, taps bring it to the place under
 * test, and the scene, the open panels and the number of pop sounds are read before and after the
 * key. The second test covers the main menu itself, where there is nowhere to go back to and the
 * child lock decides what happens.
 */
using Pipit.Engine;
using Pipit.Engine.Input;
using Pipit.Game.Core;
using Pipit.Game.Tests.Parent;

namespace Pipit.Game.Tests.Desktop;

/// <summary>Escape does what the way back on the screen shown does, and never closes the window.</summary>
public sealed class EscapeTests
{
    /// <summary>
    /// A game appears twice because its way back depends on where it was entered from: the menu or
    /// the level screen.
    /// </summary>
    public enum Start { LevelScreen, GameFromMenu, GameFromLevels, StickerBook, SettingsPanel, CreditsPanel, RatePopup, Gate }

    [Theory]
    [InlineData(Start.LevelScreen, SceneNames.MainScene, null, 1)]
    [InlineData(Start.GameFromMenu, SceneNames.MainScene, null, 1)]
    [InlineData(Start.GameFromLevels, SceneNames.LevelScene, null, 1)]
    [InlineData(Start.StickerBook, SceneNames.LevelScene, null, 1)]
    [InlineData(Start.SettingsPanel, SceneNames.MainScene, "Settings panel", 1)]
    [InlineData(Start.CreditsPanel, SceneNames.MainScene, "Credits panel", 1)]
    [InlineData(Start.RatePopup, SceneNames.MainScene, "Rate popup", 0)]     // its close button makes no pop either
    [InlineData(Start.Gate, SceneNames.MainScene, "Parent gate", 0)]         // its close plays the gate's own sound
    public void Escape_goes_back_one_step_like_the_screens_own_way_back(Start start, string sceneAfter, string? panelClosed, int popsMade)
    {
        using var stage = new ParentStage();
        var host = stage.Host;
        switch (start)
        {
            case Start.LevelScreen: host.Tap("Levels"); break;
            case Start.GameFromMenu: host.Tap("Play"); break;
            // The frame between the taps lets the level screen load; before it there is no Level 1
            // to tap.
            case Start.GameFromLevels: host.Tap("Levels"); host.Frame(); host.Tap("Level 1"); break;
            case Start.StickerBook: host.LoadScene(SceneNames.StickerScene); break;
            case Start.SettingsPanel: stage.OpenSettings(); break;
            case Start.CreditsPanel: stage.OpenSettings(); host.Tap("Credits"); break;
            case Start.RatePopup: stage.OpenSettings(); host.Tap("Rate"); break;
            case Start.Gate: stage.OpenSettings(); host.Tap("Privacy"); break;
        }
        host.Step(0.5);
        // Makes sure that the panel is open first, or the check that it is closed afterwards would
        // pass without the key doing anything.
        if (panelClosed != null) Assert.True(stage.Shown(panelClosed));
        // The taps that led here may have made pops of their own, so only the increase is
        // compared.
        var pops = host.CountOf(Msg.PopButton);

        host.PressKey(FocusKey.Back);
        host.Step(0.5);

        Assert.Equal(sceneAfter, host.SceneName);
        if (panelClosed != null) Assert.False(stage.Shown(panelClosed));
        Assert.Equal(pops + popsMade, host.CountOf(Msg.PopButton));
        Assert.False(host.World.QuitRequested);
        Assert.Empty(stage.Opened);
        // One step only: the credits go back to the settings, as their Back button does; the popup and the gate leave them open.
        Assert.Equal(start is Start.CreditsPanel or Start.RatePopup or Start.Gate, stage.Shown("Settings panel"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_main_menu_Escape_does_nothing_and_with_the_child_lock_on_shows_the_gate(bool locked)
    {
        using var stage = new ParentStage(new Dictionary<string, string> { ["parent.lockExit"] = locked ? "true" : "false" });
        var host = stage.Host;
        // An odd number of presses matters with the lock on: the first shows the gate, the second
        // closes it and the third shows it again. Without the lock none of them has any effect.
        for (var i = 0; i < 3; i++) host.PressKey(FocusKey.Back);
        Assert.Equal(SceneNames.MainScene, host.SceneName);
        Assert.False(host.World.QuitRequested);
        Assert.Equal(locked, stage.Shown("Exit gate"));
        if (!locked) return;
        Assert.Equal("To close Pipit, type the year you were born.", host.Get<Pipit.Game.Parent.ParentLock>("Exit lock").questionText!.Text);
        // Closing the gate with Escape is not an answer to it, so the game must go on running.
        host.PressKey(FocusKey.Back);
        Assert.False(stage.Shown("Exit gate"));
        Assert.False(host.World.QuitRequested);
    }
}
