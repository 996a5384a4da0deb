/*
 * Checks how a draggable piece reacts to the pointer at each level. Stage builds a small scene
 * with one piece and, when a level is given, a switched-off question dispatcher that only supplies
 * the level number. The tests press, drag, tap and release through the host's pointer input, then
 * look at the piece's position, the messages it sent and the log. Each test makes and disposes its
 * own stage.
 */
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Input;
using Pipit.Engine.Testing;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Games;

namespace Pipit.Game.Tests.Games;

/// <summary>
/// The draggable piece by level: it follows the finger at 3, 5 and 6 and reports its number on
/// release, relays down, drag and up at 7 to 10 without moving, and does nothing at the others.
/// </summary>
public sealed class DragScriptTests
{
    private const int PieceNumber = 4;
    private static readonly Vector2 PieceHome = new(2, 1);               // canvas (200, 100)
    /// <summary>
    /// The piece is 200 canvas units wide, or 2 world units, so it reaches 1 unit from its centre
    /// and this point is still on it. Pressing off centre reveals a piece that jumps to the finger
    /// instead of keeping its offset.
    /// </summary>
    private static readonly Vector2 NearEdge = PieceHome + new Vector2(0.8f, -0.6f);
    private static readonly Vector2 FingerMove = new(-3, -2);

    private sealed class Stage : IDisposable
    {
        /// <summary>
        /// With a null level no dispatcher is created, which lets a test see how the piece behaves
        /// without one.
        /// </summary>
        public Stage(int? level, Vector2? pieceSize = null, Vector2? colliderSize = null)
        {
            Host = new TestHost(world => world.Scenes.Register("Test", s =>
            {
                if (level is { } l)
                    s.CreateObject("GameDecider").AddComponent<GameDecider>(g => { g.levelNum = l; g.Enabled = false; });
                var canvas = s.CreateCanvas();
                var size = pieceSize ?? new Vector2(200, 200);
                Piece = canvas.Child("piece", PieceHome.X * 100, PieceHome.Y * 100, size.X, size.Y);
                // The collider and its size have to be in place before DragScript is added,
                // because the script fits the collider to the piece's rectangle when it is
                // created.
                var collider = Piece.AddComponent<BoxCollider2D>();
                if (colliderSize is { } c) collider.Size = c;
                Drag = Piece.AddComponent<DragScript>(d => { d.spriteNumber = PieceNumber; d.name = "button"; });
            }), new TestHostOptions { UseAssets = false });
            // Loading the scene runs the registered builder, which fills in Piece and Drag; they
            // are null until then.
            Host.LoadScene("Test");
        }

        public TestHost Host { get; }
        public SceneObject Piece { get; private set; } = null!;
        public DragScript Drag { get; private set; } = null!;

        public Vector2 PiecePosition => new(Piece.Transform.Position.X, Piece.Transform.Position.Y);

        /// <summary>
        /// Filters by sender so that messages from the host or other components do not disturb the
        /// counts.
        /// </summary>
        public List<RecordedMessage> SentByPiece() => Host.Messages.Where(m => m.Sender is DragScript).ToList();

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(11)]
    public void At_a_level_without_pieces_a_piece_neither_moves_nor_sends_and_only_logs(int level)
    {
        using var stage = new Stage(level);

        stage.Host.Press(NearEdge);
        stage.Host.DragTo(NearEdge + FingerMove);
        stage.Host.Release();

        Assert.Empty(stage.SentByPiece());
        // Exact equality is intended: a piece that was never moved has no rounding error.
        Assert.Equal(PieceHome, stage.PiecePosition);
        Assert.Contains(level.ToString(), stage.Host.LogLines);
        Assert.Contains("sticker placed", stage.Host.LogLines);
    }

