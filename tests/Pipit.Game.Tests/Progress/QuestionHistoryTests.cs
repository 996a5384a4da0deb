/*
 * Checks what is written to the question history when questions are played, and that it survives
 * restarts and kills. The first two tests play through the app and compare the records with the
 * answers given, one with real mini-games and a database on disk, the other with messages sent by
 * hand and the store in memory. The other two work on a database file in a temporary folder: one
 * starts the app over old rows to see them pruned, the other kills a writing child process again
 * and again and compares its reports with the rows kept.
 */
using Pipit.Engine.Storage;
using Pipit.Game.Tests.Games;
using Pipit.Game.Games.Choice;
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Progress;
using Pipit.Game.Scenes;
using Pipit.Game.Tests.Core;
using Pipit.Tests;

namespace Pipit.Game.Tests.Progress;

public sealed class QuestionHistoryTests
{
    [Fact]
    public void A_round_of_five_size_questions_writes_five_rows_with_their_level_and_first_try()
    {
        // The durable options are needed because the rows are read back with SQL at the end.
        using var app = new LoopApp(fakeGames: false, HistoryStage.Durable());
        var host = app.Host;
        host.Tap("Levels");
        host.Frame();
        host.Tap("Level 1");
        host.Frame();
        // One entry per question: true means a wrong choice is tapped before the right one.
        var wrongFirst = new[] { false, true, false, true, true };

        for (var question = 0; question < 5; question++)
        {
            host.Step(1.6);
            var game = host.World.Game<ThreeChoiceGame>(Msg.SizeGame);
            // Adding one modulo three picks a choice that is not the answer: answer 1 gives 2, and
            // answer 2 wraps round to 0.
            if (wrongFirst[question]) host.Tap($"size choice {(game.answer + 1) % 3}");
            host.Tap($"size choice {game.answer}");
            // Counted before the wait, so that a further start message marks the end of this
            // question. The fifth has no successor and ends by leaving the game scene instead.
            var starts = host.CountOf(Msg.SizeGame);
            host.RunUntil(() => host.SceneName != SceneNames.GameScene || host.CountOf(Msg.SizeGame) > starts, 5, $"question {question + 1} ends");
        }
        host.RunUntil(() => host.SceneName == SceneNames.StickerScene, 3, "the sticker book opens");

        var rows = HistoryStage.Rows(host.World.Database!);
        Assert.Equal(5, rows.Count);
        Assert.All(rows, r => Assert.Equal((1, "SizeGame"), (r.Level, r.Game)));
        // From the list above, first tries are expected as true, false, true, false, false, and
        // tries as 1, 2, 1, 2, 2. The order matters too, since Rows returns the oldest first.
        Assert.Equal(wrongFirst.Select(w => !w), rows.Select(r => r.FirstTry));
        Assert.Equal(wrongFirst.Select(w => w ? 2 : 1), rows.Select(r => r.Tries));
        // 1.6 s of looking, then the 1.5 s close of a right answer: the time from the question's start to its end.
        Assert.All(rows, r => Assert.InRange(r.Seconds, 3.0, 3.4));
        Assert.StartsWith(ProgressFigures.DayOf(host.Platform.Start), rows[0].At);
    }

    [Fact]
    public void The_mixed_level_is_recorded_with_the_game_drawn_and_a_question_left_unfinished_is_not()
    {
        using var app = new LoopApp();
        app.Play(GameDecider.MixedLevel);
        var host = app.Host;
        // Each drawn game is noted before its question is finished, because levelNum belongs to
        // the next draw afterwards.
        var played = new List<string>();

        // Two wrong answers, a right one; then one right at once; then one left for the menu.
        played.Add(GameDecider.StartMessages[app.Decider.levelNum]);
        host.Bus.Send(Msg.OnWrong, 1);
        host.Bus.Send(Msg.OnWrong, 1);
        host.Step(2);
        host.Bus.Send(Msg.OnCorrect, 1);
        app.FinishQuestion();
        played.Add(GameDecider.StartMessages[app.Decider.levelNum]);
        host.Bus.Send(Msg.OnCorrect, 1);
        host.Bus.Send(Msg.OnWrong, 1); // a slip in a later step of the same question
        app.FinishQuestion();
        // The third question is answered right but left before it is finished, and an answer alone
        // must not make a record.
        host.Bus.Send(Msg.OnCorrect, 1);
        host.LoadScene(SceneNames.MainMenu);
        host.Bus.Send(Msg.OnCorrect, 1); // heard by nobody: the game scene is gone

        var records = ((MemoryQuestionHistoryStore)QuestionHistory.Live!.Store).Records;
        // Only two games were noted, so this comparison also fails if the abandoned third question
        // was recorded.
        Assert.Equal(played, records.Select(r => r.Game));
        Assert.All(records, r => Assert.Equal(GameDecider.MixedLevel, r.Level));
        // Tries count right and wrong answers together: two wrong and one right make 3, one right
        // and one later slip make 2. The slip also takes away the first try, although the right
        // answer came before it.
        Assert.Equal([(false, 3), (false, 2)], records.Select(r => (r.FirstTry, r.Tries)));
        // The two seconds stepped between the wrong answers and the right one, with some room for
        // whole frames.
        Assert.InRange(records[0].Seconds, 2 - 0.05, 2 + 0.1);
        Assert.True(host.Logged("question history kept in memory for this run"));
    }

