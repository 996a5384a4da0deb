using System.Globalization;
using Pipit.Engine;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Progress;

namespace Pipit.Game.Parent;

/// <summary>
/// The parents' progress page, reached through the gate: a tile per mini-game (how many questions,
/// and a bar whose green part is the share right at the first try) and the minutes played on each
/// of the last 14 days as bars. Read afresh whenever it opens: the page opens at once, blank, and
/// is filled when the history has been read off the main thread. "Clear history" asks first and
/// clears the question history only; the sticker book is kept elsewhere and stays.
/// </summary>
public sealed class ProgressPage : ParentPage
{
    public sealed class Tile
    {
        public required TextLabel Count;
        public required TextLabel FirstTry;
        public required SceneObject Bar;
        public required SceneObject BarFill;
        public required Graphic Face;
    }

    public sealed class DayBar
    {
        public required SceneObject Bar;
        public required TextLabel Minutes;
        public required TextLabel Day;
    }

    public Tile[] tiles = [];
    public DayBar[] days = [];
    public float barMaxHeight = 250;
    public float barBaseline;
    public TextLabel? emptyHint;

    /// <summary>The pill that shows whose page this is and, tapped, turns to the next child; hidden for a family of one.</summary>
    public SceneObject? childPill;

    /// <summary>The child whose questions the page shows; the one playing when it opens.</summary>
    public int shownChild = Children.ChildProfiles.FirstId;

    /// <summary>What the page shows now (for the tests and the screenshots' checks); null while it is being read.</summary>
    public ProgressSummary? Shown { get; private set; }

    private int _asked;

    protected override void OnEnable()
    {
        confirmPanel?.SetActive(false);
        shownChild = Children.Family.CurrentId(World);
        Refresh();
    }

    /// <summary>The page of the next child of the family, after the last one the first again.</summary>
    public void NextChild()
    {
        Pop();
        var children = Profiles;
        if (children.Count < 2) return;
        var at = children.ToList().FindIndex(c => c.Id == shownChild);
        shownChild = children[(at + 1) % children.Count].Id;
        Refresh();
    }

    private void ShowChild()
    {
        if (childPill is null) return;
        var children = Profiles;
        var at = children.ToList().FindIndex(c => c.Id == shownChild);
        childPill.SetActive(children.Count > 1 && at >= 0);
        if (at < 0) return;
        var child = children[at];
        if (childPill.FindChild("Progress child")?.FindChild("Icon")?.GetComponent<Image>() is { } picture)
            picture.Sprite = PictureOf(child);
        if (childPill.FindChild("Progress child")?.FindChild("Label")?.GetComponent<TextLabel>() is { } label)
            label.Text = child.Name.Length > 0 ? child.Name : Texts.Of(World).Format("Child {0}", at + 1);
    }

    public override void Refresh()
    {
        ShowChild();
        var asked = ++_asked;
        if (QuestionHistory.Live is not { } history)
        {
            Show(ProgressFigures.Build([], new Dictionary<string, double>(), World.Platform.Now.Date.AddDays(1 - QuestionHistory.ChartDays), QuestionHistory.ChartDays));
            return;
        }
        Blank();
        // Only the newest reading is shown, and only on a page still there.
        history.SummaryLater(shownChild, summary =>
        {
            if (asked != _asked || !SceneObject.IsAlive) return;
            Show(summary);
            Log($"progress page filled: {summary.Questions} questions");
        });
    }

    /// <summary>The page while its figures are read: the tiles and the chart without numbers.</summary>
    private void Blank()
    {
        Shown = null;
        foreach (var tile in tiles)
        {
            tile.Count.Text = "";
            tile.FirstTry.Text = "";
            tile.BarFill.SetActive(false);
        }
        foreach (var bar in days)
        {
            bar.Bar.SetActive(false);
            bar.Minutes.Text = "";
        }
        emptyHint?.SceneObject.SetActive(false);
        World.MarkChanged();
    }

    private void Show(ProgressSummary summary)
    {
        Shown = summary;
        ShowGames(summary);
        ShowDays(summary);
        if (emptyHint != null) emptyHint.SceneObject.SetActive(summary.Questions == 0);
        World.MarkChanged();
    }

    private void ShowGames(ProgressSummary summary)
    {
        for (var level = 0; level < tiles.Length; level++)
        {
            var game = GameDecider.StartMessages[level];
            var figures = summary.Games.FirstOrDefault(g => g.Game == game) ?? new GameFigures(game, 0, 0);
            var tile = tiles[level];
            var t = Texts.Of(World);
            tile.Count.Text = t.Plural("{0} question", "{0} questions", figures.Questions);
            tile.FirstTry.Text = figures.Questions == 0 ? t["not played yet"] : t.Format("{0} right first time", figures.FirstTry);
            tile.Face.Color = tile.Face.Color.WithAlpha(figures.Questions == 0 ? (byte)110 : (byte)255);
            var share = figures.Questions == 0 ? 0f : figures.FirstTry / (float)figures.Questions;
            var size = tile.Bar.Transform.Size;
            var width = share <= 0 ? 0 : Math.Max(size.Y, share * size.X);
            tile.BarFill.SetActive(width > 0);
            tile.BarFill.Transform.Size = new System.Numerics.Vector2(width, size.Y);
            tile.BarFill.Transform.LocalPosition = tile.BarFill.Transform.LocalPosition with { X = tile.Bar.Transform.LocalPosition.X - size.X / 2 + width / 2 };
        }
    }

    private void ShowDays(ProgressSummary summary)
    {
        // The tallest bar fills the chart; a chart of short days still reads at a glance.
        var top = Math.Max(10f, MathF.Ceiling(summary.Days.Select(d => d.Minutes).DefaultIfEmpty(0).Max() / 10f) * 10f);
        for (var i = 0; i < days.Length && i < summary.Days.Count; i++)
        {
            var day = summary.Days[i];
            var bar = days[i];
            var height = day.Minutes <= 0 ? 0 : Math.Max(12f, day.Minutes / top * barMaxHeight);
            bar.Bar.SetActive(height > 0);
            bar.Bar.Transform.Size = bar.Bar.Transform.Size with { Y = height };
            bar.Bar.Transform.LocalPosition = bar.Bar.Transform.LocalPosition with { Y = barBaseline + height / 2 };
            bar.Minutes.Text = day.Minutes <= 0 ? "" : day.Minutes < 1 ? "<1" : day.Minutes.ToString("0", CultureInfo.InvariantCulture);
            bar.Minutes.SceneObject.Transform.LocalPosition = bar.Minutes.SceneObject.Transform.LocalPosition with { Y = barBaseline + height + 26 };
            bar.Day.Text = i == days.Length - 1 ? Texts.Of(World)["today"] : Texts.Of(World).Get("weekday", day.Day.ToString("ddd", CultureInfo.InvariantCulture));
        }
    }

    public void AskClear()
    {
        Pop();
        AskToConfirm();
    }

    public void ClearHistory() => Confirmed(() => QuestionHistory.Live?.Clear(shownChild));
}
