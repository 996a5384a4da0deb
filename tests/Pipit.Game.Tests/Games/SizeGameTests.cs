/*
 * Runs two games built on ThreeChoiceGame through the same checks, with their differences held in
 * a Kind record. A question shows three different numbers as pictures and asks for the largest or
 * the smallest, while its choices fly in from a corner. Open builds the scene for a message name,
 * and the test that receives it must dispose it. Several tests step 1.6 s after Start because the
 * choices have landed by then; others tap earlier on purpose to check taps in mid-flight.
 */
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Games.Choice;
using Pipit.Game.Scenes;
using static Pipit.Game.Tests.Games.TappingGameScene;

namespace Pipit.Game.Tests.Games;

/// <summary>The two fly-in choice games, SizeGame (level 1) and MostLeastGame (level 2), side by side.</summary>
public sealed class SizeGameTests
{
    /// <summary>
    /// Min and Max are both inclusive. SendsCorrectSound tells whether a right tap also sends
    /// AUDIOFXCORRECT, which SizeGame leaves out.
    /// </summary>
    private sealed record Kind(
        Func<GameSceneKit, SceneObject> Build, string Prefix, int Min, int Max,
        string MostText, string MostAudio, string LeastText, string LeastAudio, bool SendsCorrectSound);

    private static readonly Dictionary<string, Kind> Kinds = new()
    {
        [Msg.SizeGame] = new(ThreeChoiceLevels.Size.Build, "size choice", 1, 9,
            "Which one is the biggest?", "biggest", "Which one is the smallest?", "smallest", false),
        [Msg.MostLeastGame] = new(ThreeChoiceLevels.MostLeast.Build, "apples choice", 0, 3,
            "Which set has the most apples?", "which-set-has-the-most-apples",
            "Which set has the least apples?", "which-set-has-the-least-apples", true),
    };

    private static (TappingGameScene scene, ThreeChoiceGame game, Kind kind) Open(string name)
    {
        var kind = Kinds[name];
        var scene = new TappingGameScene(kind.Build, name);
        return (scene, scene.Game<ThreeChoiceGame>(), kind);
    }

    private static string Choice(Kind kind, int i) => $"{kind.Prefix} {i}";

    [Theory]
    [InlineData(Msg.SizeGame)]
    [InlineData(Msg.MostLeastGame)]
    public void Every_question_has_three_different_numbers_and_a_strict_answer_matching_its_text_and_voice(string name)
    {
        var (scene, game, kind) = Open(name);
        using var _ = scene;
        foreach (var _q in scene.Questions(300))
        {
            // answer is an index into these three numbers, and bigsmall 0 asks for the largest.
            // With 4, 9, 2 the answer is 1 when bigsmall is 0, and 2 otherwise.
            int[] n = [game.num1, game.num2, game.num3];
            Assert.Equal(3, n.Distinct().Count());
            Assert.All(n, x => Assert.InRange(x, kind.Min, kind.Max));
            // The answer is left out so that the comparison can be strict. A tie for largest or
            // smallest would leave two right choices.
            var others = n.Where((_, i) => i != game.answer);
            if (game.bigsmall == 0) Assert.All(others, x => Assert.True(n[game.answer] > x));
            else Assert.All(others, x => Assert.True(n[game.answer] < x));

            var (text, audio) = game.bigsmall == 0 ? (kind.MostText, kind.MostAudio) : (kind.LeastText, kind.LeastAudio);
            Assert.Equal(text, scene.Question);
            // The voice request has to be the last message of the new question, and its clip must
            // match the written text.
            Assert.Equal(new string?[] { name, audio }, scene.Host.Messages[^1].Payload.Strings);
            // spriteNum is indexed by the number itself, so number 3 shows spriteNum[3];
            // AssertSame then demands that very sprite object and not just an equal one.
            for (var i = 0; i < 3; i++)
                Assert.Same(game.spriteNum[n[i]], game.bubbles[i].FindChild("Image")!.Require<Image>().Sprite);
        }
    }

    /// <summary>
    /// Expects about 400 answers at place 0, 800 at each of the others and 800 questions for the
    /// most, each give or take 80. An even split, a third for each place or half for each kind of
    /// question, would fall outside these ranges.
    /// </summary>
    [Theory]
    [InlineData(Msg.SizeGame)]
    [InlineData(Msg.MostLeastGame)]
    public void The_answer_stands_at_0_one_time_in_five_and_the_most_question_comes_two_times_in_five(string name)
    {
        var (scene, game, _) = Open(name);
        using var _s = scene;
        const int questions = 2000;
        var at = new int[3];
        var most = 0;
        foreach (var _q in scene.Questions(questions))
        {
            at[game.answer]++;
            if (game.bigsmall == 0) most++;
        }
        Assert.InRange(at[0] / (double)questions, 0.2 - 0.04, 0.2 + 0.04);
        Assert.InRange(at[1] / (double)questions, 0.4 - 0.04, 0.4 + 0.04);
        Assert.InRange(at[2] / (double)questions, 0.4 - 0.04, 0.4 + 0.04);
        Assert.InRange(most / (double)questions, 0.4 - 0.04, 0.4 + 0.04);
    }

