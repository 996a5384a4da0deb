/*
 * Plays the games through a LoopApp, by dragging and by tapping, and compares the kinds of judging
 * message each way leaves behind. Play is the shared script: it starts its own app, makes a wrong
 * move and then the right ones, and returns the judged message types in order. Since the puzzle is
 * read from the running game, the moves fit whatever numbers that run drew. The two other tests
 * stop halfway, with a piece still carried, and look at what is held and where focus may go.
 */
using Pipit.Game.Tests.Games;
using Pipit.Game.Games.Choice;
using System.Numerics;
using Pipit.Engine.Testing;
using Pipit.Game.Core;
using Pipit.Game.Games.MissingNumGame;
using Pipit.Game.Stickers;
using Pipit.Game.Tests.Core;

namespace Pipit.Game.Tests.Desktop;

/// <summary>
/// The same moves made twice on the same question, once by dragging and once by tapping the piece
/// and then its target: the game must judge both alike.
/// </summary>
public sealed class TapToMoveTests
{
    /// <summary>
    /// Three of these are reached by playing a level: 1 for SizeChoice, 3 for MissingNumber and 7
    /// for ShapeLines. StickerBook has its own scene and is loaded directly.
    /// </summary>
    public enum Game { SizeChoice, MissingNumber, ShapeLines, StickerBook }

    /// <summary>
    /// Only these types are compared between the two runs. Payloads are dropped, because each run
    /// may draw different numbers.
    /// </summary>
    private static readonly string[] Judged =
        [Msg.OnCorrect, Msg.OnWrong, Msg.dropNumber, Msg.ShapeGameUp, Msg.QUESTIONOVER];

    [Theory]
    [InlineData(Game.SizeChoice)]
    [InlineData(Game.MissingNumber)]
    [InlineData(Game.ShapeLines)]
    [InlineData(Game.StickerBook)]
    public void Tapping_a_piece_then_its_target_is_judged_exactly_as_dragging_it_there(Game game)
    {
        var dragged = Play(game, byTaps: false);
        var tapped = Play(game, byTaps: true);
        // Two runs that judged nothing would also be equal, so an empty list has to fail first.
        Assert.NotEmpty(dragged);
        Assert.Equal(dragged, tapped);
    }

    [Theory]
    [InlineData(Game.MissingNumber, "number piece 0", "number piece 3")]
    [InlineData(Game.ShapeLines, "shape label 0", "shape label 2")]
    [InlineData(Game.StickerBook, "sticker1", "sticker3")]
    public void A_second_piece_tapped_while_one_is_carried_is_picked_up_instead_and_nothing_is_judged(Game game, string first, string second)
    {
        using var app = new LoopApp(fakeGames: false);
        var host = app.Host;
        if (game == Game.StickerBook) host.LoadScene(SceneNames.StickerScene);
        else app.Play(game == Game.MissingNumber ? 3 : 7);
        host.Step(1.6);
        var home = host.PositionOf(first);
        // Messages sent while the scene was starting lie before this mark and are skipped in the
        // check below.
        var mark = host.Messages.Count;

        host.Tap(first);
        host.Tap(second);

        // Picking up the second piece must also send the first one back to the exact place it had
        // before the taps.
        Assert.Same(host.Get(second), host.World.Input.Carried);
        Assert.Equal(home, host.PositionOf(first));
        Assert.DoesNotContain(host.Messages.Skip(mark), m => Judged.Contains(m.Type) || m.Type is Msg.SpellingDrop);
        // The game test comes first, so the sticker controller is only touched when its scene is
        // loaded.
        Assert.False(game == Game.StickerBook && StickerController.Instance!.HasStored);
    }

    [Theory]
    [InlineData(Game.MissingNumber)]
    [InlineData(Game.ShapeLines)]
    public void While_a_piece_is_carried_the_ring_stops_only_where_it_can_be_set_down(Game game)
    {
        using var app = new LoopApp(fakeGames: false);
        var host = app.Host;
        app.Play(game == Game.MissingNumber ? 3 : 7);
        host.Step(1.6);
        var carried = game == Game.MissingNumber ? "number piece 0" : "shape label 0";
        host.Tap(carried);

        // Both sides are sorted by name, so this checks which stops exist and not the order the
        // ring visits them in.
        var stops = host.World.Focus.Order().Select(o => o.Name).Order().ToList();
        if (game == Game.MissingNumber)
        {
            var numbers = host.World.FindComponent<MissingNumGame>()!;
            // The carried piece stays a stop beside the two gaps; the other number pieces and
            // places must drop out.
            Assert.Equal(new[] { carried, $"number place {numbers.pick1}", $"number place {numbers.pick2}" }.Order(), stops);
        }
        else Assert.Equal(new[] { carried, "shape picture 0", "shape picture 1", "shape picture 2", "shape picture 3" }.Order(), stops);
    }

