/*
 * Drives a simulated game through the test host to pin down three things: carrying a piece by
 * taps, moving the keyboard's focus ring, and holding time during a pause. Each test builds an
 * empty host of its own and disposes it, so no state passes from one test to the next. Tests of
 * input send taps, drags or keys, then compare what pieces and buttons heard with what the world's
 * input and focus report. The Follow component logs its events and moves itself from them, so a
 * piece in the wrong place points to wrong pointer coordinates. Canvas units are a hundredth of a
 * world unit: a child at 400, 300 is tapped at 4, 3.
 */
using System.Numerics;
using Pipit.Engine.Input;
using Pipit.Engine.Testing;
using Pipit.Engine.Timing;
using Pipit.Engine.Tweening;
using Pipit.Engine.UI;

namespace Pipit.Engine.Tests.Input;

/// <summary>Tap-to-move (a tap picks a piece up, the next one sets it down) and the keyboard's focus ring.</summary>
public class CarryAndFocusTests
{
    [Fact]
    public void A_tap_picks_a_piece_up_and_the_next_tap_sets_its_centre_down_there_as_one_drag()
    {
        using var host = Hosts.Empty();
        var piece = Follower(host, "piece", 0, 0);
        host.World.CreateObject("spot").At(5, -2).Sized(2, 2).AddComponent<Focusable>(f => f.OnlyWhileCarrying = true);

        // Follow stores the offset (-0.3, -0.2) here. To end with its centre on (5, -2), it must
        // later be dragged to the pointer position (5.3, -1.8), not to the tapped point itself.
        host.Tap(new Vector2(0.3f, 0.2f)); // off the piece's centre
        Assert.Equal(["down"], piece.Heard);
        Assert.Same(piece.SceneObject, host.World.Input.Carried);

        host.Tap(new Vector2(5, -2));
        // A single "down" across both taps shows that the second tap continues the first press. If
        // it began a new one, the log would hold another "down" and the offset would be taken
        // again.
        Assert.Equal(["down", "drag", "up"], piece.Heard);
        Assert.Equal(new Vector2(5, -2), Flat(piece.Transform.Position));
        Assert.Null(host.World.Input.Carried);

        // A drag past the threshold is still a drag, not a pick-up.
        host.Drag(new Vector2(5, -2), new Vector2(1, 1));
        Assert.Equal("up", piece.Heard[^1]);
        Assert.Null(host.World.Input.Carried);
        Assert.Equal(new Vector2(1, 1), Flat(piece.Transform.Position));
    }

