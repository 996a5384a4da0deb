using System.Globalization;
using Pipit.Engine;
using Pipit.Tests;
using Keys = Pipit.Game.Stickers.StickerBook;

namespace Pipit.Game.Tests.Stickers;

public sealed class StickerDurabilityTests
{
    private sealed record Reported(int K, int Picture, float X, float Y, float Z);

    [Fact]
    public void Stickers_reported_stored_survive_thirty_kills_and_none_is_half_written()
    {
        var folder = Directory.CreateTempSubdirectory("pipit-sticker-kills-").FullName;
        var random = new Random();
        var reported = new Dictionary<int, Reported>();
        try
        {
            for (var run = 0; run < 30; run++)
            {
                using var child = ChildProgram.Start("sticker-loop", folder);
                Assert.Equal("ready", child.ReadLine(TimeSpan.FromSeconds(60)));
                // A few stickers placed in the real scene, then a kill wherever the child is:
                // between two visits, mid-drag, or inside the write of a sticker.
                var stickers = random.Next(1, 6);
                for (var i = 0; i < stickers; i++) Note(child.ReadLine(TimeSpan.FromSeconds(60)));
                Thread.Sleep(random.Next(0, 25));
                foreach (var line in child.KillAndCollect()) Note(line);
            }

            var stores = SqliteKeyValueStore.Open(Path.Combine(folder, "pipit.db"));
            var settings = stores.Settings;
            var count = settings.GetInt(Keys.CountKey);
            Assert.True(count >= reported.Keys.Max(), $"{reported.Count} stickers reported stored, the book counts {count}");
            foreach (var r in reported.Values)
            {
                Assert.Equal(r.Picture, settings.GetInt(Keys.PictureKey(r.K)));
                Assert.Equal((r.X, r.Y, r.Z), (settings.GetFloat(Keys.PositionKey(r.K, 'x')), settings.GetFloat(Keys.PositionKey(r.K, 'y')), settings.GetFloat(Keys.PositionKey(r.K, 'z'))));
            }
            var book = new Keys(settings);
            Assert.Equal(count, book.Load(count).Count); // every counted sticker is whole
            Assert.False(settings.HasKey(Keys.PictureKey(count + 1)), "a sticker written past the count");
            (settings as IDisposable)?.Dispose();
            (stores.SavedValues as IDisposable)?.Dispose();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        void Note(string line) => NoteStored(reported, line);
    }

    private static void NoteStored(Dictionary<int, Reported> reported, string line)
    {
        var parts = line.Split(' ');
        if (parts is not ["stored", _, _, _, _, _]) return;
        float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
        var r = new Reported(int.Parse(parts[1]), int.Parse(parts[2]), F(parts[3]), F(parts[4]), F(parts[5]));
        Assert.False(reported.ContainsKey(r.K), $"sticker {r.K} reported twice: a stored sticker was overwritten");
        reported[r.K] = r;
    }
}
