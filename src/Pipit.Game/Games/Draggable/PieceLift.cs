using Pipit.Engine;
using Pipit.Engine.Input;

namespace Pipit.Game.Games;

/// <summary>
/// Keeps a held piece in front of the other pieces while the finger carries it, and puts it back
/// on its own layer when let go. Add it before the piece's DragScript, so the piece's offset to the
/// finger is taken with the raised depth. Inert while the piece's DragScript is switched off.
/// </summary>
public sealed class PieceLift : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>World z while held (nearer than everything at depth 0).</summary>
    public float liftedZ = -0.5f;

    private float _restZ;
    private bool _lifted;

    public void OnPointerDown(PointerEvent e)
    {
        if (GetComponent<DragScript>() is not { Enabled: true }) return;
        var p = Transform.Position;
        _restZ = p.Z;
        _lifted = true;
        Transform.Position = p with { Z = liftedZ };
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!_lifted) return;
        _lifted = false;
        Transform.Position = Transform.Position with { Z = _restZ };
    }
}