    /// <summary>A wrong move, then the right move(s); what the game judged, in order.</summary>
    private static List<string> Play(Game game, bool byTaps)
    {
        using var app = new LoopApp(fakeGames: false);
        var host = app.Host;
        if (game == Game.StickerBook) host.LoadScene(SceneNames.StickerScene);
        else app.Play(game switch { Game.SizeChoice => 1, Game.MissingNumber => 3, _ => 7 });
        host.Step(1.6);
        var mark = host.Messages.Count;

        // After the second tap nothing may still be carried, even when the move was wrong;
        // otherwise the next move's first tap would start with a piece in hand.
        void Move(string piece, Vector2 to)
        {
            if (byTaps)
            {
                host.Tap(piece);
                host.Tap(to);
                Assert.Null(host.World.Input.Carried);
            }
            else host.Drag(piece, to);
            host.Step(0.5);
        }
        void MoveOnto(string piece, string target) => Move(piece, host.PositionOf(target));

        switch (game)
        {
            case Game.SizeChoice:
                // A choice card is a button: a tap, or a press that slides a little and lets go on the card.
                var size = host.World.Game<ThreeChoiceGame>(Msg.SizeGame);
                // Adding one modulo three gives a card that is wrong for any answer: answer 2
                // gives card 0, then card 2 is the right move.
                foreach (var choice in new[] { (size.answer + 1) % 3, size.answer })
                {
                    var at = host.PositionOf($"size choice {choice}");
                    if (byTaps) host.Tap(at); else host.Drag(at, at + new Vector2(0.4f, 0));
                    host.Step(0.5);
                }
                break;
            case Game.MissingNumber:
                var numbers = host.World.FindComponent<MissingNumGame>()!;
                // Of the five pieces, at most two are right, so a decoy is always found. With
                // right pieces 0 and 1 it is piece 2.
                var decoy = Enumerable.Range(0, 5).First(i => i != numbers.pickbtn1 && i != numbers.pickbtn2);
                // The decoy goes to the same gap that the right piece fills next, so a wrong drop
                // has to leave that gap open.
                MoveOnto($"number piece {decoy}", $"number place {numbers.pick1}");
                MoveOnto($"number piece {numbers.pickbtn1}", $"number place {numbers.pick1}");
                MoveOnto($"number piece {numbers.pickbtn2}", $"number place {numbers.pick2}");
                break;
            case Game.ShapeLines:
                // Label 0 on picture 1 is the wrong move; the loop then joins labels 0 to 3 to the
                // pictures of the same number.
                MoveOnto("shape label 0", "shape picture 1");
                for (var pair = 0; pair < 4; pair++) MoveOnto($"shape label {pair}", $"shape picture {pair}");
                break;
            case Game.StickerBook:
                Move("sticker1", host.PositionOf("Mascot"));
                Move("sticker1", new Vector2(1, 1));
                break;
        }
        // The sticker book has no question to end. The others get up to 5 seconds, so the closing
        // message is in the list before it is read.
        if (game != Game.StickerBook) host.RunUntil(() => host.CountOf(Msg.QUESTIONOVER) > 0, 5, "the question ends");

        var judged = host.Messages.Skip(mark).Where(m => Judged.Contains(m.Type)).Select(m => m.Type).ToList();
        if (game == Game.StickerBook)
        {
            var controller = StickerController.Instance!;
            Assert.True(controller.HasStored);
            var p = controller.Choices[0].Transform.Position;
            // For stickers the resting place is compared as well. Two decimals hide tiny
            // differences between the two ways of moving, and the invariant format keeps the point
            // whatever the machine's culture.
            judged.Add(FormattableString.Invariant($"stored at {p.X:0.00},{p.Y:0.00}"));
        }
        return judged;
    }
}
