using System.Numerics;
using Pipit.Engine.UI;

namespace Pipit.Engine.Input;

/// <summary>
/// One pointer (the mouse or the first touch). Before each frame the host reports the presses and
/// releases it saw since the last frame, in order and where each happened (when it can), then the
/// pointer's screen position and whether it is down now. The frame turns that into pointer down on
/// the topmost hit target, drag every frame while held and up wherever it is released, plus
/// button clicks; a press and a release within one frame are a whole tap.
/// A tap on a piece (an object with an ICarriable handler and no button) picks it up instead of letting
/// it go: it has had its down and is carried until the next tap, which hands it a drag and an up
/// there, centred on the tapped point, as if it had been dragged there. A tap on the carried
/// piece itself puts it back where it was.
/// </summary>
public sealed class PointerInput
{
    private readonly World _world;
    private readonly List<Component> _handlers = new();
    private Vector2 _screen;
    private bool _down;
    private bool _wasDown;
    private SceneObject? _pressed;
    private Button? _pressedButton;
    private readonly List<(Vector2 Screen, bool Down)> _transitions = new();
    private Vector2 _pressScreen;
    private Vector2 _lastDelivered;

    // A release this close to its press (in screen pixels) is a tap in place: it clicks the button
    // it pressed even if that button moved away under the finger or another slid over it.
    private const float TapSlop = 12f;
    private Vector2 _hoverScreen = new(float.NaN);

    private SceneObject? _carried;
    private bool _carryMoved;
    // Whether the press has moved past the tap threshold at any time since it went down.
    private bool _travelled;
    private Vector2 _carryPressScreen;
    private Vector2 _carryPieceScreen;
    // The press that dropped a carried piece: its release must not click what lay under it.
    private bool _pressDropped;
    private long _hoverChange = -1;

    internal PointerInput(World world) => _world = world;

    public Vector2 ScreenPosition => _screen;
    public bool IsDown => _down;
    public SceneObject? PressedObject => _pressed;

    /// <summary>The piece picked up by a tap, waiting for the tap that sets it down.</summary>
    public SceneObject? Carried => _carried;

    /// <summary>Where the carried piece was when it was picked up (world units).</summary>
    public Vector3 CarriedFrom { get; private set; }

    /// <summary>True while a carried piece hears the up of being put back untouched: nothing was dropped, nothing is to be judged.</summary>
    public bool IsPuttingBack { get; private set; }

    /// <summary>The object under the pointer that would take a press now (for hover looks).</summary>
    public SceneObject? Hovered { get; private set; }

    public Vector3 WorldPosition => _world.Camera.ScreenToWorldPoint(new Vector3(_screen, 0));

    public void SetState(Vector2 screenPosition, bool down)
    {
        if (screenPosition != _screen) _world.MarkChanged();
        _screen = screenPosition;
        _down = down;
    }

    /// <summary>
    /// A press (down) or release seen since the last frame, at the screen point where it happened.
    /// The next frame handles these in order before the state given by SetState.
    /// </summary>
    public void AddTransition(Vector2 screenPosition, bool down) => _transitions.Add((screenPosition, down));

    /// <summary>The topmost object whose enabled hit target contains the world point.</summary>
    public SceneObject? HitTest(Vector2 worldPoint) => HitTest(worldPoint, null);