    [Theory]
    [InlineData(3, Msg.dropNumber)]
    [InlineData(5, Msg.FistLetterDrop)]
    [InlineData(6, Msg.SpellingDrop)]
    public void At_a_dragging_level_the_piece_follows_the_finger_keeping_its_offset_and_reports_its_number_on_release(int level, string drop)
    {
        using var stage = new Stage(level);

        stage.Host.Press(NearEdge);
        Assert.Empty(stage.SentByPiece());
        // The offset runs from finger to piece centre, here (2, 1) minus (2.8, 0.4), which is
        // (-0.8, 0.6).
        AssertNear(PieceHome - NearEdge, stage.Drag.offset);

        stage.Host.DragTo(NearEdge + FingerMove);
        Assert.Empty(stage.SentByPiece());
        // The centre moved with the finger, not under it.
        AssertNear(PieceHome + FingerMove, stage.PiecePosition);

        // After the drag the finger is at (-0.2, -1.6) and the centre at (-1, -1). Releasing must
        // leave the piece there, since the piece only reports its number and does not judge the
        // drop.
        stage.Host.Release();
        var sent = Assert.Single(stage.SentByPiece());
        Assert.Equal(drop, sent.Type);
        Assert.Equal(PieceNumber, sent.Payload.Int);
        Assert.Equal(0f, sent.Delay);
        AssertNear(PieceHome + FingerMove, stage.PiecePosition);
        Assert.Equal(Vector3.One, stage.Piece.Transform.LocalScale);
    }

    /// <summary>
    /// Shows that travel, not the final position, separates a tap from a drag. Both halves end with
    /// the piece at home, but only the one that moved away in between reports a drop.
    /// </summary>
    [Theory]
    [InlineData(3, Msg.dropNumber)]
    [InlineData(5, Msg.FistLetterDrop)]
    [InlineData(6, Msg.SpellingDrop)]
    public void A_tapped_piece_is_picked_up_and_a_tap_on_it_puts_it_back_unjudged_while_a_drag_back_home_reports_its_drop(int level, string drop)
    {
        using var stage = new Stage(level);

        stage.Host.Tap("piece");
        // After a single tap the piece is carried without being held down, and the second tap ends
        // that state.
        Assert.Same(stage.Piece, stage.Host.World.Input.Carried);
        stage.Host.Tap("piece");
        Assert.Null(stage.Host.World.Input.Carried);
        Assert.Empty(stage.SentByPiece());
        AssertNear(PieceHome, stage.PiecePosition);

        stage.Host.Press("piece");
        stage.Host.DragTo(PieceHome + new Vector2(1, 0), 0.1f);
        stage.Host.DragTo(PieceHome, 0.1f);
        stage.Host.Release();
        Assert.Equal([drop], stage.SentByPiece().Select(m => m.Type));
        AssertNear(PieceHome, stage.PiecePosition);
    }

    [Theory]
    [InlineData(7, Msg.ShapeGameDown, Msg.ShapeGameDrag, Msg.ShapeGameUp)]
    [InlineData(8, Msg.NumberMatchGameDown, Msg.NumberMatchGameDrag, Msg.NumberMatchGameUp)]
    [InlineData(9, Msg.ObjectMatchGameDown, Msg.ObjectMatchGameDrag, Msg.ObjectMatchGameUp)]
    [InlineData(10, Msg.ColorMatchGameDown, Msg.ColorMatchGameDrag, Msg.ColorMatchGameUp)]
    public void At_a_line_matching_level_the_piece_stays_and_relays_down_drag_and_up_with_the_drag_target(int level, string down, string drag, string up)
    {
        using var stage = new Stage(level);

        stage.Host.Press(NearEdge);
        var pressed = Assert.Single(stage.SentByPiece());
        Assert.Equal(down, pressed.Type);
        Assert.Same(stage.Piece, pressed.Payload.Object);

        // The duration is fixed because the six drag messages expected below depend on how many
        // steps the movement is split into.
        stage.Host.DragTo(NearEdge + FingerMove, seconds: 0.2f);
        stage.Host.Release();

        var sent = stage.SentByPiece();
        var drags = sent.Where(m => m.Type == drag).ToList();
        Assert.Equal(6, drags.Count);
        // The drag target starts at the piece and moves with the finger from there.
        AssertNear(PieceHome + FingerMove, Flat(drags[^1].Payload.Position));
        Assert.Equal(up, sent[^1].Type);
        AssertNear(PieceHome + FingerMove, Flat(sent[^1].Payload.Position));
        Assert.All(sent, m => Assert.Equal(0f, m.Delay));
        // The relayed target moved by the full finger movement while the piece itself stayed put;
        // at these levels the two positions are separate.
        Assert.Equal(PieceHome, stage.PiecePosition);
        Assert.Equal(new[] { down }.Concat(Enumerable.Repeat(drag, 6)).Append(up), sent.Select(m => m.Type));
    }

