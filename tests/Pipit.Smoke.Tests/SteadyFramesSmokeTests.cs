namespace Pipit.Smoke.Tests;

/// <summary>
/// The real program in a real window, on the screens a child sits and looks at: once a screen has
/// settled (the first seconds of its scene and after each tap left out, as --stats counts them), its
/// frames allocate nothing on the main thread, drawing included, with ads off as shipped and from
/// the stand-in server. A count of bytes, not a timing.
/// </summary>
public class SteadyFramesSmokeTests
{
    private const string Question = """
        wait-log not to ads 20
        wait 2
        tap -3.8 -0.4
        wait 0.4
        tap 1.1 -0.4
        wait 0.4
        tap 6.0 -0.4

        """;

    // Each screen is opened, then shown for long enough to give some seconds of settled frames.
    private static readonly Dictionary<string, (string Scene, string Script)> Screens = new()
    {
        // A tap on the menu's empty sky, so that its settled frames count from then, while the mascot still floats.
        ["menu"] = ("MainScene", "wait 2\ntap 0 5.2\nwait 5.5\n"),
        ["settings panel"] = ("MainScene", "wait 2\ntap Settings\nwait 5.5\n"),
        ["bubble round"] = ("GameScene", "wait 1\ntap Levels\nwait 1\ntap Level 0\nwait 8\n"),
        ["sticker book"] = ("StickerScene", "wait 1\ntap Levels\nwait 1\ntap Level 1\n"
            + string.Concat(Enumerable.Repeat(Question, 5)) + "wait-log stickers started 20\nwait 6\n"),
    };

    [Theory]
    [InlineData("menu", false)]
    [InlineData("menu", true)]
    [InlineData("settings panel", false)]
    [InlineData("bubble round", false)]
    [InlineData("sticker book", false)]
    public void A_settled_screen_draws_its_frames_without_allocating(string screen, bool ads)
    {
        var (scene, script) = Screens[screen];
        using var server = ads ? new StandInProcess() : null;
        var settings = Path.Combine(Directory.CreateTempSubdirectory("pipit-steady-").FullName, "settings.json");
        File.WriteAllText(settings, server is null ? "{}" : $$"""
            { "ads": { "url": "{{server.Address}}/ads/config.json", "probeUrl": "{{server.Address}}/probe",
                       "networkUrl": "{{server.Address}}/adnet/ad",
                       "numberOfActivitiesBetweenAds": 1000, "numberOfScenesBetweenAds": 1000 } }
            """);

        var run = SmokeRunner.Run(script + "quit\n", "--stats", "--settings", settings);

        Assert.True(run.ExitCode == 0, run.ToString());
        var line = Assert.Single(run.Stdout.Split('\n'), l => l.StartsWith($"stats scene={scene} "));
        var fields = line.Split(' ').Where(p => p.Contains('=')).ToDictionary(p => p[..p.IndexOf('=')], p => p[(p.IndexOf('=') + 1)..]);
        // Pictures were drawn in the settled part, or nothing was measured that matters.
        Assert.True(int.Parse(fields["steady_drawn"]) >= 10, line);
        Assert.True(fields["steady_alloc_bytes_per_1000_frames"] == "0", line);
    }
}
