using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Input;
using Pipit.Game.Core;

namespace Pipit.Game.Games;

/// <summary>
/// A piece the child presses and moves. It judges nothing: at levels 3, 5 and 6 it follows the
/// pointer (keeping its offset to the finger) and reports its number on release; at levels 7 to
/// 10 it stays put and relays down, drag and up to the line-matching game of that level. The
/// level is read from the question dispatcher on every event.
/// </summary>
public sealed class DragScript : Component, IPointerDownHandler, ICarriable
{
    private static readonly string[] LevelText = Enumerable.Range(0, 13).Select(i => i.ToString()).ToArray();

    /// <summary>Never written: its z is the screen depth of every conversion (0).</summary>
    public Vector3 screenPoint;

    /// <summary>From the point under the pointer to the piece, taken at pointer down.</summary>
    public Vector3 offset;

    public int spriteNumber;

    /// <summary>"button" on labels, "image" on pictures (the line-matching games read it).</summary>
    public string name = "";

    // Line-matching labels and pictures are of two kinds (one is the other's target); tiles and stickers of one.
    public string CarryKind => name;

    protected override void Awake()
    {
        if (GetComponent<BoxCollider2D>() is { } collider && Transform.Size != Vector2.Zero)
            collider.Size = Transform.Size;
    }

    public void OnPointerDown(PointerEvent e)
    {
        offset = Transform.Position - PointerPoint(e);
        if (ReadLevel() is not { } level) return;
        if (RelayType(level, 0) is { } down) Bus.Send(down, SceneObject, 0f, this);
    }

    public void OnPointerDrag(PointerEvent e)
    {
        var target = PointerPoint(e) + offset;
        if (ReadLevel() is not { } level) return;
        Log(level is >= 0 and < 13 ? LevelText[level] : level.ToString());
        if (DropType(level) != null) Transform.Position = target;
        else if (RelayType(level, 1) is { } drag) Bus.Send(drag, target, 0f, this);
    }

    public void OnPointerUp(PointerEvent e)
    {
        Log("sticker placed");
        if (ReadLevel() is not { } level) return;
        // A piece picked up by a tap and put back was never dropped anywhere: nothing to judge.
        if (World.Input.IsPuttingBack)
        {
            if (RelayType(level, 2) != null) Bus.Send(Msg.LinePutBack, SceneObject, 0f, this);
            return;
        }
        if (DropType(level) is { } drop) Bus.Send(drop, spriteNumber, 0f, this);
        else if (RelayType(level, 2) is { } up) Bus.Send(up, PointerPoint(e) + offset, 0f, this);
    }

    private Vector3 PointerPoint(PointerEvent e)
        => World.Camera.ScreenToWorldPoint(new Vector3(e.ScreenPosition, screenPoint.Z));

    private int? ReadLevel() => Find("GameDecider")?.GetComponent<GameDecider>()?.levelNum;

    public static string? DropType(int level) => level switch
    {
        3 => Msg.dropNumber,
        5 => Msg.FistLetterDrop,
        6 => Msg.SpellingDrop,
        _ => null,
    };

    /// <summary>The relay of a line-matching level: phase 0 down, 1 drag, 2 up.</summary>
    public static string? RelayType(int level, int phase) => (level, phase) switch
    {
        (7, 0) => Msg.ShapeGameDown, (7, 1) => Msg.ShapeGameDrag, (7, 2) => Msg.ShapeGameUp,
        (8, 0) => Msg.NumberMatchGameDown, (8, 1) => Msg.NumberMatchGameDrag, (8, 2) => Msg.NumberMatchGameUp,
        (9, 0) => Msg.ObjectMatchGameDown, (9, 1) => Msg.ObjectMatchGameDrag, (9, 2) => Msg.ObjectMatchGameUp,
        (10, 0) => Msg.ColorMatchGameDown, (10, 1) => Msg.ColorMatchGameDrag, (10, 2) => Msg.ColorMatchGameUp,
        _ => null,
    };
}
