/*
 * Plays the first-letter game on a DragGameStage built at level 5 and checks both what the screen
 * shows and which messages go out. A typical test narrows the word pool with OnlyWord, calls
 * NewQuestion, drags tiles by name and reads the feedback sent since a mark. OnlyWord has to come
 * before NewQuestion, because the question is built from that pool. The helpers read the live
 * game's fields, such as answerPick and btnObject, so what they return can change with the next
 * question.
 */
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Resources;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Games;
using Pipit.Game.Games.FirstLetterGame;

namespace Pipit.Game.Tests.Games;

public sealed class FirstLetterGameTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the cases share no stage,
    /// and Dispose closes the one that was used.
    /// </summary>
    private readonly DragGameStage _stage = new(FirstLetterGameBuilder.Build, level: 5);
    private FirstLetterGame Game => _stage.Host.World.FindComponent<FirstLetterGame>()!;

    public void Dispose() => _stage.Dispose();

    private void NewQuestion() => _stage.NextQuestion(Msg.FirstLetterGame);

    private static string Tile(int i) => $"letter tile {i}";
    private string LetterOn(int tile) => Game.btnObject[tile].Require<Image>().Sprite?.Name ?? "";
    private string ShownWord => _stage.Host.Get<TextLabel>("first letter word").Text;

    /// <summary>Plays with one word only.</summary>
    private void OnlyWord(string word) => Game.imagesQuestion = [new Sprite("pictures/words/" + word, word, 256, 256, null, null)];

    /// <summary>
    /// Gives the lowest tile index that is not the answer: 1 when the answer is on tile 0,
    /// otherwise 0. It is worked out on each read, so it follows answerPick.
    /// </summary>
    private int WrongTile => Enumerable.Range(0, 5).First(i => i != Game.answerPick);

    [Theory]
    [InlineData("apple", "_pple")]
    [InlineData("banana", "_anana")]
    [InlineData("elephant", "_l_phant")]
    [InlineData("yoyo", "_o_o")]
    [InlineData("Zebra", "_ebra")]
    public void The_first_letter_is_blanked_wherever_it_occurs(string word, string shown)
    {
        OnlyWord(word);
        NewQuestion();
        Assert.Equal(shown, ShownWord);
        Assert.Equal(word, Game.frameImage!.Sprite!.Name);
        // The audio message carries the cue name first and the word second. The cue is compared
        // letter for letter, so this spelling is part of what the game must send.
        Assert.Equal(new[] { "FistLetterDrop", word }, _stage.Host.MessagesOf(Msg.QuestionAudio).Last().Payload.Strings);
    }

    [Theory]
    [InlineData("apple", "a")]
    [InlineData("zebra", "z")]
    [InlineData("Zebra", "a")] // a capital is not in the alphabet searched, so the "a" tile answers it
    public void Exactly_one_of_five_different_letters_is_the_right_one(string word, string right)
    {
        OnlyWord(word);
        // The letters and the answer tile are drawn again for each question, so one round could
        // pass by luck; twenty make a duplicate or misplaced letter likely to show.
        for (var q = 0; q < 20; q++)
        {
            NewQuestion();
            var letters = Enumerable.Range(0, 5).Select(LetterOn).ToArray();
            Assert.Equal(5, letters.Distinct().Count());
            Assert.Equal(right, letters[Game.answerPick]);
            Assert.Single(letters, l => l == right);
        }
    }

    [Theory]
    [InlineData(0, 0)] [InlineData(1, 1)] [InlineData(2, 2)] [InlineData(3, 3)] [InlineData(4, 4)]
    [InlineData(5, 3)] [InlineData(6, 1)] [InlineData(7, 4)] [InlineData(8, 0)] [InlineData(9, 3)]
    [InlineData(10, 2)] [InlineData(11, 0)] [InlineData(12, 4)] [InlineData(13, 2)]
    public void Each_draw_puts_the_answer_on_its_tile_and_nine_keeps_the_previous_one(int r, int tile)
        => Assert.Equal(tile, FirstLetterGame.AnswerTileFor(r, previous: 3));

    [Fact]
    public void A_draw_of_nine_keeps_the_right_letter_on_the_tile_of_the_question_before()
    {
        Assert.Equal(0, Game.answerPick); // before the first question
        var kept = 0;
        // If the fourteen draws 0 to 13 are equally likely, 150 questions without a single 9
        // happen less than once in 60,000 runs, so the check on kept should not fail by chance.
        for (var q = 0; q < 150; q++)
        {
            // Read before NewQuestion, which overwrites answerPick; a draw of 9 can only be
            // checked against the old tile.
            var previous = Game.answerPick;
            NewQuestion();
            Assert.Equal(FirstLetterGame.AnswerTileFor(Game.answerDraw, previous), Game.answerPick);
            Assert.Equal(Game.letterString[Game.letterPick], LetterOn(Game.answerPick));
            if (Game.answerDraw == 9) kept++;
        }
        Assert.True(kept > 0, "some question drew 9");
    }

    [Fact]
    public void A_question_played_through_wrong_tile_then_the_right_one()
    {
        OnlyWord("apple");
        NewQuestion();
        Assert.Equal("Drag the first letter into place", _stage.Question.Text);
        // Taken before the first drag, so these are the true homes for the wrong tile now and for
        // the whole row after the close.
        var homes = Game.btnObject.Select(t => t.Transform.Position).ToArray();
        var target = _stage.At("drop target");

        // A wrong tile on the target is corrected and jumps home.
        var mark = _stage.Mark;
        _stage.DropOn(Tile(WrongTile), "drop target");
        Assert.Equal(DragGameStage.WrongFeedback, _stage.FeedbackSince(mark));
        Assert.Equal(homes[WrongTile], Game.btnObject[WrongTile].Transform.Position);

        // The right tile stays on the target, every tile is locked, and the question ends 1.5 s later.
        mark = _stage.Mark;
        _stage.DropOn(Tile(Game.answerPick), "drop target");
        var rightAt = _stage.Host.Time;
        Assert.Equal(DragGameStage.RightFeedback, _stage.FeedbackSince(mark));
        Assert.Equal(target, _stage.At(Tile(Game.answerPick)));
        Assert.Equal("apple", ShownWord);
        Assert.All(Game.btnObject, t => Assert.False(t.Require<DragScript>().Enabled));
        var other = (Game.answerPick + 1) % 5;
        var before = _stage.At(Tile(other));
        // Dragging a second tile shows that the disabled DragScript really holds it in place, not
        // just that the flag is off.
        _stage.Host.Drag(Tile(other), new Vector2(0, 0));
        Assert.Equal(before, _stage.At(Tile(other)));

        _stage.Host.RunUntil(() => _stage.Host.CountOf(Msg.QUESTIONOVER) > 0, 3);
        // The precision of 1 compares after rounding to one decimal, which leaves room for the
        // frame length.
        Assert.Equal(1.5, _stage.Host.Time - rightAt, 1);
        // Skip(4) drops the first four messages since the mark, so the rest must be exactly
        // GameDecider and then QUESTIONOVER.
        Assert.Equal([Msg.GameDecider, Msg.QUESTIONOVER], _stage.FeedbackSince(mark).Skip(4));
        Assert.Equal(homes, Game.btnObject.Select(t => t.Transform.Position));
        // Three more seconds would bring out a second close, which the two single-message checks
        // would catch.
        _stage.Host.Step(3);
        Assert.Single(_stage.Host.MessagesOf(Msg.QUESTIONOVER));
        Assert.Single(_stage.Host.MessagesOf(Msg.GameDecider));

        NewQuestion();
        Assert.All(Game.btnObject, t => Assert.True(t.Require<DragScript>().Enabled));
    }

    // The target is a box of 2.7 world units; a tile counts when its centre is on it, or just outside.
    [Theory]
    [InlineData("on the middle", true)]
    [InlineData("overlapping the edge", true)]
    [InlineData("just beside", false)]
    [InlineData("on the word", false)]
    [InlineData("on another tile", false)]
    public void The_right_tile_answers_when_its_centre_is_on_the_target_and_anywhere_else_goes_home_without_a_word(string where, bool answers)
    {
        OnlyWord("car");
        NewQuestion();
        var right = Game.answerPick;
        var other = (right + 1) % 5;
        var home = _stage.Host.Get(Tile(right)).Transform.Position;
        var target = _stage.At("drop target");
        Assert.Equal(new Vector2(2.7f, 2.7f), _stage.Host.Get("drop target").Transform.WorldSize);
        // The target reaches 1.35 to each side of its middle. A centre 1.4 to the left is 0.05
        // outside and still answers; at 1.5 it is 0.15 outside and does not.
        var point = where switch
        {
            "on the middle" => target,
            "overlapping the edge" => target + new Vector2(-1.4f, 0.3f),
            "just beside" => target + new Vector2(-1.5f, 0),
            "on the word" => _stage.At("first letter word"),
            _ => _stage.At(Tile(other)),
        };

        var mark = _stage.Mark;
        _stage.DropAt(Tile(right), point);
        if (answers)
        {
            Assert.Equal(DragGameStage.RightFeedback, _stage.FeedbackSince(mark));
            return;
        }
        // A miss is not a wrong answer: no feedback goes out, the tile returns home and the word
        // stays blanked.
        Assert.Empty(_stage.FeedbackSince(mark));
        Assert.Equal(home, Game.btnObject[right].Transform.Position);
        Assert.Equal("_ar", ShownWord);
    }

    [Theory]
    [InlineData(10.5f, 0f)]   // outside the view
    [InlineData(-8.6f, 4.5f)] // on the back button, under the top bar
    [InlineData(-8.2f, -3.3f)] // behind the mascot
    public void A_tile_let_go_outside_the_play_area_comes_home_so_it_cannot_be_lost(float x, float y)
    {
        NewQuestion();
        var home = _stage.Host.Get(Tile(2)).Transform.Position;
        _stage.ReleaseExactlyAt(Tile(2), new Vector2(x, y));
        Assert.Equal(home, Game.btnObject[2].Transform.Position);
    }
}
