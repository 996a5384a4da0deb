using Pipit.Engine;
using Pipit.Engine.Platform;
using Pipit.Engine.Raylib;
using Pipit.Engine.Storage;

namespace Pipit.Program.Tests;

/// <summary>The window's remembered place: stored with the settings, and moved onto a screen that exists at the next start.</summary>
public sealed class WindowMemoryTests
{
    private static readonly (int, int, int, int)[] TwoScreens = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];

    [Theory]
    [InlineData(100, 80, 1280, 720, 100, 80, 1280, 720)]        // fits where it was
    [InlineData(2000, 100, 1000, 600, 2000, 100, 1000, 600)]    // on the second screen
    [InlineData(2600, 100, 1000, 600, 2200, 100, 1000, 600)]    // hanging off the second screen's right edge: pulled back
    [InlineData(5000, 3000, 1280, 720, 640, 360, 1280, 720)]    // a screen that is gone: onto the first, at its nearest corner
    [InlineData(-400, -50, 1280, 720, 0, 0, 1280, 720)]         // above and left of every screen
    [InlineData(0, 0, 4000, 3000, 0, 0, 1920, 1080)]            // larger than its screen: shrunk to it
    [InlineData(10, 10, 100, 50, 10, 10, 320, 180)]             // smaller than the game allows
    public void A_remembered_place_is_moved_wholly_onto_a_screen_that_exists(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
        => Assert.Equal(new WindowPlacement(ex, ey, ew, eh, false), WindowPlacement.Fit(new WindowPlacement(x, y, w, h, false), TwoScreens));

    [Fact]
    public void The_place_is_written_to_and_read_from_the_stored_settings_and_a_damaged_one_is_ignored()
    {
        var store = new MemoryKeyValueStore();
        Assert.Null(WindowMemory.Read(store));

        WindowMemory.Write(store, new WindowPlacement(-30, 40, 900, 500, true), new DebugLog());
        Assert.Equal(new WindowPlacement(-30, 40, 900, 500, true), WindowMemory.Read(store));

        store.SetInt(WindowMemory.Width, 0);
        Assert.Null(WindowMemory.Read(store));
        store.SetInt(WindowMemory.Width, 900);
        store.SetString(WindowMemory.Height, "tall");
        Assert.Null(WindowMemory.Read(store));
    }
}
