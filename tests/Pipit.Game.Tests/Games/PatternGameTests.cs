/*
 * Runs two games built on PatternRowGame through the same checks: how the row and choices are
 * drawn, how often the answer stands at each place, and what wrong and right taps do. Open looks
 * up the builder by message name, creates the scene and hands it to the test, which must dispose
 * it. Tests then start a question, read the game's fields to learn the answer, tap a choice by its
 * scene name and compare the messages sent since a remembered count.
 */
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Resources;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Games.Choice;
using Pipit.Game.Scenes;

namespace Pipit.Game.Tests.Games;

/// <summary>The two pattern games, PatternGame (level 11) and NextPatternGame (level 4), side by side.</summary>
public sealed class PatternGameTests
{
    /// <summary>
    /// Attribute arguments must be constants and cannot hold a delegate, so the theories pass the
    /// message name and find the builder here. The prefix is the start of the choices' scene names,
    /// as in "next pattern choice 2".
    /// </summary>
    private static readonly Dictionary<string, (Func<GameSceneKit, SceneObject> build, string prefix)> Kinds = new()
    {
        [Msg.PatternGame] = (PatternLevels.Pattern.Build, "pattern"),
        [Msg.NextPatternGame] = (PatternLevels.NextPattern.Build, "next pattern"),
    };

    private static (TappingGameScene scene, PatternRowGame game, string prefix) Open(string name)
    {
        var (build, prefix) = Kinds[name];
        var scene = new TappingGameScene(build, name);
        return (scene, scene.Game<PatternRowGame>(), prefix);
    }

    /// <summary>
    /// The sprite itself may be null, but an object without a picture component makes this throw.
    /// </summary>
    private static Sprite? Shown(SceneObject obj) => PatternRowGame.PictureOf(obj)!.Sprite;

    [Theory]
    [InlineData(Msg.PatternGame)]
    [InlineData(Msg.NextPatternGame)]
    public void Every_row_reads_A_B_A_B_gap_and_only_the_right_choice_shows_A(string name)
    {
        var (scene, game, _) = Open(name);
        using var _s = scene;
        Assert.True(game.patternImages.Length >= 5);
        Assert.DoesNotContain(game.patternImages, s => s.Name == "question-mark");
        foreach (var _q in scene.Questions(300))
        {
            // The fields are read again for every question. All of them are indexes into
            // patternImages, except answerPick, which is an index into ranPick. With pattern1 = 2,
            // pattern2 = 0, ranPick = 4, 2, 3 and answerPick = 1, the row shows pictures 2, 0, 2,
            // 0 and the question mark, and choice 1 shows picture 2.
            var (a, b) = (game.pattern1, game.pattern2);
            Assert.NotEqual(a, b);
            Assert.Equal(3, game.ranPick.Distinct().Count());
            Assert.Equal(a, game.ranPick[game.answerPick]);
            // The second picture of the row is barred as well, so a wrong choice is new to the row
            // and not just the other half of the pattern.
            Assert.All(game.ranPick.Where((_, i) => i != game.answerPick), p => Assert.True(p != a && p != b));

            Sprite?[] row = [.. game.displayObject.Select(Shown)];
            Assert.Equal([game.patternImages[a], game.patternImages[b], game.patternImages[a], game.patternImages[b], game.questionmark], row);
            for (var i = 0; i < 3; i++) Assert.Same(game.patternImages[game.ranPick[i]], Shown(game.buttonImages[i]));

            Assert.Equal("Which one is next in the pattern?", scene.Question);
            // The voice request must be the very last message of a new question, hence the look at
            // the end of the list.
            var audio = scene.Host.Messages[^1];
            Assert.Equal(Msg.QuestionAudio, audio.Type);
            Assert.Equal(new string?[] { name, null }, audio.Payload.Strings);
        }
    }

    /// <summary>
    /// Of 2000 questions, about 500 should have the answer at 0 and about 750 at each of 1 and 2.
    /// For independent draws the margin of 0.04 is roughly four standard deviations, so chance
    /// rarely breaks it, while an even split of a third each would fall outside the range for 0.
    /// </summary>
    [Theory]
    [InlineData(Msg.PatternGame)]
    [InlineData(Msg.NextPatternGame)]
    public void The_right_choice_stands_at_0_a_quarter_of_the_time_and_at_1_and_2_three_eighths_each(string name)
    {
        var (scene, game, _) = Open(name);
        using var _s = scene;
        const int questions = 2000;
        var at = new int[3];
        foreach (var _q in scene.Questions(questions)) at[game.answerPick]++;
        Assert.InRange(at[0] / (double)questions, 0.25 - 0.04, 0.25 + 0.04);
        Assert.InRange(at[1] / (double)questions, 0.375 - 0.04, 0.375 + 0.04);
        Assert.InRange(at[2] / (double)questions, 0.375 - 0.04, 0.375 + 0.04);
    }

