/*
 * Checks the asset folder on disk against the paths the game builds: that each file exists, has
 * the right format and size, and that word lists and picture pools are big enough. FindRoot
 * locates the repository folder once, and the other helpers resolve their paths under Assets.
 * Clips and Pictures turn a group name into extensionless paths, which the two theories pass to
 * Missing and then to StartsWith. PngSize reads dimensions straight from the file header, so no
 * image is decoded. The words in words.txt drive the spelling clips and word pictures, so a new
 * word there needs both files.
 */
using System.Text;

namespace Pipit.Assets.Tests;

/// <summary>
/// Every resource path the game can ask for must name a file under assets/.
/// Paths are written as the game writes them, without extension.
/// </summary>
public class AssetPathTests
{
    /// <summary>
    /// Static fields are set in the order they are written, so Root has to stay above Assets, which
    /// is built from it.
    /// </summary>
    static readonly string Root = FindRoot();
    internal static readonly string Assets = Path.Combine(Root, "assets");

    static string FindRoot()
    {
        // The search climbs from the folder of the test binaries until a parent holds
        // assets/data/words.txt, so it does not depend on the working directory or on how deep the
        // build output lies.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "assets", "data", "words.txt")))
            dir = dir.Parent;
        // Parent is null above the drive's root, so a failed search ends here with a clear message
        // instead of a wrong path.
        return dir?.FullName ?? throw new InvalidOperationException(
            "no folder above the test binaries holds assets/data/words.txt");
    }

    /// <summary>
    /// Blank lines and lines starting with # are dropped after trimming, so an indented comment is
    /// skipped too. The file is read anew on each call.
    /// </summary>
    static List<string> Words()
    {
        return File.ReadAllLines(Path.Combine(Assets, "data", "words.txt"))
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .ToList();
    }

    /// <summary>
    /// Both ends are included: from 1 to 7 gives 7 - 1 + 1 = 7 paths. The format sets the padding,
    /// so "00" turns 3 into "03" while the default leaves "3".
    /// </summary>
    static IEnumerable<string> Range(string prefix, int from, int to, string format = "0") =>
        Enumerable.Range(from, to - from + 1).Select(i => prefix + i.ToString(format));

    /// <summary>
    /// Gives 26 paths, one for each lower-case letter, in alphabetical order.
    /// </summary>
    static IEnumerable<string> Letters(string prefix) =>
        "abcdefghijklmnopqrstuvwxyz".Select(c => prefix + c);

    /// <summary>
    /// The names must match the files under audio/questions letter for letter; the theory below
    /// expects at least these 13.
    /// </summary>
    static readonly string[] Questions =
    {
        "pop-all-numbers", "which-one-is-the-biggest", "which-one-is-the-smallest",
        "which-set-has-the-most-apples", "which-set-has-the-least-apples",
        "what-are-the-missing-numbers", "which-one-is-next-in-the-pattern",
        "find-the-first-letter-of-the-word", "spell-the-word",
        "draw-line-shapes", "draw-line-numbers", "draw-line-objects", "draw-line-colors",
    };

    /// Clip paths by group, as the question, praise, effect and music players build them.
    static IEnumerable<string> Clips(string group) => group switch
    {
        "questions" => Questions.Select(q => "audio/questions/" + q),
        "numbers" => Range("audio/numbers/", 0, 10),   // bubbles ask for 1-9, the rest for matching
        "letters" => Letters("audio/letters/"),
        "spelling" => Words().Select(w => "audio/spelling/" + w),
        "praise" => Range("audio/positive/positive-", 1, 7),
        "corrections" => Range("audio/negative/negative-", 1, 5),
        "effects" => new[] { "audio/fx/correct", "audio/fx/mini-wrong", "audio/fx/pop", "audio/music/theme" },
        "stickers" => new[] { "audio/stickers/drag-a-sticker", "audio/stickers/what-a-lovely-sticker" },
        _ => throw new ArgumentException(group),
    };

    /// <summary>
    /// Works as Clips does, for pictures. Stickers are the one group with padded numbers, 00 to 20.
    /// An unknown group throws, so a mistyped InlineData name fails instead of passing with no
    /// paths.
    /// </summary>
    static IEnumerable<string> Pictures(string group) => group switch
    {
        "size" => Range("pictures/size/", 1, 9),
        "apples" => Range("pictures/apples/", 0, 3),
        "numbers" => Range("pictures/numbers/", 0, 10),
        "slots" => Letters("pictures/letters/slots/"),
        "tiles" => Letters("pictures/letters/tiles/"),
        "words" => Words().Select(w => "pictures/words/" + w),
        "stickers" => Range("pictures/stickers/", 0, 20, "00"),
        "mascot" => new[] { "idle", "yes", "no" }.Select(p => "pictures/mascot/" + p),
        "levels" => Range("pictures/levels/", 0, 12),
        "single" => new[] { "pictures/bubble", "pictures/box", "pictures/fx/sparkle", "pictures/patterns/question-mark" },
        "ui" => new[] { "play", "back", "home", "settings", "music", "music-off", "close", "star", "star-empty", "next",
                        "button", "panel", "board", "oblong" }.Select(n => "pictures/ui/" + n),
        "backgrounds" => new[] { "menu", "levels", "game", "stickers" }.Select(n => "pictures/backgrounds/" + n),
        _ => throw new ArgumentException(group),
    };

