/*
 * Plays the game through key presses alone, from the main menu to a sticker placed in the book.
 * The tests choose a level and wait for results, while the static Keys class does the playing:
 * FocusAndTap moves the ring to a named object and presses Enter, Carry does so twice for a piece
 * and its target, and Solve reads the right answer from the running game and enters it. Objects
 * are found by name, so renaming one in a scene breaks the steps that look for it.
 */
using Pipit.Engine.Input;
using Pipit.Game.Tests.Games;
using Pipit.Engine;
using Pipit.Engine.Testing;
using Pipit.Game.Core;
using Pipit.Game.Games.BubbleGame;
using Pipit.Game.Games.Choice;
using Pipit.Game.Games.FirstLetterGame;
using Pipit.Game.Games.MissingNumGame;
using Pipit.Game.Games.SpellGame;
using Pipit.Game.Tests.Core;

namespace Pipit.Game.Tests.Desktop;

/// <summary>The whole game played with the keys alone: Tab to move the ring, Enter to tap, a carried piece dropped with Enter.</summary>
public sealed class KeyboardPlayTests
{
    [Fact]
    public void The_main_menu_is_visited_in_reading_order_and_a_panel_over_it_takes_the_ring_to_itself()
    {
        using var app = new LoopApp(fakeGames: false);
        var host = app.Host;
        Assert.Equal(["Settings", "Grown-ups card", "Play", "Levels"], host.World.Focus.Order().Select(o => o.Name));

        Keys.FocusAndTap(host, "Settings");
        // With the panel open the order holds none of the four menu entries, so Tab cannot reach
        // what lies beneath.
        var onPanel = host.World.Focus.Order().Select(o => o.Name).ToList();
        Assert.Equal(["Child lock", "Language", "Children", "Progress", "Music", "Rate", "Credits", "Contact us", "Like us", "Privacy", "More games", "Our apps", "Close settings", "Voice volume", "Sounds volume", "Music volume"], onPanel);
    }

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)] [InlineData(11)]
    public void Every_game_chosen_on_the_level_screen_is_answered_right_by_keyboard(int level)
    {
        using var app = new LoopApp(fakeGames: false);
        var host = app.Host;
        Keys.FocusAndTap(host, "Levels");
        host.Frame();
        Keys.FocusAndTap(host, $"Level {level}");
        host.Frame();
        Assert.Equal(level, app.Decider.levelNum);

        // Gives the pictures time to settle before the first key.
        host.Step(1.6);
        Keys.Solve(app, level);
        host.RunUntil(() => host.CountOf(Msg.QUESTIONOVER) == 1, 40, "the question ends");
        Assert.Equal(0, host.CountOf(Msg.OnWrong));
        Assert.True(host.CountOf(Msg.OnCorrect) >= 1);
    }

    [Fact]
    public void A_whole_round_of_the_mixed_level_is_played_to_the_sticker_book_and_a_sticker_placed_by_keyboard_alone()
    {
        using var app = new LoopApp(fakeGames: false);
        var host = app.Host;
        Keys.FocusAndTap(host, "Play");
        host.Frame();
        Assert.Equal(SceneNames.GameScene, host.SceneName);
        Assert.Equal(GameDecider.MixedLevel, app.App.levelNumber);

        var played = new List<int>();
        for (var question = 1; question <= 5; question++)
        {
            host.Step(1.6); // the pictures settle
            var level = Keys.LevelInPlay(app);
            played.Add(level);
            // Read before solving, so that an end that comes while the last piece is being placed
            // still counts.
            var over = host.CountOf(Msg.QUESTIONOVER);
            Keys.Solve(app, level);
            host.RunUntil(() => host.CountOf(Msg.QUESTIONOVER) > over, 40, $"question {question} (level {level}) ends");
            // The fifth question leads to another scene and not to a sixth, so leaving the game
            // scene ends the wait as well.
            host.RunUntil(() => host.SceneName != SceneNames.GameScene || Keys.NextQuestionStarted(app, question), 12, "the next question or the sticker book");
        }
        host.RunUntil(() => host.SceneName == SceneNames.StickerScene, 12, "the sticker book opens");
        Assert.Equal(5, host.CountOf(Msg.QUESTIONOVER));
        Assert.Equal(0, host.CountOf(Msg.OnWrong));

        host.Step(0.5);
        Keys.FocusAndTap(host, "sticker1");
        Assert.Equal("sticker1", host.World.Input.Carried?.Name);
        Keys.FocusAndTap(host, "page spot 2");
        Assert.True(Pipit.Game.Stickers.StickerController.Instance!.HasStored, $"stored after levels {string.Join(",", played)}");
    }
}

