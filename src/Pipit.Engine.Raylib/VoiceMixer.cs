using System.Runtime.Intrinsics;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Mixes every sounding voice into one stream of 16-bit stereo frames: one voice per key (an audio
/// source), so a new start cuts only that key's sound. A clip ends on its own; a loop wraps without a
/// gap. Paused voices hold their place. Not thread-safe: its owner calls it under one lock.
/// </summary>
internal sealed class VoiceMixer
{
    private sealed class Voice
    {
        public Pcm? Pcm;
        public int Position;
        public bool Loop;
        public float Volume = 1f;
        public bool Paused;
    }

    private readonly Dictionary<object, Voice> _voices = new();
    private float[] _sum = new float[4096];

    /// <summary>Starts a sound from its beginning for the key, cutting what the key played.</summary>
    public void Start(object key, Pcm pcm, bool loop, float volume)
    {
        if (!_voices.TryGetValue(key, out var voice)) _voices[key] = voice = new Voice();
        voice.Pcm = pcm.Frames > 0 ? pcm : null;
        voice.Position = 0;
        voice.Loop = loop;
        voice.Volume = volume;
        voice.Paused = false;
    }

    public void Stop(object key)
    {
        if (_voices.TryGetValue(key, out var voice)) voice.Pcm = null;
    }

    public void Remove(object key) => _voices.Remove(key);

    public void Clear() => _voices.Clear();

    public void SetVolume(object key, float volume)
    {
        if (_voices.TryGetValue(key, out var voice)) voice.Volume = volume;
    }

    /// <summary>Holds every sounding voice where it is; voices started later play.</summary>
    public void PauseAll()
    {
        foreach (var voice in _voices.Values)
            if (voice.Pcm is not null) voice.Paused = true;
    }

    public void ResumeAll()
    {
        foreach (var voice in _voices.Values) voice.Paused = false;
    }

    public bool IsSounding(object key) => _voices.TryGetValue(key, out var v) && v.Pcm is not null && !v.Paused;

    /// <summary>Some voice still holds the sound, sounding or paused: it may not be freed.</summary>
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
                if (voice.Pcm is not null && !voice.Paused) return true;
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
                any = true;
                var gain = voice.Volume;
                var at = 0;
                while (at < samples && voice.Pcm is not null)
                {
                    var count = Math.Min((samples - at) / 2, pcm.Frames - voice.Position) * 2;
                    short* from = pcm.Samples + voice.Position * 2;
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
                    voice.Position += count / 2;
                    if (voice.Position < pcm.Frames) continue;
                    voice.Position = 0;
                    if (!voice.Loop) voice.Pcm = null;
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
        return any;
    }
}
