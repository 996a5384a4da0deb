using System.Numerics;
using Pipit.Game.Stickers;

namespace Pipit.Game.Tests.Stickers;

public class StickerDrawOrderTests
{
    private const float Size = 1.6f;

    // Stickers as "picture@x" in the order placed, all on one row; the expected drawing order by index.
    public static TheoryData<string, int[]> Lots => new()
    {
        { "", [] },
        { "1@0 2@5 1@10 2@15", [0, 2, 1, 3] },          // nothing overlaps: one run per picture
        { "1@0 2@1 1@2", [0, 1, 2] },                    // each lies over the one before: the order placed
        { "1@0 2@1 1@10 2@11 1@1.5", [0, 2, 1, 3, 4] },  // the last 1 waits for the 2 under it
        { "3@0 3@0 3@0", [0, 1, 2] },                    // one picture: as placed
        { "1@0 2@20 2@1 1@21", [0, 1, 2, 3] },           // the 1 over the far 2 waits for it
    };

    [Theory]
    [MemberData(nameof(Lots))]
    public void Stickers_of_one_picture_are_drawn_together_unless_an_overlap_says_otherwise(string lot, int[] expected)
    {
        var stickers = lot.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select((s, i) =>
        {
            var parts = s.Split('@');
            return new StoredSticker(i + 1, int.Parse(parts[0]), new Vector3(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), 0, 0));
        }).ToList();

        var order = StickerDrawOrder.GroupByPicture(stickers, Size).Select(s => s.Number - 1).ToArray();

        Assert.Equal(expected, order);
    }

    [Fact]
    public void A_crowded_page_keeps_every_overlap_in_the_order_placed_with_fewer_changes_of_picture()
    {
        var random = new Random(7);
        var stickers = Enumerable.Range(1, 200)
            .Select(k => new StoredSticker(k, random.Next(1, 21), new Vector3(random.Next(-47, 83) / 10f, random.Next(-9, 29) / 10f, 0)))
            .ToList();

        var order = StickerDrawOrder.GroupByPicture(stickers, Size);

        Assert.Equal(stickers.Select(s => s.Number).Order(), order.Select(s => s.Number).Order());
        var at = order.Select((s, i) => (s.Number, i)).ToDictionary(p => p.Number, p => p.i);
        foreach (var a in stickers)
            foreach (var b in stickers.Where(b => b.Number > a.Number))
                if (MathF.Abs(a.Position.X - b.Position.X) < Size && MathF.Abs(a.Position.Y - b.Position.Y) < Size)
                    Assert.True(at[a.Number] < at[b.Number], $"sticker {b.Number} is drawn under the older {a.Number} it overlaps");
        int Changes(IEnumerable<StoredSticker> s) => s.Zip(s.Skip(1)).Count(p => p.First.Picture != p.Second.Picture);
        Assert.True(Changes(order) * 4 < Changes(stickers) * 3, $"{Changes(order)} changes of picture, placed {Changes(stickers)}");
    }
}
