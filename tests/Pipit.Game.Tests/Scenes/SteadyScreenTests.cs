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

/// <summary>The menu's floating mascot asks for a new picture only when it has moved by a whole pixel of the window.</summary>
public sealed class BobTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_float_moves_in_whole_pixels_and_so_less_often_than_every_frame(float width, float height)
    {
        using var host = ScreenPaths.NewHost();
        host.World.Camera.Viewport = (0, 0, width, height);
        ScreenPaths.Open(host, "menu");
        var mascot = host.Find("Mascot")!;
        var image = mascot.GetComponent<Pipit.Engine.UI.Image>()!;
        // Bobbing starts over when the object is switched on again.
        mascot.SetActive(false);
        mascot.SetActive(true);
        var pixelsPerUnit = host.World.Camera.PixelsPerUnit * MathF.Abs(mascot.Transform.LossyScale.Y);

        var moves = 0;
        for (var i = 0; i < 60; i++)
        {
            var before = image.VisualOffset;
            host.Frame();
            var pixels = image.VisualOffset.Y * pixelsPerUnit;
            Assert.Equal(MathF.Round(pixels), pixels, 0.01f);
            if (image.VisualOffset != before) moves++;
        }
        Assert.InRange(moves, 10, 50);
    }
}
