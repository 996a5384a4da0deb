namespace Pipit.Engine.Audio;

/// <summary>Which of the game's sounds a source is, for the level of its kind.</summary>
public enum SoundKind { Other, Voice, Effects, Music }

/// <summary>
/// A level from 0 to 1 for each kind of sound, laid over every source's own volume: what the
/// device is told is the source's volume times its kind's level. A changed level reaches the
/// sources that are sounding at once, so a slider is heard as it moves.
/// </summary>
public sealed class AudioMixer
{
    private readonly IAudioDevice _device;
    private readonly float[] _levels = [1f, 1f, 1f, 1f];
    private readonly HashSet<AudioSource> _sources = new();

    public AudioMixer(IAudioDevice device) => _device = device;

    public float Level(SoundKind kind) => _levels[(int)kind];

    public void SetLevel(SoundKind kind, float level)
    {
        level = float.IsFinite(level) ? Math.Clamp(level, 0f, 1f) : 1f;
        if (_levels[(int)kind] == level) return;
        _levels[(int)kind] = level;
        foreach (var source in _sources)
            if (source.Kind == kind) _device.SetVolume(source, source.EffectiveVolume);
    }

    internal void Add(AudioSource source) => _sources.Add(source);
    internal void Remove(AudioSource source) => _sources.Remove(source);
}
