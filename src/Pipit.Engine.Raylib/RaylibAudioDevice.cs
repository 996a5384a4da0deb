using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Sound through raylib. Short clips are loaded once and played through an alias per source, so
/// a source's new Play cuts only what that source was playing. Music, looping clips and long clips
/// are streamed, fed from a thread of their own: a late, busy or unpresented frame never lets a
/// stream run dry. Every raylib audio call is made under one lock, so the feeding thread and the
/// main thread never meet inside raylib. Without a sound device everything is silent.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Clips longer than this are streamed instead of decoded whole.</summary>
    public const float StreamAbove = 10f;

    /// <summary>
    /// Frames in each half of a stream's buffer: about 0.19 s of the 44.1 kHz tune (raylib's own
    /// default lasts one frame). Not more: raylib decodes a half under the lock its mixing thread
    /// takes too, so a longer half holds the mixer up longer, and on a busy machine that is heard
    /// as a gap of one device period.
    /// </summary>
    public const int StreamBufferFrames = 8192;

    /// <summary>Decoded sounds kept for playing again, in bytes (the prompts, praise and effects fit; letters and words come and go).</summary>
    public const long SoundBudgetBytes = 12L * 1024 * 1024;

    /// <summary>How often the feeder looks at the streams while one plays: a quarter of a half, so a held-up feeder still has 0.14 s in hand.</summary>
    public static readonly TimeSpan FeedInterval = TimeSpan.FromMilliseconds(50);

    private sealed class Voice
    {
        public readonly Dictionary<string, Sound> Aliases = new(StringComparer.Ordinal);
        public Sound? Current;
        public Music? Stream;
        public float Volume = 1f;
        public bool Paused;
    }

    private readonly DebugLog _log;
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _gone = new();
    private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);
    private readonly SoundShelf _shelf = new(SoundBudgetBytes);

    private readonly object _gate = new();
    private Thread? _feeder;
    private volatile bool _closing;
    private bool _opened;

    public RaylibAudioDevice(DebugLog log)
    {
        _log = log;
        // Before the window's threads exist: changing the environment is not safe beside other threads.
        SoundServerLatency.Install();
    }

    /// <summary>
    /// Opens the sound device on a thread of its own, as opening takes a while: beside the window's
    /// opening at start. Whatever needs the device meanwhile waits for the open to be done.
    /// </summary>
    public void BeginOpen()
    {
        if (_opened) return;
        _opened = true;
        var opener = new Thread(OpenNow) { IsBackground = true, Name = "sound device opener" };
        _opener = opener;
        opener.Start();
    }

    private void OpenNow()
    {
        AlsaQuiet.Install();
        InitAudioDevice();
        _silent = !IsAudioDeviceReady();
        if (_silent) { _log.Write("no sound device: playing silently"); return; }
        SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        _feeder = new Thread(FeedStreams) { IsBackground = true, Name = "stream feeder", Priority = ThreadPriority.AboveNormal };
        _feeder.Start();
    }

    /// <summary>
    /// The one thread that decodes streamed sound: every feed interval while a stream is held, and
    /// asleep on the lock (woken by a new stream or the close) while none is.
    /// </summary>
    private void FeedStreams()
    {
        while (!_closing)
        {
            try
            {
                lock (_gate)
                    while (!_closing)
                    {
                        var streams = 0;
                        foreach (var voice in _voices.Values)
                            if (voice.Stream is { } music) { UpdateMusicStream(music); streams++; }
                        // The lock is let go while waiting, so the main thread's calls go on meanwhile.
                        if (streams == 0) Monitor.Wait(_gate);
                        else Monitor.Wait(_gate, FeedInterval);
                    }
            }
            catch (Exception e)
            {
                _log.Write($"stream feeder: {e.GetType().Name}: {e.Message}");
                Thread.Sleep(FeedInterval);
            }
        }
    }

    /// <summary>Silent until opened, and for good when there is no sound device; waits for an open under way.</summary>
    public bool IsSilent
    {
        get
        {
            if (_opener is { } opener && opener != Thread.CurrentThread)
            {
                opener.Join();
                _opener = null;
            }
            return _silent;
        }
    }

    private volatile bool _silent = true;
    private volatile Thread? _opener;

    /// <summary>Decoded sounds held, at most one per file played.</summary>
    public int SoundCount { get { lock (_gate) return _sounds.Count; } }

    /// <summary>The bytes of the decoded sounds held.</summary>
    public long SoundBytes { get { lock (_gate) return _shelf.HeldBytes; } }

    /// <summary>Audio sources with a voice here.</summary>
    public int VoiceCount { get { lock (_gate) return _voices.Count; } }

    /// <summary>Streams currently playing (music keeps the host awake but not drawing).</summary>
    public int StreamingCount { get; private set; }

    public void Play(AudioSource source, AudioClip clip)
    {
        if (IsSilent) return;
        lock (_gate) PlayLocked(source, clip);
    }

    private void PlayLocked(AudioSource source, AudioClip clip)
    {
        var voice = VoiceOf(source);
        Halt(voice);
        if (clip.IsEmpty || clip.File is not { } file || _unreadable.Contains(file)) return;
        voice.Volume = source.EffectiveVolume;
        if (source.Loop || clip.Length > StreamAbove)
        {
            var music = LoadMusicStream(file);
            if (!IsMusicValid(music)) { Unreadable(file); return; }
            music.Looping = source.Loop;
            SetMusicVolume(music, voice.Volume);
            PlayMusicStream(music);
            UpdateMusicStream(music); // both halves filled before the first is heard
            voice.Stream = music;
            Monitor.PulseAll(_gate); // a feeder asleep without streams feeds this one from now on
            return;
        }
        if (!voice.Aliases.TryGetValue(file, out var alias))
        {
            if (!_sounds.TryGetValue(file, out var sound))
            {
                sound = LoadSound(file);
                if (!IsSoundValid(sound)) { Unreadable(file); return; }
                _sounds[file] = sound;
                _shelf.Played(file, (long)sound.FrameCount * sound.Stream.Channels * Math.Max(1u, sound.Stream.SampleSize / 8));
            }
            alias = LoadSoundAlias(sound);
            voice.Aliases[file] = alias;
        }
        _shelf.Played(file);
        SetSoundVolume(alias, voice.Volume);
        PlaySound(alias);
        voice.Current = alias;
        foreach (var old in _shelf.Overflow(IsHeard)) LetGo(old);
    }

    /// <summary>Playing, or held where the window's pause left it.</summary>
    private bool IsHeard(string file)
    {
        foreach (var voice in _voices.Values)
            if (voice.Aliases.TryGetValue(file, out var alias) && (IsSoundPlaying(alias) || voice.Paused && Same(voice.Current, alias)))
                return true;
        return false;
    }

    private static bool Same(Sound? a, Sound b) => a is { } s && s.Stream.Buffer == b.Stream.Buffer;

    /// <summary>Frees a decoded sound and every voice's alias of it.</summary>
    private void LetGo(string file)
    {
        foreach (var voice in _voices.Values)
        {
            if (!voice.Aliases.Remove(file, out var alias)) continue;
            if (Same(voice.Current, alias)) voice.Current = null;
            UnloadSoundAlias(alias);
        }
        if (_sounds.Remove(file, out var sound)) UnloadSound(sound);
    }

    public void Stop(AudioSource source)
    {
        if (IsSilent) return;
        lock (_gate)
            if (_voices.TryGetValue(source, out var voice)) Halt(voice);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (IsSilent) return;
        lock (_gate)
        {
            if (!_voices.TryGetValue(source, out var voice)) return;
            voice.Volume = volume;
            if (voice.Current is { } s) SetSoundVolume(s, volume);
            if (voice.Stream is { } m) SetMusicVolume(m, volume);
        }
    }

    /// <summary>Holds every sound and stream where it is (the window went behind another); ResumeAll goes on from there.</summary>
    public void PauseAll()
    {
        if (IsSilent) return;
        lock (_gate)
            foreach (var voice in _voices.Values)
            {
                if (voice.Current is { } s && IsSoundPlaying(s)) { PauseSound(s); voice.Paused = true; }
                if (voice.Stream is { } m && IsMusicStreamPlaying(m)) { PauseMusicStream(m); voice.Paused = true; }
            }
    }

    public void ResumeAll()
    {
        if (IsSilent) return;
        lock (_gate)
            foreach (var voice in _voices.Values)
            {
                if (!voice.Paused) continue;
                voice.Paused = false;
                if (voice.Current is { } s) ResumeSound(s);
                if (voice.Stream is { } m) ResumeMusicStream(m);
            }
    }

    /// <summary>Once per frame: lets go of finished streams and of the sources that are gone; the feeder does the feeding.</summary>
    public void Update()
    {
        if (IsSilent) return;
        lock (_gate) UpdateLocked();
    }

    private void UpdateLocked()
    {
        var streaming = 0;
        foreach (var (source, voice) in _voices)
        {
            if (source.SceneObject is null || source.SceneObject.IsDestroyed) { _gone.Add(source); continue; }
            if (voice.Stream is { } music)
            {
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
        voice.Paused = false;
        if (voice.Current is { } s) { StopSound(s); voice.Current = null; }
        if (voice.Stream is { } m) { StopMusicStream(m); UnloadMusicStream(m); voice.Stream = null; }
    }

    private void Unreadable(string file)
    {
        if (_unreadable.Add(file)) _log.Write($"could not read sound {file}");
    }

    public void Dispose()
    {
        _ = IsSilent; // an open under way is finished first, so that its feeder is there to be stopped
        _closing = true;
        lock (_gate) Monitor.PulseAll(_gate);
        _feeder?.Join();
        _feeder = null;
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
        _shelf.Clear();
        if (_opened && !IsSilent) CloseAudioDevice();
        _silent = true;
    }
}
