using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Input;
using Pipit.Engine.Messaging;
using Pipit.Engine.Tweening;
using Pipit.Engine.UI;
using Pipit.Game.Games;
using Pipit.Game.Scenes;

namespace Pipit.Game.Stickers;

/// <summary>
/// The page of the sticker book. It hears a new sticker being let go (the drop message of the
/// level the scene's dispatcher reports) and decides: on the page, the sticker is nudged fully
/// onto it and stored; anywhere else (the tray, the mascot, the edge) it glides back home.
/// </summary>
public sealed class StickerPage : Component
{
    /// <summary>The drop message the stickers send on release.</summary>
    public string dropMessage = "";

    /// <summary>The page in world units: its lower-left and upper-right corners.</summary>
    public Vector2 pageMin, pageMax;

    /// <summary>Half the size of a sticker, in world units, to keep a placed sticker wholly on the page.</summary>
    public Vector2 stickerHalfSize = new(0.7f, 0.7f);

    protected override void OnEnable()
    {
        if (dropMessage.Length > 0) Bus.Subscribe(dropMessage, OnStickerDropped);
    }

    protected override void OnDisable()
    {
        if (dropMessage.Length > 0) Bus.Unsubscribe(dropMessage, OnStickerDropped);
    }

    public bool IsOnPage(Vector3 position)
        => position.X >= pageMin.X && position.X <= pageMax.X && position.Y >= pageMin.Y && position.Y <= pageMax.Y;

    private void OnStickerDropped(Message m)
    {
        if (m.Sender is not DragScript drag || !drag.SceneObject.IsAlive) return;
        var sticker = drag.SceneObject;
        var controller = StickerController.Instance;
        var position = sticker.Transform.Position;

        if (controller is { HasStored: false } && IsOnPage(position))
        {
            sticker.Transform.Position = new Vector3(
                Math.Clamp(position.X, pageMin.X + stickerHalfSize.X, pageMax.X - stickerHalfSize.X),
                Math.Clamp(position.Y, pageMin.Y + stickerHalfSize.Y, pageMax.Y - stickerHalfSize.Y),
                position.Z);
            controller.newSaveSticker(sticker);
            return;
        }
        sticker.GetComponent<TraySticker>()?.GoHome();
    }
}

/// <summary>
/// A new sticker waiting on the tray: lifted in front of everything while the child holds it,
/// and sent back to its place when it is not put on the page.
/// </summary>
public sealed class TraySticker : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float LiftedDepth = -0.5f;

    public Vector3 home;
    public float liftedScale = 1.12f;

    private Tween? _homeward;

    // Added before the DragScript, so the lift is in place when the piece takes its offset.
    public void OnPointerDown(PointerEvent e)
    {
        _homeward?.Kill();
        _homeward = null;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, LiftedDepth);
        Rest(SceneObject);
        if (GetComponent<Graphic>() is { } g) g.VisualScale = liftedScale;
    }

    // Runs before the DragScript reports the drop: the sticker is set down at its resting depth.
    public void OnPointerUp(PointerEvent e)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, home.Z);
        if (GetComponent<Graphic>() is { } g) g.VisualScale = 1f;
    }

    public void GoHome()
    {
        _homeward?.Kill();
        _homeward = SceneObject.MoveTo(home, 0.25f).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            _homeward = null;
            if (GetComponent<Bob>() is { } bob) bob.Enabled = true;
        });
    }

    /// <summary>Stops the floating of a sticker, which then lies still where it is.</summary>
    public static void Rest(SceneObject sticker)
    {
        if (sticker.GetComponent<Bob>() is { } bob) bob.Enabled = false;
        if (sticker.GetComponent<Graphic>() is { } g) g.VisualOffset = Vector2.Zero;
    }
}
