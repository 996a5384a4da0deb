using System.Numerics;

namespace Pipit.Engine;

/// <summary>
/// One pointer (the mouse or the first touch). The host reports its screen position and whether
/// it is down before each frame; the frame turns that into pointer down on the topmost hit
/// target, drag every frame while held and up wherever it is released, plus button clicks.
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
    private Vector2 _hoverScreen = new(float.NaN);
    private long _hoverChange = -1;

    internal PointerInput(World world) => _world = world;

    public Vector2 ScreenPosition => _screen;
    public bool IsDown => _down;
    public SceneObject? PressedObject => _pressed;

    /// <summary>The object under the pointer that would take a press now (for hover looks).</summary>
    public SceneObject? Hovered { get; private set; }

    public Vector3 WorldPosition => _world.Camera.ScreenToWorldPoint(new Vector3(_screen, 0));

    public void SetState(Vector2 screenPosition, bool down)
    {
        if (screenPosition != _screen) _world.MarkChanged();
        _screen = screenPosition;
        _down = down;
    }

    /// <summary>The topmost object whose enabled hit target contains the world point.</summary>
    public SceneObject? HitTest(Vector2 worldPoint)
    {
        var order = _world.DrawOrderScratch();
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var obj = order[i];
            foreach (var c in obj.Components)
                if (c is IPointerTarget t && t.AcceptsPointer && t.Contains(worldPoint)) return obj;
        }
        return null;
    }

    internal void Dispatch()
    {
        var world = _world.Camera.ScreenToWorldPoint(new Vector3(_screen, 0));
        var e = new PointerEvent(_screen, world);
        var point = new Vector2(world.X, world.Y);

        if (_down && !_wasDown)
        {
            _pressed = HitTest(point);
            _pressedButton = _pressed?.GetComponent<Button>() is { IsClickable: true } b ? b : null;
            if (_pressedButton != null) _pressedButton.IsPressed = true;
            _world.Keyboard.Focus(_pressed?.GetComponent<InputField>());
            if (_pressed != null) Call(_pressed, Phase.Down, e);
            _world.MarkChanged();
        }
        else if (_down && _wasDown)
        {
            if (_pressed is { IsDestroyed: false }) Call(_pressed, Phase.Drag, e);
        }
        else if (!_down && _wasDown)
        {
            var pressed = _pressed;
            var button = _pressedButton;
            _pressed = null;
            _pressedButton = null;
            if (button != null) button.IsPressed = false;
            if (pressed is { IsDestroyed: false }) Call(pressed, Phase.Up, e);
            if (button is { IsClickable: true } && HitTest(point) == button.SceneObject) button.Click();
            _world.MarkChanged();
        }
        _wasDown = _down;

        // Hover only needs a new hit test when the pointer or the scene moved.
        if (_down) SetHovered(_pressed);
        else if (_screen != _hoverScreen || _world.ChangeCount != _hoverChange) SetHovered(HitTest(point));
        _hoverScreen = _screen;
        _hoverChange = _world.ChangeCount;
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
