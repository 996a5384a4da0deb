using Pipit.Smoke.Tests;

namespace Pipit.Assets.Tests;

/// <summary>The packaged pictures as a child sees them: the sizes tell apart, pale pictures stand out on their cards.</summary>
public class PictureTests
{
    private static PngImage Picture(string path) => PngImage.Read(Path.Combine(AssetPathTests.Assets, path + ".png"));

    /// <summary>The box around the pixels that are not see-through.</summary>
    private static (int Left, int Top, int Width, int Height) Drawn(PngImage image)
    {
        int left = image.Width, top = image.Height, right = -1, bottom = -1;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                if (image.Pixel(x, y).A < 128) continue;
                left = Math.Min(left, x); right = Math.Max(right, x);
                top = Math.Min(top, y); bottom = Math.Max(bottom, y);
            }
        return (left, top, right - left + 1, bottom - top + 1);
    }

    [Fact]
    public void Each_of_the_nine_sizes_is_at_least_15_percent_bigger_than_the_one_before_and_all_fit_their_picture()
    {
        var drawn = Enumerable.Range(1, 9).Select(n => (n, box: Drawn(Picture($"pictures/size/{n}")))).ToList();
        for (var i = 1; i < drawn.Count; i++)
        {
            var (smaller, larger) = (drawn[i - 1].box, drawn[i].box);
            Assert.True(larger.Height >= smaller.Height * 1.15 && larger.Width >= smaller.Width * 1.15,
                $"size {drawn[i].n} ({larger.Width}×{larger.Height}) is too close to size {drawn[i - 1].n} ({smaller.Width}×{smaller.Height})");
        }
        // The smallest is still a clear picture on its card (the sprite is drawn at about its own size).
        Assert.True(drawn[0].box.Height >= 40, $"size 1 is only {drawn[0].box.Height} px tall");
        var picture = Picture("pictures/size/9");
        var largest = drawn[^1].box;
        Assert.True(largest.Left >= 0 && largest.Top >= 0 && largest.Left + largest.Width <= picture.Width && largest.Top + largest.Height <= picture.Height);
    }

    [Theory]
    [InlineData("pictures/colors/White")]
    [InlineData("pictures/colors/Yellow")]
    [InlineData("pictures/colors/Pink")]
    public void A_colour_splash_has_an_edge_that_stands_out_on_a_white_card(string path)
    {
        // The edge: solid pixels next to see-through ones. Their typical colour is what outlines the splash.
        var image = Picture(path);
        var differences = new List<int>();
        for (var y = 1; y < image.Height - 1; y++)
            for (var x = 1; x < image.Width - 1; x++)
            {
                var p = image.Pixel(x, y);
                if (p.A < 250) continue;
                var nextToClear = image.Pixel(x - 1, y).A < 128 || image.Pixel(x + 1, y).A < 128 || image.Pixel(x, y - 1).A < 128 || image.Pixel(x, y + 1).A < 128;
                if (nextToClear) differences.Add(Math.Max(255 - p.R, Math.Max(255 - p.G, 255 - p.B)));
            }
        differences.Sort();
        var typical = differences[differences.Count / 2];
        Assert.True(typical >= 100, $"the edge of {path} differs from white by only {typical} of 255");
    }
}