    [Fact]
    public void At_start_the_history_is_pruned_to_the_last_365_days()
    {
        var folder = Directory.CreateTempSubdirectory("pipit-history-prune-").FullName;
        try
        {
            var now = new Pipit.Engine.Testing.TestHostOptions().Start;
            // The two middle rows lie one minute to either side of the 365 day limit, so a cut
            // that is off by even a few minutes fails.
            HistoryStage.WriteFixture(folder,
                new QuestionRecord(now.AddDays(-400), 1, "SizeGame", true, 1, 10),
                new QuestionRecord(now.AddDays(-365).AddMinutes(-1), 2, "MostLeastGame", true, 1, 10),
                new QuestionRecord(now.AddDays(-365).AddMinutes(1), 3, "MissingNumGame", false, 2, 10),
                new QuestionRecord(now.AddHours(-1), 4, "NextPatternGame", true, 1, 10));

            // Starting the app is all that triggers the pruning, so the fixture has to be in the
            // file by now.
            using var app = new LoopApp(fakeGames: false, HistoryStage.Durable(folder));
            var rows = HistoryStage.Rows(app.Host.World.Database!);

            Assert.Equal(["MissingNumGame", "NextPatternGame"], rows.Select(r => r.Game));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_killed_process_loses_no_question_that_was_reported_written()
    {
        var folder = Directory.CreateTempSubdirectory("pipit-history-kills-").FullName;
        var file = Path.Combine(folder, "pipit.db");
        var reported = new HashSet<int>();
        var random = new Random();
        try
        {
            // All twenty runs use the same file, so each later child opens a database that the
            // kill before it left behind.
            for (var run = 0; run < 20; run++)
            {
                using var child = ChildProgram.Start("history-loop", file);
                Assert.Equal("ready", child.ReadLine(TimeSpan.FromSeconds(60)));
                // Reading 1 to 29 lines and then sleeping up to 14 ms makes the kill land at a
                // different point of the writing each time.
                for (var i = random.Next(1, 30); i > 0; i--) Note(child.ReadLine(TimeSpan.FromSeconds(60)));
                Thread.Sleep(random.Next(0, 15));
                // Lines printed but not yet read at the kill are reports too, and their questions
                // must also be in the file.
                foreach (var line in child.KillAndCollect()) Note(line);
            }

            using var database = SqliteDatabase.Open(file)!;
            Assert.NotNull(SqliteQuestionHistoryStore.Open(database));
            // The number a child reports is looked up in the tries column, which serves here as
            // the question's identity.
            var kept = HistoryStage.Rows(database).Select(r => r.Tries).ToHashSet();
            // Without a minimum the subset check below would pass on an empty set and prove
            // nothing.
            Assert.True(reported.Count >= 20, $"only {reported.Count} questions reported written");
            // The reported numbers must all be among the kept ones. A row saved just before the
            // kill but not yet reported is allowed.
            Assert.Subset(kept, reported);
            // The set drops duplicates and the list does not, so equal counts mean that no number
            // occurs in two rows.
            Assert.Equal(kept.Count, HistoryStage.Rows(database).Count); // none written twice
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        void Note(string line)
        {
            // "written 17" adds 17, and lines that do not start with the word are passed over.
            if (line.StartsWith("written ", StringComparison.Ordinal)) reported.Add(int.Parse(line["written ".Length..]));
        }
    }
}
