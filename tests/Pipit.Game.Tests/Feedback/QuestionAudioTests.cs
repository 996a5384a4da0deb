/*
 * Checks which clips the voice plays, in what order and when, as question, answer and single-clip
 * messages reach a running game. Most tests take a host from Playing(), send messages on its bus,
 * move time on with Step and compare the log from PlayedOn(Voice) with the expected paths. The log
 * holds a clip from the moment it starts, so one that is cut off still counts. One test asks
 * QuestionAudioManager for the clip pair directly, and another builds its host over a reduced
 * assets folder.
 */
using Pipit.Engine.Testing;
using Pipit.Game.Core;
using Pipit.Game.Feedback;
using static Pipit.Game.Tests.AudioAndFeedback.FeedbackStage;

namespace Pipit.Game.Tests.AudioAndFeedback;

public class QuestionAudioTests
{
    /// <summary>
    /// Clip paths are written without an extension; on disk the file is, for example,
    /// audio/numbers/7.ogg.
    /// </summary>
    private const string Q = "audio/questions/";

    /// <summary>
    /// Columns are the name sent, its parameter, the first clip and the second clip, with null for
    /// a question of one clip. "SmallEST" shows that the size is matched in any case, and the null
    /// and empty parameters that some games ask without one.
    /// </summary>
    [Theory]
    [InlineData("BubbleGame", "7", Q + "pop-all-numbers", "audio/numbers/7")]
    [InlineData("SizeGame", "biggest", Q + "which-one-is-the-biggest", null)]
    [InlineData("SizeGame", "SmallEST", Q + "which-one-is-the-smallest", null)]
    [InlineData("MostLeastGame", "which-set-has-the-most-apples", Q + "which-set-has-the-most-apples", null)]
    [InlineData("MostLeastGame", "which-set-has-the-least-apples", Q + "which-set-has-the-least-apples", null)]
    [InlineData("MissingNumGame", "", Q + "what-are-the-missing-numbers", null)]
    [InlineData("NextPatternGame", null, Q + "which-one-is-next-in-the-pattern", null)]
    [InlineData("PatternGame", null, Q + "which-one-is-next-in-the-pattern", null)]
    [InlineData("FistLetterDrop", "apple", Q + "find-the-first-letter-of-the-word", "audio/spelling/apple")]
    [InlineData("SpellGame", "cat", Q + "spell-the-word", "audio/spelling/cat")]
    [InlineData("ShapeGame", null, Q + "draw-line-shapes", null)]
    [InlineData("NumberMatchGame", null, Q + "draw-line-numbers", null)]
    [InlineData("ObjectMatchGame", null, Q + "draw-line-objects", null)]
    [InlineData("ColorMatchGame", null, Q + "draw-line-colors", null)]
    public void A_question_is_spoken_part_after_part(string game, string? parameter, string part1, string? part2)
    {
        using var host = Playing();
        var askedAt = host.Time;
        host.Bus.Send(Msg.QuestionAudio, new[] { game, parameter });
        // Half a second past the first clip is enough for the second to start, which is all the
        // log needs; it need not finish.
        host.Step(host.LengthOf(part1) + 0.5);

        var played = host.PlayedOn(Voice);
        Assert.Equal(part2 is null ? [part1] : new[] { part1, part2 }, played.Select(e => e.ClipPath));
        Assert.Equal(askedAt, played[0].Time, 3);
        // The second part may not overlap the first, and it may start at most one frame after the
        // first ends, since time moves in whole frames. The 1e-4 absorbs rounding.
        if (part2 != null)
            Assert.InRange(played[1].Time - askedAt, host.LengthOf(part1), host.LengthOf(part1) + TestHost.FrameStep + 1e-4);
    }

    [Fact]
    public void The_most_least_parameter_is_used_as_sent_without_lower_casing()
    {
        // No host is needed, as only the path is checked. The parameter itself becomes the clip
        // name, so a change of case here would ask for a different file.
        Assert.True(QuestionAudioManager.TryGetQuestionClips("MostLeastGame", "Which-Set", out var part1, out var part2));
        Assert.Equal(Q + "Which-Set", part1);
        Assert.Null(part2);
    }

    [Theory]
    [InlineData("FirstLetterGame")]   // the first-letter game asks as "FistLetterDrop"
    [InlineData("sizegame")]          // names are compared exactly
    [InlineData("")]
    public void Any_other_name_plays_nothing_and_leaves_the_question_in_play_alone(string game)
    {
        using var host = Playing();
        host.Bus.Send(Msg.QuestionAudio, new[] { "BubbleGame", "4" });
        var voice = host.Get<QuestionAudioManager>(Voice);
        host.Bus.Send(Msg.QuestionAudio, new[] { game, "apple" });

        // The number must still be waiting after the unknown name. Had that message cleared or
        // replaced it, the bubble question would stop after its first part.
        Assert.Equal("audio/numbers/4", voice.questionPart2?.Path);
        host.Step(host.LengthOf(Q + "pop-all-numbers") + 0.2);
        Assert.Equal([Q + "pop-all-numbers", "audio/numbers/4"], host.PlayedOn(Voice).Select(e => e.ClipPath));
    }

