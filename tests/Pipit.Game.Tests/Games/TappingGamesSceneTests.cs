/*
 * Plays the tapping games through the whole app, with LoopApp's fake games switched off, and
 * checks the messages they send and when. OpenLevel comes first in each test: it taps its way to a
 * level and hands over the running app. The choice games share one test, in which TapRightChoice
 * reads the answer out of the running game and taps the piece of that name. The bubble game has a
 * test of its own, because its question ends by the clock and not by a right answer.
 */
using Pipit.Engine;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Games.BubbleGame;
using Pipit.Game.Games.Choice;
using Pipit.Game.Tests.Core;

namespace Pipit.Game.Tests.Games;

/// <summary>The five tapping games in the real game scene, chosen on the level screen, answered by tapping.</summary>
public sealed class TappingGamesSceneTests
{
    /// <summary>
    /// The caller owns the returned app and disposes it. A frame follows each tap before the next
    /// object is looked up, and the two checks make a wrong screen or level fail here rather than
    /// later as a missing piece.
    /// </summary>
    private static LoopApp OpenLevel(int level)
    {
        var app = new LoopApp(fakeGames: false);
        app.Host.Tap("Levels");
        app.Host.Frame();
        app.Host.Tap($"Level {level}");
        app.Host.Frame();
        Assert.Equal(SceneNames.GameScene, app.Host.SceneName);
        Assert.Equal(level, app.Decider.levelNum);
        return app;
    }

    /// <summary>Taps the right choice of the game in play, by its name, after letting the pictures settle.</summary>
    private static void TapRightChoice(LoopApp app, int level)
    {
        var host = app.Host;
        host.Step(1.6);
        // Levels 1 and 2 are read as a ThreeChoiceGame and any other level as a PatternRowGame, so
        // a level added to the test needs its own case unless it is a pattern game.
        switch (level)
        {
            case 1 or 2:
                ThreeChoiceGame choiceGame = level == 1
                    ? host.World.Game<ThreeChoiceGame>(Msg.SizeGame)
                    : host.World.Game<ThreeChoiceGame>(Msg.MostLeastGame);
                // The remainder keeps the wrong pick within 0 to 2: answer 2 gives wrong pick 0.
                // The wrong tap comes first on purpose, as it must leave the question open for the
                // right one.
                var wrong = (choiceGame.answer + 1) % 3;
                host.Tap($"{(level == 1 ? "size" : "apples")} choice {wrong}");
                host.Tap($"{(level == 1 ? "size" : "apples")} choice {choiceGame.answer}");
                break;
            default:
                var pattern = level == 4 ? "next pattern" : "pattern";
                PatternRowGame patternGame = level == 4
                    ? host.World.Game<PatternRowGame>(Msg.NextPatternGame)
                    : host.World.Game<PatternRowGame>(Msg.PatternGame);
                host.Tap($"{pattern} choice {(patternGame.answerPick + 1) % 3}");
                host.Tap($"{pattern} choice {patternGame.answerPick}");
                break;
        }
    }

    /// <summary>
    /// rowStays is the extra time in seconds between a question's end and the next question's
    /// start: none for levels 1 and 2, 1.5 s for the pattern levels.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0)]
    [InlineData(2, 0.0)]
    [InlineData(4, 1.5)]
    [InlineData(11, 1.5)]
    public void Five_questions_answered_by_tapping_lead_to_the_sticker_book(int level, double rowStays)
    {
        using var app = OpenLevel(level);
        var host = app.Host;
        var start = GameDecider.StartMessages[level];
        Assert.Equal(GameDecider.ShowsBoard(level), host.Find("Board") != null);

        for (var question = 1; question <= 5; question++)
        {
            Assert.Equal($"{question}/5", app.Counter);
            Assert.Equal(level, app.Decider.levelNum);
            TapRightChoice(app, level);
            // Taken straight after the right tap, so both ranges below are measured from the
            // answer and not from the question's start.
            var tapped = host.Time;
            host.RunUntil(() => host.CountOf(Msg.QUESTIONOVER) == question, 3, $"question {question} ends");
            Assert.InRange(host.Time - tapped, 1.5 - 0.05, 1.5 + 0.05);
            // The start message has been sent once per question so far, so a count above the
            // question number means the next one began. After the fifth there is no further start,
            // and leaving the game scene ends the wait instead.
            host.RunUntil(() => host.SceneName != SceneNames.GameScene || host.CountOf(start) > question, 3, "the next question or the sticker book");
            // For level 4 this is 1.5 + 1.5, so 2.95 to 3.05 s after the tap. The fifth question
            // is left out because a scene change follows it, not a new start.
            if (question < 5) Assert.InRange(host.Time - tapped, 1.5 + rowStays - 0.05, 1.5 + rowStays + 0.05);
        }

        host.RunUntil(() => host.SceneName == SceneNames.StickerScene, 3, "the sticker book opens");
        // One wrong and one right tap per question, over five questions.
        Assert.Equal(5, host.CountOf(Msg.OnWrong));
        Assert.Equal(5, host.CountOf(Msg.OnCorrect));
        Assert.All(host.MessagesOf(Msg.QUESTIONOVER), m => Assert.Equal(1f, m.Payload.Float));
    }

    [Fact]
    public void The_bubble_game_plays_on_the_oblong_and_each_question_ends_38_s_after_it_began()
    {
        using var app = OpenLevel(0);
        var host = app.Host;
        Assert.NotNull(host.Find("Oblong"));
        Assert.Null(host.Find("Board"));
        var game = host.World.FindComponent<BubbleGame>()!;
        var firstStart = host.MessagesOf(Msg.BubbleGame).Single().Time;

        // The index of the first of the 15 bubbles that carries the number asked for; First throws
        // if none does.
        var right = Enumerable.Range(0, 15).First(i => game.arrayNum[i] == game.numtoFind);
        // The bubble is tapped only once it has grown to nine tenths of its size.
        host.RunUntil(() => game.bubbles[right].Transform.LocalScale.X >= 0.9f, 30, "a right bubble to float");
        host.Tap($"bubble {right}");
        Assert.Equal(1, game.numpopped);

        // The popped bubble does not end the question; the next start message comes when the time
        // is up.
        host.RunUntil(() => host.CountOf(Msg.BubbleGame) == 2, 40, "the second question");
        var second = host.MessagesOf(Msg.BubbleGame).Last().Time;
        Assert.InRange(second - firstStart, 38 - 0.1, 38 + 0.1);
        // The bubble game reports 4 where the choice games report 1, and Single also fails if the
        // question ended twice.
        Assert.Equal(4f, host.MessagesOf(Msg.QUESTIONOVER).Single().Payload.Float);
        Assert.Equal("2/5", app.Counter);
        // The new question has to undo the first: the count and its label are back at 0, and the
        // bubbles, the popped one included, are active again.
        Assert.Equal(0, game.numpopped);
        Assert.Equal("You popped 0 bubble", host.Find("bubble score")?.FindChild("Pop text")?.Require<TextLabel>().Text);
        Assert.All(game.bubbles, b => Assert.True(b.ActiveInHierarchy));
    }
}
