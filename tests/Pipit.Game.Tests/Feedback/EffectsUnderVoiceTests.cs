using Pipit.Engine.Testing;
using Pipit.Game.Core;
using Pipit.Game.Feedback;
using static Pipit.Game.Tests.AudioAndFeedback.FeedbackStage;

namespace Pipit.Game.Tests.AudioAndFeedback;

/// <summary>
/// The chime and the buzz never cover the voice: while a voice clip plays, the effects source is
/// turned down far enough that the effects, levelled about 2 dB above speech, end at least 8 dB
/// below it; heard alone they play at full volume.
/// </summary>
public class EffectsUnderVoiceTests
{
    /// <summary>How much louder the effect clips are levelled than speech (RMS, measured on the assets).</summary>
    private const double EffectsAboveSpeechDb = 2;

    /// <summary>The volume a source was playing at, at a moment: its last start or volume change until then.</summary>
    private static float VolumeAt(TestHost host, string source, double time) =>
        host.Audio.Events.Last(e => e.Source == source && e.Time <= time + 1e-9 && e.Action != AudioAction.Stop).Volume;

    private static double BelowVoiceDb(TestHost host, double time) =>
        EffectsAboveSpeechDb + 20 * Math.Log10(VolumeAt(host, "AudioFx", time) / VolumeAt(host, Voice, time));

    [Theory]
    [InlineData("right answer", Msg.AUDIOFXCORRECT, Msg.PositiveAudio)]
    [InlineData("wrong answer", Msg.AUDIOFXWRONG, Msg.NegativeAudio)]
    public void An_answer_sound_is_turned_down_as_the_praise_or_correction_starts(string _, string effect, string voice)
    {
        using var host = Playing();
        host.Bus.Send(effect, 1);      // the games send the effect first, then the voice
        host.Bus.Send(voice, 1);

        Assert.True(BelowVoiceDb(host, host.Time) <= -8, $"effect {BelowVoiceDb(host, host.Time):0.0} dB against the voice");
        host.Step(0.3);
        Assert.True(host.Get<Pipit.Engine.Audio.AudioSource>("AudioFx").IsPlaying);
        Assert.True(BelowVoiceDb(host, host.Time) <= -8);
    }

    [Fact]
    public void An_effect_during_a_question_starts_turned_down_and_one_heard_alone_plays_at_full_volume()
    {
        using var host = Playing();
        host.Bus.Send(Msg.AUDIOFXWRONG, 1);
        Assert.Equal(1f, host.PlayedOn("AudioFx").Last().Volume);

        host.Step(1);
        host.Bus.Send(Msg.QuestionAudio, new[] { "ShapeGame", null });
        host.Step(0.5);
        host.Bus.Send(Msg.AUDIOFXWRONG, 1);
        Assert.True(BelowVoiceDb(host, host.Time) <= -8);
        Assert.Equal(VoiceOverEffects.DuckedVolume, host.PlayedOn("AudioFx").Last().Volume); // turned down before it sounds

        host.Step(host.LengthOf("audio/questions/draw-line-shapes"));
        host.Bus.Send(Msg.AUDIOFXCORRECT, 1);
        Assert.Equal(1f, host.PlayedOn("AudioFx").Last().Volume);
    }
}
