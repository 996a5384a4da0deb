using System.Numerics;
using Pipit.Engine.UI;

namespace Pipit.Engine.Input;

/// <summary>What a key asks of the focus ring.</summary>
public enum FocusKey { Next, Previous, Tap, PutBack, Back, Left, Right, Up, Down }

/// <summary>A control that takes the arrow keys while the ring is on it (a slider); Tab still moves on.</summary>
public interface IFocusArrows
{
    /// <summary>Left, Right, Up or Down; false leaves the key to the ring.</summary>
    bool OnArrow(FocusKey key);
}

/// <summary>
/// Marks a place the focus ring visits though it takes no pointer itself: a drop target, a spot
/// on a page. One that only matters as a drop target waits until a piece is carried.
/// </summary>
public sealed class Focusable : Component
{
    public bool OnlyWhileCarrying { get; set; }
}

/// <summary>
/// Keyboard play: a ring that moves over whatever can be tapped now, in reading order (rows from
/// the top, each from the left), and taps it through the pointer path, so that a key does what a
/// finger on that spot would. While a piece is carried the ring carries it along, stopping only
/// where it can be set down (and on the piece itself, to put it back), and the tap sets it down
/// there. The ring shows once a key has moved it and hides when the mouse moves.
/// </summary>
public sealed class FocusRing
{
    // Pieces whose centres differ by less than this in height (world units) share a row.
    private const float RowBand = 0.6f;

    private readonly World _world;
    private readonly List<FocusKey> _keys = new();
    private readonly List<SceneObject> _order = new();
    private Vector2 _pointerSeen = new(float.NaN);

    internal FocusRing(World world) => _world = world;

    public SceneObject? Current { get; private set; }
    public bool IsShown { get; private set; }

    /// <summary>A key for the next frame (the host reads them; tests press them).</summary>
    public void Press(FocusKey key) => _keys.Add(key);

    /// <summary>Whether Enter and Space belong to the ring now rather than to a text field.</summary>
    public bool TakesEnter => IsShown && Current != null;

    internal void Dispatch()
    {
        var pointer = _world.Input.ScreenPosition;
        if (pointer != _pointerSeen && !float.IsNaN(_pointerSeen.X) && IsShown) Show(false);
        _pointerSeen = pointer;
        if (Current is { } c && (c.IsDestroyed || !c.ActiveInHierarchy)) SetCurrent(null);
        if (_keys.Count == 0) return;
        foreach (var key in _keys)
        {
            switch (key)
            {
                case FocusKey.Next: Step(+1); break;
                case FocusKey.Previous: Step(-1); break;
                case FocusKey.Left or FocusKey.Right or FocusKey.Up or FocusKey.Down:
                    if (!ArrowTaken(key)) Step(key is FocusKey.Right or FocusKey.Down ? +1 : -1);
                    break;
                case FocusKey.Tap:
                    if (TakesEnter) Tap(Current!);
                    break;
                case FocusKey.PutBack: _world.Input.PutBack(); break;
                case FocusKey.Back:
                    if (_world.Input.Carried != null) _world.Input.PutBack();
                    else _world.GoBack();
                    break;
            }
        }
        _keys.Clear();
    }

    /// <summary>What the ring can reach now, in the order Tab visits it.</summary>
    public IReadOnlyList<SceneObject> Order()
    {
        Collect();
        return _order.ToArray();
    }

    private void Step(int direction)
    {
        Collect();
        Show(true);
        if (_order.Count == 0) { SetCurrent(null); return; }
        var at = Current is { } c ? _order.IndexOf(c) : -1;
        var next = at < 0 ? (direction > 0 ? 0 : _order.Count - 1) : ((at + direction) % _order.Count + _order.Count) % _order.Count;
        SetCurrent(_order[next]);
        // A carried piece goes along with the ring, and home again when the ring comes back to it.
        if (_world.Input.Carried is { } carried)
            _world.Input.CarryOver(_world.Camera.WorldToScreenPoint(PlaceOf(_order[next]) with { Z = 0 }));
    }

