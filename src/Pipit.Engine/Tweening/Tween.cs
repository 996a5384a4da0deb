/*
 * Moves, scales and shakes scene objects over time. An extension method such as MoveTo packs its
 * motion into a begin function and adds the tween to the world's TweenRunner, whose Step advances
 * the listed tweens by dt. Once the delay has passed, the begin function reads the start value and
 * returns the function that writes eased values to the transform. Completing or killing a tween
 * only sets a flag; the runner drops it from the list at the end of its next step.
 */
using System.Numerics;

namespace Pipit.Engine.Tweening;

public enum Ease { Linear, OutQuad, InOutQuad, OutBack }

/// <summary>
/// An animation of one object's position or scale towards a target. The start value is taken
/// when the tween begins (after its delay). Options chain: SetDelay, OnComplete, SetEase.
/// </summary>
public sealed class Tween
{
    private readonly Func<Tween, Action<float>> _begin;
    private Action<float>? _apply;
    private Action? _onComplete;
    private float _elapsed;

    internal Tween(SceneObject target, float duration, Func<Tween, Action<float>> begin)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        _begin = begin;
    }

    public SceneObject Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;

    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }

    /// <summary>
    /// Leaves the object where the last step put it, and the OnComplete callbacks do not run.
    /// </summary>
    public void Kill() => IsKilled = true;

    /// <summary>
    /// With a delay of 0.5 and a duration of 2, an elapsed time of 1.5 gives t = (1.5 - 0.5) / 2 =
    /// 0.5, which OutQuad turns into 0.75 of the way.
    /// </summary>
    internal void Step(float dt)
    {
        if (!IsActive) return;
        if (Target.IsDestroyed) { IsKilled = true; return; }
        _elapsed += dt;
        // The small tolerance keeps float rounding in the summed deltas from holding the start
        // back one more frame.
        if (_elapsed + 1e-6f < Delay) return;
        // Runs once, on the first step past the delay, so a delayed tween starts from wherever
        // earlier motion has left the object.
        _apply ??= _begin(this);
        var t = Duration <= 0 ? 1f : Math.Min(1f, (_elapsed - Delay) / Duration);
        // Snaps to exactly 1 when rounding leaves the sum a hair short, so the tween ends on its
        // target and in this frame.
        if (_elapsed - Delay + 1e-5f >= Duration) t = 1f;
        _apply(Evaluate(Ease, t));
        if (t >= 1f)
        {
            // Set before the callbacks run, so IsTweening no longer counts this tween when a
            // callback asks.
            IsComplete = true;
            Target.World.Lifecycle.CallEach(_onComplete, this, "OnComplete");
        }
    }

    public override string ToString() => $"tween on {Target.Name}";

    /// <summary>
    /// Maps 0 to 0 and 1 to 1 for the named eases. OutBack goes past 1 on the way (about 1.09 at t
    /// = 0.5), and Vector3.Lerp does not clamp, so the object overshoots its target and comes back.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t,
    };
}

/// <summary>Runs every tween once per frame; a tween dies with its object.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private Tween[] _buffer = new Tween[32];

    internal TweenRunner(World world) { }

    public int Count => _tweens.Count;

    internal Tween Add(Tween tween)
    {
        _tweens.Add(tween);
        return tween;
    }

    public void KillAll(SceneObject target)
    {
        // Only flags the tweens and leaves the list alone, so a callback can call this while Step
        // is running.
        foreach (var t in _tweens) if (t.Target == target) t.Kill();
    }

    public bool IsTweening(SceneObject target)
    {
        foreach (var t in _tweens) if (t.Target == target && t.IsActive) return true;
        return false;
    }

    internal void Step(float dt)
    {
        var n = _tweens.Count;
        if (n == 0) return;
        if (_buffer.Length < n) _buffer = new Tween[Math.Max(n, _buffer.Length * 2)];
        // Steps a copy, because a callback may add tweens to the list; those get their first step
        // on the next call.
        _tweens.CopyTo(_buffer);
        for (var i = 0; i < n; i++)
        {
            var t = _buffer[i];
            // Clears the slot so the buffer does not keep finished tweens and their objects alive.
            _buffer[i] = null!;
            t.Step(dt);
        }
        _tweens.RemoveAll(static t => !t.IsActive);
    }
}

