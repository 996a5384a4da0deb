using Pipit.Engine.Raylib;

namespace Pipit.Program.Tests;

/// <summary>The parts of the window host that need no window: the letterbox and the --stats lines.</summary>
public sealed class WindowHostPartsTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1280, 900, 0, 90, 1280, 720)]     // taller: bars above and below
    [InlineData(1600, 720, 160, 0, 1280, 720)]    // wider: bars left and right
    [InlineData(1024, 768, 0, 96, 1024, 576)]     // 4:3
    [InlineData(801, 600, 0, 74, 801, 451)]
    public void The_view_keeps_16_by_9_and_sits_in_the_middle(float w, float h, float x, float y, float vw, float vh)
        => Assert.Equal((x, y, vw, vh), Letterbox.Fit(w, h));

    [Fact]
    public void Stats_give_one_parseable_line_per_scene_and_one_for_start_up()
    {
        var stats = new FrameStats();
        stats.Presented("Boot");
        foreach (var (scene, frames) in new[] { ("Boot", 1), ("MainScene", 40), ("GameScene", 10) })
            for (var i = 0; i < frames; i++)
            {
                stats.BeginFrame();
                // The menu's first two frames still miss pictures.
                stats.EndFrame(scene, drawn: i % 4 == 0, complete: scene != "MainScene" || i >= 8);
            }

        var lines = stats.Report().ToList();

        Assert.Equal(4, lines.Count);
        var main = Fields(lines[1]);
        Assert.Equal("MainScene", main["scene"]);
        Assert.Equal("40", main["frames"]);
        Assert.Equal("10", main["drawn"]);
        foreach (var key in new[] { "wall_ms_median", "wall_ms_p95", "drawn_ms_p50", "drawn_ms_p95", "drawn_ms_max", "cpu_ms_per_frame",
                     "alloc_bytes_per_frame", "alloc_bytes_per_1000_frames", "gc0", "gc1", "gc2" })
            Assert.True(double.TryParse(main[key], System.Globalization.CultureInfo.InvariantCulture, out _), $"{key}={main[key]}");
        var start = Fields(lines[3]);
        Assert.Equal("MainScene", start["first_scene"]);
        var ms = (string key) => double.Parse(start[key], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(ms("first_frame_ms") <= ms("first_scene_ms"));
        Assert.True(ms("first_scene_ms") <= ms("first_complete_ms"));
        Assert.True(ms("rss_peak_mb") >= ms("rss_mb") && ms("rss_mb") > 0);
    }

    private static Dictionary<string, string> Fields(string line)
    {
        Assert.StartsWith("stats ", line);
        return line[6..].Split(' ').Where(p => p.Contains('=')).ToDictionary(p => p[..p.IndexOf('=')], p => p[(p.IndexOf('=') + 1)..]);
    }
}

/// <summary>The button state the window hands the pointer: recorded events first, the polled state as a safety net.</summary>
public sealed class RecordedButtonStateTests
{
    // Each frame: the recorded events ("d" press, "u" release), then "/" and the polled state (0 or 1).
    [Theory]
    [InlineData("du/0", "0")]                  // a quick tap: both recorded, raylib saw nothing
    [InlineData("d/1 /1 u/0", "110")]          // a press held, then let go
    [InlineData("d/0 /1", "11")]               // recorded a poll before raylib took it in: no stray release
    [InlineData("/1 /1 /1", "011")]            // a press never recorded: the polled state wins after two frames
    [InlineData("d/1 /0 /0 /0", "1100")]       // a release never recorded: the pointer is not left stuck down
    [InlineData("dud/1 /1", "11")]             // a tap and a new press in one frame
    public void Recorded_events_decide_and_a_lasting_disagreement_with_the_polled_state_is_settled(string frames, string expected)
    {
        var state = new RecordedButtonState();
        var seen = "";
        foreach (var frame in frames.Split(' '))
        {
            var (events, polled) = (frame[..frame.IndexOf('/')], frame[^1] == '1');
            foreach (var e in events) state.Saw(e == 'd');
            seen += state.Settle(polled) ? "1" : "0";
        }
        Assert.Equal(expected, seen);
    }
}
