using Pipit.Engine;
using Pipit.Engine.Storage;

namespace Pipit.Smoke.Tests;

/// <summary>The sticker book in the real program: earned with five questions, kept across runs.</summary>
public sealed class StickerBookSmokeTests
{
    [Fact]
    public void A_sticker_earned_with_five_questions_is_on_the_page_again_next_time()
    {
        var data = Path.Combine(Path.GetTempPath(), "pipit-smoke-stickers-" + Guid.NewGuid().ToString("N")[..12]);
        var first = SmokeRunner.RunScript("stickers", "--data-dir", data, "--time-scale", "2");
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains("stickers started", first.Log);
        Assert.Contains("sticker placed", first.Log);

        // The sticker is stored on disk with its place on the page (world point 1, 1).
        var stores = SqliteKeyValueStore.Open(Path.Combine(data, "pipit.db"));
        try
        {
            Assert.Equal(1, stores.Settings.GetInt("numberOfStickers"));
            Assert.InRange(stores.Settings.GetFloat("savedSticker1x"), 0.95f, 1.05f);
            Assert.InRange(stores.Settings.GetFloat("savedSticker1y"), 0.95f, 1.05f);
            Assert.InRange(stores.Settings.GetInt("savedStickerListNumber1"), 1, 20);
        }
        finally
        {
            (stores.Settings as IDisposable)?.Dispose();
            (stores.SavedValues as IDisposable)?.Dispose();
        }

        var second = SmokeRunner.RunScript("stickers", "--data-dir", data, "--time-scale", "2");
        Assert.True(second.ExitCode == 0, second.ToString());
        var lines = second.Log.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        var opened = lines.IndexOf("stickers started");
        Assert.True(opened >= 0 && lines[opened + 1] == "1", "the book opens with the one sticker stored\n" + second.Log);

        // Where the first run put its sticker, the page shows it when the book opens the next time.
        var before = PngImage.Read(first.Screenshot("book-opened.png"));
        var after = PngImage.Read(second.Screenshot("book-opened.png"));
        var page = before.Pixel(Px(before, 100), Py(before, 100));
        Assert.True(PageShare(before, page) > 0.9, "the page is empty on the first visit");
        Assert.True(PageShare(after, page) < 0.5, "the sticker of the first visit is on the page");
        foreach (var shot in new[] { "book-dragging", "book-placed", "level-screen" })
            Assert.True(PngImage.Read(second.Screenshot(shot + ".png")).DistinctColours() > 200, $"{shot} is not blank");
        Directory.Delete(data, recursive: true);
    }

    private static int Px(PngImage image, float x) => (int)((x + 960) / 1920 * image.Width);
    private static int Py(PngImage image, float y) => (int)((540 - y) / 1080 * image.Height);

    /// <summary>How much of a patch around world point (1, 1) has the page's own colour.</summary>
    private static double PageShare(PngImage image, (byte R, byte G, byte B, byte A) page)
        => image.ShareOf((page.R, page.G, page.B), Px(image, 100) - 20, Py(image, 100) - 20, 40, 40, tolerance: 10);
}
