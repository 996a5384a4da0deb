using System.Numerics;

namespace Pipit.Engine;

/// <summary>
/// Position and scale of a scene object (no rotation). World units: y up, origin at the
/// screen centre. Size is the object's rectangle in its own local units (interface pieces).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private Vector2 _size;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent => Owner.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition != value) { _localPosition = value; Owner.World.MarkChanged(); } }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale != value) { _localScale = value; Owner.World.MarkChanged(); } }
    }

    /// <summary>Width and height of the object's rectangle, in local units.</summary>
    public Vector2 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; Owner.World.MarkChanged(); } }
    }

    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * _localScale : _localScale;

    public Vector3 Position
    {
        get => Parent is { } p ? p.Position + p.LossyScale * _localPosition : _localPosition;
        set
        {
            if (Parent is not { } p) { LocalPosition = value; return; }
            var s = p.LossyScale;
            var d = value - p.Position;
            LocalPosition = new Vector3(
                s.X != 0 ? d.X / s.X : _localPosition.X,
                s.Y != 0 ? d.Y / s.Y : _localPosition.Y,
                s.Z != 0 ? d.Z / s.Z : _localPosition.Z);
        }
    }

    /// <summary>The rectangle's size in world units.</summary>
    public Vector2 WorldSize
    {
        get { var s = LossyScale; return new Vector2(MathF.Abs(_size.X * s.X), MathF.Abs(_size.Y * s.Y)); }
    }

    public bool ContainsWorldPoint(Vector2 point, Vector2 localSize)
    {
        var s = LossyScale;
        var half = new Vector2(MathF.Abs(localSize.X * s.X), MathF.Abs(localSize.Y * s.Y)) / 2;
        var c = Position;
        return MathF.Abs(point.X - c.X) <= half.X && MathF.Abs(point.Y - c.Y) <= half.Y && half.X > 0 && half.Y > 0;
    }

    internal void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localScale = other._localScale;
        _size = other._size;
    }
}
