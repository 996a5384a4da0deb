using System.Diagnostics;

namespace Pipit.Engine.Raylib;

/// <summary>The loop's clock: each frame's step, and the wait for the next frame's turn.</summary>
internal sealed class FramePacer
{
    public const float MaxFrameDelta = 0.1f;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _last, _next;
    private double _longest = MaxFrameDelta;

    public FramePacer() => _last = _next = _clock.Elapsed;

    public TimeSpan Now => _clock.Elapsed;

    /// <summary>
    /// Seconds since the last frame: at most a tenth of a second, or, after a wait longer than that
    /// (a still screen), the wait and a tenth more. A stall (a debugger, a suspended machine) is no step.
    /// </summary>
    public float Step()
    {
        var now = _clock.Elapsed;
        var delta = (float)Math.Min(_longest, (now - _last).TotalSeconds);
        _last = now;
        return delta;
    }

    /// <summary>After a pause: the time it lasted is no step.</summary>
    public void Restart()
    {
        _last = _next = _clock.Elapsed;
        _longest = MaxFrameDelta;
    }

    /// <summary>
    /// The world's steps for one pass of <paramref name="delta"/> seconds: whole capped steps first,
    /// then the rest, so that no step is longer than the cap.
    /// </summary>
    public static int Split(float delta, out float rest)
    {
        // A hair under the cap, so that a pass of a whole number of caps ends on a whole one, not on a rounding crumb.
        var whole = Math.Max(0, (int)((delta - 1e-4f) / MaxFrameDelta));
        rest = delta - whole * MaxFrameDelta;
        return whole;
    }

    /// <summary>
    /// Sleeps until the next pass's turn, <paramref name="interval"/> after the last one's; a scene
    /// being loaded is built and shown at once, without waiting. With <paramref name="wake"/> the
    /// wait is its own (true when input ended it, and the next turn counts from now).
    /// </summary>
    public bool Wait(TimeSpan interval, bool sceneLoading, Func<TimeSpan, bool>? wake = null)
    {
        _next += interval;
        _longest = interval.TotalSeconds > MaxFrameDelta ? interval.TotalSeconds + MaxFrameDelta : MaxFrameDelta;
        var wait = _next - _clock.Elapsed;
        if (sceneLoading) _next = _clock.Elapsed;
        else if (wait > TimeSpan.Zero)
        {
            if (wake is null) Thread.Sleep(wait);
            else if (wake(wait))
            {
                _next = _clock.Elapsed;
                return true;
            }
        }
        else if (wait < -TimeSpan.FromSeconds(0.25)) _next = _clock.Elapsed;
        return false;
    }
}
