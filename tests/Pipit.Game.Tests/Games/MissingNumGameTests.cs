/*
 * Plays the missing-number game on a drag stage built at level 3 and checks its rows, pieces,
 * drops and ending messages. Tests call NewQuestion first, because the game's row, gaps and piece
 * numbers are only then drawn, and afterwards read them from the game component. They then drop
 * pieces by name and compare the messages recorded since a mark taken just before the drop. Piece
 * and Place turn an index into the scene name of a piece or a box, and PictureOn reads which
 * number or box picture stands there.
 */
using System.Numerics;
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games;
using Pipit.Game.Games.MissingNumGame;

namespace Pipit.Game.Tests.Games;

public sealed class MissingNumGameTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so no question, message or
    /// moved piece carries over from one case to the next.
    /// </summary>
    private readonly DragGameStage _stage = new(MissingNumGameBuilder.Build, level: 3);
    private MissingNumGame Game => _stage.Host.World.FindComponent<MissingNumGame>()!;

    public void Dispose() => _stage.Dispose();

    private void NewQuestion() => _stage.NextQuestion(Msg.MissingNumGame);

    private static string Piece(int i) => $"number piece {i}";
    private static string Place(int i) => $"number place {i}";
    /// <summary>
    /// Gives an empty string when no sprite is set. int.Parse rejects that, so a piece without a
    /// picture fails the question test instead of passing unnoticed.
    /// </summary>
    private string PictureOn(string name) => MissingNumGame.ImageOf(_stage.Host.Get(name)).Sprite?.Name ?? "";

    /// <summary>
    /// The eleven draws share four rows: start 1 has two draws, while starts 2, 3 and 4 have three
    /// each. Gaps count from zero inside the row, so draw 9 gives start 3 with gaps 2 and 4: the
    /// row reads 3, 4, box, 6, box and the missing numbers are 5 and 7.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 4)]
    [InlineData(4, 1, 0, 4)]
    [InlineData(1, 2, 1, 3)]
    [InlineData(7, 2, 1, 3)]
    [InlineData(10, 2, 1, 3)]
    [InlineData(2, 3, 2, 4)]
    [InlineData(5, 3, 2, 4)]
    [InlineData(9, 3, 2, 4)]
    [InlineData(3, 4, 1, 4)]
    [InlineData(6, 4, 1, 4)]
    [InlineData(8, 4, 1, 4)]
    public void Each_draw_gives_its_row_and_gaps(int r, int start, int gap1, int gap2)
        => Assert.Equal((start, gap1, gap2), MissingNumGame.RowFor(r));

    [Fact]
    public void Every_question_shows_a_row_of_five_with_two_boxes_and_the_missing_numbers_on_two_of_the_first_four_pieces()
    {
        // Collects the row starts met over the 150 questions, so that the check after the loop can
        // demand all four. With equally likely draws, start 1 would have 2 chances in 11 per
        // question, which makes missing it practically impossible.
        var starts = new HashSet<int>();
        for (var q = 0; q < 150; q++)
        {
            NewQuestion();
            var g = Game;
            Assert.Equal(MissingNumGame.RowFor(g.rowDraw), (g.rangeNum, g.pick1, g.pick2));
            starts.Add(g.rangeNum);
            for (var i = 0; i < 5; i++)
            {
                var shown = i == g.pick1 || i == g.pick2 ? "box" : (g.rangeNum + i).ToString();
                Assert.Equal(shown, PictureOn(Place(i)));
            }

            // InRange includes both ends. The answers stay on pieces 0 to 3, so piece 4 has to be
            // a decoy.
            Assert.InRange(g.pickbtn1, 0, 3);
            Assert.InRange(g.pickbtn2, 0, 3);
            Assert.NotEqual(g.pickbtn1, g.pickbtn2);
            // The array index is the piece index, which lets pickbtn1 and pickbtn2 look up the
            // number shown on their pieces directly.
            var onPieces = Enumerable.Range(0, 5).Select(i => int.Parse(PictureOn(Piece(i)))).ToArray();
            Assert.Equal(g.rangeNum + g.pick1, onPieces[g.pickbtn1]);
            Assert.Equal(g.rangeNum + g.pick2, onPieces[g.pickbtn2]);
            Assert.Equal(5, onPieces.Distinct().Count());
            var decoys = onPieces.Where((_, i) => i != g.pickbtn1 && i != g.pickbtn2).ToArray();
            // A decoy may repeat a number the row already shows. Only the two missing numbers are
            // barred, since a second copy of one would look right and yet be refused.
            Assert.All(decoys, d => Assert.InRange(d, 1, 9));
            Assert.DoesNotContain(g.rangeNum + g.pick1, decoys);
            Assert.DoesNotContain(g.rangeNum + g.pick2, decoys);
            Assert.All(Enumerable.Range(0, 5), i => Assert.True(_stage.Host.Get<DragScript>(Piece(i)).Enabled, $"piece {i} draggable"));
        }
        // Sorted first, because a HashSet promises no order.
        Assert.Equal(new[] { 1, 2, 3, 4 }, starts.Order());
        Assert.Equal("Find the missing numbers", _stage.Question.Text);
        Assert.Equal(new[] { "MissingNumGame", "" }, _stage.Host.MessagesOf(Msg.QuestionAudio).Last().Payload.Strings);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_boxes_filled_in_either_order_end_the_question_once(bool secondBoxFirst)
    {
        NewQuestion();
        var g = Game;
        // Taken before the first drop, as the pieces have to be back at exactly these positions
        // when the question ends.
        var homes = Enumerable.Range(0, 5).Select(i => _stage.Host.Get(Piece(i)).Transform.Position).ToArray();
        // Pairs each gap with the piece that carries its number. Reversing the pairs plays the
        // same question with the second box filled first.
        var boxes = new[] { (piece: g.pickbtn1, place: g.pick1), (piece: g.pickbtn2, place: g.pick2) };
        if (secondBoxFirst) Array.Reverse(boxes);

        var mark = _stage.Mark;
        _stage.DropOn(Piece(boxes[0].piece), Place(boxes[0].place));
        Assert.Equal(DragGameStage.RightFeedback, _stage.FeedbackSince(mark));
        Assert.Equal((g.rangeNum + boxes[0].place).ToString(), PictureOn(Place(boxes[0].place)));
        // A placed piece can no longer be found by name, so the later checks reach the pieces
        // through btnObject.
        Assert.Null(_stage.Host.Find(Piece(boxes[0].piece)));

        mark = _stage.Mark;
        _stage.DropOn(Piece(boxes[1].piece), Place(boxes[1].place));
        var questionOver = Assert.Single(_stage.Host.MessagesOf(Msg.QUESTIONOVER));
        var next = Assert.Single(_stage.Host.MessagesOf(Msg.GameDecider));
        // Both messages are sent at the same moment. Only GameDecider carries a delay, one second,
        // which leaves the finished row on view before the game moves on.
        Assert.Equal(1f, questionOver.Payload.Float);
        Assert.Equal(0f, questionOver.Delay);
        Assert.Equal(1f, next.Delay);
        Assert.Equal(questionOver.Time, next.Time);
        // The order counts too: the feedback for the last piece comes first, then GameDecider,
        // then QUESTIONOVER.
        Assert.Equal([.. DragGameStage.RightFeedback, Msg.GameDecider, Msg.QUESTIONOVER], _stage.FeedbackSince(mark));

        Assert.Equal(Enumerable.Range(g.rangeNum, 5).Select(k => k.ToString()), Enumerable.Range(0, 5).Select(i => PictureOn(Place(i))));
        var pieces = Enumerable.Range(0, 5).Select(i => Game.btnObject[i]).ToArray();
        Assert.Equal(homes, pieces.Select(p => p.Transform.Position));
        // All five pieces are locked once the row is complete, so nothing can be dragged until the
        // next question enables them again.
        Assert.All(pieces, p => Assert.False(p.Require<DragScript>().Enabled));

        // Runs past GameDecider's one-second delay, so a second ending sent late would be caught.
        _stage.Host.Step(2);
        Assert.Single(_stage.Host.MessagesOf(Msg.QUESTIONOVER));
        Assert.All(Game.imagesObject, p => Assert.Equal(Vector3.One, p.Transform.LocalScale)); // the filled boxes' pop has settled

        // The next question gives all five pieces back to the child, the fifth one too.
        NewQuestion();
        Assert.All(Enumerable.Range(0, 5), i => Assert.True(_stage.Host.Get<DragScript>(Piece(i)).Enabled));
    }

    public enum Drop { DecoyOnFirstBox, RightPieceOnOtherBox, RightPieceCoveringMostOfItsBox, RightPieceJustBesideItsBox, OnTheFloor }

    [Theory]
    [InlineData(Drop.DecoyOnFirstBox, false)]
    [InlineData(Drop.RightPieceOnOtherBox, false)]
    [InlineData(Drop.RightPieceCoveringMostOfItsBox, true)]
    [InlineData(Drop.RightPieceJustBesideItsBox, false)]
    [InlineData(Drop.OnTheFloor, false)]
    public void A_drop_fills_only_its_own_box_when_the_piece_centre_is_on_it_and_otherwise_jumps_home(Drop drop, bool fills)
    {
        NewQuestion();
        var g = Game;
        // Three of the five pieces carry no answer, so First has a match in every question.
        var decoy = Enumerable.Range(0, 5).First(i => i != g.pickbtn1 && i != g.pickbtn2);
        var box1 = _stage.At(Place(g.pick1));
        Assert.Equal(new Vector2(2.2f, 2.2f), _stage.Host.Get(Place(g.pick1)).Transform.WorldSize);
        // The box is 2.2 wide and high, so its edges lie 1.1 from its centre. Offsets of 0.825 and
        // 0.675 keep the piece's centre inside, whereas 1.25 puts it 0.15 beyond the edge, even
        // though the pictures may still overlap.
        var (piece, point) = drop switch
        {
            Drop.DecoyOnFirstBox => (decoy, box1),
            Drop.RightPieceOnOtherBox => (g.pickbtn1, _stage.At(Place(g.pick2))),
            Drop.RightPieceCoveringMostOfItsBox => (g.pickbtn1, box1 + new Vector2(0.825f, -0.675f)), // 55, 45 px off
            Drop.RightPieceJustBesideItsBox => (g.pickbtn1, box1 + new Vector2(0, -1.25f)),
            _ => (g.pickbtn1, new Vector2(-5, 3)),
        };
        var home = _stage.Host.Get(Piece(piece)).Transform.Position;

        var mark = _stage.Mark;
        _stage.ReleaseExactlyAt(Piece(piece), point);

        if (fills)
        {
            Assert.Equal(DragGameStage.RightFeedback, _stage.FeedbackSince(mark));
            Assert.True(Game.correct1);
            return;
        }
        // In this game a drop on the floor counts as wrong as well, just like a drop on the wrong
        // box.
        Assert.Equal(DragGameStage.WrongFeedback, _stage.FeedbackSince(mark));
        Assert.Equal(home, Game.btnObject[piece].Transform.Position);
        Assert.False(Game.correct1 || Game.correct2);
        Assert.Equal("box", PictureOn(Place(g.pick1)));
    }

    [Fact]
    public void Wrong_drops_have_no_limit_and_the_question_still_ends_on_the_right_ones()
    {
        NewQuestion();
        var g = Game;
        var decoy = Enumerable.Range(0, 5).First(i => i != g.pickbtn1 && i != g.pickbtn2);
        // Repeating the drop also relies on the decoy being back home and still draggable after
        // each refusal.
        for (var i = 0; i < 4; i++) _stage.DropOn(Piece(decoy), Place(g.pick1));
        Assert.Equal(4, _stage.Host.CountOf(Msg.OnWrong));

        _stage.DropOn(Piece(g.pickbtn2), Place(g.pick2));
        _stage.DropOn(Piece(g.pickbtn1), Place(g.pick1));
        Assert.Single(_stage.Host.MessagesOf(Msg.QUESTIONOVER));
    }

    [Fact]
    public void A_held_piece_follows_the_finger_in_front_of_the_others_keeping_its_offset()
    {
        NewQuestion();
        var start = _stage.At(Piece(0));
        // Grips the piece off its centre. If the piece jumped to centre itself under the finger,
        // it would end 0.6 and 0.5 away from the expected position.
        var grip = start + new Vector2(0.6f, 0.5f);
        _stage.Host.Press(grip);
        _stage.Host.DragTo(grip + new Vector2(2, 3));
        var held = _stage.Host.Get(Piece(0)).Transform.Position;
        Assert.Equal(start.X + 2, held.X, 3);
        Assert.Equal(start.Y + 3, held.Y, 3);
        Assert.True(held.Z < 0, "a held piece is drawn in front");
        _stage.Host.Release();
        // The depth has to return to 0 on release, or the piece would go on covering the others.
        Assert.Equal(0f, Game.btnObject[0].Transform.Position.Z);
    }
}
