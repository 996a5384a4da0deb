/*
 * Tests the loop that takes the game scene from one question to the next, by driving a LoopApp and
 * reading back what it recorded. Play opens the scene on a level and starts its first question;
 * FinishQuestion ends the current one, which sends GameDecider for the next question and
 * QUESTIONOVER for the count. The assertions read the message list, the log, the visible entries
 * and the counter label. Tests of a single step first store the message count as a mark and ask
 * only for what came after it. The ad tests wrap the same loop in an AdsApp.
 */
using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Game.Ads;
using Pipit.Game.Core;
using Pipit.Game.Tests.Ads;

namespace Pipit.Game.Tests.Core;

public class QuestionLoopTests
{
    /// <summary>
    /// The last two columns say which backing is up: the board, the oblong (level 0 alone), or
    /// neither, as for levels 1, 2, 5 and 6.
    /// </summary>
    [Theory]
    [InlineData(0, "BubbleGame", false, true)]
    [InlineData(1, "SizeGame", false, false)]
    [InlineData(2, "MostLeastGame", false, false)]
    [InlineData(3, "MissingNumGame", true, false)]
    [InlineData(4, "NextPatternGame", true, false)]
    [InlineData(5, "FirstLetterGame", false, false)]
    [InlineData(6, "SpellGame", false, false)]
    [InlineData(7, "ShapeGame", true, false)]
    [InlineData(8, "NumberMatchGame", true, false)]
    [InlineData(9, "ObjectMatchGame", true, false)]
    [InlineData(10, "ColorMatchGame", true, false)]
    [InlineData(11, "PatternGame", true, false)]
    public void Each_level_shows_its_game_alone_on_its_own_backing_and_starts_it_once(int level, string startMessage, bool board, bool oblong)
    {
        using var app = new LoopApp();
        app.Play(level);

        Assert.Equal(level, app.Decider.levelNum);
        Assert.Equal([level], app.VisibleEntries());
        Assert.Equal(board, app.Decider.gameBoard!.ActiveSelf);
        Assert.Equal(oblong, app.Decider.oblong!.ActiveSelf);
        // Assert.Single fails on a second start message as well as on none, and hands back the one
        // it found so that its payload and delay can be checked.
        var start = Assert.Single(app.Host.MessagesOf(startMessage));
        Assert.Equal(1, start.Payload.Int);
        Assert.Equal(0f, start.Delay);
        Assert.Equal(1, app.Game(level).starts);
        Assert.True(app.Host.Logged("not to ads"));
    }

    [Fact]
    public void The_mixed_level_draws_every_question_anew_from_0_to_10_uniformly_and_never_the_pattern_game()
    {
        using var app = new LoopApp();
        app.Play(GameDecider.MixedLevel);
        const int draws = 3300;
        var counts = new int[12];
        for (var seed = 0; seed < draws; seed++)
        {
            // Fixed seeds 0 to 3299 make the counts repeatable, so the range check below cannot
            // fail by chance on one run and pass on the next.
            app.Host.World.Random.Reseed(seed);
            // Without the reset the round would be over after five questions and the sticker book
            // would open long before the 3300 draws are done.
            ScoreManager.Instance!.resetQuestionNumber();
            app.Host.Bus.Send(Msg.GameDecider, 1);
            Assert.InRange(app.Decider.levelNum, 0, 10);
            Assert.Equal([app.Decider.levelNum], app.VisibleEntries());
            counts[app.Decider.levelNum]++;
        }

        Assert.Equal(0, counts[11]);
        Assert.Equal(0, app.Host.CountOf("PatternGame"));
        // The choice of the mixed level stays in levelNumber while the drawn game goes into
        // levelNum. If a draw overwrote the choice, the next question would repeat that game
        // instead of drawing again.
        Assert.Equal(GameDecider.MixedLevel, app.App.levelNumber);
        foreach (var count in counts[..11]) Assert.InRange(count, 240, 360); // 300 expected, about 3.5 sigma
    }

    [Fact]
    public void The_mixed_level_played_with_clock_reseeds_changes_games_between_questions()
    {
        using var app = new LoopApp();
        app.Play(GameDecider.MixedLevel);
        var levels = new List<int> { app.Decider.levelNum };
        for (var i = 0; i < 40; i++)
        {
            ScoreManager.Instance!.resetQuestionNumber();
            // Moves the clock on before the next draw, since no seed is set by hand here.
            app.Host.Step(0.5);
            app.FinishQuestion();
            levels.Add(app.Decider.levelNum);
        }

        Assert.All(levels, l => Assert.InRange(l, 0, 10));
        // Of 41 uniform draws from 11 games, fewer than 5 different ones is next to impossible, so
        // this loose bound fails only when the draws get stuck.
        Assert.True(levels.Distinct().Count() >= 5, "the mixed level keeps drawing different games: " + string.Join(",", levels));
    }

