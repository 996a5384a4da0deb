/*
 * Runs the four line-matching games through the same checks, each described by a Game record and
 * set up alone by Stage. A test calls StartQuestion, draws lines by dragging between pieces or by
 * sending the relay messages itself, and then compares the messages since a mark with Joined or
 * Wrong. Stage also opens up the LineMatchGame component, so the tests can check its line slots,
 * counters and recorded homes against what is on the board. The last scenario leaves Stage aside
 * and plays five questions in the full application.
 */
using Pipit.Engine.Drawing;
using Pipit.Engine.Input;
using Pipit.Engine.Messaging;
using Pipit.Engine.Resources;
using Pipit.Engine.UI;
using Pipit.Game.Games.Choice;
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Testing;
using Pipit.Game.Core;
using Pipit.Game.Games.LineMatching;
using Pipit.Game.Scenes;

namespace Pipit.Game.Tests.Games;

/// <summary>The four line-matching games: building a question, drawing lines, judging them, and the close.</summary>
public sealed class LineMatchTests
{
    /// <summary>The games by level: start message, relay messages, piece word, question line.</summary>
    public sealed record Game(int Level, string Start, string Down, string Drag, string Up, string Word, string Question,
        Func<GameSceneKit, SceneObject> Build);

    /// <summary>
    /// The level number must fit the builder beside it: Stage gives it to the GameDecider, while
    /// the scene test starts the same games by the numbers 7 to 10.
    /// </summary>
    public static readonly Game Shapes = new(7, Msg.ShapeGame, Msg.ShapeGameDown, Msg.ShapeGameDrag, Msg.ShapeGameUp,
        "shape", "Draw a line to match the shapes", LineMatchLevels.Shape.Build);
    public static readonly Game Numbers = new(8, Msg.NumberMatchGame, Msg.NumberMatchGameDown, Msg.NumberMatchGameDrag, Msg.NumberMatchGameUp,
        "number", "Draw a line to match the numbers", LineMatchLevels.Number.Build);
    public static readonly Game Objects = new(9, Msg.ObjectMatchGame, Msg.ObjectMatchGameDown, Msg.ObjectMatchGameDrag, Msg.ObjectMatchGameUp,
        "object", "Draw a line to match the objects", LineMatchLevels.Object.Build);
    public static readonly Game Colors = new(10, Msg.ColorMatchGame, Msg.ColorMatchGameDown, Msg.ColorMatchGameDrag, Msg.ColorMatchGameUp,
        "color", "Draw a line to match the colors", LineMatchLevels.Color.Build);

    /// <summary>
    /// Theories pass the start message, a plain string that xUnit can serialise, and look the Game
    /// up here; a record that holds a delegate cannot be passed that way.
    /// </summary>
    private static readonly Dictionary<string, Game> ByName = new[] { Shapes, Numbers, Objects, Colors }.ToDictionary(g => g.Start);

    public static TheoryData<string> AllGames => new(ByName.Keys);

    /// <summary>One game alone on a test scene with the real pictures, its level on a switched-off dispatcher.</summary>
    private sealed class Stage : IDisposable
    {
        public Stage(Game game)
        {
            G = game;
            // The callback builds the scene when it is loaded, so Question is set and the game
            // component can be found only after LoadScene below.
            Host = new TestHost(world => world.Scenes.Register("Test", s =>
            {
                var canvas = s.CreateCanvas();
                Question = canvas.Child("Question").AddText("", 60, Color.Black);
                var kit = new GameSceneKit(s, canvas, s.CreateObject("Games"), Question);
                game.Build(kit);
                // The decider knows the level but is disabled, so the tests start each question
                // themselves through StartQuestion.
                s.CreateObject("GameDecider").AddComponent<GameDecider>(g => { g.levelNum = game.Level; g.Enabled = false; });
            }));
            Host.LoadScene("Test");
            Component = Host.World.FindComponent<LineMatchGame>()!;
        }

        public Game G { get; }
        public TestHost Host { get; }
        public TextLabel Question { get; private set; } = null!;
        public LineMatchGame Component { get; }

