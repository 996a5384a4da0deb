namespace Pipit.Engine.Platform;

/// <summary>
/// The game's one random generator. Integer ranges include both ends. Games reseed it with the
/// low 32 bits of the current date and time in ticks of 100 nanoseconds.
/// </summary>
public sealed class SharedRandom
{
    private readonly Func<DateTime> _now;
    private Random _random = new(0);

    public SharedRandom(Func<DateTime> now) => _now = now;

    public int LastSeed { get; private set; }

    public void Reseed(int seed)
    {
        LastSeed = seed;
        _random = new Random(seed);
    }

    public int ReseedFromClock()
    {
        var seed = unchecked((int)(uint)(_now().Ticks & 0xFFFFFFFF));
        Reseed(seed);
        return seed;
    }

    /// <summary>A whole number from min to max, both included.</summary>
    public int Range(int minInclusive, int maxInclusive)
    {
        if (maxInclusive < minInclusive) (minInclusive, maxInclusive) = (maxInclusive, minInclusive);
        return _random.Next(minInclusive, maxInclusive + 1);
    }

    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public float Value() => (float)_random.NextDouble();
}
