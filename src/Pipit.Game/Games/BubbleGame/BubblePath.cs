using System.Numerics;
using Pipit.Engine;

namespace Pipit.Game.Games.BubbleGame;

/// <summary>
/// Floats its object along a route of local positions at an even pace. Rewind puts it back at
/// the start and waits; Play sets it going; Finished is raised once when it reaches the end.
/// </summary>
public sealed class BubblePath : Component
{
    public Vector3[] points = [];
    public float duration = 10f;
    public event Action? Finished;

    private float[] _distances = [];
    private float _elapsed;

    public bool IsPlaying { get; private set; }
    public float Progress => duration > 0 ? Math.Min(1f, _elapsed / duration) : 1f;

    // Measured before the first frame, so that floating along never allocates.
    protected override void Start() => Measure();

    public void Rewind()
    {
        IsPlaying = false;
        _elapsed = 0;
        if (points.Length > 0) Transform.LocalPosition = points[0];
    }

    public void Play()
    {
        IsPlaying = true;
        if (_elapsed == 0 && points.Length > 0) Transform.LocalPosition = points[0];
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        _elapsed += World.Time.DeltaTime;
        Transform.LocalPosition = At(Progress);
        if (Progress < 1f) return;
        IsPlaying = false;
        Finished?.Invoke();
    }

    /// <summary>The point a given share of the way along the route, by distance travelled.</summary>
    public Vector3 At(float share)
    {
        if (points.Length == 0) return Transform.LocalPosition;
        if (points.Length == 1) return points[0];
        if (_distances.Length != points.Length) Measure();
        var goal = Math.Clamp(share, 0f, 1f) * _distances[^1];
        var i = Array.BinarySearch(_distances, goal);
        if (i >= 0) return points[i];
        i = ~i;
        if (i <= 0) return points[0];
        if (i >= points.Length) return points[^1];
        var span = _distances[i] - _distances[i - 1];
        var t = span > 0 ? (goal - _distances[i - 1]) / span : 0;
        return Vector3.Lerp(points[i - 1], points[i], t);
    }

    private void Measure()
    {
        _distances = new float[points.Length];
        for (var i = 1; i < points.Length; i++)
            _distances[i] = _distances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
    }
}
