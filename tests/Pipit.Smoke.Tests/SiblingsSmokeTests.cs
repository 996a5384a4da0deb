/*
 * Plays the scripted siblings run in a data folder of its own, then checks what it left: log
 * lines, each child's settings, the question counts and the screenshots. The database is read only
 * after the program has ended, first through the key-value store and then, once that is closed, by
 * SQL.
 */
using Pipit.Engine;
using Pipit.Engine.Storage;

namespace Pipit.Smoke.Tests;

/// <summary>Brothers and sisters in the real program: set up behind the gate, each plays a round and keeps a book of their own.</summary>
public sealed class SiblingsSmokeTests
{
    [Fact]
    public void Three_children_added_through_the_gate_each_place_a_sticker_in_a_book_of_their_own()
    {
        // A random name keeps runs from finding each other's children and stickers.
        var data = Path.Combine(Path.GetTempPath(), "pipit-smoke-siblings-" + Guid.NewGuid().ToString("N")[..12]);
        var run = SmokeRunner.RunScript("siblings", "--data-dir", data, "--time-scale", "2");
        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var line in new[] { "opening children", "child 2 added", "child 3 added", "child 1 playing", "child 2 playing", "child 3 playing" })
            Assert.Contains(line, run.Log);

        var stores = SqliteKeyValueStore.Open(Path.Combine(data, "pipit.db"));
        try
        {
            var settings = stores.Settings;
            Assert.Equal("1,2,3", settings.GetString("children"));
            Assert.Equal(("Sam", "Mia", "Leo"), (settings.GetString("child1Name"), settings.GetString("child2Name"), settings.GetString("child3Name")));
            // The first child's sticker under the book's own keys, the others' under their prefixes, each where it was put.
            foreach (var (prefix, x) in new[] { ("", -2f), ("child2/", 1f), ("child3/", 4f) })
            {
                // The first child's prefix is empty, so the keys are numberOfStickers,
                // child2/numberOfStickers and child3/numberOfStickers.
                Assert.Equal(1, settings.GetInt(prefix + "numberOfStickers"));
                // Positions are floats, so a small margin is allowed: child 2's x may be 0.95 to
                // 1.05.
                Assert.InRange(settings.GetFloat(prefix + "savedSticker1x"), x - 0.05f, x + 0.05f);
                Assert.InRange(settings.GetInt(prefix + "savedStickerListNumber1"), 1, 20);
            }
        }
        finally
        {
            (stores.Settings as IDisposable)?.Dispose();
            (stores.SavedValues as IDisposable)?.Dispose();
        }

        using (var database = SqliteDatabase.Open(Path.Combine(data, "pipit.db"))!)
        {
            // One row per child, sorted to match the list below. A question stored under the wrong
            // child would change two counts.
            var perChild = database.Read(s => s.Query("SELECT child, count(*) FROM question_history GROUP BY child ORDER BY child")
                .Select(r => (Convert.ToInt32(r[0]), Convert.ToInt32(r[1]))).ToList(), []);
            Assert.Equal([(1, 5), (2, 5), (3, 5)], perChild);
        }
        foreach (var shot in new[] { "who", "children", "book-tiger", "book-bear", "book-parrot" })
            Assert.True(PngImage.Read(run.Screenshot(shot + ".png")).DistinctColours() > 200, $"{shot} is not blank");
        // Reached only when all checks passed; a failed run keeps its data.
        Directory.Delete(data, recursive: true);
    }
}
