using System.Numerics;

namespace Pipit.Engine.Input;

/// <summary>
/// A pointer-hit rectangle centred on its object, sized in the object's local units. Until a
/// size is set it takes the object's rectangle.
/// </summary>
public sealed class BoxCollider2D : Component, IPointerTarget
{
    private Vector2? _size;

    public Vector2 Size
    {
        get => _size ?? Transform.Size;
        set => _size = value;
    }

    public Vector2 Offset { get; set; }

    public bool AcceptsPointer => Enabled && SceneObject.ActiveInHierarchy;

    public bool Contains(Vector2 worldPoint)
    {
        var s = Transform.LossyScale;
        var c = Transform.Position;
        var centre = new Vector2(c.X + Offset.X * s.X, c.Y + Offset.Y * s.Y);
        var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) / 2;
        return half.X > 0 && half.Y > 0 && MathF.Abs(worldPoint.X - centre.X) <= half.X && MathF.Abs(worldPoint.Y - centre.Y) <= half.Y;
    }
}
