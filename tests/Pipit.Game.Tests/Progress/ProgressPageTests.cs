/*
 * Runs the parents' progress page inside the whole app, over a real database that each test fills
 * beforehand. A test writes its rows with HistoryStage.WriteFixture, starts the app with Open and
 * goes through the year gate with PassGateTo, which also waits for the page to be filled. It then
 * reads tiles, chart bars and buttons by object name, or the figures behind them through
 * Page(host).Shown. The fixture has to be written before Open, because the app reads the same
 * folder. Covered are the figures, the gate, clearing the history and the layout.
 */
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Testing;
using Pipit.Engine.UI;
using Pipit.Game.Parent;
using Pipit.Game.Progress;
using Pipit.Game.Tests.Core;

namespace Pipit.Game.Tests.Progress;

public sealed class ProgressPageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test has its own folder and sees no rows
    /// of another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("pipit-progress-page-").FullName;
    /// <summary>
    /// The default start of the test host's clock. Fixture rows are dated from it, so their ages
    /// hold whatever the real date is.
    /// </summary>
    private static readonly DateTime Now = new TestHostOptions().Start;

    /// <summary>
    /// Runs after the test method has returned, when the app held there by a using has already been
    /// disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The app on its main menu over the fixture's data folder, with a sticker in the book.</summary>
    private LoopApp Open()
    {
        var app = new LoopApp(options: HistoryStage.Durable(_folder));
        app.Host.World.Settings.SetInt("numberOfStickers", 1);
        app.Host.World.Settings.SetInt("savedStickerListNumber1", 4);
        return app;
    }

    /// <summary>
    /// Types the year one key at a time. The last line waits for the figures only if the panel is
    /// showing, so a refused year returns normally instead of running into the ten second limit of
    /// Filled.
    /// </summary>
    private static void PassGateTo(TestHost host, string year = "1980")
    {
        host.Tap("Settings");
        host.Tap("Progress");
        foreach (var digit in year) host.Tap("Gate key " + digit);
        host.Tap("Gate OK");
        host.Frame();
        if (host.Find("Progress panel") is { ActiveInHierarchy: true }) Filled(host);
    }

    /// <summary>The page opens at once and is filled once the history has been read off the main thread.</summary>
    private static void Filled(TestHost host) => host.RunUntil(() => Page(host).Shown is not null, 10, "the page filled");

    private static ProgressPage Page(TestHost host) => host.World.FindComponent<ProgressPage>()!;
    private static string Text(TestHost host, string tile, string part) => host.Get("Progress " + tile).FindChild(part)!.Require<TextLabel>().Text;

    [Fact]
    public void The_page_shows_per_game_figures_and_14_days_of_minutes_from_the_stored_history()
    {
        // SizeGame has rows at levels 1 and 12, and SpellGame at 6 and 12. Level 12 is the mixed
        // level, so these rows show that questions are counted under the game played, not under
        // the level chosen.
        HistoryStage.WriteFixture(_folder,
            new QuestionRecord(Now.AddDays(-366), 10, "ColorMatchGame", true, 1, 60),   // older than the kept year
            new QuestionRecord(Now.AddDays(-14), 0, "BubbleGame", true, 1, 600),       // kept, but before the chart
            new QuestionRecord(Now.AddDays(-13), 6, "SpellGame", false, 3, 120),
            new QuestionRecord(Now.AddDays(-13), 12, "SpellGame", false, 2, 120),
            new QuestionRecord(Now.AddDays(-1), 1, "SizeGame", true, 1, 30),
            new QuestionRecord(Now.AddDays(-1), 1, "SizeGame", true, 1, 30),
            new QuestionRecord(Now.AddMinutes(-5), 1, "SizeGame", false, 2, 60),
            new QuestionRecord(Now.AddMinutes(-3), 12, "SizeGame", true, 1, 90));
        using var app = Open();
        var host = app.Host;
        PassGateTo(host);

        Assert.True(host.Find("Progress panel") is { ActiveInHierarchy: true }, "the page opens once the gate is passed");
        Assert.False(host.Find("Settings panel") is { ActiveInHierarchy: true });
        Assert.True(host.Logged("opening progress"));
        // Tile 1 counts the four SizeGame rows, three of them right at the first try, though one
        // was played at level 12.
        Assert.Equal(("4 questions", "3 right first time"), (Text(host, "1", "Count"), Text(host, "1", "First try")));
        Assert.Equal(("2 questions", "0 right first time"), (Text(host, "6", "Count"), Text(host, "6", "First try")));
        Assert.Equal(("1 question", "1 right first time"), (Text(host, "0", "Count"), Text(host, "0", "First try")));
        // The only ColorMatchGame row is 366 days old, so its tile reads as if the game had never
        // been played.
        Assert.Equal(("0 questions", "not played yet"), (Text(host, "10", "Count"), Text(host, "10", "First try")));
        var bar = host.Get("Progress 1").FindChild("Bar")!.Transform.Size.X;
        // Three of four right first time gives 3 / 4 = 0.75 of the full bar's width.
        Assert.Equal(0.75f * bar, host.Get("Progress 1").FindChild("Bar fill")!.Transform.Size.X, 0.01f);
        Assert.False(host.Get("Progress 6").FindChild("Bar fill")!.ActiveSelf, "no green for a game never right at once");

        var days = Page(host).Shown!.Days;
        Assert.Equal(14, days.Count);
        // Index 0 is thirteen days ago and index 13 is today, both ends included, which makes
        // fourteen days.
        Assert.Equal((Now.Date.AddDays(-13), Now.Date), (days[0].Day, days[^1].Day));
        // Seconds are summed per day over all games: 120 + 120 = 240 s is 4 minutes, 30 + 30 = 60
        // s is 1, and today's 60 + 90 = 150 s is 2.5.
        Assert.Equal([4f, 1f, 2.5f], new[] { days[0].Minutes, days[12].Minutes, days[13].Minutes });
        // Skips index 0 and takes indexes 1 to 11, the days between the first one and yesterday,
        // none of which has a row.
        Assert.Equal(0f, days.Skip(1).Take(11).Sum(d => d.Minutes));
        // The bars stand in proportion, the longest day the tallest; a day without play has none.
        float Height(int i) => host.Find("Day bar " + i) is { ActiveSelf: true } b ? b.Transform.Size.Y : 0;
        Assert.Equal(2.5f / 4f, Height(13) / Height(0), 0.01f);
        // Height gives 0 for a bar that is hidden or absent, so this holds for either way of
        // leaving out an empty day.
        Assert.Equal(0f, Height(5));
        Assert.Equal("today", host.Get("Day 13").Require<TextLabel>().Text);
        Assert.False(host.Find("Nothing yet") is { ActiveInHierarchy: true });
    }

    [Fact]
    public void A_wrong_year_keeps_the_page_closed()
    {
        using var app = Open();
        PassGateTo(app.Host, "2024");
        // A second of play gives a page that opens late the time to show itself before the check.
        app.Host.Step(1);
        Assert.False(app.Host.Find("Progress panel") is { ActiveInHierarchy: true });
    }

    [Fact]
    public void Clear_history_asks_first_then_empties_the_page_and_leaves_the_sticker_book()
    {
        HistoryStage.WriteFixture(_folder, new QuestionRecord(Now.AddHours(-2), 1, "SizeGame", true, 1, 30));
        using var app = Open();
        var host = app.Host;
        PassGateTo(host);

        host.Tap("Clear history");
        Assert.True(host.Find("Clear history confirm") is { ActiveInHierarchy: true }, "a clear asks first");
        host.Tap("Keep history");
        // Rows waits for the database writer first, so a delete already queued by mistake would
        // show here as a missing row.
        Assert.Single(HistoryStage.Rows(host.World.Database!));
        Assert.Equal("1 question", Text(host, "1", "Count"));

        host.Tap("Clear history");
        host.Tap("Confirm clear");
        Filled(host);
        // The table is checked as well as the page, so a page that only blanks its figures does
        // not pass.
        Assert.Empty(HistoryStage.Rows(host.World.Database!));
        Assert.Equal("0 questions", Text(host, "1", "Count"));
        Assert.True(host.Find("Nothing yet") is { ActiveInHierarchy: true });
        // These are the two values that Open stored. The clear must touch the question history
        // alone.
        Assert.Equal((1, 4), (host.World.Settings.GetInt("numberOfStickers"), host.World.Settings.GetInt("savedStickerListNumber1")));

        host.Tap("Close progress");
        Assert.True(host.Find("Settings panel") is { ActiveInHierarchy: true }, "back leads to the settings");
    }

    [Fact]
    public void With_brothers_and_sisters_nothing_on_the_page_lies_over_anything_else_or_off_its_card()
    {
        // The tallest day is the first, under the chart's title; today has a shorter one.
        HistoryStage.WriteFixture(_folder,
            new QuestionRecord(Now.Date.AddDays(-13).AddHours(10), 1, "SizeGame", true, 1, 1800),
            new QuestionRecord(Now.AddHours(-2), 2, "MostLeastGame", false, 2, 60));
        using var app = Open();
        var host = app.Host;
        // The second child is added before the gate is passed, so that the page opens with the
        // child pill and the layout is checked at its fullest.
        Pipit.Game.Children.Family.Live!.Add("bear");
        PassGateTo(host);
        Assert.True(host.Find("Progress child") is { ActiveInHierarchy: true }, "a family of two has the pill");

        // Position is taken as the middle of the object, so the corners lie half a size to either
        // side: a middle of (10, 4) with size (6, 2) gives (7, 3) to (13, 5).
        static (Vector2 Min, Vector2 Max) Box(SceneObject o)
        {
            var c = new Vector2(o.Transform.Position.X, o.Transform.Position.Y);
            var half = o.Transform.WorldSize / 2;
            return (c - half, c + half);
        }
        var card = Box(host.Get("Progress panel card"));
        // The tiles are named from the page's own array, so a tile added there is checked without
        // a change here. The other names are listed by hand.
        var parts = new[] { "Progress child", "Heading", "Clear history", "Close progress", "Chart title", "Day minutes 0", "Day minutes 13", "Day 0" }
            .Concat(Enumerable.Range(0, Page(host).tiles.Length).Select(i => "Progress " + i))
            .Select(name => (Name: name, Box: Box(host.Get(name)))).ToList();
        // Faults are gathered rather than asserted one by one, so a failure names every part that
        // is out of place.
        var wrong = new List<string>();
        foreach (var (name, box) in parts)
        {
            if (box.Min.X < card.Min.X || box.Min.Y < card.Min.Y || box.Max.X > card.Max.X || box.Max.Y > card.Max.Y) wrong.Add($"{name} leaves the card");
            // Comparing only with names that sort later checks each pair once and no part with
            // itself. The overlap test below is strict, so parts that merely touch at an edge
            // pass.
            foreach (var (other, o) in parts.Where(p => string.CompareOrdinal(p.Name, name) > 0))
                if (box.Min.X < o.Max.X && o.Min.X < box.Max.X && box.Min.Y < o.Max.Y && o.Min.Y < box.Max.Y) wrong.Add($"{name} over {other}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
