using Pipit.Engine.Audio;
using Pipit.Engine.Platform;

namespace Pipit.Engine.Raylib;

/// <summary>What a sound output keeps of an audio source whatever the device: its volume and the last play asked for.</summary>
internal class SourceVoice
{
    public float Volume = 1f;
    /// <summary>The last play asked for and not stopped, with when, to be played again on an open.</summary>
    public (AudioClip Clip, bool Loop, long AtMs)? Asked;

    /// <summary>Still to be heard now: a loop, or a clip whose length has not passed since it was asked for.</summary>
    public bool StillWanted(long nowMs) => Asked is { } asked && (asked.Loop || nowMs - asked.AtMs < asked.Clip.Length * 1000);
}

/// <summary>
/// A sound output's voices, one per audio source, each with what it was last asked to play, so that
/// what is asked while the device is closed or gone is played once it is open. Used under the
/// output's lock.
/// </summary>
internal sealed class SourceVoices<TVoice> : Dictionary<AudioSource, TVoice> where TVoice : SourceVoice, new()
{
    public TVoice Of(AudioSource source)
    {
        if (!TryGetValue(source, out var voice)) this[source] = voice = new TVoice();
        return voice;
    }

    /// <summary>Takes a play down as asked (an empty clip asks for nothing) with the source's volume; the voice to play it.</summary>
    public TVoice Ask(AudioSource source, AudioClip clip)
    {
        var voice = Of(source);
        voice.Asked = clip.IsEmpty ? null : (clip, source.Loop, Environment.TickCount64);
        voice.Volume = source.EffectiveVolume;
        return voice;
    }

    /// <summary>As the device opens: plays what is still wanted.</summary>
    public void PlayStillWanted(Action<AudioSource, TVoice> play)
    {
        var now = Environment.TickCount64;
        foreach (var (source, voice) in this)
            if (voice.StillWanted(now)) play(source, voice);
    }
}

/// <summary>
/// What the window's two sound outputs have in common: one lock over all of it, a voice per audio
/// source with the play it was last asked for (played once the device is open when it was asked
/// before that or while the device was gone), the decoded-sound shelf, the files that could not be
/// read, and the device's keeper, which the output makes as it is made.
/// </summary>
internal abstract class VoicedAudioDevice<TVoice>(DebugLog log) : IWindowAudio where TVoice : SourceVoice, new()
{
    protected readonly DebugLog _log = log;
    protected readonly object _gate = new();
    protected readonly SourceVoices<TVoice> _voices = new();
    protected readonly List<AudioSource> _gone = new();
    protected readonly SoundShelf _shelf = new(RaylibAudioDevice.SoundBudgetBytes);
    protected readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);
    protected SoundDevice _device = null!;
    protected bool _pausedAll;

    /// <summary>
    /// Starts opening the sound device on a thread of its own, as opening takes a while: first thing
    /// at start. Nothing waits for it: plays asked meanwhile are played once it is open.
    /// </summary>
    public void BeginOpen() => _device.Start();

    /// <summary>Silent until the device is open, while it is gone, and for good when there is none.</summary>
    public bool IsSilent => !_device.IsOpen;

    /// <summary>Decoded sounds held, at most one per file played.</summary>
    public int SoundCount { get { lock (_gate) return _shelf.Count; } }

    /// <summary>The bytes of the decoded sounds held.</summary>
    public long SoundBytes { get { lock (_gate) return _shelf.HeldBytes; } }

    /// <summary>Audio sources with a voice here.</summary>
    public int VoiceCount { get { lock (_gate) return _voices.Count; } }

    /// <summary>Streams (music, loops, long clips) currently playing: music keeps the host awake but not drawing.</summary>
    public int StreamingCount { get; protected set; }

    public void Play(AudioSource source, AudioClip clip)
    {
        lock (_gate)
        {
            var voice = _voices.Ask(source, clip);
            if (_device.IsOpen) PlayLocked(source, voice);
            else AskedWhileClosed(voice);
        }
    }

    /// <summary>Under the lock, with the device open: plays what the voice was last asked for, cutting what it played.</summary>
    protected abstract void PlayLocked(AudioSource source, TVoice voice);

    /// <summary>Under the lock: a play asked while the device is not open, to be played once it is.</summary>
    protected virtual void AskedWhileClosed(TVoice voice) { }

    /// <summary>A scene was left: the decoded sounds not playing now are freed (the shelf's LetGoUnheard).</summary>
    public void LetGoUnheard()
    {
        lock (_gate)
            foreach (var old in _shelf.LetGoUnheard(IsHeard)) LetGo(old);
    }

    /// <summary>Playing, or held where the window's pause left it.</summary>
    protected abstract bool IsHeard(string file);

    /// <summary>Frees a decoded sound.</summary>
    protected abstract void LetGo(string file);

    protected void Unreadable(string file)
    {
        if (_unreadable.Add(file)) _log.Write($"could not read sound {file}");
    }

    public abstract void Stop(AudioSource source);
    public abstract void SetVolume(AudioSource source, float volume);
    public abstract void PauseAll();
    public abstract void ResumeAll();
    public abstract void Update();
    public abstract void Dispose();
}
