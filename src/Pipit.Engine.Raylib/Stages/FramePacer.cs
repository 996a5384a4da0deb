using System.Diagnostics;

namespace Pipit.Engine.Raylib;

/// <summary>The loop's clock: each frame's step, and the wait for the next frame's turn.</summary>
internal sealed class FramePacer
{
    private const float MaxFrameDelta = 0.1f;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _last, _next;

    public FramePacer() => _last = _next = _clock.Elapsed;

    public TimeSpan Now => _clock.Elapsed;

    /// <summary>Seconds since the last frame, at most a tenth of a second.</summary>
    public float Step()
    {
        var now = _clock.Elapsed;
        var delta = (float)Math.Min(MaxFrameDelta, (now - _last).TotalSeconds);
        _last = now;
        return delta;
    }

    /// <summary>After a pause: the time it lasted is no step.</summary>
    public void Restart() => _last = _next = _clock.Elapsed;

    /// <summary>Sleeps until the next frame's turn; a scene being loaded is built and shown at once, without waiting.</summary>
    public void Wait(int frameRate, bool sceneLoading)
    {
        _next += TimeSpan.FromSeconds(1.0 / frameRate);
        var wait = _next - _clock.Elapsed;
        if (sceneLoading) _next = _clock.Elapsed;
        else if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        else if (wait < -TimeSpan.FromSeconds(0.25)) _next = _clock.Elapsed;
    }
}
