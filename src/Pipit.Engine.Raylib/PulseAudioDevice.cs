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
internal sealed class PulseAudioDevice : VoicedAudioDevice<PulseAudioDevice.Voice>
{
    internal sealed class Voice : SourceVoice
    {
        /// <summary>A long sound being decoded for this voice.</summary>
        public string? Waiting;
    }

    private readonly VoiceMixer _mixer = new();
    private readonly Dictionary<string, Pcm> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Pcm> _long = new(StringComparer.Ordinal);
    private readonly HashSet<string> _decoding = new(StringComparer.Ordinal);
    private readonly List<string> _unheld = new();
    private readonly PulseOutput _output;

    public PulseAudioDevice(DebugLog log) : base(log)
    {
        _output = new PulseOutput(this, log);
        _device = new SoundDevice(_output, _gate, log);
    }

    /// <summary>The client library loads and the server's socket takes a connection.</summary>
    internal static bool Usable()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Interop.Pulse.Library, out _)) return false;
        return WindowAudio.ServerSocket() is { } socket && WindowAudio.Answers(socket);
    }

    /// <summary>A long sound is decoded meanwhile, so the tune starts as soon as the device opens.</summary>
    protected override void AskedWhileClosed(Voice voice)
    {
        if (voice.Asked is not { } asked || !IsLong(asked) || asked.Clip.File is not { } file || _long.ContainsKey(file) || _unreadable.Contains(file)) return;
        voice.Waiting = file;
        if (_decoding.Add(file)) DecodeLong(file);
    }

    private static bool IsLong((AudioClip Clip, bool Loop, long AtMs) asked) => asked.Loop || asked.Clip.Length > RaylibAudioDevice.StreamAbove;

    protected override void PlayLocked(AudioSource source, Voice voice)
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

    protected override bool IsHeard(string file) => _sounds.TryGetValue(file, out var pcm) && _mixer.Holds(pcm);

    protected override void LetGo(string file)
    {
        if (_sounds.Remove(file, out var pcm)) pcm.Dispose();
    }

    public override void Stop(AudioSource source)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(source, out var voice)) return;
            voice.Asked = null;
            voice.Waiting = null;
            Cut(source);
        }
    }

    public override void SetVolume(AudioSource source, float volume)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(source, out var voice)) return;
            voice.Volume = volume;
            if (_mixer.SetVolume(source, volume) && _device.IsOpen) _output.Wake();
        }
    }

    public override void PauseAll()
    {
        lock (_gate)
        {
            _pausedAll = true;
            _mixer.PauseAll();
            if (_device.IsOpen) _output.Wake();
        }
    }

    public override void ResumeAll()
    {
        lock (_gate)
        {
            _pausedAll = false;
            _mixer.ResumeAll();
            if (_device.IsOpen) _output.Wake();
        }
    }

    /// <summary>Once per frame: lets go of the sources that are gone and of long sounds no voice holds.</summary>
    public override void Update()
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

    /// <summary>Under the lock, as the device opens: what is still wanted plays, paused if the window is. Ended clips are kept the given frames, for a rewrite.</summary>
    internal void Opened(int keepEnded)
    {
        _mixer.KeepEnded = keepEnded;
        _voices.PlayStillWanted(PlayLocked);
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
    public override void Dispose() => _device.Close();
}
