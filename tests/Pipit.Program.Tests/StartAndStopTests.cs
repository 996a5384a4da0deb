using Pipit.Engine.Raylib;

namespace Pipit.Program.Tests;

/// <summary>What happens around the window and the log file when the machine misbehaves.</summary>
public sealed class StartAndStopTests
{
    [Fact]
    public void A_full_disk_loses_log_lines_but_never_the_program()
    {
        Assert.SkipUnless(File.Exists("/dev/full"), "no /dev/full on this system");
        var log = LogFile.Open("/dev/full");
        Assert.NotNull(log);

        log.Write("a line the disk has no room for");
        log.Dispose();
        log.Write("after closing");
        log.Dispose();
    }

    [Theory]
    [InlineData(0, true, null, 1)]
    [InlineData(3, true, null, 4)]      // a busy server refuses a few connections, then takes one
    [InlineData(99, true, "cannot reach the display :9", 5)]
    [InlineData(0, false, "the display :9 has no OpenGL", 1)]
    public void The_display_probe_tries_again_and_asks_for_opengl(int refusals, bool glx, string? why, int attempts)
    {
        var tries = 0;
        var closed = new List<IntPtr>();
        int Close(IntPtr d) { closed.Add(d); return 0; }
        var result = DisplayProbe.Check(":9",
            open: () => ++tries > refusals ? 42 : IntPtr.Zero,
            hasGlx: _ => glx,
            close: Close,
            sleep: _ => { });

        Assert.Equal(attempts, tries);
        if (why is null) Assert.Null(result);
        else Assert.Contains(why, result);
        // A good connection is held until the window is up, a useless one let go at once.
        Assert.Equal(why is null, DisplayProbe.IsHolding);
        Assert.Equal(why is null || refusals >= attempts ? [] : new IntPtr[] { 42 }, closed);
        DisplayProbe.Release(Close);
        Assert.False(DisplayProbe.IsHolding);
    }
}
