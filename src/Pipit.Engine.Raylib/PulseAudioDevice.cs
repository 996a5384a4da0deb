using System.Runtime.InteropServices;
using Pipit.Engine.Audio;
using Pipit.Engine.Platform;

namespace Pipit.Engine.Raylib;

/// <summary>
/// The game's own sound output on a Linux sound server: one thread of ours (<see cref="PulseOutput"/>)
/// mixes every voice and writes one playback stream, which is corked while nothing sounds. Clips are
/// decoded whole by raylib's wave loading (the decoded-sound shelf keeps them within its budget);
/// music, loops and long clips are decoded once on a worker and kept while a voice holds them. The
/// device is kept by <see cref="SoundDevice"/> as raylib's is: what is asked before it opens or while
/// it is gone is played once it is back. The main thread only ever takes our lock, which the mixing
/// thread holds for a mix and never while it waits for the server.
/// </summary>
public sealed class PulseAudioDevice : IWindowAudio
{
    private sealed class Voice
    {
        public float Volume = 1f;
        /// <summary>The last play asked for and not stopped, with when, to be played again on an open.</summary>
        public (AudioClip Clip, bool Loop, long AtMs)? Asked;
        /// <summary>A long sound being decoded for this voice.</summary>
        public string? Waiting;
    }

