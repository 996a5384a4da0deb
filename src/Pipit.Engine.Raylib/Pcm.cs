using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pipit.Engine.Raylib;

/// <summary>
/// A decoded sound in the mixer's format (16-bit stereo at 44.1 kHz, interleaved), held in native
/// memory so the managed heap does not carry it. Made from raylib's wave loading, which needs no
/// sound device; freed once, by its holder, while nothing mixes it.
/// </summary>
internal sealed unsafe class Pcm : IDisposable
{
    public const int Rate = 44100, Channels = 2;

    private Wave _wave;
    private bool _fromWave;

    private Pcm(short* samples, int frames) { Samples = samples; Frames = frames; }

    public short* Samples { get; private set; }
    public int Frames { get; }
    public long Bytes => (long)Frames * Channels * sizeof(short);

    /// <summary>Decodes a file whole; null when it cannot be read.</summary>
    public static Pcm? Load(string file)
    {
        var wave = LoadWave(file);
        if (!IsWaveValid(wave)) return null;
        if (wave.SampleRate != Rate || wave.SampleSize != 16 || wave.Channels != Channels)
            WaveFormat(ref wave, Rate, 16, Channels);
        if (!IsWaveValid(wave) || wave.SampleSize != 16 || wave.Channels != Channels) { UnloadWave(wave); return null; }
        // Raylib-cs names raylib's frame count SampleCount.
        return new Pcm((short*)wave.Data, (int)wave.SampleCount) { _wave = wave, _fromWave = true };
    }

    /// <summary>A copy of interleaved stereo samples (the mixer's tests).</summary>
    public static Pcm FromSamples(ReadOnlySpan<short> interleaved)
    {
        var frames = interleaved.Length / Channels;
        var samples = (short*)NativeMemory.Alloc((nuint)Math.Max(1, frames * Channels), sizeof(short));
        interleaved[..(frames * Channels)].CopyTo(new Span<short>(samples, frames * Channels));
        return new Pcm(samples, frames);
    }

    public void Dispose()
    {
        if (Samples == null) return;
        if (_fromWave) UnloadWave(_wave);
        else NativeMemory.Free(Samples);
        Samples = null;
    }
}
