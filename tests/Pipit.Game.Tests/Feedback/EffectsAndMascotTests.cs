/*
 * Sends answer messages over the bus in the small feedback stage and reads back what the effects
 * source played and what the mascot shows. Playing gives a scene that has run its first frame, so
 * its listeners are ready; one test builds the host step by step to check that start and the
 * release on leaving.
 */
using Pipit.Engine;
using Pipit.Engine.Drawing;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Feedback;
using static Pipit.Game.Tests.AudioAndFeedback.FeedbackStage;

namespace Pipit.Game.Tests.AudioAndFeedback;

public class EffectsAndMascotTests
{
    [Fact]
    public void Right_and_wrong_sounds_cut_each_other_off_and_restart()
    {
        using var host = Playing();
        host.Bus.Send(Msg.AUDIOFXWRONG, 1);
        host.Step(0.1);
        host.Bus.Send(Msg.AUDIOFXWRONG, 1);
        host.Step(0.1);
        host.Bus.Send(Msg.AUDIOFXCORRECT, 1);

        // Three sends give three starts, so a repeat after 0.1 seconds is played again and not
        // ignored.
        Assert.Equal(["audio/fx/mini-wrong", "audio/fx/mini-wrong", "audio/fx/correct"],
            host.PlayedOn("AudioFx").Select(e => e.ClipPath));
        Assert.Equal("audio/fx/correct", AudioFx.correctFx?.Path);
        Assert.Equal("audio/fx/mini-wrong", AudioFx.wrongFx?.Path);
    }

    [Fact]
    public void The_effects_listen_from_their_first_frame_and_stop_with_the_scene()
    {
        using var host = Create();
        host.LoadScene(Play);
        // The listeners need this frame; without it, zero subscribers after the scene change would
        // say nothing about leaving.
        host.Frame();
        host.LoadScene(Elsewhere);
        host.Bus.Send(Msg.AUDIOFXCORRECT, 1);

        Assert.Empty(host.PlayedOn("AudioFx"));
        Assert.Equal(0, host.Bus.SubscriberCount(Msg.AUDIOFXCORRECT));
    }

    [Theory]
    [InlineData("OnCorrect", "Yes", "pictures/mascot/yes")]
    [InlineData("OnWrong", "No", "pictures/mascot/no")]
    public void The_mascot_reacts_and_comes_back_to_rest(string message, string state, string picture)
    {
        using var host = Playing();
        var mascot = host.Get("Mascot");
        var animator = mascot.Require<Animator>();
        Assert.Equal("Idle", animator.CurrentState);

        host.Bus.Send(message, 1);
        // No frame runs between the send and this check, so the reaction has to begin inside the
        // send itself.
        Assert.Equal(state, animator.CurrentState);
        Assert.Equal(picture, mascot.Require<Image>().Sprite?.Path);

        host.Step(1.6);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal("pictures/mascot/idle", mascot.Require<Image>().Sprite?.Path);
    }

    [Fact]
    public void A_new_answer_restarts_the_reaction()
    {
        using var host = Playing();
        var animator = host.Get<Animator>("Mascot");
        host.Bus.Send(Msg.OnWrong, 1);
        host.Step(0.5);
        host.Bus.Send(Msg.OnCorrect, 1);
        host.Step(0.9);

        // This is 1.4 seconds after the wrong answer but only 0.9 after the right one, so the
        // mascot must be showing the later answer.
        Assert.Equal("Yes", animator.CurrentState);
    }
}
