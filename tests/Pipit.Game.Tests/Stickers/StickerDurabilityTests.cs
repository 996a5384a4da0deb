using System.Globalization;
using Pipit.Engine;
using Pipit.Engine.Storage;
using Pipit.Game.Children;
using Pipit.Tests;
using Keys = Pipit.Game.Stickers.StickerBook;

namespace Pipit.Game.Tests.Stickers;

/// <summary>Stickers placed in the real scene by a test child that is killed or runs twice; with brothers and sisters, each child's book on its own.</summary>
public sealed class StickerDurabilityTests
{
    private sealed record Reported(int Child, int K, int Picture, float X, float Y, float Z);

    [Theory]
    [InlineData(1)]
    [InlineData(2)] // two children placing stickers in turn
    public void Stickers_reported_stored_survive_thirty_kills_and_none_is_half_written(int children)
    {
        var folder = Directory.CreateTempSubdirectory("pipit-sticker-kills-").FullName;
        var random = new Random();
        var reported = new Dictionary<(int Child, int K), Reported>();
        try
        {
            for (var run = 0; run < 30; run++)
            {
                using var child = ChildProgram.Start("sticker-loop", folder, children.ToString(CultureInfo.InvariantCulture));
                Assert.Equal("ready", child.ReadLine(TimeSpan.FromSeconds(60)));
                // A few stickers placed in the real scene, then a kill wherever the child is:
                // between two visits, mid-drag, or inside the write of a sticker.
                var stickers = random.Next(1, 6);
                for (var i = 0; i < stickers; i++) Note(child.ReadLine(TimeSpan.FromSeconds(60)));
                Thread.Sleep(random.Next(0, 25));
                foreach (var line in child.KillAndCollect()) Note(line);
            }

            var stores = SqliteKeyValueStore.Open(Path.Combine(folder, "pipit.db"));
            var family = ChildProfiles.Read(stores.Settings);
            Assert.Equal(children, family.Count);
            Assert.Equal(family.Select(c => c.Id).Order(), reported.Keys.Select(k => k.Child).Distinct().Order());
            foreach (var c in family)
            {
                var settings = ChildProfiles.BookOf(stores.Settings, c.Id);
                var mine = reported.Values.Where(r => r.Child == c.Id).ToList();
                var count = settings.GetInt(Keys.CountKey);
                Assert.True(count >= mine.Max(r => r.K), $"{mine.Count} stickers of child {c.Id} reported stored, the book counts {count}");
                foreach (var r in mine) AssertStored(settings, r);
                var book = new Keys(settings);
                Assert.Equal(count, book.Load(count).Count); // every counted sticker is whole
                Assert.False(settings.HasKey(Keys.PictureKey(count + 1)), "a sticker written past the count");
            }
            // The first child's book is where the book has always been; a sister's is under her own prefix.
            foreach (var r in reported.Values)
                Assert.Equal(r.Picture, stores.Settings.GetInt((r.Child == ChildProfiles.FirstId ? "" : $"child{r.Child}/") + "savedStickerListNumber" + r.K, -1));
            (stores.Settings as IDisposable)?.Dispose();
            (stores.SavedValues as IDisposable)?.Dispose();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        void Note(string line) => NoteStored(reported, line);
    }

    private static void AssertStored(IKeyValueStore settings, Reported r)
    {
        Assert.Equal(r.Picture, settings.GetInt(Keys.PictureKey(r.K)));
        Assert.Equal((r.X, r.Y, r.Z), (settings.GetFloat(Keys.PositionKey(r.K, 'x')), settings.GetFloat(Keys.PositionKey(r.K, 'y')), settings.GetFloat(Keys.PositionKey(r.K, 'z'))));
    }

    private static void NoteStored(Dictionary<(int Child, int K), Reported> reported, string line)
    {
        var parts = line.Split(' ');
        if (parts is not ["stored", _, _, _, _, _, _]) return;
        float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
        var r = new Reported(int.Parse(parts[1]), int.Parse(parts[2]), int.Parse(parts[3]), F(parts[4]), F(parts[5]), F(parts[6]));
        Assert.False(reported.ContainsKey((r.Child, r.K)), $"sticker {r.K} of child {r.Child} reported twice: a stored sticker was overwritten");
        reported[(r.Child, r.K)] = r;
    }
}
