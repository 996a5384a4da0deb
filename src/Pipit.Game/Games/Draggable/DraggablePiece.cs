using Pipit.Engine;
using Pipit.Engine.Input;

namespace Pipit.Game.Games;

public static class DraggablePiece
{
    /// <summary>Makes an object a piece that follows the finger: a collider over its rectangle, lifted in front while held, reporting its own index.</summary>
    public static DragScript MakeDraggable(this SceneObject piece, int index)
    {
        piece.AddComponent<BoxCollider2D>();
        piece.AddComponent<PieceLift>();
        return piece.AddComponent<DragScript>(d => d.spriteNumber = index);
    }
}