    /// <summary>
    /// Returns the missing paths themselves rather than a yes or no, so a failed Assert.Empty shows
    /// which files are lacking.
    /// </summary>
    static List<string> Missing(IEnumerable<string> paths, string ext) =>
        paths.Where(p => !File.Exists(Path.Combine(Assets, p + ext))).ToList();

    /// <summary>
    /// The number beside each group is a lower limit. It keeps a group that has shrunk or become
    /// empty from passing, since the checks on an empty list would find nothing wrong.
    /// </summary>
    [Theory]
    [InlineData("questions", 13)]
    [InlineData("numbers", 11)]
    [InlineData("letters", 26)]
    [InlineData("spelling", 25)]
    [InlineData("praise", 7)]
    [InlineData("corrections", 5)]
    [InlineData("effects", 4)]
    [InlineData("stickers", 1)]
    public void Every_clip_the_game_asks_for_is_an_ogg_file(string group, int atLeast)
    {
        var paths = Clips(group).ToList();
        Assert.True(paths.Count >= atLeast, $"{group}: {paths.Count} paths");
        // Existence comes first because StartsWith opens the file: a missing one would otherwise
        // stop the test with an exception at the first path instead of listing them together.
        Assert.Empty(Missing(paths, ".ogg"));
        foreach (var p in paths)
            Assert.True(StartsWith(p + ".ogg", "OggS"u8), $"{p}.ogg is not an Ogg stream");
    }