    [Fact]
    public void While_an_ad_plays_nothing_plays_and_the_next_question_follows_its_real_close()
    {
        using var ads = new AdsApp();
        ads.Settle(); // past the banner set-up
        ads.Calls.Clear();
        var app = ads.Loop;
        app.Play(8);
        Assert.Equal("1/5", app.Counter);
        ads.AdmobAdEveryQuestion();
        ads.Admob.CloseAfter = 2f;
        var music = app.Host.Get<AudioSource>("MusicManager");

        app.FinishQuestion(); // counted after the next question began: the ad is now due
        // Taken between the two finishes, so the start messages counted from here exclude the
        // question that began before the ad was due.
        var mark = app.Host.Messages.Count;
        app.FinishQuestion();
        var shownAt = app.Host.Time;

        Assert.True(app.Host.Logged("toads"));
        Assert.Contains("admob: ShowInterstitial", ads.Calls);
        Assert.False(music.IsPlaying);
        // Stops a tenth of a second short of the two seconds the ad stays open, to show that the
        // screen is still empty and the counter unmoved just before it closes.
        app.Host.Step(1.9);
        Assert.Empty(app.VisibleEntries());
        Assert.False(app.Decider.gameBoard!.ActiveSelf);
        Assert.False(app.Decider.oblong!.ActiveSelf);
        Assert.Empty(app.StartMessagesSince(mark));
        Assert.Equal("2/5", app.Counter);

        app.Host.RunUntil(() => app.StartMessagesSince(mark).Count > 0, 3, "the question after the ad");

        var closedAt = shownAt + 2;
        var resume = app.Host.MessagesOf(Msg.GameDecider).Last();
        Assert.Equal(0.15f, resume.Delay);
        // The message goes out 0.3 s after the close and carries a delay of 0.15 s, so the
        // question starts 0.45 s after the close, as checked below. The tolerances leave room for
        // whole frames.
        Assert.Equal(closedAt + 0.3, resume.Time, 0.04);
        Assert.True(app.Host.Logged("Ads Closed"));
        Assert.True(app.Host.Logged("Reset Game"));
        Assert.Equal(closedAt + 0.45, app.Host.Time, 0.07);
        Assert.True(music.IsPlaying);
        Assert.Contains(app.Host.Audio.Played, e => e.Source == "MusicManager" && e.Time >= closedAt + 0.29);
        Assert.Equal([8], app.VisibleEntries());
        Assert.Equal("3/5", app.Counter); // the question held back by the ad counts once
        // The banner is hidden only once the full-screen ad is up and comes back only after it has
        // closed. Calls made before the ad was shown are skipped.
        Assert.Equal(["admob: ShowInterstitial", "admob: HideBanner", "admob: closed", "admob: ShowBanner"],
            ads.Calls.SkipWhile(c => c != "admob: ShowInterstitial").ToList());
    }

    [Fact]
    public void Music_switched_off_stays_off_after_an_ad()
    {
        using var ads = new AdsApp();
        var app = ads.Loop;
        app.Play(4);
        var music = app.Host.Get<AudioSource>("MusicManager");
        app.Host.Get<Feedback.MusicManager>("MusicManager").musicStatus = false;
        music.Stop();
        var mark = app.Host.Time;

        // Raises the close event directly, with no ad shown, so only the handling of the close is
        // under test.
        AdmobController.AdsClosed.Raise();
        app.Host.Step(1);

        Assert.DoesNotContain(app.Host.Audio.Played, e => e.Source == "MusicManager" && e.Time >= mark);
        // One start from Play and one from the close: the question resumes even though the music
        // does not.
        Assert.Equal(2, app.Game(4).starts);
    }

    [Fact]
    public void An_ad_closing_after_the_game_scene_was_left_restarts_nothing()
    {
        using var ads = new AdsApp();
        ads.Settle();
        var app = ads.Loop;
        app.Play(1);
        ads.AdmobAdEveryQuestion();
        app.FinishQuestion();
        app.FinishQuestion();
        Assert.True(app.Host.Logged("toads"));
        app.Host.LoadScene(SceneNames.LevelScene);

        // The close comes from the other ad source here, after the game scene is gone. Had the
        // loop still been listening, a fourth GameDecider would be counted below.
        SuperAwesomeScript.AdsClosed.Raise();
        app.Host.Step(1);

        Assert.False(app.Host.Logged("Reset Game"));
        Assert.Equal(3, app.Host.CountOf(Msg.GameDecider)); // the first frame's and the game's own two, no more
        Assert.Equal(0f, ads.Ads.AdPoints);
        Assert.Equal("admob: ShowBanner", ads.Calls.Last()); // the banner still comes back
    }

    [Fact]
    public void Without_delay_the_next_question_starts_before_the_finished_one_is_counted()
    {
        using var app = new LoopApp();
        app.Play(7);
        var mark = app.Host.Messages.Count;
        app.FinishQuestion();

        // The next game starts while GameDecider is being handled, before QUESTIONOVER is sent.
        // Whatever depends on the count, such as an ad falling due, therefore takes effect one
        // question later.
        Assert.Equal([Msg.GameDecider, "ShapeGame", Msg.QUESTIONOVER], app.Host.TypesSince(mark, Msg.GameDecider, "ShapeGame", Msg.QUESTIONOVER));
    }