    [Fact]
    public void A_tap_on_the_carried_piece_or_beside_any_target_or_Escape_puts_it_back_untouched_and_clicks_nothing()
    {
        using var host = Hosts.Empty();
        var piece = Follower(host, "piece", 0, 0);
        var clicks = 0;
        var canvas = host.World.Scenes.ActiveScene.CreateCanvas();
        canvas.Child("button", 400, 300, 150, 150).AddButton(() => clicks++);

        // Four pick-ups, each ended another way: a tap on the piece itself, the put-back key, a
        // tap on a button and a tap on bare floor. Each pair logs "down" and "up" with no "drag"
        // between, hence eight entries and four put-backs.
        host.Tap(Vector2.Zero);
        host.Tap(Vector2.Zero);
        host.Tap(Vector2.Zero);
        host.PressKey(FocusKey.PutBack);
        host.Tap(Vector2.Zero);
        host.Tap(new Vector2(4, 3)); // onto the button
        host.Tap(Vector2.Zero);
        host.Tap(new Vector2(-7, -4)); // onto the floor
        Assert.Equal(["down", "up", "down", "up", "down", "up", "down", "up"], piece.Heard);
        Assert.Equal(4, piece.PutBacks);
        Assert.Null(host.World.Input.Carried);
        Assert.Equal(Vector2.Zero, Flat(piece.Transform.Position));
        Assert.Equal(0, clicks);

        // With nothing carried the same tap does click, which proves that the zero above came from
        // the carrying and not from a missed button.
        host.Tap(new Vector2(4, 3));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_carried_piece_that_is_switched_off_is_let_go_and_the_next_tap_is_an_ordinary_one()
    {
        using var host = Hosts.Empty();
        var piece = Follower(host, "piece", 0, 0);
        var clicks = 0;
        host.World.Scenes.ActiveScene.CreateCanvas().Child("button", 400, 300, 150, 150).AddButton(() => clicks++);

        host.Tap(Vector2.Zero);
        piece.SceneObject.SetActive(false);
        // The carried piece is checked after a frame has run, because switching the object off
        // happens outside the input handling. If it were still carried, the next tap would go to
        // putting it down and the button would not click.
        host.Frame();
        Assert.Null(host.World.Input.Carried);
        host.Tap(new Vector2(4, 3));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_ring_visits_what_can_be_tapped_in_reading_order_and_Enter_taps_it()
    {
        using var host = Hosts.Empty();
        var canvas = host.World.Scenes.ActiveScene.CreateCanvas();
        var tapped = new List<string>();
        Button Make(string name, float x, float y) => canvas.Child(name, x, y, 150, 150).AddButton(() => tapped.Add(name));
        // Made out of reading order on purpose, so creation order cannot pass for the right
        // answer. Heights 310 and 290 count as one row, where x decides: -500 comes before 500.
        Make("bottom", 0, -300);
        Make("top right", 500, 310);
        Make("top left", -500, 290); // a little lower, still the same row
        Make("middle", 0, 0);
        Make("switched off", 300, 0).Interactable = false;
        Make("covered", -300, 0);
        canvas.Child("cover", -300, 0, 300, 300).AddButton(() => { }).Interactable = false; // a panel over it
        var drop = canvas.Child("drop spot", 0, -450, 100, 100).AddComponent<Focusable>(f => f.OnlyWhileCarrying = true);

        Assert.Equal(["top left", "top right", "middle", "bottom"], host.World.Focus.Order().Select(o => o.Name));
        Assert.False(host.World.Focus.IsShown);

        host.PressKey(FocusKey.Tap); // Enter before any key moved the ring taps nothing
        Assert.Empty(tapped);

        // The first Next shows the ring on "top left", so Previous wraps to "bottom". Two more
        // Next presses wrap to "top left" and go on to "top right", which is the one tapped.
        host.PressKey(FocusKey.Next);
        Assert.True(host.World.Focus.IsShown);
        host.PressKey(FocusKey.Previous); // wraps round to the last
        Assert.Equal("bottom", host.World.Focus.Current?.Name);
        host.PressKey(FocusKey.Next);
        host.PressKey(FocusKey.Next);
        host.PressKey(FocusKey.Tap);
        host.Frame();
        Assert.Equal(["top right"], tapped);

        // The mouse moving hides the ring; Enter then goes back to text fields.
        host.Tap(new Vector2(8, -5));
        Assert.False(host.World.Focus.IsShown);

        // A drop spot joins while a piece is carried.
        Follower(host, "piece", -5, -3);
        host.Tap(new Vector2(-5, -3));
        Assert.Contains(drop.SceneObject, host.World.Focus.Order());
    }

    [Fact]
    public void The_ring_carries_a_picked_up_piece_along_and_Enter_sets_it_down_on_the_spot()
    {
        using var host = Hosts.Empty();
        var piece = Follower(host, "piece", -6, 0);
        var canvas = host.World.Scenes.ActiveScene.CreateCanvas();
        canvas.Child("spot", 400, 0, 100, 100).AddComponent<Focusable>(f => f.OnlyWhileCarrying = true);

        // The spot is not in the ring until something is carried, so the first Next can land on
        // nothing but the piece.
        host.PressKey(FocusKey.Next);
        Assert.Equal("piece", host.World.Focus.Current?.Name);
        host.PressKey(FocusKey.Tap);
        host.Frame();
        Assert.Same(piece.SceneObject, host.World.Input.Carried);

        host.PressKey(FocusKey.Next);
        Assert.Equal("spot", host.World.Focus.Current?.Name);
        Assert.Equal("down drag", string.Join(" ", piece.Heard));
        Assert.Equal(new Vector2(4, 0), Flat(piece.Transform.Position)); // carried over the spot
        Assert.Equal("drag", piece.Heard[^1]);
        // Going back onto the piece returns it to its start before Enter is pressed. Enter there
        // ends the carrying without a move, and the ring stays on the piece, so the following
        // Enter picks it up again.
        host.PressKey(FocusKey.Previous); // back onto the piece: it goes home, and Enter leaves it there
        Assert.Equal(new Vector2(-6, 0), Flat(piece.Transform.Position));
        host.PressKey(FocusKey.Tap);
        Assert.Null(host.World.Input.Carried);
        Assert.Equal(new Vector2(-6, 0), Flat(piece.Transform.Position));

        host.PressKey(FocusKey.Tap); // picked up again, carried to the spot, set down
        host.Frame();
        host.PressKey(FocusKey.Next);
        host.PressKey(FocusKey.Tap);
        host.Frame();
        Assert.Equal("up", piece.Heard[^1]);
        Assert.Null(host.World.Input.Carried);
        Assert.Equal(new Vector2(4, 0), Flat(piece.Transform.Position));
    }

    [Fact]
    public void A_pause_holds_tweens_routines_and_delayed_messages_and_they_end_as_if_there_had_been_none()
    {
        using var host = Hosts.Empty();
        var obj = host.World.CreateObject("mover");
        // A negative time cannot come from the host's clock here, so -1 means the routine has not
        // finished.
        var routineDone = -1.0;
        obj.MoveTo(new Vector3(3, 0, 0), 1f);
        var runner = obj.AddComponent<Probe>();
        runner.StartRoutine(Wait(1f, () => routineDone = host.Time));
        var delivered = new List<double>();
        host.Bus.Subscribe("late", _ => delivered.Add(host.Time));
        host.Bus.Send("late", 1, 1f);

        host.Step(0.5);
        var halfway = obj.Transform.Position;
        host.LoseFocus();
        host.StepFrames(120);
        Assert.Equal(halfway, obj.Transform.Position);
        Assert.Empty(delivered);
        Assert.Equal(-1.0, routineDone);

        host.Refocus();
        // Running time adds up to 0.5 + 0.6 = 1.1 seconds, just past the one second that the
        // tween, routine and message need. The 120 paused frames must not count in host.Time
        // either, or both recorded times would fall outside 1.0 ± 0.04.
        host.Step(0.6);
        Assert.Equal(new Vector3(3, 0, 0), obj.Transform.Position);
        Assert.Single(delivered);
        Assert.InRange(delivered[0], 1.0 - 0.04, 1.0 + 0.04);
        Assert.InRange(routineDone, 1.0 - 0.04, 1.0 + 0.04);
    }

    private static System.Collections.IEnumerator Wait(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    /// <summary>
    /// Drops Z and rounds to three decimals, so that small float errors from adding and removing
    /// the offset do not break exact equality.
    /// </summary>
    private static Vector2 Flat(Vector3 p) => new(MathF.Round(p.X, 3), MathF.Round(p.Y, 3));

    /// <summary>
    /// The collider gives the pointer something to hit. At size 1 by 1 around its centre, a tap at
    /// (0.3, 0.2) still lands on a piece at the origin.
    /// </summary>
    private static Follow Follower(TestHost host, string name, float x, float y)
    {
        var obj = host.World.CreateObject(name).At(x, y).Sized(1, 1);
        obj.AddComponent<BoxCollider2D>();
        return obj.AddComponent<Follow>();
    }

    /// <summary>A piece that keeps its offset to the finger, as the game's pieces do.</summary>
    private sealed class Follow : Component, IPointerDownHandler, ICarriable
    {
        public List<string> Heard = new();
        /// <summary>
        /// Piece centre minus finger, taken once at the press. Added to every later pointer
        /// position, it keeps the piece from jumping its centre to the finger.
        /// </summary>
        private Vector3 _offset;
        public void OnPointerDown(PointerEvent e) { Heard.Add("down"); _offset = Transform.Position - e.WorldPosition; }
        public void OnPointerDrag(PointerEvent e) { Heard.Add("drag"); Transform.Position = e.WorldPosition + _offset; }
        /// <summary>
        /// Setting down and putting back both log "up", so this count is what tells them apart. The
        /// flag is read inside the handler, while the release is being delivered.
        /// </summary>
        public int PutBacks;
        public void OnPointerUp(PointerEvent e)
        {
            Heard.Add("up");
            if (World.Input.IsPuttingBack) PutBacks++;
        }
    }
}
