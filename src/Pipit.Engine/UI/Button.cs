using System.Numerics;
using Pipit.Engine.Input;

namespace Pipit.Engine.UI;

/// <summary>
/// A button: it clicks when the pointer goes down and comes up over it. It is hit over its
/// object's rectangle; a button that is not interactable still covers what lies behind it.
/// </summary>
public sealed class Button : Component, IPointerTarget
{
    private bool _interactable = true;
    private bool _pressed;

    public event Action? Clicked;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; World.MarkChanged(); } }
    }

    public bool IsPressed
    {
        get => _pressed;
        internal set { _pressed = value; }
    }

    public bool IsHovered => World.Input.Hovered == SceneObject;

    /// <summary>Grow a little under the pointer and shrink while pressed (drawn, not a transform change).</summary>
    public bool AnimateOnHover { get; set; } = true;

    internal bool IsClickable => _interactable && Live;

    public bool AcceptsPointer => Live;

    public bool Contains(Vector2 worldPoint) => Transform.ContainsWorldPoint(worldPoint, Transform.Size);

    /// <summary>Clicks as if tapped (when interactable).</summary>
    public void Click()
    {
        if (!IsClickable) return;
        World.Lifecycle.CallEach(Clicked, this, "Clicked");
    }

    public void RemoveAllListeners() => Clicked = null;

    protected override void OnCopied(Component original) => Clicked = ((Button)original).Clicked;
}