    [Fact]
    public void With_a_delayed_GameDecider_the_question_is_counted_first_and_stays_on_screen_meanwhile()
    {
        using var app = new LoopApp();
        app.Play(3);
        var mark = app.Host.Messages.Count;
        app.FinishQuestion(gameDeciderDelay: 1f);

        // A delayed message is recorded when it is sent, not when it arrives, so GameDecider still
        // stands first although no game has started yet.
        Assert.Equal([Msg.GameDecider, Msg.QUESTIONOVER], app.Host.TypesSince(mark, Msg.GameDecider, "MissingNumGame", Msg.QUESTIONOVER));
        app.Host.Step(0.9);
        Assert.Equal([3], app.VisibleEntries());
        Assert.Equal(1, app.Game(3).starts);

        // 0.9 s and 0.2 s lie on either side of the 1 s delay: still the old question at 0.9, the
        // new one at 1.1.
        app.Host.Step(0.2);
        Assert.Equal(2, app.Game(3).starts);
        Assert.Equal([Msg.GameDecider, Msg.QUESTIONOVER, "MissingNumGame"], app.Host.TypesSince(mark, Msg.GameDecider, "MissingNumGame", Msg.QUESTIONOVER));
    }

    [Fact]
    public void The_counter_reads_1_to_5_over_five_questions_and_the_sixth_opens_the_sticker_book()
    {
        using var app = new LoopApp();
        app.Play(2);
        var labels = new List<string> { app.Counter };
        // Play has already made the label 1/5, so four finishes bring it to 5/5 and the fifth,
        // below, ends the round.
        for (var i = 0; i < 4; i++)
        {
            app.FinishQuestion();
            labels.Add(app.Counter);
        }
        Assert.Equal(["1/5", "2/5", "3/5", "4/5", "5/5"], labels);

        app.FinishQuestion();
        Assert.Equal("0/5", app.Counter);
        Assert.Equal(5, app.Game(2).starts); // the sixth question is not begun on the way out
        // The load is only requested at this point; the scene changes at the next frame.
        Assert.Equal(SceneNames.StickerScene, app.Host.World.Scenes.PendingLoad);
        app.Host.Frame();
        Assert.Equal(SceneNames.StickerScene, app.Host.SceneName);
    }

    [Fact]
    public void A_second_visit_to_the_game_scene_counts_from_zero_with_the_level_kept()
    {
        using var app = new LoopApp();
        app.Play(5);
        app.FinishQuestion();
        app.FinishQuestion();
        Assert.Equal("3/5", app.Counter);

        app.Host.Tap("Back");
        app.Host.Frame();
        Assert.Equal(SceneNames.MainScene, app.Host.SceneName);
        app.Host.LoadScene(SceneNames.GameScene);

        Assert.Equal("1/5", app.Counter);
        Assert.Equal(1, ScoreManager.Instance!.questionNumber);
        // The level lives outside the scene and survives the trip to the menu, while the question
        // number starts again with the new scene.
        Assert.Equal(5, app.App.levelNumber);
        Assert.Equal(5, app.Decider.levelNum);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(13)]
    [InlineData(99)]
    public void A_level_outside_0_to_12_starts_nothing_and_leaves_the_board_up(int level)
    {
        using var app = new LoopApp();
        app.Play(level);
        Assert.Empty(app.StartMessagesSince(0));

        // Play has already tried the level once; the marks limit the checks to a second
        // GameDecider, which must be just as harmless and log only its one line.
        var mark = app.Host.Messages.Count;
        var linesBefore = app.Host.LogLines.Count;
        app.Host.Bus.Send(Msg.GameDecider, 1);

        Assert.Empty(app.StartMessagesSince(mark));
        Assert.Empty(app.VisibleEntries());
        Assert.True(app.Decider.gameBoard!.ActiveSelf);
        Assert.False(app.Decider.oblong!.ActiveSelf);
        Assert.Equal("0/5", app.Counter);
        Assert.Equal(["not to ads"], app.Host.LogLines.Skip(linesBefore).ToList());
    }

    [Fact]
    public void The_dispatcher_stops_listening_when_switched_off_and_lowers_the_music_while_it_plays()
    {
        using var app = new LoopApp();
        var music = app.Host.Get<AudioSource>("MusicManager");
        Assert.Equal(1f, music.Volume);
        app.Play(9);
        Assert.Equal(0.1f, music.Volume);

        app.Decider.SceneObject.SetActive(false);
        // The fake game is finished directly and asks for a next question, but the inactive
        // dispatcher does not answer: the start count stays at 1 and the old entry stays visible.
        app.Game(9).Finish();
        Assert.Equal(1, app.Game(9).starts);
        Assert.Equal([9], app.VisibleEntries());
    }
}
