using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Tweening;
using Pipit.Engine.UI;

namespace Pipit.Game.Games.BubbleGame;

/// <summary>
/// A bubble's appearance: it swells from nothing (local scale 0, 0, 1) to full size with a small
/// overshoot, then keeps breathing gently while it floats. Rewind shrinks it back and waits.
/// </summary>
public sealed class BubbleAppear : Component
{
    public float duration = 0.6f;
    public float breathe = 0.035f;

    private float _elapsed;

    public bool IsPlaying { get; private set; }

    public void Rewind()
    {
        IsPlaying = false;
        _elapsed = 0;
        Transform.LocalScale = new Vector3(0, 0, 1);
        if (GetComponent<Graphic>() is { } g) g.VisualScale = 1f;
    }

    public void Play()
    {
        IsPlaying = true;
        _elapsed = 0;
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        _elapsed += World.Time.DeltaTime;
        var t = duration > 0 ? Math.Min(1f, _elapsed / duration) : 1f;
        var s = Tween.Evaluate(Ease.OutBack, t);
        Transform.LocalScale = new Vector3(s, s, 1);
        if (t >= 1f && GetComponent<Graphic>() is { } g)
            g.VisualScale = 1f + breathe * MathF.Sin((_elapsed - duration) * MathF.PI * 1.4f);
    }
}