        public string Label(int pair) => $"{G.Word} label {pair}";
        public string Picture(int pair) => $"{G.Word} picture {pair}";
        public SceneObject LabelObject(int pair) => Host.Get(Label(pair));
        public SceneObject PictureObject(int pair) => Host.Get(Picture(pair));

        public void StartQuestion()
        {
            Host.Frame(); // the clock moves on, so every question has its own seed
            Host.Bus.Send(G.Start, 1);
            Host.Frame();
        }

        public string LabelText(int pair) => LabelObject(pair).GetComponentInChildren<TextLabel>()!.Text;
        public Sprite PictureSprite(int pair) => LineMatchGame.PictureOf(PictureObject(pair))!.Sprite!;
        /// <summary>
        /// A slot may still hold a line that has been destroyed, so being non-null is not enough; a
        /// dead line counts as no drawing.
        /// </summary>
        public LineRenderer? Drawing(int slot) => Component.lineObject[slot] is { IsAlive: true } o ? o.GetComponent<LineRenderer>() : null;
        public SceneObject? LineGroup => Host.Find(LineMatchGame.LineGroupName);
        public int LinesOnBoard => LineGroup?.Children.Count ?? 0;
        public Vector2 At(string name) => Host.PositionOf(name);

        public void JoinPair(int pair) => Host.Drag(Label(pair), Picture(pair));

        /// <summary>
        /// The number of messages so far, which serves as the index of the next one: skipping that
        /// many leaves what was sent afterwards.
        /// </summary>
        public int Mark => Host.Messages.Count;

        /// <summary>
        /// Keeps just the listed types, so relay messages such as ShapeGameDown do not upset an
        /// exact comparison of the feedback.
        /// </summary>
        public List<string> FeedbackSince(int mark) => Host.TypesSince(mark,
            Msg.AUDIOFXCORRECT, Msg.OnParticle, Msg.OnCorrect, Msg.PositiveAudio,
            Msg.AUDIOFXWRONG, Msg.OnWrong, Msg.NegativeAudio, Msg.GameDecider, Msg.QUESTIONOVER);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// OnParticle comes twice because a join sends one burst for the label and one for the picture.
    /// </summary>
    private static readonly string[] Joined =
        [Msg.AUDIOFXCORRECT, Msg.OnParticle, Msg.OnParticle, Msg.OnCorrect, Msg.PositiveAudio];
    private static readonly string[] Wrong = [Msg.AUDIOFXWRONG, Msg.OnWrong, Msg.NegativeAudio];

    [Theory]
    [MemberData(nameof(AllGames))]
    public void A_question_shows_four_different_pictures_each_named_by_its_label_in_one_of_the_four_arrangements(string name)
    {
        using var stage = new Stage(ByName[name]);
        // Read before the first question, while the pictures still stand where they were built.
        // The position in this array is the home number used by HomesFor.
        var homes = Enumerable.Range(0, 4).Select(k => stage.At(stage.Picture(k))).ToArray();

        for (var question = 0; question < 30; question++)
        {
            var mark = stage.Mark;
            stage.StartQuestion();

            Assert.Equal(stage.G.Question, stage.Question.Text);
            var audio = Assert.Single(stage.Host.Messages.Skip(mark), m => m.Type == Msg.QuestionAudio);
            Assert.Equal(new[] { stage.G.Start, "" }, audio.Payload.Strings!.Cast<string>());
            Assert.Equal(4, stage.Component.pickArrayNum.Distinct().Count());
            Assert.Equal(4, Enumerable.Range(0, 4).Select(stage.PictureSprite).Distinct().Count());
            for (var pair = 0; pair < 4; pair++)
            {
                var shown = stage.PictureSprite(pair).Name;
                Assert.Equal(stage.Component.imageSprites[stage.Component.pickArrayNum[pair]].Name, shown);
                // In the number game the label reads a word such as "Three" while the sprite is
                // named "3", so the two names cannot be compared directly.
                if (stage.G != Numbers) Assert.Equal(shown, stage.LabelText(pair));
            }
            // The homes recorded are the true homes, question after question.
            Assert.Equal(homes, stage.Component.btnPos.Select(p => new Vector2(p.X, p.Y)));
            // Entry k is the home on which picture k stands: 3,2,0,1 means picture 0 is on home 3.
            // A picture on none of the homes gives -1, which matches no arrangement.
            var placed = Enumerable.Range(0, 4).Select(k => Array.IndexOf(homes, stage.At(stage.Picture(k)))).ToArray();
            Assert.Contains(Enumerable.Range(0, 11), r => LineMatchGame.HomesFor(r).SequenceEqual(placed));
            // Exactly one line group at the root shows that the group of the question before was
            // removed and not left beside the new one.
            Assert.Single(stage.Host.World.Scenes.ActiveScene.Roots, o => o.Name == LineMatchGame.LineGroupName);
        }
    }