    private bool ArrowTaken(FocusKey key)
    {
        if (!IsShown || Current is not { } current || _world.Input.Carried != null) return false;
        foreach (var c in current.Components)
            if (c.Live && c is IFocusArrows arrows && arrows.OnArrow(key)) { _world.MarkChanged(); return true; }
        return false;
    }

    private void Tap(SceneObject target)
    {
        if (target == _world.Input.Carried)
        {
            _world.Input.PutBack();
            return;
        }
        var screen = ScreenOf(target);
        _world.Input.AddTransition(screen, true);
        _world.Input.AddTransition(screen, false);
    }

    private Vector2 ScreenOf(SceneObject obj) => _world.Camera.WorldToScreenPoint(obj.Transform.Position with { Z = 0 });

    private void Show(bool shown)
    {
        if (IsShown == shown) return;
        IsShown = shown;
        _world.MarkChanged();
    }

    private void SetCurrent(SceneObject? obj)
    {
        if (Current == obj) return;
        Current = obj;
        _world.MarkChanged();
    }

    private void Collect()
    {
        var drawn = _world.DrawOrderScratch();
        var carried = _world.Input.Carried;
        var carrying = carried != null;
        var found = new List<SceneObject>();
        foreach (var obj in drawn)
        {
            // The carried piece keeps its place in the order, where it was picked up, wherever the ring has taken it.
            if (obj == carried) { found.Add(obj); continue; }
            var p = obj.Transform.Position;
            if (MathF.Abs(p.X) > Camera.ViewWidth / 2 || MathF.Abs(p.Y) > Camera.ViewHeight / 2) continue;
            if (obj.GetComponent<Focusable>() is { Live: true } marker)
            {
                if (!marker.OnlyWhileCarrying || carrying) found.Add(obj);
                continue;
            }
            // While a piece is carried the ring stops only where it can be set down.
            if (carrying ? !_world.Input.TakesCarried(obj) : !Tappable(obj)) continue;
            // Only what a tap on its centre would reach: nothing covered by a panel or another piece.
            if (Topmost(drawn, new Vector2(p.X, p.Y), carried) == obj) found.Add(obj);
        }

        // Reading order: rows from the top, each row from the left.
        found.Sort((a, b) => PlaceOf(b).Y.CompareTo(PlaceOf(a).Y));
        _order.Clear();
        var row = new List<SceneObject>();
        foreach (var obj in found)
        {
            if (row.Count > 0 && PlaceOf(row[0]).Y - PlaceOf(obj).Y > RowBand) FlushRow(row);
            row.Add(obj);
        }
        FlushRow(row);
    }

    private Vector3 PlaceOf(SceneObject obj) => obj == _world.Input.Carried ? _world.Input.CarriedFrom : obj.Transform.Position;

    private void FlushRow(List<SceneObject> row)
    {
        row.Sort((a, b) => PlaceOf(a).X.CompareTo(PlaceOf(b).X));
        _order.AddRange(row);
        row.Clear();
    }

    private static bool Tappable(SceneObject obj)
    {
        if (obj.GetComponent<Button>() is { } button) return button.IsClickable;
        var target = false;
        var handles = false;
        foreach (var c in obj.Components)
        {
            if (c is IPointerTarget { AcceptsPointer: true }) target = true;
            if (c.Live && c is IPointerDownHandler or IPointerUpHandler or IPointerDragHandler or InputField) handles = true;
        }
        return target && handles;
    }

    private static SceneObject? Topmost(List<SceneObject> drawn, Vector2 point, SceneObject? skip)
    {
        for (var i = drawn.Count - 1; i >= 0; i--)
            if (drawn[i] != skip)
                foreach (var c in drawn[i].Components)
                if (c is IPointerTarget t && t.AcceptsPointer && t.Contains(point)) return drawn[i];
        return null;
    }
}
