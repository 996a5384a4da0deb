namespace Pipit.Engine.Raylib;

/// <summary>
/// Whether the button is down, as the recorded presses and releases tell it, kept honest by
/// raylib's polled state: when the two still disagree after two frames without a recorded event,
/// an event was missed (read before recording began, or dropped) and the polled state wins, so the
/// pointer is never left stuck down or up. A single frame of disagreement is normal: an event may
/// be recorded a poll before raylib takes it in.
/// </summary>
public sealed class RecordedButtonState
{
    private const int FramesBeforePolledWins = 2;
    private int _disagreeingFrames;

    public bool Down { get; private set; }

    private bool _sawEvent;

    /// <summary>A recorded press (true) or release, in the order they happened.</summary>
    public void Saw(bool down)
    {
        Down = down;
        _sawEvent = true;
    }

    /// <summary>Ends the frame's events against the polled state; returns whether the button is down now.</summary>
    public bool Settle(bool polledDown)
    {
        if (_sawEvent || polledDown == Down) _disagreeingFrames = 0;
        else if (++_disagreeingFrames >= FramesBeforePolledWins)
        {
            Down = polledDown;
            _disagreeingFrames = 0;
        }
        _sawEvent = false;
        return Down;
    }

    /// <summary>Follows the polled state (while something else drives the pointer).</summary>
    public void Reset(bool polledDown)
    {
        Down = polledDown;
        _disagreeingFrames = 0;
        _sawEvent = false;
    }
}
