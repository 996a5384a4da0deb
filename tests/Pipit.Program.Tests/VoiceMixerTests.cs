using Pipit.Engine.Raylib;

namespace Pipit.Program.Tests;

/// <summary>The game's own sound output's mixing, headless: frames in, frames out.</summary>
public sealed class VoiceMixerTests
{
    private static Pcm Stereo(params short[] leftRight) => Pcm.FromSamples(leftRight);

    private static short[] Mix(VoiceMixer mixer, int frames)
    {
        var output = new short[frames * 2];
        mixer.Mix(output);
        return output;
    }

    [Theory]
    [InlineData(1000, 2000, 1f, 1f, 3000)]
    [InlineData(1000, 2000, 0.5f, 1f, 2500)]
    [InlineData(30000, 30000, 1f, 1f, short.MaxValue)]   // clipped, not wrapped round
    [InlineData(-30000, -30000, 1f, 1f, short.MinValue)]
    [InlineData(12000, -12000, 1f, 1f, 0)]
    [InlineData(12000, 5000, 0f, 0f, 0)]
    public void Voices_are_summed_at_their_volumes_and_clipped(short a, short b, float volumeA, float volumeB, short expected)
    {
        using var first = Stereo(a, a);
        using var second = Stereo(b, b);
        var mixer = new VoiceMixer();
        mixer.Start("a", first, loop: false, volumeA);
        mixer.Start("b", second, loop: false, volumeB);
        Assert.Equal([expected, expected], Mix(mixer, 1));
    }

    [Fact]
    public void A_new_start_cuts_only_its_own_voice_and_a_clip_ends_with_silence_after_it()
    {
        using var speech = Stereo(1, 1, 2, 2, 3, 3, 4, 4);
        using var pop = Stereo(100, 100, 200, 200);
        var mixer = new VoiceMixer();
        mixer.Start("speech", speech, loop: false, 1f);
        Assert.Equal([1, 1, 2, 2], Mix(mixer, 2));

        mixer.Start("pop", pop, loop: false, 1f);
        Assert.Equal([103, 103, 204, 204], Mix(mixer, 2));
        Assert.False(mixer.Holds(speech));

        mixer.Start("pop", pop, loop: false, 1f); // from its beginning again; the speech had ended
        Assert.Equal([100, 100, 200, 200, 0, 0], Mix(mixer, 3));
        Assert.False(mixer.Active);
        Assert.False(mixer.Mix(new short[4]));
    }

    [Fact]
    public void A_loop_wraps_without_a_gap_and_a_paused_voice_holds_its_place()
    {
        using var tune = Stereo(1, -1, 2, -2, 3, -3);
        var mixer = new VoiceMixer();
        mixer.Start("music", tune, loop: true, 1f);
        Assert.Equal([1, -1, 2, -2, 3, -3, 1, -1, 2, -2, 3, -3, 1, -1], Mix(mixer, 7));

        mixer.PauseAll();
        Assert.False(mixer.Active);
        Assert.True(mixer.Holds(tune)); // not to be freed while paused
        Assert.Equal([0, 0], Mix(mixer, 1));

        mixer.ResumeAll();
        mixer.SetVolume("music", 2f);
        Assert.Equal([4, -4, 6, -6], Mix(mixer, 2));

        mixer.Stop("music");
        Assert.False(mixer.Holds(tune) || mixer.Active);
    }

    [Fact]
    public void Long_mixes_agree_sample_for_sample_with_the_sum_at_every_step_and_wrap()
    {
        // Lengths that are no multiple of eight samples, so that steps of many samples and the single
        // ones meet at every wrap and end; fractions truncated towards zero, sums past the range clipped.
        var loopSamples = Enumerable.Range(0, 26).Select(i => (short)((i * 7919 % 40000) - 20000)).ToArray();
        var clipSamples = Enumerable.Range(0, 74).Select(i => (short)((i * 104729 % 65535) - 32767)).ToArray();
        using var tune = Pcm.FromSamples(loopSamples);
        using var clip = Pcm.FromSamples(clipSamples);
        var mixer = new VoiceMixer();
        mixer.Start("music", tune, loop: true, 0.7f);
        mixer.Start("pop", clip, loop: false, 1.3f);

        var mixed = Mix(mixer, 50).Concat(Mix(mixer, 29)).ToArray();

        var expected = new short[mixed.Length];
        for (var i = 0; i < expected.Length; i++)
        {
            var sum = loopSamples[i % loopSamples.Length] * 0.7f + (i < clipSamples.Length ? clipSamples[i] * 1.3f : 0f);
            expected[i] = sum >= short.MaxValue ? short.MaxValue : sum <= short.MinValue ? short.MinValue : (short)sum;
        }
        Assert.Equal(expected, mixed);
        Assert.Contains(mixed, s => s == short.MaxValue);
        Assert.Contains(mixed, s => s == short.MinValue);
    }

