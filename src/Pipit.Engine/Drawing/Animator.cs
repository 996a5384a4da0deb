using System.Numerics;
using Pipit.Engine.Resources;
using Pipit.Engine.UI;

namespace Pipit.Engine.Drawing;

/// <summary>How a pose moves while its state plays; all end back at rest.</summary>
public enum Motion { Still, Hop, Wobble, Droop, Breathe }

/// <summary>A named animation state: the picture it shows, how it moves, and where it goes when done.</summary>
public sealed record AnimationState(string Name, Sprite? Sprite, Motion Motion = Motion.Still, float Duration = 0f, string? Next = null, float Amplitude = 20f);

/// <summary>
/// An animation-state controller with named states. Playing a state shows its picture on the
/// object's image and drives a procedural motion (as a visual offset, so tweens on the object
/// are left alone); a state with a duration and a next state returns there by itself.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationState> _states = new();
    private float _stateTime;

    /// <summary>How long an endless breathing state moves before it rests, so that a still screen can stop redrawing.</summary>
    public float BreatheSeconds { get; set; } = 6f;

    /// <summary>
    /// Poses of breathing a second: a slow swell of a few pixels looks the same at this rate, and
    /// every new pose is a whole new picture to rasterise (most of the start's processor time).
    /// </summary>
    public const float BreathePosesPerSecond = 10f;

    public string? CurrentState { get; private set; }
    public float StateTime => _stateTime;

    /// <summary>Every state played, in order (kept short).</summary>
    public List<string> History { get; private set; } = new();

    public event Action<string>? StatePlayed;

    public void AddState(AnimationState state) => _states[state.Name] = state;
    public bool HasState(string name) => _states.ContainsKey(name);

    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var s))
        {
            Log($"animator on {SceneObject.Name} has no state {state}");
            return;
        }
        CurrentState = state;
        _stateTime = 0;
        if (History.Count > 64) History.RemoveAt(0);
        History.Add(state);
        if (s.Sprite != null && GetComponent<Image>() is { } img) img.Sprite = s.Sprite;
        Apply(s, 0);
        StatePlayed?.Invoke(state);
    }

    protected override void OnCopied(Component original) => History = new List<string>();

    protected override void Update()
    {
        if (CurrentState is null || !_states.TryGetValue(CurrentState, out var s)) return;
        _stateTime += World.Time.DeltaTime;
        if (s.Duration > 0 && _stateTime >= s.Duration)
        {
            Apply(s, 1);
            if (s.Next != null) Play(s.Next);
            return;
        }
        if (s.Motion == Motion.Breathe && s.Duration <= 0 && _stateTime > BreatheSeconds)
        {
            if (_stateTime - World.Time.DeltaTime <= BreatheSeconds) Apply(Motion.Still, s.Amplitude, 0);
            return;
        }
        if (s.Motion == Motion.Breathe) Apply(s, MathF.Floor(_stateTime * BreathePosesPerSecond) / BreathePosesPerSecond);
        else if (s.Motion != Motion.Still) Apply(s, s.Duration > 0 ? _stateTime / s.Duration : _stateTime);
    }

    private void Apply(AnimationState s, float t) => Apply(s.Motion, s.Amplitude, t);

    private void Apply(Motion motion, float a, float t)
    {
        if (GetComponent<Graphic>() is not { } g) return;
        switch (motion)
        {
            case Motion.Hop:
                var hop = MathF.Abs(MathF.Sin(t * MathF.PI * 3)) * (1 - t);
                g.VisualOffset = new Vector2(0, hop * a);
                g.VisualScale = 1 + 0.08f * hop;
                break;
            case Motion.Wobble:
                g.VisualOffset = new Vector2(MathF.Sin(t * MathF.PI * 6) * a * 0.5f * (1 - t), 0);
                g.VisualScale = 1;
                break;
            case Motion.Droop:
                g.VisualOffset = new Vector2(0, -MathF.Sin(t * MathF.PI) * a * 0.4f);
                g.VisualScale = 1 - 0.05f * MathF.Sin(t * MathF.PI);
                break;
            case Motion.Breathe:
                g.VisualOffset = Vector2.Zero;
                g.VisualScale = 1 + 0.02f * MathF.Sin(t * MathF.PI * 2);
                break;
            default:
                g.VisualOffset = Vector2.Zero;
                g.VisualScale = 1;
                break;
        }
    }
}