    private readonly DebugLog _log;
    private readonly object _gate = new();
    private readonly VoiceMixer _mixer = new();
    private readonly Dictionary<string, Pcm> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Pcm> _long = new(StringComparer.Ordinal);
    private readonly HashSet<string> _decoding = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _gone = new();
    private readonly List<string> _unheld = new();
    private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);
    private readonly SoundShelf _shelf = new(RaylibAudioDevice.SoundBudgetBytes);
    private readonly PulseOutput _output;
    private readonly SoundDevice _device;
    private bool _pausedAll;

    public PulseAudioDevice(DebugLog log)
    {
        _log = log;
        _output = new PulseOutput(this, log);
        _device = new SoundDevice(_output, _gate, log);
    }

    /// <summary>The client library loads and the server's socket takes a connection.</summary>
    internal static bool Usable()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Interop.Pulse.Library, out _)) return false;
        return WindowAudio.ServerSocket() is { } socket && WindowAudio.Answers(socket);
    }

    public void BeginOpen() => _device.Start();

    public bool IsSilent => !_device.IsOpen;

    public int SoundCount { get { lock (_gate) return _sounds.Count; } }

    public long SoundBytes { get { lock (_gate) return _shelf.HeldBytes; } }

    public int VoiceCount { get { lock (_gate) return _voices.Count; } }

    public int StreamingCount { get; private set; }

    public void Play(AudioSource source, AudioClip clip)
    {
        lock (_gate)
        {
            var voice = VoiceOf(source);
            voice.Asked = clip.IsEmpty ? null : (clip, source.Loop, Environment.TickCount64);
            voice.Volume = source.EffectiveVolume;
            if (_device.IsOpen) PlayLocked(source, voice);
            else if (voice.Asked is { } asked && IsLong(asked) && asked.Clip.File is { } file && !_long.ContainsKey(file) && !_unreadable.Contains(file))
            {
                // Decoded meanwhile, so the tune starts as soon as the device opens.
                voice.Waiting = file;
                if (_decoding.Add(file)) DecodeLong(file);
            }
        }
    }

    private static bool IsLong((AudioClip Clip, bool Loop, long AtMs) asked) => asked.Loop || asked.Clip.Length > RaylibAudioDevice.StreamAbove;

    private void PlayLocked(AudioSource source, Voice voice)
    {
        Cut(source);
        voice.Waiting = null;
        if (voice.Asked is not { } asked || asked.Clip.File is not { } file || _unreadable.Contains(file)) return;
        if (IsLong(asked))
        {
            if (_long.TryGetValue(file, out var held)) { Start(source, voice, held, asked.Loop); return; }
            voice.Waiting = file;
            if (_decoding.Add(file)) DecodeLong(file);
            return;
        }
        if (!_sounds.TryGetValue(file, out var pcm))
        {
            if (Pcm.Load(file) is not { } loaded) { Unreadable(file); return; }
            _sounds[file] = pcm = loaded;
            _shelf.Played(file, pcm.Bytes);
        }
        _shelf.Played(file);
        Start(source, voice, pcm, loop: false);
        foreach (var old in _shelf.Overflow(IsHeard)) LetGo(old);
    }

    /// <summary>Stops the source's sound; one still sounding is cut from now, not after what the server holds.</summary>
    private void Cut(AudioSource source)
    {
        var sounding = _mixer.IsSounding(source);
        _mixer.Stop(source);
        if (sounding && _device.IsOpen) _output.Wake();
    }

    private void Start(AudioSource source, Voice voice, Pcm pcm, bool loop)
    {
        _mixer.Start(source, pcm, loop, voice.Volume);
        _output.Wake();
    }

    /// <summary>Decodes a long sound on a worker (a 30 s tune takes a while); the voices waiting for it start when it is done.</summary>
    private void DecodeLong(string file)
    {
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            Pcm? pcm = null;
            try { pcm = Pcm.Load(file); }
            catch (Exception e) { _log.Write($"sound decoder: {e.GetType().Name}: {e.Message}"); }
            try
            {
                lock (_gate)
                {
                    _decoding.Remove(file);
                    if (pcm is null) { Unreadable(file); ClearWaiting(file); return; }
                    _long[file] = pcm;
                    foreach (var (source, voice) in _voices)
                        if (voice.Waiting == file)
                        {
                            voice.Waiting = null;
                            if (_device.IsOpen && voice.Asked is { } asked) Start(source, voice, pcm, asked.Loop);
                        }
                }
            }
            catch (Exception e) { _log.Write($"sound decoder: {e.GetType().Name}: {e.Message}"); }
        }, null);
    }

    private void ClearWaiting(string file)
    {
        foreach (var voice in _voices.Values)
            if (voice.Waiting == file) voice.Waiting = null;
    }

    public void LetGoUnheard()
    {
        lock (_gate)
            foreach (var old in _shelf.LetGoUnheard(IsHeard)) LetGo(old);
    }

    private bool IsHeard(string file) => _sounds.TryGetValue(file, out var pcm) && _mixer.Holds(pcm);

    private void LetGo(string file)
    {
        if (_sounds.Remove(file, out var pcm)) pcm.Dispose();
    }

    public void Stop(AudioSource source)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(source, out var voice)) return;
            voice.Asked = null;
            voice.Waiting = null;
            Cut(source);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(source, out var voice)) return;
            voice.Volume = volume;
            if (_mixer.SetVolume(source, volume) && _device.IsOpen) _output.Wake();
        }
    }

    public void PauseAll()
    {
        lock (_gate)
        {
            _pausedAll = true;
            _mixer.PauseAll();
            if (_device.IsOpen) _output.Wake();
        }
    }

    public void ResumeAll()
    {
        lock (_gate)
        {
            _pausedAll = false;
            _mixer.ResumeAll();
            if (_device.IsOpen) _output.Wake();
        }
    }

    /// <summary>Once per frame: lets go of the sources that are gone and of long sounds no voice holds.</summary>
    public void Update()
    {
        lock (_gate)
        {
            var streaming = 0;
            foreach (var (source, voice) in _voices)
            {
                if (source.SceneObject is null || source.SceneObject.IsDestroyed) { _gone.Add(source); continue; }
                if (voice.Asked is { } asked && IsLong(asked) && _mixer.IsSounding(source)) streaming++;
            }
            foreach (var source in _gone)
            {
                _mixer.Remove(source);
                _voices.Remove(source);
            }
            _gone.Clear();
            foreach (var (file, pcm) in _long)
                if (!_mixer.Holds(pcm) && !IsWaitedFor(file)) _unheld.Add(file);
            foreach (var file in _unheld)
                if (_long.Remove(file, out var pcm)) pcm.Dispose();
            _unheld.Clear();
            StreamingCount = streaming;
        }
    }

    private bool IsWaitedFor(string file)
    {
        foreach (var voice in _voices.Values)
            if (voice.Waiting == file || voice.Asked is { } a && a.Clip.File == file && !_device.IsOpen) return true;
        return false;
    }

    private Voice VoiceOf(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice)) _voices[source] = voice = new Voice();
        return voice;
    }

    private void Unreadable(string file)
    {
        if (_unreadable.Add(file)) _log.Write($"could not read sound {file}");
    }

    /// <summary>Still to be heard now: a loop, or a clip whose length has not passed since it was asked for.</summary>
    private static bool StillWanted((AudioClip Clip, bool Loop, long AtMs) asked, long nowMs)
        => asked.Loop || nowMs - asked.AtMs < asked.Clip.Length * 1000;

    /// <summary>Under the lock, as the device opens: what is still wanted plays, paused if the window is. Ended clips are kept the given frames, for a rewrite.</summary>
    internal void Opened(int keepEnded)
    {
        _mixer.KeepEnded = keepEnded;
        var now = Environment.TickCount64;
        foreach (var (source, voice) in _voices)
            if (voice.Asked is { } asked && StillWanted(asked, now)) PlayLocked(source, voice);
        if (_pausedAll) _mixer.PauseAll();
    }

    /// <summary>Under the lock, as the device goes: nothing sounds; the decoded sounds stay, as they need no device.</summary>
    internal void Released()
    {
        _mixer.Clear();
        StreamingCount = 0;
    }

    /// <summary>Under the lock, on the mixing thread.</summary>
    internal bool Mix(Span<short> frames) => _mixer.Mix(frames);

    /// <summary>Under the lock, on the mixing thread: the frames mixed and not yet played are to be mixed again.</summary>
    internal void Rewind(int frames) => _mixer.Rewind(frames);

    internal bool Active => _mixer.Active;

    internal object Gate => _gate;

    /// <summary>Closes the device within a bound; one whose server stopped answering is left to the end of the program.</summary>
    public void Dispose() => _device.Close();
}