    [Theory]
    [InlineData("size", 9)]
    [InlineData("apples", 4)]
    [InlineData("numbers", 11)]
    [InlineData("slots", 26)]
    [InlineData("tiles", 26)]
    [InlineData("words", 25)]
    [InlineData("stickers", 21)]
    [InlineData("mascot", 3)]
    [InlineData("levels", 13)]
    [InlineData("single", 4)]
    [InlineData("ui", 13)]
    [InlineData("backgrounds", 4)]
    public void Every_picture_the_game_asks_for_is_a_png_file(string group, int atLeast)
    {
        var paths = Pictures(group).ToList();
        Assert.True(paths.Count >= atLeast, $"{group}: {paths.Count} paths");
        Assert.Empty(Missing(paths, ".png"));
        // The first four bytes are compared, so a picture of another format that was merely
        // renamed to .png is caught.
        foreach (var p in paths)
            Assert.True(StartsWith(p + ".png", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }),
                $"{p}.png is not a PNG");
    }

    [Theory]
    [InlineData("pictures/size/9", 256, 256)]
    [InlineData("pictures/words/apple", 256, 256)]
    [InlineData("pictures/mascot/idle", 512, 512)]
    [InlineData("pictures/fx/sparkle", 64, 64)]
    [InlineData("pictures/backgrounds/menu", 1280, 720)]
    [InlineData("pictures/ui/board", 1024, 576)]
    public void Pictures_have_the_sizes_the_layout_expects(string path, int width, int height)
    {
        Assert.Equal((width, height), PngSize(path + ".png"));
    }

    [Fact]
    public void Every_picture_is_also_drawn_at_each_larger_scale_at_exactly_that_size()
    {
        // Scale folders are found by name, digits and dots followed by x, such as 3x or 1.5x. A
        // new scale folder is therefore tested without a change here.
        var scales = Directory.GetDirectories(Assets).Select(d => Path.GetFileName(d)!)
            .Where(n => System.Text.RegularExpressions.Regex.IsMatch(n, @"^[0-9.]+x$")).ToList();
        // A 3840x2160 screen is three times the 1280x720 the pictures are made for.
        Assert.Contains("3x", scales);
        // Paths are taken relative to assets/, and below relative to the scale folder, so both
        // read like pictures/ui/play.png and can be compared directly. Ordinal sorting gives both
        // lists the same order.
        var own = Directory.GetFiles(Path.Combine(Assets, "pictures"), "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Assets, f)).Order(StringComparer.Ordinal).ToList();
        var wrong = new List<string>();
        foreach (var folder in scales)
        {
            // Cuts off the trailing x and parses the rest with a dot as decimal sign whatever the
            // machine's culture: "1.5x" becomes 1.5.
            var scale = double.Parse(folder[..^1], System.Globalization.CultureInfo.InvariantCulture);
            var scaled = Directory.GetFiles(Path.Combine(Assets, folder), "*.png", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(Path.Combine(Assets, folder), f)).Order(StringComparer.Ordinal).ToList();
            // The lists must be equal, so a picture missing from the scale folder fails, and so
            // does one left there after its original was removed.
            Assert.Equal(own, scaled);
            foreach (var picture in own)
            {
                var (w, h) = PngSize(picture);
                // At 3x a 1280x720 picture must be 3840x2160. Math.Round takes exact halves to the
                // even number, so a width of 3 at 1.5x is expected to be 4, not 5; a tool that
                // makes the pictures has to round alike.
                var expected = ((int)Math.Round(w * scale), (int)Math.Round(h * scale));
                var got = PngSize(Path.Combine(folder, picture));
                // Mismatches are collected, so one run names every wrong picture in the scale
                // folders.
                if (got != expected) wrong.Add($"{folder}/{picture} is {got}, not {expected}");
            }
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void Sizes_of_one_item_share_one_canvas()
    {
        // Distinct leaves one pair only if the nine canvases agree. The items differ in what is
        // drawn on the canvas, not in the file's dimensions.
        var sizes = Pictures("size").Select(p => PngSize(p + ".png")).Distinct().ToList();
        Assert.Single(sizes);
    }

    [Fact]
    public void Word_list_feeds_both_letter_games()
    {
        var words = Words();
        // Words become parts of file names and are spelled with the a to z letter pictures, so
        // capitals, hyphens and accents are ruled out.
        Assert.All(words, w => Assert.Matches("^[a-z]+$", w));
        Assert.Equal(words.Count, words.Distinct().Count());
        Assert.True(words.Count >= 25, $"{words.Count} words");
        var spelling = words.Where(w => w.Length <= 5).ToList();
        Assert.True(spelling.Count >= 20, $"{spelling.Count} words of at most 5 letters");
        // The first-letter game must cope with a first letter that comes again later in the word,
        // and the spelling game with a letter that appears twice.
        Assert.True(words.Count(w => w.IndexOf(w[0], 1) > 0) >= 2, "first letter recurring in fewer than two words");
        // Fewer distinct letters than letters means a repeat: "apple" has 4 distinct letters out
        // of 5.
        Assert.Contains(spelling, w => w.Distinct().Count() < w.Length);
    }

    [Theory]
    [InlineData("pictures/patterns", 7)]     // at least six pictures and the question mark
    [InlineData("pictures/shapes", 6)]
    [InlineData("pictures/objects", 6)]
    [InlineData("pictures/colors", 6)]
    public void Picture_pools_are_large_enough(string folder, int atLeast)
    {
        // Only files directly in the folder count; subfolders are not searched.
        var names = Directory.GetFiles(Path.Combine(Assets, folder), "*.png")
            .Select(Path.GetFileNameWithoutExtension).ToList();
        Assert.True(names.Count >= atLeast, $"{folder}: {names.Count} pictures");
        if (folder != "pictures/patterns")
            // The matching games show a picture's name as its label: one capitalised word.
            Assert.All(names, n => Assert.Matches("^[A-Z][a-z]+$", n!));
    }

    [Theory]
    [InlineData("fonts/Andika-Regular.ttf")]
    [InlineData("fonts/Andika-Bold.ttf")]
    [InlineData("licenses/OFL-Andika.txt")]
    [InlineData("CREDITS.md")]
    public void Fonts_ship_with_their_licence(string path)
    {
        Assert.True(File.Exists(Path.Combine(Assets, path)), path);
    }

    /// <summary>
    /// A file shorter than the expected bytes gives false rather than an exception.
    /// </summary>
    static bool StartsWith(string relative, ReadOnlySpan<byte> magic)
    {
        var head = new byte[magic.Length];
        using var f = File.OpenRead(Path.Combine(Assets, relative));
        return f.Read(head, 0, head.Length) == head.Length && magic.SequenceEqual(head);
    }

    static (int, int) PngSize(string relative)
    {
        // A PNG starts with 8 signature bytes, then the first chunk's 4-byte length and its type
        // IHDR at offset 12. Width follows at 16 and height at 20, so 24 bytes are enough.
        // ReadExactly throws on a shorter file.
        var b = new byte[24];
        using var f = File.OpenRead(Path.Combine(Assets, relative));
        f.ReadExactly(b);
        Assert.Equal("IHDR", Encoding.ASCII.GetString(b, 12, 4));
        // Joins four bytes with the highest first, as PNG stores numbers: 00 00 05 00 gives 5 ×
        // 256 = 1280.
        int Be(int o) => (b[o] << 24) | (b[o + 1] << 16) | (b[o + 2] << 8) | b[o + 3];
        return (Be(16), Be(20));
    }
}