    [Theory]
    [InlineData(new[] { 0, 5, 10 }, new[] { 3, 2, 0, 1 })]
    [InlineData(new[] { 1, 4, 8 }, new[] { 3, 1, 2, 0 })]
    [InlineData(new[] { 2, 7, 9 }, new[] { 0, 2, 1, 3 })]
    [InlineData(new[] { 3, 6 }, new[] { 2, 1, 3, 0 })]
    public void The_draw_of_r_from_0_to_10_picks_each_arrangement_3_3_3_and_2_times_in_eleven(int[] draws, int[] homes)
    {
        Assert.All(draws, r => Assert.Equal(homes, LineMatchGame.HomesFor(r)));
        // Counting over all eleven draws proves that no draw outside the row gives the same
        // arrangement; the last one comes from 3 and 6 alone.
        Assert.Equal(draws.Length, Enumerable.Range(0, 11).Count(r => LineMatchGame.HomesFor(r).SequenceEqual(homes)));
    }

    [Fact]
    public void Over_many_questions_every_arrangement_comes_up_near_its_share()
    {
        using var stage = new Stage(Shapes);
        var homes = Enumerable.Range(0, 4).Select(k => stage.At(stage.Picture(k))).ToArray();
        var counts = new Dictionary<string, int>();
        const int questions = 330;
        for (var q = 0; q < questions; q++)
        {
            stage.StartQuestion();
            var key = string.Join(",", Enumerable.Range(0, 4).Select(k => Array.IndexOf(homes, stage.At(stage.Picture(k)))));
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        // A picture off its homes or an order outside the table would add a fifth key, so this
        // also guards the lookups by key below.
        Assert.Equal(4, counts.Count);
        // Expected 90, 90, 90 and 60 of 330; a generous band keeps the check about the table, not the generator.
        Assert.InRange(counts["3,2,0,1"], 60, 120);
        Assert.InRange(counts["3,1,2,0"], 60, 120);
        Assert.InRange(counts["0,2,1,3"], 60, 120);
        Assert.InRange(counts["2,1,3,0"], 35, 85);
    }

    [Fact]
    public void Number_labels_read_Zero_to_Ten_and_name_the_numeral_of_the_same_index()
    {
        using var stage = new Stage(Numbers);
        var game = stage.Component;
        // Words and sprites are joined by index alone, so both lists must hold eleven entries in
        // the same order: index 3 is "Three" in one and "3" in the other.
        Assert.Equal(["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine", "Ten"], game.level.Words);
        Assert.Equal(Enumerable.Range(0, 11).Select(k => k.ToString()), game.imageSprites.Select(s => s.Name));

        var seen = new HashSet<int>();
        // A question shows 4 of the 11 numbers. If they are drawn evenly, a given number is missed
        // with a chance of 7/11 each time, about 1 in 70 million over forty questions, so seen
        // should fill up.
        for (var question = 0; question < 40; question++)
        {
            stage.StartQuestion();
            for (var pair = 0; pair < 4; pair++)
            {
                var number = game.pickArrayNum[pair];
                seen.Add(number);
                Assert.Equal(game.level.Words[number], stage.LabelText(pair));
                Assert.Equal(number.ToString(), stage.PictureSprite(pair).Name);
            }
        }
        Assert.Equal(11, seen.Count);
    }

    [Fact]
    public void The_labels_colliders_take_121_by_50_three_tenths_of_a_second_into_the_question()
    {
        using var stage = new Stage(Colors);
        var colliders = Enumerable.Range(0, 4).Select(k => stage.LabelObject(k).Require<BoxCollider2D>()).ToArray();
        // A size that differs from the final one is set first; otherwise the test could pass
        // without the game changing anything.
        foreach (var c in colliders) c.Size = new Vector2(10, 10);
        var pictureSize = stage.PictureObject(0).Require<BoxCollider2D>().Size;

        stage.StartQuestion();
        // The two steps stop on either side of 0.3 s: about 0.2 s in, the size is still the old
        // one, and about 0.35 s in, it has changed.
        stage.Host.Step(0.2);
        Assert.All(colliders, c => Assert.Equal(new Vector2(10, 10), c.Size));
        stage.Host.Step(0.15);
        Assert.All(colliders, c => Assert.Equal(new Vector2(121, 50), c.Size));
        Assert.Equal(pictureSize, stage.PictureObject(0).Require<BoxCollider2D>().Size);
        // In the scene the label's visible pill is that very area, three times enlarged.
        Assert.Equal(new Vector2(3.63f, 1.5f), stage.LabelObject(0).Transform.WorldSize, new Vector2Comparer());
    }

    [Theory]
    [MemberData(nameof(AllGames))]
    public void A_line_drawn_from_a_label_to_its_picture_follows_the_finger_and_stays_in_the_joined_colour(string name)
    {
        using var stage = new Stage(ByName[name]);
        stage.StartQuestion();
        var label = stage.At(stage.Label(2));
        var picture = stage.At(stage.Picture(2));

        stage.Host.Press(stage.Label(2));
        var line = stage.Drawing(0)!;
        Assert.Same(stage.LineGroup, stage.Component.lineObject[0]!.Parent);
        AssertPoint(label, line.GetPosition(0));
        // Before the finger moves, both ends lie on the middle of the label, so the line has no
        // length yet.
        AssertPoint(label, line.GetPosition(1));
        Assert.Equal(LineMatchGame.LineDepth, line.GetPosition(0).Z);

        var halfway = Vector2.Lerp(label, picture, 0.5f);
        stage.Host.DragTo(halfway);
        AssertPoint(label, line.GetPosition(0));
        AssertPoint(halfway, line.GetPosition(1));
        Assert.Equal(LineMatchGame.LineDepth, line.GetPosition(1).Z);
        Assert.Equal(LineMatchBoard.DrawingColor, line.StartColor);

        var mark = stage.Mark;
        // The point is off the picture's middle but well inside its card, whose half width is
        // 0.84. It joins, and the difference shows below that the line keeps the release point
        // while the particles appear at the middles of the pieces.
        var release = picture + new Vector2(0.3f, -0.2f);
        stage.Host.DragTo(release);
        stage.Host.Release();

        Assert.Equal(Joined, stage.FeedbackSince(mark));
        var particles = stage.Host.Messages.Skip(mark).Where(m => m.Type == Msg.OnParticle).Select(m => m.Payload.Position).ToList();
        AssertPoint(label, particles[0]);
        AssertPoint(picture, particles[1]);
        Assert.Equal(Theme.Correct, line.StartColor);
        Assert.Equal(Theme.Correct, line.EndColor);
        AssertPoint(release, line.GetPosition(1));
        Assert.Equal(1, stage.Component.crrectNum);
        // numLine is also the slot of the next line: after one join it is 1, and the next press
        // draws in lineObject[1].
        Assert.Equal(1, stage.Component.numLine);
        Assert.Equal(1, stage.LinesOnBoard);
        // Dragging moves the line and not the pieces, so both must still be where they were.
        Assert.Equal(label, stage.At(stage.Label(2)));
        Assert.Equal(picture, stage.At(stage.Picture(2)));
    }

    [Fact]
    public void A_line_drawn_up_over_the_top_bar_stops_at_its_edge_still_pointing_at_the_finger()
    {
        using var stage = new Stage(Shapes);
        stage.StartQuestion();
        var label = stage.At(stage.Label(0));
        stage.Host.Press(stage.Label(0));
        var line = stage.Drawing(0)!;
        // PlayTop is in canvas units and the line's points are in world units, so the canvas scale
        // converts it.
        var top = GameSceneKit.PlayTop * Building.CanvasScale;

        foreach (var finger in new[] { new Vector2(8.3f, 4.5f), new Vector2(-2f, 5.3f) }) // the counter, the question
        {
            stage.Host.DragTo(finger);
            var end = line.GetPosition(1);
            Assert.Equal(top, end.Y, 3);
            var toEnd = new Vector2(end.X, end.Y) - label;
            var toFinger = finger - label;
            // The cross product of two vectors from the label is zero when they lie on one
            // straight line. It would not be if the end were just pushed down to the edge, keeping
            // the finger's X.
            Assert.Equal(0, toEnd.X * toFinger.Y - toEnd.Y * toFinger.X, 2);
        }

        var onBoard = new Vector2(label.X + 3, label.Y - 1);
        // Back below the bar, the end must sit on the finger again, so the cut-off leaves nothing
        // behind.
        stage.Host.DragTo(onBoard);
        AssertPoint(onBoard, line.GetPosition(1));
    }

    [Fact]
    public void A_line_from_a_picture_to_its_label_joins_the_pair_too_and_neither_piece_can_be_pressed_again()
    {
        using var stage = new Stage(Objects);
        stage.StartQuestion();

        var mark = stage.Mark;
        stage.Host.Drag(stage.Picture(1), stage.Label(1));
        Assert.Equal(Joined, stage.FeedbackSince(mark));
        var particles = stage.Host.Messages.Skip(mark).Where(m => m.Type == Msg.OnParticle).Select(m => m.Payload.Position).ToList();
        // The label's burst comes first here too, although the line began at the picture: the
        // order does not follow the drawing direction.
        AssertPoint(stage.At(stage.Label(1)), particles[0]);

        mark = stage.Mark;
        stage.Host.Drag(stage.Label(1), stage.Picture(1));
        stage.Host.Drag(stage.Picture(1), stage.Label(1));
        // The whole message list is checked, not just the feedback, so a joined piece does not
        // even send its Down message.
        Assert.Empty(stage.Host.Messages.Skip(mark));
        Assert.Equal(1, stage.Component.crrectNum);
        Assert.Equal(1, stage.LinesOnBoard);
    }

    // Labels are pills of 3.63 by 1.5 world units, pictures rounded cards of 1.68 (corner radius 0.4).
    [Theory]
    [InlineData("picture", 1.65f, 0f, true)]      // on the pill's end, 110 px from the word
    [InlineData("picture", -1.85f, 0.3f, true)]   // a hair past the pill's other end
    [InlineData("picture", 1.75f, 0.7f, false)]   // beside the pill's rounded corner
    [InlineData("picture", 1.97f, 0f, false)]     // beyond the pill's end
    [InlineData("picture", 0f, 0.9f, false)]      // above the pill
    [InlineData("label", -0.8f, 0.5f, true)]      // on the card's edge
    [InlineData("label", -0.99f, 0f, false)]      // beyond the card's edge
    [InlineData("label", -0.8f, 0.8f, false)]     // outside the card's rounded corner
    public void A_line_joins_when_it_ends_on_the_partner_as_drawn_and_not_beside_it(string pressed, float dx, float dy, bool joins)
    {
        using var stage = new Stage(Shapes);
        stage.StartQuestion();
        var piece = pressed == "label" ? stage.LabelObject(0) : stage.PictureObject(0);
        var partner = pressed == "label" ? stage.PictureObject(0) : stage.LabelObject(0);
        var drawn = pressed == "label" ? new Vector2(1.68f, 1.68f) : new Vector2(3.63f, 1.5f);
        // The offsets in the rows are worked out from the drawn sizes, so a change of size fails
        // here first and not as a puzzling wrong join.
        Assert.True(Vector2.Distance(drawn, partner.Transform.WorldSize) < 1e-3, $"the partner is drawn {partner.Transform.WorldSize}");
        var q = partner.Transform.Position;
        // The offset is from the partner's middle. The pill ends at 1.815, so -1.85 is 0.035 past
        // it and joins, while 1.97 is 0.155 past it and does not. The card's corner circle is
        // centred at 0.44, so (-0.8, 0.8) is 0.51 from it, outside the radius of 0.4.
        var end = new Vector3(q.X + dx, q.Y + dy, 0);

        var mark = stage.Mark;
        // The relay messages go straight to the bus, so the line ends at exactly the given point.
        // Down carries the pressed piece; Drag and Up carry a position.
        stage.Host.Bus.Send(Msg.ShapeGameDown, piece);
        stage.Host.Bus.Send(Msg.ShapeGameDrag, end);
        stage.Host.Bus.Send(Msg.ShapeGameUp, end);
        stage.Host.Frame();

        Assert.Equal(joins ? Joined : Wrong, stage.FeedbackSince(mark));
        Assert.Equal(joins ? 1 : 0, stage.Component.crrectNum);
        Assert.Equal(joins ? 1 : 0, stage.LinesOnBoard);
    }

    [Fact]
    public void A_wrong_line_is_removed_with_the_three_wrong_messages_and_the_next_press_draws_in_the_same_slot()
    {
        using var stage = new Stage(Colors);
        stage.StartQuestion();
        // This join fills slot 0, so the wrong lines below are drawn in slot 1 and must leave the
        // finished line alone.
        stage.JoinPair(3);

        // Near another pair's picture, near the pressed piece itself, anywhere else: all wrong.
        foreach (var end in new[] { stage.At(stage.Picture(0)), stage.At(stage.Label(1)) + new Vector2(0.2f, 0), new Vector2(2, -1) })
        {
            var mark = stage.Mark;
            stage.Host.Drag(stage.Label(1), end);
            Assert.Equal(Wrong, stage.FeedbackSince(mark));
            Assert.Equal(1, stage.LinesOnBoard);
            Assert.Null(stage.Drawing(1));
            Assert.Equal(1, stage.Component.crrectNum);
            // The count stays at 1 after a wrong line, which is why the next press uses slot 1
            // again.
            Assert.Equal(1, stage.Component.numLine);
        }

        // A stray drag with no line in hand is ignored.
        stage.Host.Bus.Send(Msg.ColorMatchGameDrag, new Vector3(1, 1, 0));
        // The position is the right picture for pair 1, so this would count as a join if a release
        // without a line were judged.
        stage.Host.Bus.Send(Msg.ColorMatchGameUp, stage.PictureObject(1).Transform.Position);
        Assert.Equal(1, stage.Component.crrectNum);

        stage.Host.Press(stage.Label(1));
        var redrawn = stage.Component.lineObject[1];
        Assert.NotNull(stage.Drawing(1));
        stage.Host.DragTo(stage.Picture(1));
        stage.Host.Release();
        // The line kept after the join is the very object that was drawn, not a new one put in its
        // place.
        Assert.Same(redrawn, stage.Component.lineObject[1]);
        Assert.Equal(2, stage.Component.crrectNum);
        Assert.Equal(2, stage.LinesOnBoard);
    }

    [Theory]
    [MemberData(nameof(AllGames))]
    public void Two_seconds_after_the_fourth_join_the_pictures_are_home_the_lines_gone_and_the_question_ends_once(string name)
    {
        using var stage = new Stage(ByName[name]);
        var homes = Enumerable.Range(0, 4).Select(k => stage.At(stage.Picture(k))).ToArray();
        stage.StartQuestion();

        var atClose = new List<(Vector2[] Pictures, bool LinesThere)>();
        // The handler records the board at the moment GameDecider is sent. Looking after the step
        // would not show whether the pictures were home and the lines gone before the message.
        stage.Host.Bus.Subscribe(Msg.GameDecider, _ => atClose.Add((
            Enumerable.Range(0, 4).Select(k => stage.At(stage.Picture(k))).ToArray(),
            stage.LineGroup != null)));

        // Pair 1 is left for last, so the close must depend on the number of joins and not on
        // reaching the highest pair.
        foreach (var pair in new[] { 2, 0, 3 }) stage.JoinPair(pair);
        Assert.Empty(atClose);
        var mark = stage.Mark;
        stage.JoinPair(1);
        var fourth = stage.Host.Time;
        Assert.Equal(4, stage.LinesOnBoard);
        Assert.All(Enumerable.Range(0, 4), k => Assert.False(stage.LabelObject(k).Require<BoxCollider2D>().Enabled));

        // The two steps stop at about 1.9 s and 2.1 s after the fourth join, one on each side of
        // the two-second close.
        stage.Host.Step(1.9);
        Assert.Empty(atClose);
        stage.Host.Step(0.2);

        var close = Assert.Single(atClose);
        Assert.Equal(homes, close.Pictures);
        Assert.False(close.LinesThere);
        var ends = stage.Host.Messages.Skip(mark).Where(m => m.Type is Msg.GameDecider or Msg.QUESTIONOVER).ToList();
        Assert.Equal([Msg.GameDecider, Msg.QUESTIONOVER], ends.Select(m => m.Type));
        Assert.Equal(1, ends[0].Payload.Int);
        Assert.Equal(1f, ends[1].Payload.Float);
        // GameDecider carries the int 1 and QUESTIONOVER the float 1. The kind is checked as well,
        // so a change of payload type is noticed.
        Assert.Equal(PayloadKind.Float, ends[1].Payload.Kind);
        Assert.InRange(ends[0].Time - fourth, 1.95, 2.05);

        stage.Host.Step(3);
        Assert.Single(atClose);
    }

    [Fact]
    public void A_question_restarted_before_its_close_clears_its_lines_and_keeps_the_true_homes()
    {
        using var stage = new Stage(Shapes);
        var homes = Enumerable.Range(0, 4).Select(k => stage.At(stage.Picture(k))).ToArray();
        stage.StartQuestion();
        stage.JoinPair(0);
        // The press is left held, so the restart happens with one line joined and another still in
        // hand.
        stage.Host.Press(stage.Label(1));

        stage.StartQuestion();
        var mark = stage.Mark;
        stage.Host.Release();

        // The release belongs to a line that the restart took away, so it must be judged neither
        // right nor wrong.
        Assert.Empty(stage.FeedbackSince(mark));
        Assert.Equal(0, stage.LinesOnBoard);
        Assert.Single(stage.Host.World.Scenes.ActiveScene.Roots, o => o.Name == LineMatchGame.LineGroupName);
        // The pictures stood in a shuffled order when the question restarted. Had those places
        // been recorded as homes, btnPos would differ from the positions read before the first
        // question.
        Assert.Equal(homes, stage.Component.btnPos.Select(p => new Vector2(p.X, p.Y)));
        // The join switched off the colliders of pair 0; the new question has to switch them on
        // again or that label could not be pressed.
        Assert.All(Enumerable.Range(0, 4), k => Assert.True(stage.LabelObject(k).Require<BoxCollider2D>().Enabled));
    }

    [Theory]
    [InlineData(7, "shape")]
    [InlineData(8, "number")]
    [InlineData(9, "object")]
    [InlineData(10, "color")]
    public void In_the_game_scene_five_questions_matched_by_drawing_lead_to_the_sticker_book(int level, string word)
    {
        using var app = new Core.LoopApp(fakeGames: false);
        var host = app.Host;
        app.Play(level);
        host.Frame();

        for (var question = 1; question <= 5; question++)
        {
            Assert.Equal(SceneNames.GameScene, host.SceneName);
            // Counted before the first line, so the wait below ends with this question's own close
            // and not an earlier one.
            var over = host.CountOf(Msg.QUESTIONOVER);
            // Picture first, then label: both directions in one round.
            for (var pair = 0; pair < 4; pair++)
                if (pair % 2 == 0) host.Drag($"{word} label {pair}", $"{word} picture {pair}");
                else host.Drag($"{word} picture {pair}", $"{word} label {pair}");
            host.RunUntil(() => host.CountOf(Msg.QUESTIONOVER) > over, 3, $"question {question} ends");
        }

        host.RunUntil(() => host.SceneName == SceneNames.StickerScene, 3, "the sticker book opens");
        Assert.Equal(0, host.CountOf(Msg.OnWrong));
        // Five questions of four pairs give 20 joins, and no wrong message means each line was
        // accepted at the first try.
        Assert.Equal(20, host.CountOf(Msg.OnCorrect));
        Assert.Equal(5, host.CountOf(Msg.QUESTIONOVER));
    }

    private static void AssertPoint(Vector2 expected, Vector3 actual)
    {
        // Compares X and Y with a small tolerance and leaves Z out; tests that care about depth
        // check it against LineDepth themselves.
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 1e-3f, $"expected {expected}, was {actual}");
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance that cannot be
        /// worked out from the coordinates, so one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
