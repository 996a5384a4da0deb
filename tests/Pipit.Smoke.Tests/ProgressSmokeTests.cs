using Pipit.Engine;
using Pipit.Engine.Storage;
using Pipit.Game.Parent;
using Pipit.Game.Progress;

namespace Pipit.Smoke.Tests;

/// <summary>The progress page in a real window: a fixture history drawn, cleared after the confirmation, the sticker book kept.</summary>
public class ProgressSmokeTests
{
    private static (byte, byte, byte) Rgb(string hex) => (Convert.ToByte(hex[..2], 16), Convert.ToByte(hex[2..4], 16), Convert.ToByte(hex[4..6], 16));

    private static double ShareAt(string png, float x, float y, string hex, int size = 6)
    {
        var image = PngImage.Read(png);
        var px = (int)((x + 960) / 1920 * image.Width);
        var py = (int)((540 - y) / 1080 * image.Height);
        return image.ShareOf(Rgb(hex), px - size / 2, py - size / 2, size, size, tolerance: 12);
    }

    private const string Correct = "42C66B", Berry = "FF6F91";

    /// <summary>Two weeks of play: the size game mostly right at once, the spelling game harder, today the longest day.</summary>
    private static void WriteFixture(string data, DateTime now)
    {
        var file = Path.Combine(data, "pipit.db");
        var stored = SqliteKeyValueStore.Open(file);
        stored.Settings.SetInt("numberOfStickers", 1);
        stored.Settings.SetInt("savedStickerListNumber1", 3);
        (stored.Settings as IDisposable)?.Dispose();
        (stored.SavedValues as IDisposable)?.Dispose();

        using var database = SqliteDatabase.Open(file)!;
        var history = SqliteQuestionHistoryStore.Open(database)!;
        for (var day = 0; day < 14; day += 2)
            for (var i = 0; i < 10; i++)
                history.Add(new QuestionRecord(now.Date.AddDays(-day).AddHours(9).AddMinutes(i), 1, "SizeGame", i % 5 != 0, i % 5 != 0 ? 1 : 2, 20 + day * 3));
        // Today's questions lie within the last 40 minutes but never before midnight, so that a run
        // just after midnight still has them today, and none later than now.
        var todayFrom = now.AddMinutes(-40) < now.Date ? now.Date : now.AddMinutes(-40);
        for (var i = 0; i < 30; i++)
            history.Add(new QuestionRecord(todayFrom + (now - todayFrom) * i / 30, 6, "SpellGame", i % 3 == 0, i % 3 == 0 ? 1 : 3, 45));
        history.Add(new QuestionRecord(now.AddDays(-400), 0, "BubbleGame", true, 1, 30)); // older than the kept year
    }

    [Fact]
    public void A_parent_sees_a_fixture_history_at_a_glance_and_clears_it_after_confirming()
    {
        var data = Directory.CreateTempSubdirectory("pipit-progress-").FullName;
        WriteFixture(data, DateTime.Now);

        var run = SmokeRunner.Run("""
            wait 1
            tap Settings
            wait 0.5
            screenshot settings.png
            tap Progress
            wait 0.5
            tap Gate key 1
            tap Gate key 9
            tap Gate key 8
            tap Gate key 0
            tap Gate OK
            wait-log opening progress
            wait 0.5
            screenshot progress.png
            tap Clear history
            wait 0.5
            screenshot confirm.png
            tap Confirm clear
            wait 0.5
            screenshot cleared.png
            quit
            """, "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.ToString());

        // Tile bars (8 below the first row's middle, left of the count): the size game (level 1) mostly green, the bubble game's old question pruned.
        const float barY = ProgressPageBuilder.FirstRowY - 8;
        var progress = run.Screenshot("progress.png");
        Assert.True(ShareAt(progress, -215 - 150, barY, Correct) > 0.8, "the size game's first-try bar is green");
        Assert.True(ShareAt(progress, -645 - 150, barY, Correct) < 0.2, "the bubble game's year-old question is pruned");
        // Today's bar, the tallest, is the chart's last.
        Assert.True(ShareAt(progress, -810 + 13 * 84, -340, Berry) > 0.8, "today's minutes stand as a bar");

        var cleared = run.Screenshot("cleared.png");
        Assert.True(ShareAt(cleared, -215 - 150, barY, Correct) < 0.2, "the bars are empty after clearing");
        Assert.True(ShareAt(cleared, -810 + 13 * 84, -340, Berry) < 0.2, "and so is the chart");

        var stored = SqliteKeyValueStore.Open(Path.Combine(data, "pipit.db"));
        Assert.Equal(1, stored.Settings.GetInt("numberOfStickers")); // the sticker book stays
        (stored.Settings as IDisposable)?.Dispose();
        (stored.SavedValues as IDisposable)?.Dispose();
        using var database = SqliteDatabase.Open(Path.Combine(data, "pipit.db"))!;
        Assert.Equal(0L, database.Read(s => (long)s.Query("SELECT count(*) FROM question_history")[0][0]!, -1L));
        Directory.Delete(data, recursive: true);
    }
}
