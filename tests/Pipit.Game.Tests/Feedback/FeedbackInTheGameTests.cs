/*
 * Walks the whole app from the first scene to an apples question and back, checking at each stop
 * what is heard and shown. The steps depend on each other: the level must be open before the
 * question is asked, and the wrong answer must come before the right one, because the records are
 * read in order. The music source is fetched once at the start and followed through both scene
 * changes.
 */
using Pipit.Engine.Audio;
using Pipit.Engine.Drawing;
using Pipit.Game.Tests.Games;
using Pipit.Game.Games.Choice;
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Feedback;
using Pipit.Game.Tests.Core;

namespace Pipit.Game.Tests.AudioAndFeedback;

/// <summary>The real app: the feedback pieces answering the real most/least apples game in the real game scene.</summary>
public sealed class FeedbackInTheGameTests
{
    [Fact]
    public void An_apples_question_is_spoken_corrected_praised_cheered_and_burst_and_the_music_follows_the_scenes()
    {
        using var app = new LoopApp(fakeGames: false);
        var host = app.Host;
        var music = host.Get<AudioSource>("MusicManager");
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.Volume);

        host.Tap("Levels");
        host.Frame();
        host.Tap("Level 2");
        host.Frame();
        Assert.Equal(SceneNames.GameScene, host.SceneName);
        // The tune drops to a tenth of its volume in the game scene and returns to full after
        // Back.
        Assert.Equal(0.1f, music.Volume);

        host.Step(1.6);
        // Single also proves that the question was spoken just once in this time.
        var asked = host.PlayedOn(FeedbackStage.Voice).Single().ClipPath;
        Assert.Contains(asked, new[] { "audio/questions/which-set-has-the-most-apples", "audio/questions/which-set-has-the-least-apples" });

        var game = host.World.Game<ThreeChoiceGame>(Msg.MostLeastGame);
        // Clearing here lets the next Single count only the correction, and keeps the tune's own
        // start out of the last check.
        host.ClearRecords();
        // One past the answer, modulo three, is always a wrong card: answer 2 gives card 0.
        host.Tap($"apples choice {(game.answer + 1) % 3}");
        Assert.Equal("No", host.Get<Animator>("Mascot").CurrentState);
        Assert.Equal(["audio/fx/mini-wrong"], host.PlayedOn("AudioFx").Select(e => e.ClipPath));
        Assert.StartsWith("audio/negative/", host.PlayedOn(FeedbackStage.Voice).Single().ClipPath);

        var right = host.Get($"apples choice {game.answer}");
        host.Tap(right.Name);
        Assert.Equal("Yes", host.Get<Animator>("Mascot").CurrentState);
        Assert.Equal("audio/fx/correct", host.PlayedOn("AudioFx").Last().ClipPath);
        Assert.StartsWith("audio/positive/", host.PlayedOn(FeedbackStage.Voice).Last().ClipPath);
        // One child in the pool means the wrong answer made no burst of its own.
        var burst = Assert.Single(host.Get(FeedbackSetup.BurstName + "ObjectPool").Children);
        Assert.Equal(host.MessagesOf(Msg.OnParticle).Single().Payload.Position, burst.Transform.Position);

        host.Step(1.5);
        Assert.Equal("Idle", host.Get<Animator>("Mascot").CurrentState);
        // The finished burst is switched off but still held, ready for reuse.
        Assert.False(burst.ActiveSelf);

        host.Tap("Back");
        host.Frame();
        Assert.Equal(1f, music.Volume);
        Assert.True(music.IsPlaying);
        Assert.DoesNotContain(host.Audio.Events, e => e.Source == "MusicManager" && e.Action != Pipit.Engine.Testing.AudioAction.Volume);   // the tune went on without restarting
    }
}
