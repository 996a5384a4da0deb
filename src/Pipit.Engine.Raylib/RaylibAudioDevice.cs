using Raylib_cs;
using Pipit.Engine.Audio;
using Pipit.Engine.Platform;
using static Raylib_cs.Raylib;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Sound through raylib. Short clips are loaded once and played through an alias per source, so
/// a source's new Play cuts only what that source was playing. Music, looping clips and long clips
/// are streamed, fed from a thread of their own: a late, busy or unpresented frame never lets a
/// stream run dry. Every raylib audio call is made under one lock, so the feeding thread and the
/// main thread never meet inside raylib, and only while the device is open: it is kept by a thread
/// of its own (<see cref="SoundDevice"/>), which may find it gone and open it again. What is asked
/// meanwhile is kept, and what is still wanted when the device opens (the music) is played then.
/// Without a sound device everything is silent.
/// </summary>
internal sealed class RaylibAudioDevice : VoicedAudioDevice<RaylibAudioDevice.Voice>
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

    internal sealed class Voice : SourceVoice
    {
        public readonly Dictionary<string, Sound> Aliases = new(StringComparer.Ordinal);
        public Sound? Current;
        public Music? Stream;
        public bool Paused;
    }

    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private Thread? _feeder;
    private volatile bool _closing;

    public RaylibAudioDevice(DebugLog log) : base(log)
    {
        _device = new SoundDevice(new Output(this), _gate, log);
        // Before the window's threads exist: changing the environment is not safe beside other threads.
        SoundServerLatency.Install();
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
                            if (voice.Stream is { } music)
                            {
                                // While the device is gone the streams are held, not fed; the keeper's reopen replays them.
                                if (_device.IsOpen) UpdateMusicStream(music);
                                streams++;
                            }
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

    protected override void PlayLocked(AudioSource source, Voice voice)
    {
        Halt(voice);
        if (voice.Asked is not { Clip: var clip } || clip.File is not { } file || _unreadable.Contains(file)) return;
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

    protected override bool IsHeard(string file)
    {
        foreach (var voice in _voices.Values)
            if (voice.Aliases.TryGetValue(file, out var alias) && (IsSoundPlaying(alias) || voice.Paused && Same(voice.Current, alias)))
                return true;
        return false;
    }

    private static bool Same(Sound? a, Sound b) => a is { } s && s.Stream.Buffer == b.Stream.Buffer;

    /// <summary>Frees a decoded sound and every voice's alias of it.</summary>
    protected override void LetGo(string file)
    {
        foreach (var voice in _voices.Values)
        {
            if (!voice.Aliases.Remove(file, out var alias)) continue;
            if (Same(voice.Current, alias)) voice.Current = null;
            UnloadSoundAlias(alias);
        }
        if (_sounds.Remove(file, out var sound)) UnloadSound(sound);
    }

    public override void Stop(AudioSource source)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(source, out var voice)) return;
            voice.Asked = null;
            if (_device.IsOpen) Halt(voice);
        }
    }

    public override void SetVolume(AudioSource source, float volume)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(source, out var voice)) return;
            voice.Volume = volume;
            if (!_device.IsOpen) return;
            if (voice.Current is { } s) SetSoundVolume(s, volume);
            if (voice.Stream is { } m) SetMusicVolume(m, volume);
        }
    }

    /// <summary>Holds every sound and stream where it is (the window went behind another); ResumeAll goes on from there.</summary>
    public override void PauseAll()
    {
        lock (_gate)
        {
            _pausedAll = true;
            if (_device.IsOpen) PauseLocked();
        }
    }

    private void PauseLocked()
    {
        foreach (var voice in _voices.Values)
        {
            if (voice.Current is { } s && IsSoundPlaying(s)) { PauseSound(s); voice.Paused = true; }
            if (voice.Stream is { } m && IsMusicStreamPlaying(m)) { PauseMusicStream(m); voice.Paused = true; }
        }
    }

    public override void ResumeAll()
    {
        lock (_gate)
        {
            _pausedAll = false;
            if (!_device.IsOpen) return;
            foreach (var voice in _voices.Values)
            {
                if (!voice.Paused) continue;
                voice.Paused = false;
                if (voice.Current is { } s) ResumeSound(s);
                if (voice.Stream is { } m) ResumeMusicStream(m);
            }
        }
    }

    /// <summary>Once per frame: lets go of finished streams and of the sources that are gone; the feeder does the feeding.</summary>
    public override void Update()
    {
        lock (_gate) UpdateLocked(_device.IsOpen);
    }

    private void UpdateLocked(bool open)
    {
        var streaming = 0;
        foreach (var (source, voice) in _voices)
        {
            if (source.SceneObject is null || source.SceneObject.IsDestroyed) { _gone.Add(source); continue; }
            if (open && voice.Stream is { } music)
            {
                if (IsMusicStreamPlaying(music)) streaming++;
                else if (!music.Looping) { UnloadMusicStream(music); voice.Stream = null; }
            }
        }
        foreach (var source in _gone)
        {
            var voice = _voices[source];
            if (open) UnloadVoice(voice);
            _voices.Remove(source);
        }
        _gone.Clear();
        StreamingCount = streaming;
    }

    private static void Halt(Voice voice)
    {
        voice.Paused = false;
        if (voice.Current is { } s) { StopSound(s); voice.Current = null; }
        if (voice.Stream is { } m) { StopMusicStream(m); UnloadMusicStream(m); voice.Stream = null; }
    }

    private static void UnloadVoice(Voice voice)
    {
        Halt(voice);
        foreach (var alias in voice.Aliases.Values) UnloadSoundAlias(alias);
        voice.Aliases.Clear();
    }

    // Mixing passes of the device, counted by raylib's mixing thread.
    private static long s_passes;

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void Mixed(void* buffer, uint frames) => Interlocked.Increment(ref s_passes);

    /// <summary>The device under raylib, as the sound device's keeper drives it.</summary>
    private sealed class Output(RaylibAudioDevice audio) : ISoundOutput
    {
        private Dictionary<int, string> _pipes = new();

        public unsafe bool Open()
        {
            AlsaQuiet.Install();
            var before = DeviceWake.PipeWriters();
            InitAudioDevice();
            if (!IsAudioDeviceReady()) return false;
            _pipes = DeviceWake.Made(before, DeviceWake.PipeWriters());
            SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            AttachAudioMixedProcessor(&Mixed);
            return true;
        }

        public void Opened()
        {
            if (audio._feeder is null && !audio._closing)
            {
                audio._feeder = new Thread(audio.FeedStreams) { IsBackground = true, Name = "stream feeder", Priority = ThreadPriority.AboveNormal };
                audio._feeder.Start();
            }
            audio._voices.PlayStillWanted(audio.PlayLocked);
            if (audio._pausedAll) audio.PauseLocked();
        }

        public void Release()
        {
            foreach (var voice in audio._voices.Values) UnloadVoice(voice);
            foreach (var sound in audio._sounds.Values) UnloadSound(sound);
            audio._sounds.Clear();
            audio._shelf.Clear();
            audio.StreamingCount = 0;
        }

        public unsafe void Close()
        {
            DetachAudioMixedProcessor(&Mixed);
            CloseAudioDevice();
        }

        public long Passes => Interlocked.Read(ref s_passes);

        public void Unstick() => DeviceWake.Poke(_pipes);
    }

    /// <summary>Closes the device within a bound: one whose sound server went away is left to the end of the program.</summary>
    public override void Dispose()
    {
        _closing = true;
        // A feeder asleep on the lock is woken; one stuck in a feed (its sound server gone) is not waited for.
        if (Monitor.TryEnter(_gate, 100))
            try { Monitor.PulseAll(_gate); }
            finally { Monitor.Exit(_gate); }
        _device.Close();
        _feeder?.Join(TimeSpan.FromMilliseconds(200));
        _feeder = null;
    }
}
