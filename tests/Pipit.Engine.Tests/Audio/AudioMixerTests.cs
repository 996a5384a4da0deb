/*
 * Tests how the mixer's level for each sound kind combines with a source's own volume. Sources are
 * played in a test host, and the host's recorded audio events show the volume that was last sent
 * out. A second test checks how levels outside the range are stored.
 */
using Pipit.Engine.Audio;
using Pipit.Engine.Testing;

namespace Pipit.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// The clip is named after the source, and it loops so that it is still sounding when a level
    /// changes later.
    /// </summary>
    private static AudioSource Source(TestHost host, string name, SoundKind kind, float volume = 1f)
    {
        var source = host.World.CreateObject(name).AddComponent<AudioSource>(s => { s.Kind = kind; s.Clip = new AudioClip(name, name, 30f, null); s.Loop = true; });
        source.Volume = volume;
        return source;
    }

    /// <summary>
    /// Takes the newest event that is not a stop, as a stop says nothing of loudness. Last throws
    /// if the source was never heard.
    /// </summary>
    private static float Heard(TestHost host, string name) => host.Audio.Events.Last(e => e.Source == name && e.Action != AudioAction.Stop).Volume;

    [Fact]
    public void Each_kind_is_heard_at_its_own_level_times_the_sources_volume_and_a_change_reaches_what_is_sounding()
    {
        using var host = Hosts.Empty();
        var voice = Source(host, "voice", SoundKind.Voice);
        var effect = Source(host, "effect", SoundKind.Effects, 0.25f);
        var music = Source(host, "music", SoundKind.Music, 0.1f);
        var other = Source(host, "other", SoundKind.Other);
        foreach (var s in new[] { voice, effect, music, other }) s.Play();

        host.World.Mixer.SetLevel(SoundKind.Voice, 0.2f);
        host.World.Mixer.SetLevel(SoundKind.Effects, 0.5f);
        host.World.Mixer.SetLevel(SoundKind.Music, 0f);

        // Level times volume: 0.2 × 1, 0.5 × 0.25 = 0.125 and 0 × 0.1. The fourth kind had no
        // level set and stays at 1.
        Assert.Equal([0.2f, 0.125f, 0f, 1f], new[] { "voice", "effect", "music", "other" }.Select(n => Heard(host, n)));
        effect.Volume = 1f; // a source's own change keeps its kind's level
        music.Play();       // and so does a new start
        Assert.Equal((0.5f, 0f), (Heard(host, "effect"), Heard(host, "music")));
    }

    /// <summary>
    /// NaN has no nearer end of the range; it is expected to become full level, not silence.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void A_level_outside_0_to_1_is_held_to_the_range(float asked, float kept)
    {
        using var host = Hosts.Empty();
        host.World.Mixer.SetLevel(SoundKind.Voice, asked);
        Assert.Equal(kept, host.World.Mixer.Level(SoundKind.Voice));
    }
}
