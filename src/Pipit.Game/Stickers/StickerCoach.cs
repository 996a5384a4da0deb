using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Tweening;
using Pipit.Engine.UI;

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

    // The move is animated here rather than by tweens, so that a book left alone allocates nothing:
    // onto the page, a pause, and back, from the moment it started.
    private enum Leg { None, Onto, Pause, Back }
    private const float PauseSeconds = 0.3f;
    private Leg _leg;
    private float _legTime;
    private Vector3 _from, _to;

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
        if (_leg != Leg.None) Glide(World.Time.DeltaTime);
        else if (World.Time.Time - _idleSince >= idleSeconds) ShowMove(book);
    }

    private bool IsHeld(StickerController book)
    {
        if (World.Input.PressedObject is not { } pressed) return false;
        var choices = book.Choices;
        for (var i = 0; i < choices.Count; i++) if (choices[i] == pressed) return true;
        return false;
    }

    private void ShowMove(StickerController book)
    {
        SceneObject? sticker = null;
        var choices = book.Choices;
        for (var i = 0; i < choices.Count && sticker is null; i++)
            if (choices[i] is { IsAlive: true, ActiveInHierarchy: true } c) sticker = c;
        if (hint is null || sticker?.GetComponent<SpriteRenderer>() is not { Sprite: { } picture })
        {
            _idleSince = World.Time.Time;
            return;
        }
        var home = sticker.Transform.Position;
        // Just behind a held sticker, in front of everything else.
        _from = new Vector3(home.X, home.Y, TraySticker.LiftedDepth + 0.1f);
        _to = new Vector3(pageTarget.X, pageTarget.Y, _from.Z);
        hint.Require<SpriteRenderer>().Sprite = picture;
        hint.Transform.Position = _from;
        hint.SetActive(true);
        _leg = Leg.Onto;
        _legTime = 0;
    }

    private void Glide(float delta)
    {
        _legTime += delta;
        var length = _leg == Leg.Pause ? PauseSeconds : glideSeconds;
        var t = length > 0 ? Math.Min(1f, _legTime / length) : 1f;
        var eased = Tween.Evaluate(Ease.InOutQuad, t);
        if (_leg == Leg.Onto) hint!.Transform.Position = Vector3.Lerp(_from, _to, eased);
        else if (_leg == Leg.Back) hint!.Transform.Position = Vector3.Lerp(_to, _from, eased);
        if (t < 1f) return;
        _legTime = 0;
        _leg = _leg switch { Leg.Onto => Leg.Pause, Leg.Pause => Leg.Back, _ => Leg.None };
        if (_leg != Leg.None) return;
        hint!.SetActive(false);
        _idleSince = World.Time.Time;
    }

    private void Finish()
    {
        _finished = true;
        _leg = Leg.None;
        hint?.SetActive(false);
    }
}
