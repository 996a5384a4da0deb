using System.Runtime.Intrinsics;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Mixes every sounding voice into one stream of 16-bit stereo frames: one voice per key (an audio
/// source), so a new start cuts only that key's sound. A clip ends on its own; a loop wraps without a
/// gap. Paused voices hold their place. Each voice's place is kept against the mixer's clock (the
/// frames mixed so far), so the mixer can be wound back over frames it mixed and the output not yet
/// played, and mix them again with what changed since: a voice that ended in them sounds again, one
/// started or paused after them takes effect where the winding stops. Not thread-safe: its owner
/// calls it under one lock.
/// </summary>
internal sealed class VoiceMixer
{
    private sealed class Voice
    {
        public Pcm? Pcm;
        public bool Loop;
        public float Volume = 1f;
        public bool Paused;
        /// <summary>At the clock's frame From, PlayedAt frames of the sound were played; it goes on a frame a frame from there unless paused.</summary>
        public long From, PlayedAt;
        /// <summary>It sounded up to From (it was paused there), so winding back past From finds it further back.</summary>
        public bool SoundedBefore;

        public long Played(long clock) =>
            clock >= From ? (Paused ? PlayedAt : PlayedAt + (clock - From))
            : SoundedBefore ? Math.Max(0, PlayedAt - (From - clock)) : PlayedAt;

        public bool Ended(long clock) => !Loop && Pcm is { } pcm && Played(clock) >= pcm.Frames;
    }

    private readonly Dictionary<object, Voice> _voices = new();
    private float[] _sum = new float[4096];
    private long _clock;

    /// <summary>Frames an ended clip is kept for, so that winding back over its end brings it back.</summary>
    public int KeepEnded { get; set; }

    /// <summary>Starts a sound from its beginning for the key, cutting what the key played.</summary>
    public void Start(object key, Pcm pcm, bool loop, float volume)
    {
        if (!_voices.TryGetValue(key, out var voice)) _voices[key] = voice = new Voice();
        voice.Pcm = pcm.Frames > 0 ? pcm : null;
        voice.Loop = loop;
        voice.Volume = volume;
        voice.Paused = false;
        voice.From = _clock;
        voice.PlayedAt = 0;
        voice.SoundedBefore = false;
    }

    public void Stop(object key)
    {
        if (_voices.TryGetValue(key, out var voice)) voice.Pcm = null;
    }

    public void Remove(object key) => _voices.Remove(key);

    public void Clear() => _voices.Clear();

    /// <summary>True when the voice is there and its volume changed.</summary>
    public bool SetVolume(object key, float volume)
    {
        if (!_voices.TryGetValue(key, out var voice) || voice.Volume == volume) return false;
        voice.Volume = volume;
        return voice.Pcm is not null;
    }

    /// <summary>Holds every sounding voice where it is; voices started later play.</summary>
    public void PauseAll()
    {
        foreach (var voice in _voices.Values)
            if (voice.Pcm is not null && !voice.Paused && !voice.Ended(_clock))
            {
                voice.PlayedAt = voice.Played(_clock);
                voice.From = _clock;
                voice.Paused = voice.SoundedBefore = true;
            }
    }

    public void ResumeAll()
    {
        foreach (var voice in _voices.Values)
        {
            if (!voice.Paused) continue;
            voice.Paused = false;
            // Paused and resumed with nothing mixed between: it sounds on as if never paused.
            if (voice.From == _clock && voice.SoundedBefore) continue;
            voice.From = _clock;
            voice.SoundedBefore = false;
        }
    }

    /// <summary>
    /// Winds the clock back over frames mixed and not yet heard: the next mix gives them again. What
    /// changed since then (a start, a stop, a volume, a pause) now takes effect from there.
    /// </summary>
    public void Rewind(int frames)
    {
        var to = _clock - Math.Max(0, frames);
        foreach (var voice in _voices.Values)
            if (voice.From > to)
            {
                voice.PlayedAt = voice.Played(to);
                voice.From = to;
            }
        _clock = to;
    }

    public bool IsSounding(object key) => _voices.TryGetValue(key, out var v) && Sounds(v);

    private bool Sounds(Voice voice) => voice.Pcm is not null && !voice.Paused && !voice.Ended(_clock);

    /// <summary>Some voice still holds the sound, sounding, paused or kept after its end: it may not be freed.</summary>
    public bool Holds(Pcm pcm)
    {
        foreach (var voice in _voices.Values)
            if (ReferenceEquals(voice.Pcm, pcm)) return true;
        return false;
    }

    /// <summary>Some voice will sound in the next mix.</summary>
    public bool Active
    {
        get
        {
            foreach (var voice in _voices.Values)
                if (Sounds(voice)) return true;
            return false;
        }
    }

    /// <summary>Fills the frames (stereo pairs) with the next of every sounding voice, clipped; true when any voice sounded.</summary>
    public unsafe bool Mix(Span<short> output)
    {
        // Eight samples a step where the processor has vectors, read and written through pointers: the
        // developer's build runs this unoptimised every few milliseconds, and vector arithmetic is
        // compiled as such even there (Vector128.Load and Store would be calls).
        var samples = output.Length & ~1;
        if (_sum.Length < samples) _sum = new float[samples];
        var any = false;
        fixed (float* sum = _sum)
        fixed (short* result = output)
        {
            new Span<float>(sum, samples).Clear();
            foreach (var voice in _voices.Values)
            {
                if (voice.Pcm is not { } pcm || voice.Paused) continue;
                var played = voice.Played(_clock);
                if (!voice.Loop && played >= pcm.Frames)
                {
                    if (played - pcm.Frames + samples / 2 >= KeepEnded) voice.Pcm = null;
                    continue;
                }
                any = true;
                var gain = voice.Volume;
                var position = (int)(played % pcm.Frames);
                var at = 0;
                while (at < samples)
                {
                    var count = Math.Min((samples - at) / 2, pcm.Frames - position) * 2;
                    short* from = pcm.Samples + position * 2;
                    float* to = sum + at;
                    var i = 0;
                    if (Vector128.IsHardwareAccelerated)
                    {
                        var g = Vector128.Create(gain);
                        for (; i + 8 <= count; i += 8)
                        {
                            var read = *(Vector128<short>*)(from + i);
                            *(Vector128<float>*)(to + i) += Vector128.ConvertToSingle(Vector128.WidenLower(read)) * g;
                            *(Vector128<float>*)(to + i + 4) += Vector128.ConvertToSingle(Vector128.WidenUpper(read)) * g;
                        }
                    }
                    for (; i < count; i++) to[i] += from[i] * gain;
                    at += count;
                    position += count / 2;
                    if (position < pcm.Frames) continue;
                    position = 0;
                    if (voice.Loop) continue;
                    // Ended within this mix: kept a while for a rewind, unless that is none.
                    if ((samples - at) / 2 >= KeepEnded) voice.Pcm = null;
                    break;
                }
            }
            var k = 0;
            if (Vector128.IsHardwareAccelerated)
            {
                var top = Vector128.Create((float)short.MaxValue);
                var bottom = Vector128.Create((float)short.MinValue);
                for (; k + 8 <= samples; k += 8)
                {
                    var low = Vector128.ConvertToInt32(Vector128.Min(Vector128.Max(*(Vector128<float>*)(sum + k), bottom), top));
                    var high = Vector128.ConvertToInt32(Vector128.Min(Vector128.Max(*(Vector128<float>*)(sum + k + 4), bottom), top));
                    *(Vector128<short>*)(result + k) = Vector128.Narrow(low, high);
                }
            }
            for (var i = k; i < samples; i++)
            {
                var v = sum[i];
                result[i] = v >= short.MaxValue ? short.MaxValue : v <= short.MinValue ? short.MinValue : (short)v;
            }
        }
        _clock += samples / 2;
        return any;
    }
}