/// <summary>Tween verbs on scene objects.</summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this SceneObject obj, Vector3 worldTarget, float duration) =>
        obj.World.Tweens.Add(new Tween(obj, duration, _ =>
        {
            var from = obj.Transform.Position;
            return t => obj.Transform.Position = Vector3.Lerp(from, worldTarget, t);
        }));

    public static Tween LocalMoveTo(this SceneObject obj, Vector3 localTarget, float duration) =>
        obj.World.Tweens.Add(new Tween(obj, duration, _ =>
        {
            var from = obj.Transform.LocalPosition;
            return t => obj.Transform.LocalPosition = Vector3.Lerp(from, localTarget, t);
        }));

    public static Tween LocalMoveY(this SceneObject obj, float localY, float duration) =>
        obj.World.Tweens.Add(new Tween(obj, duration, _ =>
        {
            var from = obj.Transform.LocalPosition.Y;
            // Reads the position afresh and replaces only y, so a LocalMoveX on the same object
            // can run at the same time.
            return t => { var p = obj.Transform.LocalPosition; obj.Transform.LocalPosition = p with { Y = from + (localY - from) * t }; };
        }));

    public static Tween LocalMoveX(this SceneObject obj, float localX, float duration) =>
        obj.World.Tweens.Add(new Tween(obj, duration, _ =>
        {
            var from = obj.Transform.LocalPosition.X;
            return t => { var p = obj.Transform.LocalPosition; obj.Transform.LocalPosition = p with { X = from + (localX - from) * t }; };
        }));

    /// <summary>Moves only the world y, keeping x and z where they are.</summary>
    public static Tween MoveY(this SceneObject obj, float worldY, float duration) =>
        obj.World.Tweens.Add(new Tween(obj, duration, _ =>
        {
            var from = obj.Transform.Position.Y;
            return t => { var p = obj.Transform.Position; obj.Transform.Position = p with { Y = from + (worldY - from) * t }; };
        }));

    public static Tween ScaleTo(this SceneObject obj, Vector3 target, float duration) =>
        obj.World.Tweens.Add(new Tween(obj, duration, _ =>
        {
            var from = obj.Transform.LocalScale;
            return t => obj.Transform.LocalScale = Vector3.Lerp(from, target, t);
        }));

    /// <summary>
    /// Shakes the local position around where it was: `vibrato` swings per second-less duration,
    /// each `strength` wide and fading out, alternating directions with no randomness; it ends where it began.
    /// </summary>
    public static Tween Shake(this SceneObject obj, float duration, float strength, int vibrato = 10) =>
        obj.World.Tweens.Add(new Tween(obj, duration, _ =>
        {
            var home = obj.Transform.LocalPosition;
            var swings = Math.Max(1, vibrato);
            return t =>
            {
                // Puts back the exact start position, without the rounding left over from the
                // sines.
                if (t >= 1f) { obj.Transform.LocalPosition = home; return; }
                var fade = 1f - t;
                var phase = t * swings;
                // One full left-right sine per swing: with 10 swings, t = 0.025 gives phase 0.25,
                // where dx peaks at 0.975 of strength. The vertical part runs twice as fast at a
                // quarter of the width.
                var dx = MathF.Sin(phase * MathF.PI * 2) * strength * fade;
                var dy = MathF.Sin(phase * MathF.PI * 4) * strength * 0.25f * fade;
                obj.Transform.LocalPosition = home + new Vector3(dx, dy, 0);
            };
        }).SetEase(Ease.Linear));
}
