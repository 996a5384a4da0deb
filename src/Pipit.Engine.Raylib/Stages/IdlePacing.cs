namespace Pipit.Engine.Raylib;

/// <summary>
/// How long the loop may wait before its next pass. While things move, one frame's turn. Once a
/// screen has stood still for a while (nothing presented, nothing timed pending: no routine, tween
/// or delayed message, no picture on its way, no script playing, the pointer not held), passes come
/// a little under a step's cap apart, and after a few seconds more, half a second apart. The wait
/// ends at once when input or work for the main thread arrives, and the first pass that is not
/// still, or input, puts the loop back at full rate. The pacer steps the world through the whole
/// wait, so game time loses nothing.
/// </summary>
internal sealed class IdlePacing
{
    /// <summary>Still passes in a row before the loop slows down (half a second at 30 frames a second).</summary>
    public const int StillPassesBeforeIdle = 15;

    /// <summary>Slow passes in a row before the loop waits longest (about two seconds).</summary>
    public const int IdlePassesBeforeDeep = 20;

    /// <summary>The first slow wait: a little under a pass's capped step (0.1 s), so a pass is one step.</summary>
    public static readonly TimeSpan IdleInterval = TimeSpan.FromMilliseconds(1000 * FramePacer.MaxFrameDelta - 10);

    /// <summary>The wait on a screen that has stood still for seconds: two passes a second.</summary>
    public static readonly TimeSpan DeepInterval = TimeSpan.FromMilliseconds(500);

    private int _still;

    /// <summary>Whether the loop waits longer than a frame now.</summary>
    public bool Idle => _still >= StillPassesBeforeIdle;

    /// <summary>Whether the loop waits longest now.</summary>
    public bool Deep => _still >= StillPassesBeforeIdle + IdlePassesBeforeDeep;

    /// <summary>After each pass: <paramref name="still"/> when it changed nothing and nothing timed waits.</summary>
    public void Passed(bool still) => _still = still ? Math.Min(_still + 1, StillPassesBeforeIdle + IdlePassesBeforeDeep) : 0;

    /// <summary>Input ended a wait: full rate again, so that what it does is answered at once.</summary>
    public void Woken() => _still = 0;

    /// <summary>The wait before the next pass at this frame rate; a rate slower than the idle one is kept as it is.</summary>
    public TimeSpan Interval(int frameRate)
    {
        var frame = TimeSpan.FromSeconds(1.0 / frameRate);
        var idle = Deep ? DeepInterval : Idle ? IdleInterval : frame;
        return idle > frame ? idle : frame;
    }

    /// <summary>Whether a pass leaves the world still: nothing presented, no script, nothing timed or loading pending, nothing held down.</summary>
    public static bool IsStill(World world, bool presented, bool scripted, int picturesPending)
        => !presented && !scripted && picturesPending == 0
           && world.Routines.Count == 0 && world.Tweens.Count == 0 && world.Bus.PendingDelayedCount == 0
           && world.MainThread.Count == 0 && world.Scenes.PendingLoad is null && !world.IsPaused
           && !world.Input.IsDown;
}
