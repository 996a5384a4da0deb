using System.Numerics;
using Pipit.Engine.Resources;

namespace Pipit.Engine.UI;

/// <summary>Something the host draws for its object: a colour tint plus a purely visual offset and scale (for animations that must not fight tweens).</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private Vector2 _visualOffset;
    private float _visualScale = 1f;

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; MarkChanged(); } }
    }

    /// <summary>Extra offset in local units, drawn but not part of the transform.</summary>
    public Vector2 VisualOffset
    {
        get => _visualOffset;
        set { if (_visualOffset != value) { _visualOffset = value; MarkChanged(); } }
    }

    public float VisualScale
    {
        get => _visualScale;
        set { if (_visualScale != value) { _visualScale = value; MarkChanged(); } }
    }

    protected void MarkChanged()
    {
        if (SceneObject != null) World.MarkChanged();
    }
}

/// <summary>An interface picture drawn to fill its object's rectangle.</summary>
public class Image : Graphic
{
    private Sprite? _sprite;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; MarkChanged(); } }
    }

    /// <summary>Keep the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; } = true;

    /// <summary>Draw with rounded corners as a plain colour panel when there is no sprite (radius in local units).</summary>
    public float CornerRadius { get; set; }
}

/// <summary>
/// A picture in the world. Drawn at the object's rectangle when it has one, otherwise at the
/// picture's pixel size at 100 pixels per world unit.
/// </summary>
public sealed class SpriteRenderer : Image
{
    public const float PixelsPerUnit = 100f;

    public Vector2 DrawSize => Transform.Size != Vector2.Zero
        ? Transform.Size
        : Sprite is { } s ? new Vector2(s.Width, s.Height) / PixelsPerUnit : Vector2.Zero;
}