    /// <summary>
    /// At level 7 the first tap picks the piece up and sends the down message, and the tap on an
    /// empty spot sends the put-back. At level 3 the same two taps send nothing.
    /// </summary>
    [Theory]
    [InlineData(3, "")]
    [InlineData(7, "ShapeGameDown LinePutBack")]
    public void A_switched_off_piece_neither_moves_nor_sends_until_it_is_switched_on_again(int level, string whenOn)
    {
        using var stage = new Stage(level);
        stage.Drag.Enabled = false;

        stage.Host.Press(NearEdge);
        stage.Host.DragTo(NearEdge + FingerMove);
        stage.Host.Release();

        Assert.Empty(stage.SentByPiece());
        Assert.Equal(PieceHome, stage.PiecePosition);
        // A switched-off piece does not even log its release, unlike an enabled piece at a level
        // without pieces.
        Assert.DoesNotContain("sticker placed", stage.Host.LogLines);

        stage.Drag.Enabled = true;
        stage.Host.Tap("piece");
        stage.Host.Tap(new Vector2(-8, -4)); // nowhere to drop: put back
        Assert.Equal(whenOn.Split(' ', StringSplitOptions.RemoveEmptyEntries), stage.SentByPiece().Select(m => m.Type));
    }

    /// <summary>
    /// The offset and the log line do not depend on a level, whereas moving and sending do.
    /// </summary>
    [Fact]
    public void Without_a_question_dispatcher_a_piece_records_its_offset_and_logs_its_release_but_does_nothing_else()
    {
        using var stage = new Stage(level: null);

        stage.Host.Press(NearEdge);
        stage.Host.DragTo(NearEdge + FingerMove);
        stage.Host.Release();

        AssertNear(PieceHome - NearEdge, stage.Drag.offset);
        Assert.Contains("sticker placed", stage.Host.LogLines);
        Assert.Empty(stage.SentByPiece());
        Assert.Equal(PieceHome, stage.PiecePosition);
    }

    [Fact]
    public void The_collider_takes_the_pieces_rectangle_at_creation_and_a_piece_without_one_keeps_its_collider()
    {
        // The block disposes the first stage before the second is opened. The piece's 180 by 120
        // rectangle replaces the 10 by 10 collider.
        using (var sized = new Stage(3, pieceSize: new Vector2(180, 120), colliderSize: new Vector2(10, 10)))
            Assert.Equal(new Vector2(180, 120), sized.Piece.Require<BoxCollider2D>().Size);

        using var bare = new Stage(3, pieceSize: Vector2.Zero, colliderSize: new Vector2(150, 150));
        Assert.Equal(new Vector2(150, 150), bare.Piece.Require<BoxCollider2D>().Size);
        // A 150-unit collider reaches 0.75 world units from the centre, so a tap 0.7 away on both
        // axes hits only if that size was kept.
        bare.Host.Tap(PieceHome + new Vector2(0.7f, 0.7f));
        Assert.Same(bare.Piece, bare.Host.World.Input.Carried);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static void AssertNear(Vector2 expected, Vector3 actual) => AssertNear(expected, Flat(actual));

    /// <summary>
    /// Allows a thousandth of a unit for rounding, since dragged positions are sums of
    /// floating-point steps.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");
    }
}
