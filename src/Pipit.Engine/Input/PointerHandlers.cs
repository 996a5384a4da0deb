using System.Numerics;

namespace Pipit.Engine.Input;

/// <summary>Where the pointer is, in screen pixels and in world units (depth 0).</summary>
public readonly record struct PointerEvent(Vector2 ScreenPosition, Vector3 WorldPosition);

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }

/// <summary>Called every frame while the pointer that went down on the object stays down.</summary>
public interface IPointerDragHandler { void OnPointerDrag(PointerEvent e); }

/// <summary>Called when the pointer that went down on the object is released, wherever that is.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }

/// <summary>
/// A piece that a tap picks up instead of letting go (see PointerInput): it keeps its down until
/// the next tap, which delivers its drag and up there. A tap on another piece of the same kind
/// is a change of mind (that one is picked up instead); a piece of another kind is a target.
/// </summary>
public interface ICarriable : IPointerDragHandler, IPointerUpHandler
{
    string CarryKind => "";
}

/// <summary>A component that makes its object hit-testable by the pointer.</summary>
public interface IPointerTarget
{
    bool AcceptsPointer { get; }
    bool Contains(Vector2 worldPoint);
}
