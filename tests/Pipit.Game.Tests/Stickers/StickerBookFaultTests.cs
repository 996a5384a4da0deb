/*
 * Plays visits to the sticker book on a real SQLite file in a temporary folder and disturbs that
 * file between visits: one test holds it locked from a second connection, the other deletes its
 * folder. Each visit goes through Visit, which reports the stickers shown before it places a new
 * one. InFile then reads the rows with its own connection, so what the child sees and what is on
 * disk are checked separately. Flush comes before each check that expects new rows in the file.
 */
using System.Numerics;
using Microsoft.Data.Sqlite;
using Keys = Pipit.Game.Stickers.StickerBook;

namespace Pipit.Game.Tests.Stickers;

/// <summary>What happens to the file during play never costs the child a sticker placed.</summary>
public sealed class StickerBookFaultTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pipit-sticker-faults-").FullName;
    private string Db => Path.Combine(_folder, "pipit.db");

    /// <summary>
    /// A test's own book is disposed when its method returns, before this runs, so the game has let
    /// go of the file. The check is needed because deleting a missing folder throws.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// One place for each visit, 3 units apart in x: a sticker covered by newer ones would be left
    /// out of PlacedStickers and spoil the lists of numbers.
    /// </summary>
    private static readonly Vector2[] Places = [new(-3, 1), new(0, 2), new(3, 1)];

    /// <summary>A visit of the book: the stickers shown from earlier visits, then one placed.</summary>
    private static List<int> Visit(StickerBook book, Vector2 where)
    {
        book.Open();
        var shown = book.PlacedStickers.Select(s => int.Parse(s.Name["placed sticker ".Length..])).ToList();
        book.PutOnPage("sticker1", where);
        // The array's length, 4, serves as seconds here, which is past the three seconds the
        // mascot cheers.
        book.Host.Step(StickerBook.TrayPlaces.Length); // the visit ends and the level screen opens
        return shown;
    }

    /// <summary>
    /// Reads the picture rows past the game's store; "savedStickerListNumber2" gives K = 2. Sorting
    /// is by number, since as text 10 would come before 2. Without pooling no connection stays open
    /// on the file.
    /// </summary>
    private List<(int K, int Picture)> InFile()
    {
        using var c = new SqliteConnection($"Data Source={Db};Pooling=False;Mode=ReadOnly");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT key, value FROM settings WHERE key LIKE 'savedStickerListNumber%'";
        var found = new List<(int, int)>();
        using var reader = command.ExecuteReader();
        while (reader.Read()) found.Add((int.Parse(reader.GetString(0)["savedStickerListNumber".Length..]), (int)reader.GetInt64(1)));
        return found.OrderBy(f => f.Item1).ToList();
    }

    [Fact]
    public void Stickers_placed_while_another_program_holds_the_file_are_shown_at_every_visit_and_written_once_it_lets_go()
    {
        using var book = new StickerBook(_folder);
        Visit(book, Places[0]);
        Assert.True(book.Database.Flush(TimeSpan.FromSeconds(10)));
        using var holder = new SqliteConnection($"Data Source={Db};Pooling=False");
        holder.Open();
        using (var hold = holder.CreateCommand())
        {
            hold.CommandText = "BEGIN EXCLUSIVE; INSERT INTO settings VALUES ('held', 0, 1);";
            hold.ExecuteNonQuery();
        }

        var shown = new List<List<int>> { Visit(book, Places[1]), Visit(book, Places[2]) };
        book.Open();
        shown.Add(book.PlacedStickers.Select(s => int.Parse(s.Name["placed sticker ".Length..])).ToList());

        Assert.Equal([[1], [1, 2], [1, 2, 3]], shown);
        Assert.False(book.Host.Logged("no number left"));
        // SQLite lets this read through beside an open exclusive transaction only in WAL mode.
        // Stickers 2 and 3 are shown by now but not yet in the file.
        Assert.Equal([1], InFile().Select(f => f.K));
        Assert.True(SpinWait.SpinUntil(() => book.Host.Logged("cannot write pipit.db now (database is locked)"), 10_000));

        using (var release = holder.CreateCommand())
        {
            release.CommandText = "ROLLBACK";
            release.ExecuteNonQuery();
        }
        Assert.True(book.Database.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal([1, 2, 3], InFile().Select(f => f.K));
        Assert.Equal(3, book.Settings.GetInt(Keys.CountKey));
        book.Host.RunUntil(() => book.Host.Logged("sticker 3 is stored"), 10, "the last sticker reported on disk");
    }

    [Fact]
    public void The_data_folder_deleted_after_the_first_sticker_is_made_again_with_the_whole_book()
    {
        using var book = new StickerBook(_folder);
        Visit(book, Places[0]);
        Assert.True(book.Database.Flush(TimeSpan.FromSeconds(10)));

        Directory.Delete(_folder, recursive: true);
        // Sticker 1 is shown although its file is gone, so it comes from memory; the rows checked
        // below show that it is written again along with sticker 2.
        Assert.Equal([1], Visit(book, Places[1]));
        Assert.True(book.Database.Flush(TimeSpan.FromSeconds(10)));

        Assert.True(File.Exists(Db), "the folder and the file are made again");
        Assert.Equal([1, 2], InFile().Select(f => f.K));
        Assert.True(book.Host.Logged("has gone while the game runs"));
    }
}