    [Theory]
    [InlineData(Msg.SizeGame)]
    [InlineData(Msg.MostLeastGame)]
    public void The_choices_fly_in_from_the_bottom_right_corner_and_grow_to_their_homes(string name)
    {
        var (scene, game, kind) = Open(name);
        using var _ = scene;
        // Read before the question is sent, as the message moves the choices to the corner at
        // once.
        var homes = Enumerable.Range(0, 3).Select(i => scene.Host.Find(Choice(kind, i))!.Transform.Position).ToArray();
        // Nothing is stepped between the message and the next two checks, so they see the flight's
        // very first state: all choices in the corner at scale zero.
        scene.Host.Bus.Send(name, 1);
        Assert.All(game.bubbles, c => Assert.Equal(ThreeChoiceGame.FlyInFrom, c.Transform.Position));
        Assert.All(game.bubbles, c => Assert.Equal(Vector3.Zero, c.Transform.LocalScale));

        scene.Host.Step(0.75);
        // About halfway the choices must have grown visibly. The upper limit lies above 1, so a
        // small overshoot of the full size is accepted.
        Assert.All(game.bubbles, c => Assert.InRange(c.Transform.LocalScale.X, 0.3f, 1.2f));
        // Brings the total to 1.55 s. From here on position and scale must match exactly, with no
        // tolerance for a choice that stops just short.
        scene.Host.Step(0.8);
        Assert.Equal(homes, game.btnPos);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(homes[i], game.bubbles[i].Transform.Position);
            Assert.Equal(Vector3.One, game.bubbles[i].Transform.LocalScale);
        }
    }

    [Theory]
    [InlineData(Msg.SizeGame)]
    [InlineData(Msg.MostLeastGame)]
    public void A_wrong_tap_sends_the_three_wrong_answer_messages_and_changes_nothing(string name)
    {
        var (scene, game, kind) = Open(name);
        using var _ = scene;
        scene.Start();
        // Lets the choices land first. Otherwise their own flight would change the positions
        // compared at the end.
        scene.Host.Step(1.6);
        // The next place round is not the answer: 0 leads to 1, 1 to 2 and 2 to 0.
        var wrong = (game.answer + 1) % 3;
        // The tuple copies the values, so a question redrawn by a wrong tap would differ from it.
        var numbers = (game.num1, game.num2, game.num3, game.answer, game.bigsmall);
        var positions = game.bubbles.Select(c => c.Transform.Position).ToArray();

        for (var tap = 0; tap < 3; tap++)
        {
            var since = scene.Host.Messages.Count;
            scene.Host.Tap(Choice(kind, wrong));
            Assert.Equal(["AUDIOFXWRONG 1", "OnWrong 1", "NegativeAudio 1"], scene.Sent(since));
        }
        scene.Host.Step(2);
        Assert.Equal(numbers, (game.num1, game.num2, game.num3, game.answer, game.bigsmall));
        Assert.Equal(positions, game.bubbles.Select(c => c.Transform.Position).ToArray());
        Assert.All(game.bubbles, c => Assert.True(c.ActiveSelf && c.Require<Button>().Interactable));
        Assert.Equal(0, scene.Host.CountOf(Msg.GameDecider));
    }

    [Theory]
    [InlineData(Msg.SizeGame)]
    [InlineData(Msg.MostLeastGame)]
    public void A_tap_during_the_fly_in_is_judged_on_the_card_pressed_though_its_neighbour_slides_over_the_finger(string name)
    {
        var (scene, game, _) = Open(name);
        using var __ = scene;
        scene.Start();
        // Stops in mid-flight, when the cards are still moving and overlap the path of their
        // neighbours.
        scene.Host.Step(0.5);
        // On card 0 just left of card 1, which is drawn in front of it and flying left over the spot.
        var card0 = game.bubbles[0].Transform;
        var card1 = game.bubbles[1].Transform;
        // Half the card's current world width left of its centre is its left edge, and 0.2 more
        // puts the finger just outside card 1 but still on card 0.
        var spot = new Vector2(card1.Position.X - card1.WorldSize.X / 2 - 0.2f, card0.Position.Y);
        Assert.Same(game.bubbles[0], scene.Host.World.Input.HitTest(spot));

        var since = scene.Host.Messages.Count;
        scene.Host.Press(spot);
        scene.Host.StepFrames(3); // a child's tap takes a tenth of a second
        // This and the hit test before the press confirm the situation itself: the finger went
        // down on card 0 and comes up over card 1. Without both, the test could pass with no card
        // having slid across.
        Assert.Same(game.bubbles[1], scene.Host.World.Input.HitTest(spot));
        scene.Host.Release();

        var judged = scene.Host.TypesSince(since, Msg.OnWrong, Msg.OnCorrect);
        // Only the pressed card decides, so the tap is right exactly when the answer is 0,
        // whatever lies under the finger at release.
        Assert.Equal([game.answer == 0 ? Msg.OnCorrect : Msg.OnWrong], judged);
    }

    /// <summary>
    /// The fly-in is over by 1.55 s, so 0.1 and 0.6 tap a choice still in flight, while 2.0 taps
    /// one at rest.
    /// </summary>
    [Theory]
    [InlineData(Msg.SizeGame, 0.1)]
    [InlineData(Msg.SizeGame, 0.6)]
    [InlineData(Msg.SizeGame, 2.0)]
    [InlineData(Msg.MostLeastGame, 0.6)]
    [InlineData(Msg.MostLeastGame, 2.0)]
    public void The_right_tap_flies_the_choice_to_the_middle_and_ends_the_question_once_1_5_s_later(string name, double tapAfter)
    {
        var (scene, game, kind) = Open(name);
        using var _ = scene;
        scene.Start();
        scene.Host.Step(tapAfter);
        var right = game.answer;
        var chosen = game.bubbles[right];
        // Taken from btnPos and not from the choices, which may still be on their way when the tap
        // comes early.
        var homes = game.btnPos.ToArray();

        var since = scene.Host.Messages.Count;
        scene.Host.Tap(Choice(kind, right));
        var tappedAt = scene.Host.Time;
        var particleAt = scene.Host.MessagesOf(Msg.OnParticle).Single().Payload.Position;
        string[] expected = kind.SendsCorrectSound
            ? ["AUDIOFXCORRECT", "OnParticle", "OnCorrect", "PositiveAudio"]
            : ["OnParticle", "OnCorrect", "PositiveAudio"];
        Assert.Equal(expected, scene.Host.TypesSince(since));
        Assert.Equal(kind.SendsCorrectSound ? 1 : 0, scene.Host.CountOf(Msg.AUDIOFXCORRECT));
        // A tolerance is needed because the choice may be moving when it is tapped.
        Assert.True(Vector3.Distance(particleAt, chosen.Transform.Position) < 0.5f, "the burst is where the choice was tapped");
        Assert.All(game.bubbles.Where((_, i) => i != right), c => Assert.False(c.ActiveSelf));

        // No other tap counts while it flies: not the chosen one, not where the others stood.
        since = scene.Host.Messages.Count;
        scene.Host.Tap(Choice(kind, right));
        foreach (var home in homes) scene.Host.Tap(Flat(home));
        Assert.Empty(scene.Host.TypesSince(since));

        // Even when tapped mid-flight, the choice turns away from its home and ends in the middle.
        var lastSeen = chosen.Transform.Position;
        // The end is checked before the position is stored, so lastSeen keeps the place from the
        // frame before. Once the question ends the choices are back at their homes, and a later
        // reading would miss the middle.
        scene.Host.RunUntil(() =>
        {
            if (scene.Host.CountOf(Msg.GameDecider) > 0) return true;
            lastSeen = chosen.Transform.Position;
            return false;
        }, 3, "the end of the question");
        Assert.InRange(scene.Host.Time - tappedAt, 1.5 - 0.05, 1.5 + 0.05);
        // The middle is the origin, so the length of the position is its distance from there.
        Assert.True(lastSeen.Length() < 0.1f, $"the chosen choice reached the middle: {lastSeen}");
        Assert.Equal([Msg.GameDecider, Msg.QUESTIONOVER], scene.Host.TypesSince(since));
        var over = scene.Host.MessagesOf(Msg.QUESTIONOVER).Single();
        Assert.Equal((1f, 0f), (over.Payload.Float, over.Delay));
        // No extra wait here: the 1.5 s have already passed during the flight to the middle.
        Assert.Equal(0f, scene.Host.MessagesOf(Msg.GameDecider).Single().Delay);
        for (var i = 0; i < 3; i++) Assert.Equal(homes[i], game.bubbles[i].Transform.Position);

        scene.Host.Step(3);
        Assert.Equal(1, scene.Host.CountOf(Msg.GameDecider));
        Assert.Equal(1, scene.Host.CountOf(Msg.QUESTIONOVER));
    }

    /// <summary>
    /// A right tap hides the other two choices and stops the chosen one from taking taps. This
    /// checks that a new question undoes both.
    /// </summary>
    [Fact]
    public void The_next_question_shows_all_three_choices_again_and_takes_taps()
    {
        var (scene, game, kind) = Open(Msg.MostLeastGame);
        using var _ = scene;
        scene.Start();
        scene.Host.Step(1.6);
        scene.Host.Tap(Choice(kind, game.answer));
        // The question ends 1.5 s after the tap, so 1.6 s lets it finish before the next one
        // starts.
        scene.Host.Step(1.6);

        scene.Start();
        scene.Host.Step(1.6);
        Assert.All(game.bubbles, c => Assert.True(c.ActiveSelf && c.Require<Button>().Interactable));
        // Counted from here, because the first question has already left an OnCorrect in the list.
        var since = scene.Host.Messages.Count;
        scene.Host.Tap(Choice(kind, game.answer));
        Assert.Contains(Msg.OnCorrect, scene.Host.TypesSince(since));
    }
}
