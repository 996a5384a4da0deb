/*
 * Checks how presses, drags and releases reach objects in the world, buttons and text fields, and
 * how screen points map to world points. Most tests place pieces that carry an Ear, send input
 * through the host and compare the words the Ear logged, in order. The host's own gestures cover
 * the ordinary cases. Where timing inside one frame matters, tests feed the input directly:
 * transitions first, then the current state, then a frame that handles both. A press binds the
 * pointer to the object it hit, and later events follow that object, not whatever lies under the
 * pointer.
 */
using Pipit.Engine.Input;
using Pipit.Engine.Testing;
using System.Numerics;
using Pipit.Engine.UI;

namespace Pipit.Engine.Tests.Input;

public class PointerTests
{
    [Fact]
    public void The_pressed_object_hears_down_then_drag_every_frame_while_held_then_up_wherever_released()
    {
        using var host = Hosts.Empty();
        var piece = Piece(host, "piece", 0, 0);
        var ear = piece.AddComponent<Ear>();

        host.Press(new Vector2(0.1f, 0.1f));
        Assert.Equal(["down"], ear.Heard);
        // One "drag" per frame, even without movement, so three frames give exactly three entries.
        host.StepFrames(3); // held still: drag is heard every frame anyway
        Assert.Equal(["down", "drag", "drag", "drag"], ear.Heard);
        host.DragTo(new Vector2(6, -4), 0.1f);
        host.Release();
        // The release happens at (6, -4), far outside the piece, which did not move. It still
        // hears "up" because it took the press.
        Assert.Equal("up", ear.Heard[^1]);
        Assert.Equal(new Vector3(6, -4, 0), Round(ear.LastWorld));
    }

    [Fact]
    public void Only_the_topmost_enabled_target_under_the_pointer_takes_the_press()
    {
        using var host = Hosts.Empty();
        // Both pieces share one spot, and the one created later is on top.
        var below = Piece(host, "below", 0, 0).AddComponent<Ear>();
        var above = Piece(host, "above", 0, 0).AddComponent<Ear>();

        host.Tap(Vector2.Zero);
        Assert.Empty(below.Heard);
        Assert.Equal(["down", "up"], above.Heard);

        // Disabling the collider, not the handler, is what lets the press fall through to the
        // piece below.
        above.SceneObject.GetComponent<BoxCollider2D>()!.Enabled = false;
        host.Tap(Vector2.Zero);
        Assert.Equal(["down", "up"], below.Heard);

        host.Tap(new Vector2(5, 5)); // nothing there
        Assert.Equal(["down", "up"], below.Heard);
    }

    [Fact]
    public void A_switched_off_handler_hears_nothing_though_its_collider_still_covers()
    {
        using var host = Hosts.Empty();
        var below = Piece(host, "below", 0, 0).AddComponent<Ear>();
        var above = Piece(host, "above", 0, 0).AddComponent<Ear>();
        // The collider stays enabled, so the upper piece still takes the hit and the press is lost
        // instead of passing to the one below.
        above.Enabled = false;
        host.Tap(Vector2.Zero);
        Assert.Empty(above.Heard);
        Assert.Empty(below.Heard);
    }