    [Theory]
    [InlineData("PositiveAudio", "audio/positive/positive-")]
    [InlineData("NegativeAudio", "audio/negative/negative-")]
    public void An_answer_during_the_first_part_ends_the_question_and_is_heard_to_its_end(string type, string prefix)
    {
        using var host = Playing();
        host.Bus.Send(Msg.QuestionAudio, new[] { "BubbleGame", "5" });
        host.Bus.Send(Msg.QuestionAudio, new[] { "SpellGame", "sun" }); // a second routine, still in its first part
        host.Step(0.3);
        host.Bus.Send(type, 1);
        // Waits well past the end of the longer-running question, so a routine that survived the
        // answer would have started "audio/numbers/5" or "audio/spelling/sun" and raised the count
        // above three.
        host.Step(host.LengthOf(Q + "spell-the-word") + 3);

        var played = host.PlayedOn(Voice).Select(e => e.ClipPath).ToList();
        Assert.Equal(3, played.Count);
        Assert.Equal([Q + "pop-all-numbers", Q + "spell-the-word"], played[..2]);
        Assert.StartsWith(prefix, played[2]);
    }

    [Theory]
    [InlineData("PositiveAudio", "audio/positive/positive-", 7)]
    [InlineData("NegativeAudio", "audio/negative/negative-", 5)]
    public void Praise_and_corrections_draw_from_exactly_their_clips(string type, string prefix, int clips)
    {
        using var host = Playing();
        // With 7 clips drawn evenly, the chance that 300 draws miss a given one is (6/7)^300,
        // about 1 in 10^20. Comparing sets also fails on a number outside the range.
        for (var i = 0; i < 300; i++) host.Bus.Send(type, 1);

        var heard = host.PlayedOn(Voice).Select(e => e.ClipPath).ToHashSet();
        Assert.Equal(Enumerable.Range(1, clips).Select(n => prefix + n).ToHashSet(), heard);
    }

    [Fact]
    public void Without_its_first_part_a_question_stays_silent_and_its_second_part_is_skipped()
    {
        // Assets holding only the second part of a bubble question.
        var assets = Path.Combine(Path.GetTempPath(), "pipit-assets-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(assets, "audio", "numbers"));
        File.Copy(Path.Combine(Pipit.Engine.Resources.FileResourceStore.Locate()!, "audio", "numbers", "7.ogg"),
            Path.Combine(assets, "audio", "numbers", "7.ogg"));
        var before = Environment.GetEnvironmentVariable("PIPIT_ASSETS");
        TestHost host;
        // The variable belongs to the whole process, so it is set only while the host is created
        // and put back even if that throws.
        Environment.SetEnvironmentVariable("PIPIT_ASSETS", assets);
        try { host = Create(); }
        finally { Environment.SetEnvironmentVariable("PIPIT_ASSETS", before); }

        using (host)
        {
            host.LoadScene(Play);
            host.Frame();
            host.Bus.Send(Msg.QuestionAudio, new[] { "BubbleGame", "7" });
            host.Step(3);
            Assert.Empty(host.PlayedOn(Voice));
        }
        Directory.Delete(assets, recursive: true);
    }

    [Fact]
    public void Single_clips_play_below_audio_and_a_missing_one_leaves_the_voice_alone()
    {
        using var host = Playing();
        host.Bus.Send(Msg.OnSingleAudio, "letters/b");
        host.Bus.Send(Msg.OnSingleAudio, "spelling/bee");
        host.Bus.Send(Msg.OnSingleAudio, Pipit.Engine.Messaging.Payload.Of((string?)null));
        // Neither the null nor the unknown name may add to the log or stop "spelling/bee", which
        // is still playing because no frame has passed.
        host.Bus.Send(Msg.OnSingleAudio, "letters/no-such-letter");

        Assert.Equal(["audio/letters/b", "audio/spelling/bee"], host.PlayedOn(Voice).Select(e => e.ClipPath));
        Assert.True(host.Get<Pipit.Engine.Audio.AudioSource>(Voice).IsPlaying);
    }

    [Fact]
    public void Leaving_the_game_scene_silences_the_voice_for_good()
    {
        using var host = Playing();
        host.Bus.Send(Msg.QuestionAudio, new[] { "BubbleGame", "3" });
        host.LoadScene(Elsewhere);
        // Three seconds would let a surviving routine reach "audio/numbers/3"; the answer sent
        // next must find no listener either.
        host.Step(3);
        host.Bus.Send(Msg.PositiveAudio, 1);

        Assert.Equal([Q + "pop-all-numbers"], host.PlayedOn(Voice).Select(e => e.ClipPath));
        Assert.Equal(0, host.Bus.SubscriberCount(Msg.QuestionAudio));
    }
}
