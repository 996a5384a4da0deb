using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Sound through raylib. Short clips are loaded once and played through an alias per source, so
/// a source's new Play cuts only what that source was playing. Music, looping clips and long clips
/// are streamed and fed every frame. Without a sound device everything is silent.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Clips longer than this are streamed instead of decoded whole.</summary>
    public const float StreamAbove = 10f;

    private sealed class Voice
    {
        public readonly Dictionary<string, Sound> Aliases = new(StringComparer.Ordinal);
        public Sound? Current;
        public Music? Stream;
        public float Volume = 1f;
    }

    private readonly DebugLog _log;
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _gone = new();
    private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);

    private bool _opened;

    public RaylibAudioDevice(DebugLog log) => _log = log;

    /// <summary>Opens the sound device; the host does this right after its first frame is shown, as opening takes a while.</summary>
    public void Open()
    {
        if (_opened) return;
        _opened = true;
        AlsaQuiet.Install();
        InitAudioDevice();
        IsSilent = !IsAudioDeviceReady();
        if (IsSilent) _log.Write("no sound device: playing silently");
    }

    /// <summary>Silent until opened, and for good when there is no sound device.</summary>
    public bool IsSilent { get; private set; } = true;

    /// <summary>Streams currently playing (music keeps the host awake but not drawing).</summary>
    public int StreamingCount { get; private set; }

    public void Play(AudioSource source, AudioClip clip)
    {
        if (IsSilent) return;
        var voice = VoiceOf(source);
        Halt(voice);
        if (clip.IsEmpty || clip.File is not { } file || _unreadable.Contains(file)) return;
        voice.Volume = source.Volume;
        if (source.Loop || clip.Length > StreamAbove)
        {
            var music = LoadMusicStream(file);
            if (!IsMusicValid(music)) { Unreadable(file); return; }
            music.Looping = source.Loop;
            SetMusicVolume(music, voice.Volume);
            PlayMusicStream(music);
            voice.Stream = music;
            return;
        }
        if (!voice.Aliases.TryGetValue(file, out var alias))
        {
            if (!_sounds.TryGetValue(file, out var sound))
            {
                sound = LoadSound(file);
                if (!IsSoundValid(sound)) { Unreadable(file); return; }
                _sounds[file] = sound;
            }
            alias = LoadSoundAlias(sound);
            voice.Aliases[file] = alias;
        }
        SetSoundVolume(alias, voice.Volume);
        PlaySound(alias);
        voice.Current = alias;
    }

    public void Stop(AudioSource source)
    {
        if (IsSilent || !_voices.TryGetValue(source, out var voice)) return;
        Halt(voice);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (IsSilent || !_voices.TryGetValue(source, out var voice)) return;
        voice.Volume = volume;
        if (voice.Current is { } s) SetSoundVolume(s, volume);
        if (voice.Stream is { } m) SetMusicVolume(m, volume);
    }

    public void Update()
    {
        if (IsSilent) return;
        var streaming = 0;
        foreach (var (source, voice) in _voices)
        {
            if (source.SceneObject is null || source.SceneObject.IsDestroyed) { _gone.Add(source); continue; }
            if (voice.Stream is { } music)
            {
                UpdateMusicStream(music);
                if (IsMusicStreamPlaying(music)) streaming++;
                else if (!music.Looping) { UnloadMusicStream(music); voice.Stream = null; }
            }
        }
        foreach (var source in _gone)
        {
            var voice = _voices[source];
            Halt(voice);
            foreach (var alias in voice.Aliases.Values) UnloadSoundAlias(alias);
            _voices.Remove(source);
        }
        _gone.Clear();
        StreamingCount = streaming;
    }

    private Voice VoiceOf(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice)) _voices[source] = voice = new Voice();
        return voice;
    }

    private static void Halt(Voice voice)
    {
        if (voice.Current is { } s) { StopSound(s); voice.Current = null; }
        if (voice.Stream is { } m) { StopMusicStream(m); UnloadMusicStream(m); voice.Stream = null; }
    }

    private void Unreadable(string file)
    {
        if (_unreadable.Add(file)) _log.Write($"could not read sound {file}");
    }

    public void Dispose()
    {
        if (!IsSilent)
        {
            foreach (var voice in _voices.Values)
            {
                Halt(voice);
                foreach (var alias in voice.Aliases.Values) UnloadSoundAlias(alias);
            }
            foreach (var sound in _sounds.Values) UnloadSound(sound);
        }
        _voices.Clear();
        _sounds.Clear();
        if (_opened && !IsSilent) CloseAudioDevice();
        IsSilent = true;
    }
}
