namespace Pipit.Game.Tests.Scenes;

/// <summary>A steady frame of every screen besides the mini-games, reached as a child or a parent reaches it, allocates nothing.</summary>
public sealed class SteadyScreenTests
{
    [Theory]
    [InlineData("menu", "MainScene", "Levels")]
    [InlineData("levels", "LevelScene", "Level 0")]
    [InlineData("settings", "MainScene", "Close settings")]
    [InlineData("gate", "MainScene", "Gate OK")]
    [InlineData("progress", "MainScene", "Close progress")]
    [InlineData("children", "MainScene", "Close children")]
    [InlineData("who", "WhoIsPlaying", "Child bear")]
    [InlineData("stickers", "StickerScene", "sticker1")]
    public void A_steady_frame_allocates_nothing(string screen, string scene, string shown)
    {
        using var host = ScreenPaths.NewHost();
        ScreenPaths.Open(host, screen);
        Assert.Equal(scene, host.SceneName);
        Assert.NotNull(host.Find(shown));
        host.ClearRecords();

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(90);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