    private SceneObject? HitTest(Vector2 worldPoint, SceneObject? skip)
    {
        var order = _world.DrawOrderScratch();
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var obj = order[i];
            if (obj == skip) continue;
            foreach (var c in obj.Components)
                if (c is IPointerTarget t && t.AcceptsPointer && t.Contains(worldPoint)) return obj;
        }
        return null;
    }

    internal void Dispatch()
    {
        if (_carried != null && !IsCarriable(_carried)) PutBack();
        var pressedThisFrame = false;
        var current = _screen;
        foreach (var (screen, down) in _transitions)
        {
            if (down == _wasDown) continue; // a repeat of the state already held changes nothing
            _screen = screen;
            if (down) { PressHere(); pressedThisFrame = true; }
            else ReleaseHere();
        }
        _transitions.Clear();
        _screen = current;

        // The host's state now: any change the transitions did not account for happens here.
        if (_down && !_wasDown) PressHere();
        else if (!_down && _wasDown) ReleaseHere();
        else if (_down && !pressedThisFrame) Drag();

        // Hover only needs a new hit test when the pointer or the scene moved.
        if (_down) SetHovered(_pressed);
        else if (_screen != _hoverScreen || _world.ChangeCount != _hoverChange) SetHovered(HitTest(WorldPoint(_screen)));
        _hoverScreen = _screen;
        _hoverChange = _world.ChangeCount;
    }

    private Vector2 WorldPoint(Vector2 screen)
    {
        var w = _world.Camera.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    private PointerEvent EventAt(Vector2 screen) => new(screen, _world.Camera.ScreenToWorldPoint(new Vector3(screen, 0)));

    /// <summary>Sets a carried piece down where it was picked up (Escape, or a tap on the piece).</summary>
    public void PutBack()
    {
        if (_carried is not { } piece) return;
        _carried = null;
        IsPuttingBack = true;
        try
        {
            if (_carryMoved && !piece.IsDestroyed) Call(piece, Phase.Drag, EventAt(_carryPressScreen));
            if (!piece.IsDestroyed) Call(piece, Phase.Up, EventAt(_carryPressScreen));
        }
        finally { IsPuttingBack = false; }
        _world.MarkChanged();
    }

    private bool OnDropSpot(Vector2 point)
    {
        foreach (var obj in _world.DrawOrderScratch())
            if (obj.GetComponent<Focusable>() is { Live: true, OnlyWhileCarrying: true } && obj.Transform.ContainsWorldPoint(point, obj.Transform.Size))
                return true;
        return false;
    }

    private static bool IsCarriable(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy || obj.GetComponent<Button>() != null) return false;
        var target = false;
        var drags = false;
        foreach (var c in obj.Components)
        {
            if (c is IPointerTarget { AcceptsPointer: true }) target = true;
            if (c is ICarriable && c.Live) drags = true;
        }
        return target && drags;
    }

    private SceneObject? OtherPieceOfTheSameKind(SceneObject? hit)
    {
        if (_carried is not { } carried || hit is null || hit == carried || !IsCarriable(hit)) return null;
        return KindOf(hit) == KindOf(carried) ? hit : null;
    }

    private static string? KindOf(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is ICarriable carriable && c.Live) return carriable.CarryKind;
        return null;
    }

    /// <summary>Whether a carried piece would be set down on this object (a target: a drop spot, or a piece of another kind).</summary>
    internal bool TakesCarried(SceneObject obj)
        => _carried != null && obj != _carried && IsCarriable(obj) && KindOf(obj) != KindOf(_carried);

    /// <summary>Moves a carried piece over a screen point without setting it down (the focus ring carries it so).</summary>
    internal void CarryOver(Vector2 screen)
    {
        if (_carried is not { IsDestroyed: false } piece) return;
        _carryMoved = true;
        Call(piece, Phase.Drag, EventAt(screen + _carryPressScreen - _carryPieceScreen));
        _world.MarkChanged();
    }

    /// <summary>The next tap after a pick-up: the piece is set down there, its centre on the tapped point.</summary>
    private void DropCarried()
    {
        var piece = _carried!;
        var point = WorldPoint(_screen);
        // A tap on the piece where it was picked up puts it back; one carried over a target (by the keys) looks beneath it.
        var hit = HitTest(point, _carryMoved ? piece : null);
        // Set down on another piece or on a marked drop spot; anywhere else (a button, the floor) it goes back.
        if (hit == piece || !((hit != null && IsCarriable(hit)) || OnDropSpot(point)))
        {
            PutBack();
            return;
        }
        _carried = null;
        // The piece keeps the offset to the finger it took at its press; shifting the point by it puts the centre here.
        var at = _screen + _carryPressScreen - _carryPieceScreen;
        Call(piece, Phase.Drag, EventAt(at));
        if (!piece.IsDestroyed) Call(piece, Phase.Up, EventAt(at));
        _world.MarkChanged();
    }

    private void PressHere()
    {
        _wasDown = true;
        if (_carried != null)
        {
            // Another piece of the same kind: the first goes home unjudged, and this press picks up the new one.
            if (OtherPieceOfTheSameKind(HitTest(WorldPoint(_screen), _carryMoved ? _carried : null)) is null)
            {
                _pressed = null;
                _pressedButton = null;
                _pressDropped = true;
                _lastDelivered = _pressScreen = _screen;
                DropCarried();
                return;
            }
            PutBack();
        }
        _travelled = false;
        _pressed = HitTest(WorldPoint(_screen));
        _pressedButton = _pressed?.GetComponent<Button>() is { IsClickable: true } b ? b : null;
        if (_pressedButton != null) _pressedButton.IsPressed = true;
        _world.Keyboard.Focus(_pressed?.GetComponent<InputField>());
        _lastDelivered = _pressScreen = _screen;
        if (_pressed != null) Call(_pressed, Phase.Down, EventAt(_screen));
        _world.MarkChanged();
    }

    private void Drag()
    {
        if (Vector2.Distance(_screen, _pressScreen) > TapSlop) _travelled = true;
        _lastDelivered = _screen;
        if (_pressed is { IsDestroyed: false }) Call(_pressed, Phase.Drag, EventAt(_screen));
    }

    private void ReleaseHere()
    {
        _wasDown = false;
        var pressed = _pressed;
        var button = _pressedButton;
        _pressed = null;
        _pressedButton = null;
        if (button != null) button.IsPressed = false;
        if (_pressDropped)
        {
            _pressDropped = false;
            return;
        }
        if (pressed != null && button == null && !_travelled && Vector2.Distance(_screen, _pressScreen) <= TapSlop && IsCarriable(pressed))
        {
            _carried = pressed;
            _carryMoved = false;
            _carryPressScreen = _pressScreen;
            var centre = pressed.Transform.Position;
            _carryPieceScreen = _world.Camera.WorldToScreenPoint(centre with { Z = 0 });
            CarriedFrom = centre;
            _world.MarkChanged();
            return;
        }
        if (pressed is { IsDestroyed: false })
        {
            // A piece that moved with the pointer since its last drag follows to where it is let go.
            if (_screen != _lastDelivered) Call(pressed, Phase.Drag, EventAt(_screen));
            if (!pressed.IsDestroyed) Call(pressed, Phase.Up, EventAt(_screen));
        }
        if (button is { IsClickable: true }
            && (Vector2.Distance(_screen, _pressScreen) <= TapSlop || HitTest(WorldPoint(_screen)) == button.SceneObject))
            button.Click();
        _world.MarkChanged();
    }

    private void SetHovered(SceneObject? hovered)
    {
        if (hovered == Hovered) return;
        Hovered = hovered;
        _world.MarkChanged();
    }

    private enum Phase { Down, Drag, Up }

    private void Call(SceneObject obj, Phase phase, PointerEvent e)
    {
        _handlers.Clear();
        foreach (var c in obj.Components)
            if (c.Live && (phase == Phase.Down ? c is IPointerDownHandler : phase == Phase.Drag ? c is IPointerDragHandler : c is IPointerUpHandler))
                _handlers.Add(c);
        foreach (var c in _handlers)
        {
            if (!c.Live) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Down: ((IPointerDownHandler)c).OnPointerDown(e); break;
                    case Phase.Drag: ((IPointerDragHandler)c).OnPointerDrag(e); break;
                    default: ((IPointerUpHandler)c).OnPointerUp(e); break;
                }
            }
            catch (Exception ex)
            {
                _world.Log.Write($"error in pointer handler of {c}: {ex.GetType().Name}: {ex.Message}");
                if (_world.RethrowErrors) throw new InvalidOperationException($"pointer handler of {c} failed", ex);
            }
        }
        _handlers.Clear();
    }
}