    [Theory]
    [InlineData(Msg.PatternGame)]
    [InlineData(Msg.NextPatternGame)]
    public void A_wrong_tap_sends_the_three_wrong_answer_messages_and_changes_nothing(string name)
    {
        var (scene, game, prefix) = Open(name);
        using var _s = scene;
        scene.Start();
        var row = game.displayObject.Select(Shown).ToArray();
        var positions = game.buttonImages.Select(c => c.Transform.Position).ToArray();
        // Adding 2 modulo 3 gives a choice other than the answer: 0 leads to 2, 1 to 0 and 2 to 1.
        var wrong = (game.answerPick + 2) % 3;

        // Repeated taps show that a wrong one neither locks the choice nor changes what the next
        // one sends.
        for (var tap = 0; tap < 4; tap++)
        {
            var since = scene.Host.Messages.Count;
            scene.Host.Tap($"{prefix} choice {wrong}");
            Assert.Equal(["AUDIOFXWRONG 1", "OnWrong 1", "NegativeAudio 1"], scene.Sent(since));
        }
        // Leaves time for a delayed change to show before the row and positions are compared.
        scene.Host.Step(2);
        Assert.Equal(row, game.displayObject.Select(Shown).ToArray());
        Assert.Equal(positions, game.buttonImages.Select(c => c.Transform.Position).ToArray());
        Assert.All(game.buttonImages, c => Assert.True(c.ActiveSelf && c.Require<Button>().Interactable));
    }

    [Theory]
    [InlineData(Msg.PatternGame)]
    [InlineData(Msg.NextPatternGame)]
    public void The_right_choice_glides_into_the_gap_then_the_finished_row_stays_while_GameDecider_waits_1_5_s(string name)
    {
        var (scene, game, prefix) = Open(name);
        using var _s = scene;
        scene.Start();
        var right = game.answerPick;
        var chosen = game.buttonImages[right];
        // ToArray makes a copy, so the expected homes stay as they are whatever the game later
        // does with btnPos.
        var homes = game.btnPos.ToArray();
        var gap = game.displayObject[4].Transform.Position;

        var since = scene.Host.Messages.Count;
        scene.Host.Tap($"{prefix} choice {right}");
        var tappedAt = scene.Host.Time;
        Assert.Equal(["AUDIOFXCORRECT", "OnParticle", "OnCorrect", "PositiveAudio"], scene.Host.TypesSince(since));
        Assert.All(game.buttonImages.Where((_, i) => i != right), c => Assert.False(c.ActiveSelf));
        Assert.False(chosen.Require<Button>().Interactable);

        // Counting restarts after the feedback. The next two taps, one where a hidden choice stood
        // and one on the gliding choice, must add nothing to the list.
        since = scene.Host.Messages.Count;
        scene.Host.Tap(TappingGameScene.Flat(homes[(right + 1) % 3]));
        scene.Host.Tap(TappingGameScene.Flat(chosen.Transform.Position));
        Assert.Empty(scene.Host.TypesSince(since));

        // Followed only while the choice is active. When the question ends it is hidden and put
        // back at its home, so reading its position afterwards would give the home instead of the
        // gap.
        var lastSeen = chosen.Transform.Position;
        scene.Host.RunUntil(() =>
        {
            if (chosen.ActiveSelf) lastSeen = chosen.Transform.Position;
            return scene.Host.CountOf(Msg.QUESTIONOVER) > 0;
        }, 3, "the closing move");
        Assert.InRange(scene.Host.Time - tappedAt, 1.5 - 0.05, 1.5 + 0.05);
        // The last visible position is from a frame before the end, so it can fall slightly short
        // of the gap.
        Assert.True(Vector3.Distance(lastSeen, gap) < 0.05f, $"the choice reached the gap: {lastSeen} vs {gap}");

        var decider = scene.Host.MessagesOf(Msg.GameDecider).Single();
        var over = scene.Host.MessagesOf(Msg.QUESTIONOVER).Single();
        // The glide takes 1.5 s, and GameDecider then waits 1.5 s of its own, so the game moves on
        // about 3 s after the tap.
        Assert.Equal((1.5f, 1f, 0f), (decider.Delay, over.Payload.Float, over.Delay));
        Assert.Equal([Msg.GameDecider, Msg.QUESTIONOVER], scene.Host.TypesSince(since));

        Assert.Same(game.patternImages[game.pattern1], Shown(game.displayObject[4]));
        Assert.All(game.buttonImages, c => Assert.False(c.ActiveSelf));
        for (var i = 0; i < 3; i++) Assert.Equal(homes[i], game.buttonImages[i].Transform.Position);

        // Outlasts GameDecider's 1.5 s delay, so an ending sent twice would show up in the counts.
        scene.Host.Step(3);
        Assert.Equal(1, scene.Host.CountOf(Msg.GameDecider));
        Assert.Equal(1, scene.Host.CountOf(Msg.QUESTIONOVER));
    }

    /// <summary>
    /// Four pictures are one below the minimum. The game logs this and sends GameDecider to move
    /// on, but no QUESTIONOVER, because no question was played.
    /// </summary>
    [Fact]
    public void Too_few_pictures_skip_the_question_with_a_debug_line_instead_of_hanging()
    {
        var (scene, game, _) = Open(Msg.PatternGame);
        using var _s = scene;
        // Must come before Start, since the pictures are drawn when the question begins.
        game.patternImages = game.patternImages.Take(4).ToArray();
        scene.Start();
        Assert.True(scene.Host.Logged("PatternGame has 4 pattern pictures, needs 5"));
        Assert.Equal(1.5f, scene.Host.MessagesOf(Msg.GameDecider).Single().Delay);
        Assert.Equal(0, scene.Host.CountOf(Msg.QUESTIONOVER));
    }
}
