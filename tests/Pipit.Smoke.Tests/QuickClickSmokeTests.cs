namespace Pipit.Smoke.Tests;

/// <summary>Clicks made through the X server as quickly as a touchpad tap, in the real window.</summary>
public class QuickClickSmokeTests
{
    // Window pixels of an interface point (1920 by 1080, y up) in the 1280 by 720 window.
    private static string[] At(float x, float y) => [((int)((x + 960) * 1280 / 1920)).ToString(), ((int)((540 - y) * 720 / 1080)).ToString()];

    [Fact]
    public void A_press_belongs_where_it_happened_and_every_quick_click_on_Levels_and_Back_is_taken()
    {
        Assert.SkipUnless(RunningProgram.XdotoolInstalled, "xdotool is not installed (apt-get install xdotool)");
        using var program = SmokeRunner.Launch();
        var window = program.WaitForWindow("Pipit", TimeSpan.FromSeconds(30));
        Assert.True(window != null, "the window opened\n" + program.Stderr);
        Assert.True(program.WaitForLines("scene MainScene", 1, TimeSpan.FromSeconds(30)), "the main menu opened\n" + program.Log);
        Thread.Sleep(1000);

        // Pressed on empty space and slid onto Levels at once: the press belongs to where it
        // happened, so letting go on Levels opens nothing.
        program.Xdotool(["mousemove", "--window", window!, .. At(750, -330), "mousedown", "1", "mousemove", "--window", window!, .. At(180, -330)]);
        Thread.Sleep(400);
        program.Xdotool(["mouseup", "1"]);
        Thread.Sleep(1000);
        Assert.True(program.CountLines("scene LevelScene") == 0, "a press beside Levels slid onto it opened nothing\n" + program.Log);

        for (var i = 1; i <= 20; i++)
        {
            // A press and its release sent together: both reach the window between two frames.
            program.Xdotool(["mousemove", "--window", window!, .. At(180, -330), "click", "1"]);
            Assert.True(program.WaitForLines("scene LevelScene", i, TimeSpan.FromSeconds(5)), $"click {i} on Levels opened the level screen\n{program.Log}");
            Thread.Sleep(300);
            program.Xdotool(["mousemove", "--window", window!, .. At(-840, 445), "click", "1"]);
            Assert.True(program.WaitForLines("scene MainScene", i + 1, TimeSpan.FromSeconds(5)), $"click {i} on Back went to the menu\n{program.Log}");
            Thread.Sleep(300);
        }
        Assert.Contains("pointer: every press and release is read from the X event queue", program.Log);
    }
}
