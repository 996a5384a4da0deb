/*
 * Takes the focus from the window in the middle of play, lets frames run, gives it back and checks
 * that nothing moved, sounded or was sent in between. Both tests use the real games, as it is
 * their tweens and delayed messages that have to wait.
 */
using Pipit.Game.Tests.Games;
using Pipit.Game.Games.Choice;
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games.BubbleGame;
using Pipit.Game.Tests.Core;

namespace Pipit.Game.Tests.Desktop;

/// <summary>The window going behind another one: the game stops where it is and goes on from there.</summary>
public sealed class FocusPauseTests
{
    [Fact]
    public void A_bubble_round_and_its_tweens_stand_still_while_the_window_is_behind_and_end_as_if_it_had_never_left()
    {
        using var app = new LoopApp(fakeGames: false);
        var host = app.Host;
        app.Play(0);
        var game = host.World.FindComponent<BubbleGame>()!;
        var started = host.MessagesOf(Msg.BubbleGame).Single().Time;

        host.Step(10);
        // ToArray takes the positions now. A lazy Select would read the bubbles again at the
        // comparison and so compare them with themselves.
        var bubblesAt = game.bubbles.Select(b => b.Transform.Position).ToArray();
        var messages = host.Messages.Count;
        var sounds = host.Audio.Events.Count;
        var time = host.Time;

        host.LoseFocus();
        host.StepFrames(30 * 60); // a minute behind another window
        Assert.Equal(time, host.Time);
        Assert.Equal(bubblesAt, game.bubbles.Select(b => b.Transform.Position));
        Assert.Equal(messages, host.Messages.Count);
        Assert.Equal(sounds, host.Audio.Events.Count);

        host.Refocus();
        host.RunUntil(() => host.CountOf(Msg.QUESTIONOVER) == 1, 40, "the round ends");
        host.RunUntil(() => host.CountOf(Msg.BubbleGame) == 2, 5, "the next round");
        var second = host.MessagesOf(Msg.BubbleGame).Last().Time;
        // Game time stands still behind the other window, so the usual 38 s between two round
        // starts must come out without the minute away.
        Assert.InRange(second - started, 38 - 0.1, 38 + 0.1);
    }

    [Fact]
    public void A_right_answer_just_before_the_pause_is_praised_once_and_its_question_closes_once_after_it()
    {
        using var app = new LoopApp(fakeGames: false);
        var host = app.Host;
        app.Play(1);
        host.Step(1.6);
        var game = host.World.Game<ThreeChoiceGame>(Msg.SizeGame);
        host.Tap($"size choice {game.answer}");

        // Focus goes right after the tap, while the praise and the end of the question are still
        // on their way. They must neither run during the 300 frames nor be lost or doubled on
        // return.
        host.LoseFocus();
        host.StepFrames(300);
        Assert.Equal(0, host.CountOf(Msg.QUESTIONOVER));
        host.Refocus();
        host.Step(3);
        Assert.Equal(1, host.CountOf(Msg.OnCorrect));
        Assert.Equal(1, host.CountOf(Msg.QUESTIONOVER));
        Assert.Equal("2/5", app.Counter);
    }
}