    [Fact]
    public void A_button_clicks_on_down_and_up_over_it_and_not_when_not_interactable()
    {
        using var host = Hosts.Empty();
        var canvas = host.World.Scenes.ActiveScene.CreateCanvas();
        var clicks = 0;
        var button = canvas.Child("Play", 100, 0, 200, 100).AddButton(() => clicks++);

        host.Tap("Play");
        Assert.Equal(1, clicks);

        host.Press("Play");
        // The button spans 0 to 2 across and -0.5 to 0.5 up in world units, so (5, 5) is well off
        // it and the release makes no click.
        host.DragTo(new Vector2(5, 5));
        host.Release(); // released elsewhere: no click
        Assert.Equal(1, clicks);

        button.Interactable = false;
        host.Tap("Play");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_tap_in_place_clicks_the_button_it_pressed_though_the_button_moved_away_or_another_slid_over_it()
    {
        using var host = Hosts.Empty();
        var canvas = host.World.Scenes.ActiveScene.CreateCanvas();
        var clicked = new List<string>();
        var moving = canvas.Child("Moving", 0, 0, 200, 200);
        moving.AddButton(() => clicked.Add("Moving"));
        var other = canvas.Child("Other", 400, 0, 200, 200);
        other.AddButton(() => clicked.Add("Other"));

        // The finger stays still while the buttons swap places under it. At the release "Other"
        // lies at the pressed point and "Moving" is six units away, yet the click belongs to the
        // button that took the press.
        host.Press(Vector2.Zero);
        other.Transform.LocalPosition = Vector3.Zero; // slides over the finger, drawn in front
        moving.Transform.LocalPosition = new Vector3(-600, 0, 0);
        host.Frame();
        host.Release();
        Assert.Equal(["Moving"], clicked);
    }

    [Fact]
    public void An_input_field_takes_typed_digits_when_focused_by_a_tap()
    {
        using var host = Hosts.Empty();
        var canvas = host.World.Scenes.ActiveScene.CreateCanvas();
        var field = canvas.Child("Year", 0, 0, 400, 100).AddComponent<InputField>();
        field.DigitsOnly = true;
        field.MaxLength = 4;
        string? submitted = null;
        field.Submitted += s => submitted = s;

        host.Type("12");
        Assert.Equal("", field.Text); // not focused yet
        host.Tap("Year");
        // The letter and the space are dropped because only digits are allowed, leaving 2, 0, 1,
        // 8, 9. The limit of four then drops the 9.
        host.Type("2a01 89");
        Assert.Equal("2018", field.Text);
        host.World.Keyboard.Backspace();
        // Taken as the Enter key and not as five letters: it submits the text left after the
        // backspace.
        host.Type("ENTER");
        Assert.Equal("201", submitted);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_a_whole_tap_and_a_click()
    {
        using var host = Hosts.Empty();
        var ear = Piece(host, "piece", 0, 0).AddComponent<Ear>();
        var canvas = host.World.Scenes.ActiveScene.CreateCanvas();
        var clicks = 0;
        canvas.Child("Play", 400, 0, 200, 100).AddButton(() => clicks++);

        // No frame runs between press and release here. An input that looked only at the current
        // state each frame would see "up" both times and miss the tap.
        host.QuickTap(Vector2.Zero);
        Assert.Equal(["down", "up"], ear.Heard);
        host.QuickTap("Play");
        host.QuickTap("Play");
        Assert.Equal(2, clicks);
        Assert.False(host.World.Input.IsDown);
    }

    [Fact]
    public void A_press_goes_to_the_piece_under_the_point_where_it_happened_not_where_the_pointer_is_now()
    {
        using var host = Hosts.Empty();
        var first = Piece(host, "first", 0, 0).AddComponent<Ear>();
        var neighbour = Piece(host, "neighbour", 2, 0).AddComponent<Ear>();

        // Pressed on the first piece, and the pointer already moved over its neighbour by the frame.
        host.World.Input.AddTransition(host.ScreenPoint(Vector2.Zero), true);
        host.World.Input.SetState(host.ScreenPoint(new Vector2(2, 0)), true);
        host.Frame();
        host.Frame();
        Assert.Equal(["down", "drag"], first.Heard);
        Assert.Equal(new Vector3(2, 0, 0), Round(first.LastWorld));
        Assert.Empty(neighbour.Heard);

        // Moved and let go within one frame: the piece hears the move before the release.
        host.World.Input.AddTransition(host.ScreenPoint(new Vector2(5, 1)), false);
        host.World.Input.SetState(host.ScreenPoint(new Vector2(6, 1)), false);
        host.Frame();
        Assert.Equal(["down", "drag", "drag", "up"], first.Heard);
        Assert.Equal(new Vector3(5, 1, 0), Round(first.LastWorld));
    }

    /// <summary>
    /// Each row gives the transitions seen, whether the button is down at the end of them, and what
    /// the piece must hear. Transitions are played first; if the last one disagrees with the state,
    /// one more event settles it, as in "down up" with true, which adds a "down".
    /// </summary>
    [Theory]
    [InlineData("down up down", true, "down up down")]            // a tap, then pressed again and held
    [InlineData("down up down up", false, "down up down up")]     // two taps in one frame
    [InlineData("down down up", false, "down up")]                // a repeated state changes nothing
    [InlineData("down up", true, "down up down")]                 // the state now says held: pressed again
    [InlineData("", true, "down")]                                // nothing seen: the state alone decides
    public void Several_presses_and_releases_in_one_frame_are_handled_in_order(string seen, bool downNow, string heard)
    {
        using var host = Hosts.Empty();
        var ear = Piece(host, "piece", 0, 0).AddComponent<Ear>();
        var at = host.ScreenPoint(Vector2.Zero);
        // Removing empty entries matters for the row with no transitions: a plain split would
        // yield one empty word and add a release that was not meant.
        foreach (var word in seen.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            host.World.Input.AddTransition(at, word == "down");
        host.World.Input.SetState(at, downNow);
        host.Frame();
        Assert.Equal(heard.Split(' '), ear.Heard);
        Assert.Equal(downNow, host.World.Input.IsDown);
    }

    [Fact]
    public void Screen_and_world_points_convert_through_the_letterboxed_view()
    {
        // The view starts 60 pixels down, so its centre is (640, 60 + 360) = (640, 420). It shows
        // 19.2 by 10.8 world units at 1280 by 720, about 66.7 pixels per unit. Screen y grows
        // downwards, so the top left corner maps to positive 5.4.
        var camera = new Camera { Viewport = (0, 60, 1280, 720) };
        Assert.Equal(new Vector3(0, 0, 0), camera.ScreenToWorldPoint(new Vector3(640, 420, 0)));
        Assert.Equal(new Vector3(-9.6f, 5.4f, 0), camera.ScreenToWorldPoint(new Vector3(0, 60, 0)));
        var back = camera.WorldToScreenPoint(new Vector3(3, -2, 0));
        Assert.Equal(new Vector3(3, -2, 0), Round(camera.ScreenToWorldPoint(new Vector3(back, 0))));
    }

    /// <summary>
    /// Rounds away the float error of converting to screen and back, so that exact equality can be
    /// used.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    private static SceneObject Piece(TestHost host, string name, float x, float y)
    {
        var obj = host.World.CreateObject(name).At(x, y).Sized(1, 1);
        obj.AddComponent<BoxCollider2D>();
        return obj;
    }

    private sealed class Ear : Component, IPointerDownHandler, IPointerDragHandler, IPointerUpHandler
    {
        public List<string> Heard = new();
        /// <summary>
        /// Overwritten by each event, so it holds the position of the latest one. After a release
        /// that is the release point.
        /// </summary>
        public Vector3 LastWorld;
        public void OnPointerDown(PointerEvent e) { Heard.Add("down"); LastWorld = e.WorldPosition; }
        public void OnPointerDrag(PointerEvent e) { Heard.Add("drag"); LastWorld = e.WorldPosition; }
        public void OnPointerUp(PointerEvent e) { Heard.Add("up"); LastWorld = e.WorldPosition; }
    }
}