    // A loop of 5 frames (left 10..50, right negated) and a clip of 3 frames (left 100..300).
    private static Pcm Tune() => Stereo(10, -10, 20, -20, 30, -30, 40, -40, 50, -50);
    private static Pcm Pop() => Stereo(100, 100, 200, 200, 300, 300);

    private static short[] Left(short[] frames) => frames.Where((_, i) => i % 2 == 0).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(4)]   // back over the clip's end
    [InlineData(7)]   // back over a wrap of the loop and to before the clip's end
    [InlineData(12)]  // all of it
    public void Winding_back_over_mixed_frames_gives_the_same_frames_again(int back)
    {
        using var tune = Tune();
        using var pop = Pop();
        var mixer = new VoiceMixer { KeepEnded = 12 };
        mixer.Start("music", tune, loop: true, 1f);
        mixer.Start("pop", pop, loop: false, 1f);
        var first = Mix(mixer, 12);

        mixer.Rewind(back);
        Assert.Equal(first[^(back * 2)..], Mix(mixer, back));
    }

    [Fact]
    public void Changes_made_ahead_of_the_played_point_take_effect_where_the_winding_stops()
    {
        using var tune = Tune();
        using var pop = Pop();
        var mixer = new VoiceMixer { KeepEnded = 10 };
        mixer.Start("music", tune, loop: true, 1f);
        Assert.Equal([10, 20, 30, 40, 50, 10, 20, 30], Left(Mix(mixer, 8)));

        // Six of the eight not yet played: a pop starts from the seventh frame of the tune's timeline.
        mixer.Start("pop", pop, loop: false, 1f);
        mixer.Rewind(6);
        Assert.Equal([130, 240, 350, 10, 20], Left(Mix(mixer, 5)));

        // The volume, a pause and a resume, each wound back over three frames.
        Mix(mixer, 3);
        mixer.SetVolume("music", 2f);
        mixer.Rewind(3);
        Assert.Equal([60, 80], Left(Mix(mixer, 2)));
        mixer.PauseAll();
        mixer.Rewind(1);
        Assert.False(mixer.Active);
        Assert.Equal([0, 0], Left(Mix(mixer, 2)));
        mixer.ResumeAll();
        mixer.Rewind(1);
        Assert.Equal([80, 100, 20], Left(Mix(mixer, 3))); // on from where it was held

        // A stop wound back: the rest of the tune is taken out of the frames to be played again.
        mixer.Stop("music");
        mixer.Rewind(3);
        Assert.Equal([0, 0, 0], Left(Mix(mixer, 3)));
    }

    [Fact]
    public void A_pause_and_resume_with_nothing_mixed_between_leave_the_voice_going_on()
    {
        using var tune = Tune();
        var mixer = new VoiceMixer { KeepEnded = 10 };
        mixer.Start("music", tune, loop: true, 1f);
        Assert.Equal([10, 20, 30, 40], Left(Mix(mixer, 4)));
        mixer.PauseAll();
        mixer.ResumeAll();
        mixer.Rewind(2);
        Assert.Equal([30, 40, 50, 10], Left(Mix(mixer, 4)));
    }

    [Fact]
    public void An_ended_clip_is_kept_only_as_long_as_a_rewind_can_reach_back()
    {
        using var pop = Pop();
        var mixer = new VoiceMixer { KeepEnded = 4 };
        mixer.Start("pop", pop, loop: false, 1f);
        Mix(mixer, 5);   // ended two frames ago
        Assert.True(mixer.Holds(pop));
        Assert.False(mixer.Active);
        Mix(mixer, 2);   // four
        Assert.False(mixer.Holds(pop));
        mixer.Rewind(7);
        Assert.Equal(new short[14], Mix(mixer, 7)); // forgotten: not brought back
    }
}
