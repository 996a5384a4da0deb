/*
 * Plays levels 3, 5 and 6 through the full loop, with the real games instead of fakes. For each of
 * five questions, SolveQuestion reads the answer from the running game's own fields and drags the
 * matching pieces, after which the test waits for the question to end and the next to start. It
 * finishes when the sticker book opens.
 */
using Pipit.Game.Core;
using Pipit.Game.Games.FirstLetterGame;
using Pipit.Game.Games.MissingNumGame;
using Pipit.Game.Games.SpellGame;
using Pipit.Game.Tests.Core;

namespace Pipit.Game.Tests.Games;

/// <summary>The three dragging games in the real game scene: five questions by dragging, then the sticker book.</summary>
public sealed class DraggingGamesSceneTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    public void Five_questions_solved_by_dragging_lead_to_the_sticker_book(int level)
    {
        using var app = new LoopApp(fakeGames: false);
        var host = app.Host;
        app.Play(level);
        host.Frame();

        var spelled = new List<string>();
        for (var question = 1; question <= 5; question++)
        {
            // The word is noted before solving, because the next question picks another and the
            // sound check at the end needs all five.
            if (level == 6) spelled.Add(host.World.FindComponent<SpellGame>()!.pickWord);
            Assert.Equal(SceneNames.GameScene, host.SceneName);
            Assert.Equal(level, app.Decider.levelNum);
            // Taken before solving, so the wait below reacts to this question's end and not to an
            // earlier one.
            var over = host.CountOf(Msg.QUESTIONOVER);
            SolveQuestion(app, level);
            host.RunUntil(() => host.CountOf(Msg.QUESTIONOVER) > over, 12, $"question {question} ends");
            // After question 1 this waits for a second start message. After the fifth no further
            // start is needed, as leaving the game scene ends the wait.
            host.RunUntil(() => host.SceneName != SceneNames.GameScene || host.CountOf(GameDecider.StartMessages[level]) > question, 3, "the next question or the sticker book");
        }

        host.RunUntil(() => host.SceneName == SceneNames.StickerScene, 3, "the sticker book opens");
        Assert.Equal(0, host.CountOf(Msg.OnWrong));
        Assert.Equal(5, host.CountOf(Msg.QUESTIONOVER));

        // Each spelled word was heard letter by letter, then whole.
        var heard = string.Join(" ", host.Audio.Played.Select(e => e.ClipPath).Where(p => p.StartsWith("audio/letters/") || p.StartsWith("audio/spelling/")));
        foreach (var word in spelled)
            Assert.Contains(string.Join(" ", word.Select(c => "audio/letters/" + c).Append("audio/spelling/" + word)), heard);
    }

    private static void SolveQuestion(LoopApp app, int level)
    {
        var host = app.Host;
        switch (level)
        {
            case 3:
                var numbers = host.World.FindComponent<MissingNumGame>()!;
                // Pieces and places are numbered separately, so each missing number needs its own
                // pair of indices.
                host.Drag($"number piece {numbers.pickbtn1}", $"number place {numbers.pick1}");
                host.Drag($"number piece {numbers.pickbtn2}", $"number place {numbers.pick2}");
                break;
            case 5:
                var first = host.World.FindComponent<FirstLetterGame>()!;
                host.Drag($"letter tile {first.answerPick}", "drop target");
                break;
            case 6:
                var spell = host.World.FindComponent<SpellGame>()!;
                var used = new HashSet<int>();
                for (var slot = 0; slot < spell.numLet; slot++)
                {
                    // Takes the first unused tile with the slot's letter. In a word such as "egg",
                    // tile 1 serves slot 1, and slot 2 must skip it and take tile 2.
                    var tile = Enumerable.Range(0, spell.numLet).First(i => !used.Contains(i) && spell.pickLetters[i] == spell.pickLetters[slot]);
                    used.Add(tile);
                    host.Drag($"spell tile {tile}", $"spell slot {slot}");
                }
                Assert.Equal(spell.numLet, spell.scoregot);
                break;
        }
    }
}
