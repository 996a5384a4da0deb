using System.Numerics;
using Pipit.Engine;

namespace Pipit.Game.Stickers;

/// <summary>
/// Tells a child who cannot read yet what the sticker book wants: it says the instruction when
/// the book opens, and while nobody picks a sticker up it shows the move every few seconds, a
/// see-through copy of a new sticker gliding from the tray onto the page and back. It stops for
/// good once the child takes hold of a sticker or one is stored.
/// </summary>
public sealed class StickerCoach : Component
{
    public AudioSource? voice;
    public string instructionClip = "";

    /// <summary>Seconds without a sticker picked up, after the instruction and after each showing, before the move is shown.</summary>
    public float idleSeconds = 4f;

    /// <summary>Seconds of each half of the move: onto the page, and back to the tray.</summary>
    public float glideSeconds = 1.1f;

    /// <summary>Where on the page the copy glides to, in world units.</summary>
    public Vector3 pageTarget;

    /// <summary>The copy that shows the move: a picture with nothing to touch, hidden between showings.</summary>
    public SceneObject? hint;

    private double _idleSince;
    private bool _finished;
    private Tween? _glide;

    /// <summary>Whether the move is being shown now.</summary>
    public bool IsShowing => hint is { ActiveSelf: true };

    protected override void Start()
    {
        hint?.SetActive(false);
        var clip = World.Resources.LoadClip(instructionClip);
        if (!clip.IsEmpty) voice?.PlayClip(clip);
        _idleSince = World.Time.Time + clip.Length;
    }

    protected override void Update()
    {
        if (_finished || StickerController.Instance is not { } book) return;
        if (book.HasStored || IsHeld(book))
        {
            Finish();
            return;
        }
        if (_glide is { IsActive: true } || World.Time.Time - _idleSince < idleSeconds) return;
        ShowMove(book);
    }

    private bool IsHeld(StickerController book)
        => World.Input.PressedObject is { } pressed && book.Choices.Contains(pressed);

    private void ShowMove(StickerController book)
    {
        var sticker = book.Choices.FirstOrDefault(c => c.IsAlive && c.ActiveInHierarchy);
        if (hint is null || sticker?.GetComponent<SpriteRenderer>() is not { Sprite: { } picture })
        {
            _idleSince = World.Time.Time;
            return;
        }
        var home = sticker.Transform.Position;
        // Just behind a held sticker, in front of everything else.
        var from = new Vector3(home.X, home.Y, TraySticker.LiftedDepth + 0.1f);
        var to = new Vector3(pageTarget.X, pageTarget.Y, from.Z);
        hint.Require<SpriteRenderer>().Sprite = picture;
        hint.Transform.Position = from;
        hint.SetActive(true);
        _glide = hint.MoveTo(to, glideSeconds).SetEase(Ease.InOutQuad).OnComplete(() =>
        {
            if (_finished) return;
            _glide = hint.MoveTo(from, glideSeconds).SetEase(Ease.InOutQuad).SetDelay(0.3f).OnComplete(() =>
            {
                hint.SetActive(false);
                _idleSince = World.Time.Time;
            });
        });
    }

    private void Finish()
    {
        _finished = true;
        _glide?.Kill();
        _glide = null;
        hint?.SetActive(false);
    }
}