/// <summary>Key presses for a test: move the ring onto a named object and press Enter, and each game's right answer so.</summary>
public static class Keys
{
    public static void FocusAndTap(TestHost host, string name)
    {
        // One press more than there are stops, because the ring may start on nothing: with four
        // objects, five presses are enough to come round to any of them.
        var reachable = host.World.Focus.Order().Count + 1;
        for (var i = 0; i < reachable && host.World.Focus.Current?.Name != name; i++) host.PressKey(FocusKey.Next);
        Assert.True(host.World.Focus.Current?.Name == name,
            $"the ring never reached {name}; it visits {string.Join(", ", host.World.Focus.Order().Select(o => o.Name))}");
        host.PressKey(FocusKey.Tap);
        host.Frame(); // the tap goes through the pointer at the next frame
    }

    /// <summary>The game the mixed level drew for this question.</summary>
    public static int LevelInPlay(LoopApp app) => app.Decider.levelNum;

    /// <summary>
    /// Start messages are summed over the games since the app began. During question 2 the sum is
    /// 2, and only the third start makes it greater. It therefore works only when counting from a
    /// fresh app.
    /// </summary>
    public static bool NextQuestionStarted(LoopApp app, int question)
        => GameDecider.StartMessages.Sum(m => app.Host.CountOf(m)) > question;

    /// <summary>
    /// In level order from 7 to 10, so level 9 finds "object" at index 2. The words are also the
    /// first part of the object names.
    /// </summary>
    private static readonly string[] LineWords = ["shape", "number", "object", "color"];

    /// <summary>
    /// Enters the right answer for the level in play and returns without waiting for the question
    /// to end, which is left to the caller.
    /// </summary>
    public static void Solve(LoopApp app, int level)
    {
        var host = app.Host;
        var world = host.World;
        switch (level)
        {
            case 0:
                var bubbles = world.FindComponent<BubbleGame>()!;
                var right = Enumerable.Range(0, BubbleGame.BubbleCount).First(i => bubbles.arrayNum[i] == bubbles.numtoFind);
                // Bubbles float in from outside and grow, so the chosen one is tapped only when
                // nearly full size and inside the view; the wait gives up after 30 s.
                host.RunUntil(() => bubbles.bubbles[right].Transform.LocalScale.X >= 0.9f && OnScreen(bubbles.bubbles[right]), 30, "a right bubble floats up");
                FocusAndTap(host, $"bubble {right}");
                Assert.Equal(1, bubbles.numpopped);
                break;
            case 1:
                FocusAndTap(host, $"size choice {world.Game<ThreeChoiceGame>(Msg.SizeGame).answer}");
                break;
            case 2:
                FocusAndTap(host, $"apples choice {world.Game<ThreeChoiceGame>(Msg.MostLeastGame).answer}");
                break;
            case 3:
                var numbers = world.FindComponent<MissingNumGame>()!;
                Carry(host, $"number piece {numbers.pickbtn1}", $"number place {numbers.pick1}");
                Carry(host, $"number piece {numbers.pickbtn2}", $"number place {numbers.pick2}");
                break;
            case 4:
                FocusAndTap(host, $"next pattern choice {world.Game<PatternRowGame>(Msg.NextPatternGame).answerPick}");
                break;
            case 11:
                FocusAndTap(host, $"pattern choice {world.Game<PatternRowGame>(Msg.PatternGame).answerPick}");
                break;
            case 5:
                Carry(host, $"letter tile {world.FindComponent<FirstLetterGame>()!.answerPick}", "drop target");
                break;
            case 6:
                var spell = world.FindComponent<SpellGame>()!;
                // A tile once carried is out of the search, so a word with a double letter does
                // not use one tile twice: with B, O, O slot 1 takes tile 1 and slot 2 takes tile
                // 2.
                var used = new HashSet<int>();
                for (var slot = 0; slot < spell.numLet; slot++)
                {
                    var tile = Enumerable.Range(0, spell.numLet).First(i => !used.Contains(i) && spell.pickLetters[i] == spell.pickLetters[slot]);
                    used.Add(tile);
                    Carry(host, $"spell tile {tile}", $"spell slot {slot}");
                }
                break;
            // Levels 7 to 10 share one form: four labels, each dropped on the picture with the
            // same number.
            default:
                var word = LineWords[level - 7];
                for (var pair = 0; pair < 4; pair++) Carry(host, $"{word} label {pair}", $"{word} picture {pair}");
                break;
        }
    }

    /// <summary>
    /// Checks that the first Enter picked up this very piece and that the second let it go. Whether
    /// it was the right place shows only in the wrong-answer count that the callers check.
    /// </summary>
    private static void Carry(TestHost host, string piece, string target)
    {
        FocusAndTap(host, piece);
        Assert.Equal(piece, host.World.Input.Carried?.Name);
        FocusAndTap(host, target);
        Assert.Null(host.World.Input.Carried);
    }

    private static bool OnScreen(SceneObject obj)
    {
        var p = obj.Transform.Position;
        // Keeps the centre one unit inside each edge, so a bubble that is just peeping in does not
        // count yet.
        return MathF.Abs(p.X) < Camera.ViewWidth / 2 - 1 && MathF.Abs(p.Y) < Camera.ViewHeight / 2 - 1;
    }
}
