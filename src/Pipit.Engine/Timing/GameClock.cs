namespace Pipit.Engine.Timing;

/// <summary>Game time: scaled seconds since the world started, the last frame's delta and the frame count.</summary>
public sealed class GameClock
{
    /// <summary>Multiplies every frame's delta (the --time-scale option; tests step a manual clock instead).</summary>
    public float TimeScale { get; set; } = 1f;

    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        UnscaledTime += unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
