namespace Pipit.Engine.Audio;

/// <summary>The sound output of an audio source as the host provides it.</summary>
public interface IAudioDevice
{
    void Play(AudioSource source, AudioClip clip);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);

    /// <summary>Called once per host frame so that streamed music keeps flowing.</summary>
    void Update();
}

/// <summary>
/// Plays one clip at a time: Play starts the clip from the beginning, replacing what was
/// playing. Whether it still plays follows the game clock, so tests see the same as players.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private double _startedAt;
    private bool _playing;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>Which level of the mixer this source follows.</summary>
    public SoundKind Kind { get; set; }
    public bool PlayOnEnable { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_volume == value) return;
            _volume = value;
            if (SceneObject != null) World.Audio.SetVolume(this, EffectiveVolume);
        }
    }

    /// <summary>What is heard: the source's own volume at its kind's level in the mixer.</summary>
    public float EffectiveVolume => SceneObject != null ? _volume * World.Mixer.Level(Kind) : _volume;

    public bool IsPlaying => _playing && Clip is { IsEmpty: false } c && (Loop || World.Time.Time - _startedAt < c.Length);

    /// <summary>Seconds since the clip started.</summary>
    public float PlaybackTime => _playing ? (float)(World.Time.Time - _startedAt) : 0f;

    /// <summary>Raised as Play begins, before anything sounds, so that a listener can still set the volume.</summary>
    public event Action<AudioSource>? Starting;

    public void Play()
    {
        Starting?.Invoke(this);
        _playing = true;
        _startedAt = World.Time.Time;
        World.Audio.Play(this, Clip ?? AudioClip.Empty);
    }

    public void PlayClip(AudioClip clip)
    {
        Clip = clip;
        Play();
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        World.Audio.Stop(this);
    }

    protected override void OnEnable()
    {
        World.Mixer.Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        World.Mixer.Remove(this);
    }
}
