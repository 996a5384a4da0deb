/*
 * Simulates a burst of particles in a pooled-in-place array whose first _count slots are the live
 * ones. Play starts the burst, and Update then emits what is due, ages and moves the particles,
 * and raises Stopped once emission has ended and the last one is gone. Both emit through EmitUpTo,
 * which counts against _emitted, so a burst spread over frames still totals BurstCount.
 */
using System.Numerics;
using Pipit.Engine.Resources;

namespace Pipit.Engine.Drawing;

/// <summary>
/// A burst of small pictures that fly out, fall and fade. It emits when its object becomes
/// active and reports when it has stopped: nothing more to emit and no particle alive.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Spin;
        public Color Color;
    }

    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitClock;
    private int _emitted;
    private bool _emitting;
    /// <summary>
    /// Set by Play and cleared when Stopped is raised, so one run reports its end once, not on
    /// every idle Update.
    /// </summary>
    private bool _wasAlive;
    private Random _random = new(7);

    public Sprite? Sprite { get; set; }
    public Color StartColor { get; set; } = Color.White;

    /// <summary>More colours mixed into the burst, for a confetti look.</summary>
    public Color[] ExtraColors { get; set; } = [];

    public int BurstCount { get; set; } = 24;

    /// <summary>Seconds over which the burst is emitted; 0 emits all at once.</summary>
    public float EmitDuration { get; set; }

    public float Lifetime { get; set; } = 0.9f;
    public float Speed { get; set; } = 4f;
    public float Gravity { get; set; } = -6f;

    /// <summary>Particle size in world units.</summary>
    public float StartSize { get; set; } = 0.35f;

    public bool PlayOnEnable { get; set; } = true;

    public bool IsEmitting => _emitting;
    public int AliveCount => _count;
    public bool IsStopped => !_emitting && _count == 0;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public event Action? Stopped;

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        _emitting = false;
        _count = 0;
    }

    /// <summary>
    /// Gives the copy its own array and random sequence, so it neither writes into the original's
    /// particles nor repeats its burst.
    /// </summary>
    protected override void OnCopied(Component original)
    {
        _particles = new Particle[_particles.Length];
        _count = 0;
        _random = new Random(World.NextCopySeed());
    }

    /// <summary>
    /// Restarts the emission count but keeps _count, so particles still in flight fly on beside the
    /// new ones.
    /// </summary>
    public void Play()
    {
        _emitting = true;
        _emitClock = 0;
        _emitted = 0;
        if (EmitDuration <= 0) EmitUpTo(BurstCount);
        _wasAlive = true;
        World.MarkChanged();
    }

    /// <summary>
    /// Ends emission only; live particles finish their flight, and Stopped follows from a later
    /// Update.
    /// </summary>
    public void Stop() => _emitting = false;

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        if (_emitting)
        {
            _emitClock += dt;
            // The total due so far, not this frame's share: 24 over 0.5 seconds gives 12 at 0.25,
            // whatever the frame rate.
            var due = EmitDuration <= 0 ? BurstCount : (int)MathF.Min(BurstCount, BurstCount * _emitClock / EmitDuration);
            EmitUpTo(due);
            if (_emitted >= BurstCount) _emitting = false;
        }
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            // The last live particle fills the gap and i stays put, so that one is still aged this
            // frame; order is not kept.
            if (p.Age >= p.Life) { _particles[i] = _particles[--_count]; continue; }
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (_count > 0 || _emitting) World.MarkChanged();
        if (_wasAlive && IsStopped)
        {
            _wasAlive = false;
            // Nothing is alive to mark a change now, yet the emptied picture needs one more
            // redraw.
            World.MarkChanged();
            Stopped?.Invoke();
        }
    }

    private void EmitUpTo(int total)
    {
        var origin = new Vector2(Transform.Position.X, Transform.Position.Y);
        while (_emitted < total)
        {
            if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
            var angle = (float)(_random.NextDouble() * Math.PI * 2);
            var speed = Speed * (0.5f + (float)_random.NextDouble() * 0.7f);
            // Two extra colours give -1, 0 or 1 with equal chance, where -1 picks StartColor.
            var colorIndex = ExtraColors.Length == 0 ? -1 : _random.Next(ExtraColors.Length + 1) - 1;
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed + new Vector2(0, Speed * 0.4f),
                Life = Lifetime * (0.7f + (float)_random.NextDouble() * 0.5f),
                Size = StartSize * (0.6f + (float)_random.NextDouble() * 0.8f),
                Spin = (float)(_random.NextDouble() * 2 - 1) * 6f,
                Color = colorIndex < 0 ? StartColor : ExtraColors[colorIndex],
            };
            _emitted++;
        }
    }
}
