/*
 * Plays the bubble game in a scene made from its own builder, moving simulated time forward and
 * checking what the game shows and sends. Tests that need a scene open their own through Open, so
 * no state passes between them. A question begins through the scene's Start or Questions, or
 * through a start message sent straight to the bus. Bubbles are then popped by taps, and results
 * are read from the game's fields, the panel text and the recorded messages. The star, wording and
 * route tests call static code and need no scene.
 */
using System.Globalization;
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Games.BubbleGame;
using Pipit.Game.Scenes;

namespace Pipit.Game.Tests.Games;

/// <summary>The bubble-pop game (level 0): twenty floating numbered bubbles, a 38-second question, a score panel.</summary>
public sealed class BubbleGameTests
{
    /// <summary>
    /// The caller owns the returned scene and must dispose it, which the tests do with a using
    /// declaration. No question is started here, so a test can first note resting positions or
    /// choose how to start.
    /// </summary>
    private static (TappingGameScene scene, BubbleGame game) Open()
    {
        var scene = new TappingGameScene(BubbleGameBuilder.Build, Msg.BubbleGame);
        return (scene, scene.Game<BubbleGame>());
    }

    private static string NumberOn(SceneObject bubble) => bubble.FindChild("Number")!.Require<TextLabel>().Text;

    private static string PopText(TappingGameScene scene) => scene.Host.Get("bubble score").FindChild("Pop text")!.Require<TextLabel>().Text;

    /// <summary>Runs until bubble i floats and has grown big enough to tap.</summary>
    private static void WaitUntilTappable(TappingGameScene scene, int i)
        => scene.Host.RunUntil(() => scene.Host.Find($"bubble {i}")?.Transform.LocalScale.X >= 0.9f, 40, $"bubble {i} to grow");

    /// <summary>
    /// Each question is examined just after it starts, while the bubbles still have no size, so the
    /// checks also prove that a new question resets text, scale and visibility left by the previous
    /// one.
    /// </summary>
    [Fact]
    public void Every_question_plants_its_number_on_one_to_seven_of_the_first_fifteen_bubbles_only()
    {
        var (scene, game) = Open();
        using var _ = scene;
        // These sets gather values over the whole run, because the spread of numbers can only be
        // judged after many questions.
        var plantedCounts = new HashSet<int>();
        var numbers = new HashSet<int>();
        foreach (var _q in scene.Questions(400))
        {
            Assert.InRange(game.numtoFind, 1, 9);
            numbers.Add(game.numtoFind);
            // The count is taken from the numbers on all twenty bubbles, so a target number that
            // turned up on bubble 17 as mere filler would fail the index check below.
            var planted = Enumerable.Range(0, 20).Where(i => game.arrayNum[i] == game.numtoFind).ToList();
            Assert.InRange(planted.Count, 1, 7);
            Assert.All(planted, i => Assert.InRange(i, 0, 14));
            plantedCounts.Add(planted.Count);
            // The range here is narrower than the 1 to 7 allowed for planted bubbles, so this
            // field must not be read as the planted count.
            Assert.InRange(game.totalCorrect, 6, 7);

            for (var i = 0; i < 20; i++)
            {
                Assert.InRange(game.arrayNum[i], 1, 19);
                var bubble = game.bubbles[i];
                Assert.Equal(game.arrayNum[i].ToString(CultureInfo.InvariantCulture), NumberOn(bubble));
                Assert.Contains(bubble.FindChild("Number")!.Require<TextLabel>().Color, game.TextColor.Take(5));
                Assert.True(bubble.ActiveSelf);
                // Only X and Y are zero: the bubble is active but has no visible size until it is
                // released.
                Assert.Equal(new Vector3(0, 0, 1), bubble.Transform.LocalScale);
            }
            var digits = game.numtoFind.ToString(CultureInfo.InvariantCulture);
            Assert.Equal("Pop the bubbles with the number " + digits, scene.Question);
            Assert.Equal("You popped 0 bubble", PopText(scene));
            // Messages pile up over the run, so the last one is the one belonging to the current
            // question.
            var audio = scene.Host.MessagesOf(Msg.QuestionAudio).Last();
            Assert.Equal(new string?[] { Msg.BubbleGame, digits }, audio.Payload.Strings);
        }
        // The target lies between 1 and 9, so nine distinct values mean that each of them came up.
        Assert.Equal(9, numbers.Count);
        Assert.Contains(7, plantedCounts);
    }

    [Fact]
    public void The_bubble_numbers_come_in_at_least_five_colours()
    {
        Assert.True(BubbleGameBuilder.NumberColors.Distinct().Count() >= 5);
        var (scene, game) = Open();
        using var _ = scene;
        var seen = new HashSet<Color>();
        foreach (var _q in scene.Questions(5))
            foreach (var b in game.bubbles) seen.Add(b.FindChild("Number")!.Require<TextLabel>().Color);
        // The palette may hold more than five colours, but the game draws from the first five; a
        // hundred numbers over five questions are expected to show them all.
        Assert.Equal(5, seen.Count);
    }

    /// <summary>
    /// The rows fit these steps: nothing popped gives no star, under half gives one, half or more
    /// gives two and all gives three. So 3 of 7 (0.43) earns one star, 4 of 7 (0.57) earns two, and
    /// 1 of 2 sits exactly on the half.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(0, 7, 0)]
    [InlineData(1, 7, 1)]
    [InlineData(3, 7, 1)]
    [InlineData(4, 7, 2)]
    [InlineData(6, 7, 2)]
    [InlineData(7, 7, 3)]
    [InlineData(1, 2, 2)]
    [InlineData(1, 1, 3)]
    public void The_score_panel_lights_stars_by_the_share_of_right_bubbles_popped(int popped, int planted, int stars)
        => Assert.Equal(stars, BubbleGame.StarsFor(popped, planted));

    /// <summary>
    /// Seven is the highest count tried because a question plants its number on at most seven
    /// bubbles and wrong pops are not counted.
    /// </summary>
    [Theory]
    [InlineData(0, "You popped 0 bubble")]
    [InlineData(1, "You popped 1 bubble")]
    [InlineData(2, "You popped 2 bubbles")]
    [InlineData(7, "You popped 7 bubbles")]
    public void The_count_reads_bubble_for_none_or_one_and_bubbles_from_two_on(int count, string text)
        => Assert.Equal(text, BubbleGame.PoppedText(count));

    [Fact]
    public void Bubbles_are_released_one_every_1_5_s_and_grow_from_nothing()
    {
        var (scene, game) = Open();
        using var _ = scene;
        // The releases below are compared with the host's absolute time, so this message has to go
        // out while the clock still stands at about zero.
        scene.Host.Bus.Send(Msg.BubbleGame, 1);
        for (var i = 0; i < 20; i++)
        {
            scene.Host.RunUntil(() => game.bubbles[i].Require<BubblePath>().IsPlaying, 2, $"release of bubble {i}");
            // Each release is measured from the start and not from the previous release, so small
            // delays cannot add up: bubble 0 is due at 1.5 s and bubble 19 at 30 s, with the same
            // tolerance.
            Assert.InRange(scene.Host.Time, 1.5 * (i + 1) - 0.05, 1.5 * (i + 1) + 0.05);
            if (i < 19) Assert.False(game.bubbles[i + 1].Require<BubblePath>().IsPlaying);
            Assert.Equal(new Vector3(0, 0, 1), game.bubbles[i].Transform.LocalScale);
        }
        Assert.True(scene.Host.Logged("start"));
        scene.Host.Step(0.7);
        Assert.True(game.bubbles[19].Transform.LocalScale.X > 0.9f, "the last bubble has grown in");
    }

    /// <summary>
    /// Both rows expect the same timing, which shows that popping every right bubble early does not
    /// shorten the question.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_question_ends_at_38_s_with_the_score_panel_down_from_34_s_whatever_the_child_pops(bool popAllRightOnes)
    {
        var (scene, game) = Open();
        using var _ = scene;
        var panel = scene.Host.Get("bubble score");
        var home = panel.Transform.Position;
        scene.Start();
        // Counts the question from one frame step before Start returned, so that the 34 s and 38 s
        // marks are measured from its beginning.
        var start = scene.Host.Time - TestHostFrame;

        // The target number occurs only on the first fifteen bubbles. They are visited in release
        // order, so the waits only move forward, and the last of them is released at 22.5 s, well
        // before the panel comes down.
        if (popAllRightOnes)
            for (var i = 0; i < 15; i++)
            {
                if (game.arrayNum[i] != game.numtoFind) continue;
                WaitUntilTappable(scene, i);
                scene.Host.Tap($"bubble {i}");
            }

        scene.Host.RunUntil(() => Math.Abs(panel.Transform.Position.Y) < 0.01f, 40, "the score panel");
        Assert.InRange(scene.Host.Time - start, 34 - 0.1, 34 + 0.1);
        Assert.Equal(home.X, panel.Transform.Position.X, 3);
        // The panel must be down while the question is still running; the end is announced only
        // about four seconds later.
        Assert.Equal(0, scene.Host.CountOf(Msg.GameDecider));

        scene.Host.RunUntil(() => scene.Host.CountOf(Msg.GameDecider) > 0, 5, "the end of the question");
        Assert.InRange(scene.Host.Time - start, 38 - 0.1, 38 + 0.1);
        // By the time the end is announced the panel is already back at its resting place, ready
        // for the next question.
        Assert.Equal(home, panel.Transform.Position);
        var ends = scene.Host.Messages.Where(m => m.Type is Msg.GameDecider or Msg.QUESTIONOVER).ToList();
        Assert.Equal([Msg.GameDecider, Msg.QUESTIONOVER], ends.Select(m => m.Type));
        // Neither message is delayed, so the order checked above is also the order in which they
        // take effect.
        Assert.Equal((4f, 0f, 0f), (ends[1].Payload.Float, ends[1].Delay, ends[0].Delay));

        var planted = game.arrayNum.Count(n => n == game.numtoFind);
        Assert.Equal(popAllRightOnes ? planted : 0, game.numpopped);
        Assert.Equal(BubbleGame.PoppedText(game.numpopped), PopText(scene));
        var lit = new[] { "Star left", "Star middle", "Star right" }.Count(s => panel.FindChild(s)!.Require<Image>().Sprite?.Path == "pictures/ui/star");
        Assert.Equal(popAllRightOnes ? 3 : 0, lit);

        // Ten more seconds pass to show that the end of a question is announced once and not
        // repeated.
        scene.Host.Step(10);
        Assert.Equal(1, scene.Host.CountOf(Msg.GameDecider));
        Assert.Equal(1, scene.Host.CountOf(Msg.QUESTIONOVER));
    }

    private const double TestHostFrame = Pipit.Engine.Testing.TestHost.FrameStep;

    /// <summary>
    /// Guards against lateness adding up. At 0.04 s a frame, a 1.5 s wait is noticed after 38
    /// frames, at 1.52 s; if every wait began from the late moment, the twentieth release would
    /// come at 30.4 s, outside the one frame allowed.
    /// </summary>
    [Fact]
    public void At_25_frames_a_second_the_last_bubble_still_goes_at_30_s_and_the_next_question_at_38_s()
    {
        var (scene, game) = Open();
        using var _ = scene;
        const float frame = 0.04f;   // 1.5 s is 37.5 of these frames, so every release is noticed late
        scene.Host.Bus.Send(Msg.BubbleGame, 1);
        var start = scene.Host.Time;
        double? lastRelease = null;
        // The 40 s limit stops the loop if the end never comes, and the Single call below then
        // fails the test.
        while (scene.Host.CountOf(Msg.GameDecider) == 0 && scene.Host.Time < start + 40)
        {
            scene.Host.World.Frame(frame);
            if (lastRelease is null && game.bubbles[19].Require<BubblePath>().IsPlaying) lastRelease = scene.Host.Time - start;
        }
        // A bubble that was never released becomes -1, which falls outside the range and fails.
        Assert.InRange(lastRelease ?? -1, 30 - 1e-3, 30 + frame + 1e-3);
        Assert.InRange(scene.Host.MessagesOf(Msg.GameDecider).Single().Time - start, 38 - 1e-3, 38 + frame + 1e-3);
    }

    [Fact]
    public void A_right_pop_cheers_and_hides_the_bubble_and_counts_it()
    {
        var (scene, game) = Open();
        using var _ = scene;
        scene.Start();
        // The list follows release order, so its first entry is the earliest right bubble. It
        // cannot be empty, because each question plants at least one.
        var right = Enumerable.Range(0, 15).Where(i => game.arrayNum[i] == game.numtoFind).ToList();
        var first = right[0];
        WaitUntilTappable(scene, first);
        // Noted before the tap because the bubble keeps moving and is hidden afterwards; the
        // particle position is therefore compared with a small tolerance.
        var at = game.bubbles[first].Transform.Position;

        var since = scene.Host.Messages.Count;
        scene.Host.Tap($"bubble {first}");
        Assert.Equal(["AUDIOFXCORRECT", "OnParticle", "OnCorrect", "PositiveAudio"], scene.Host.TypesSince(since));
        Assert.True(Vector3.Distance(at, scene.Host.MessagesOf(Msg.OnParticle).Single().Payload.Position) < 0.2f);
        Assert.False(game.bubbles[first].ActiveSelf);
        Assert.Contains(scene.Host.Audio.Played, e => e.ClipPath == "audio/fx/pop");
        Assert.Equal(1, game.numpopped);
        Assert.Equal("You popped 1 bubble", PopText(scene));

        // A question may plant its number only once, and then there is no second right bubble to
        // pop.
        if (right.Count > 1)
        {
            WaitUntilTappable(scene, right[1]);
            scene.Host.Tap($"bubble {right[1]}");
            Assert.Equal("You popped 2 bubbles", PopText(scene));
        }
    }

    [Fact]
    public void A_wrong_pop_only_deadens_that_bubble_which_floats_on()
    {
        var (scene, game) = Open();
        using var _ = scene;
        scene.Start();
        var wrong = Enumerable.Range(0, 20).First(i => game.arrayNum[i] != game.numtoFind);
        WaitUntilTappable(scene, wrong);

        var since = scene.Host.Messages.Count;
        scene.Host.Tap($"bubble {wrong}");
        Assert.Equal(["AUDIOFXWRONG 1", "OnWrong 1", "NegativeAudio 1"], scene.Sent(since));
        var bubble = game.bubbles[wrong];
        Assert.True(bubble.ActiveSelf);
        Assert.False(bubble.Require<Button>().Interactable);
        Assert.Equal(0, game.numpopped);

        // The count is taken again so that only the second tap is judged: a bubble already popped
        // wrongly must not be punished twice.
        since = scene.Host.Messages.Count;
        scene.Host.Tap($"bubble {wrong}");
        Assert.Empty(scene.Sent(since));
        var before = bubble.Transform.Position;
        scene.Host.Step(0.5);
        Assert.NotEqual(before, bubble.Transform.Position);
        Assert.All(game.bubbles.Where(b => b != bubble), b => Assert.True(b.Require<Button>().Interactable));

        // Spent, it floats on faintly; the next question brings it back bright and tappable.
        var tint = game.bubbles[wrong == 0 ? 1 : 0].Require<Image>().Color;
        Assert.True(bubble.Require<Image>().Color.A < 255);
        // Starts a new question while the old one is still running, so the reset cannot rely on
        // the earlier question having finished.
        scene.Start();
        Assert.Equal(255, bubble.Require<Image>().Color.A);
        Assert.Equal(255, bubble.FindChild("Number")!.Require<TextLabel>().Color.A);
        Assert.True(bubble.Require<Button>().Interactable);
        // An untouched bubble keeps its exact colour, so the reset must restore opacity without
        // replacing a bubble's own tint.
        Assert.Equal(tint, game.bubbles[wrong == 0 ? 1 : 0].Require<Image>().Color);
    }

    [Fact]
    public void A_bubble_is_hidden_when_its_route_ends_and_comes_back_with_the_next_question()
    {
        var (scene, game) = Open();
        using var _ = scene;
        scene.Start();
        var path = game.bubbles[0].Require<BubblePath>();
        scene.Host.RunUntil(() => !game.bubbles[0].ActiveSelf, 1.5 + path.duration + 1, "bubble 0 to leave");
        // Bubble 0 is released at 1.5 s and then travels for its route's duration, so it should
        // vanish at the sum of the two.
        Assert.InRange(scene.Host.Time, 1.5 + path.duration - 0.1, 1.5 + path.duration + 0.1);
        Assert.Equal(path.points[^1], game.bubbles[0].Transform.LocalPosition);

        scene.Start();
        Assert.True(game.bubbles[0].ActiveSelf);
        // It is visible again at once but waits at the first point of its route with no size until
        // its turn to be released.
        Assert.Equal(path.points[0], game.bubbles[0].Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 1), game.bubbles[0].Transform.LocalScale);
    }

    [Fact]
    public void The_score_panel_catches_taps_meant_for_bubbles_behind_it()
    {
        var (scene, game) = Open();
        using var _ = scene;
        scene.Start();
        scene.Host.RunUntil(() => Math.Abs(scene.Host.Get("bubble score").Transform.Position.Y) < 0.01f, 40, "the score panel");
        var panel = scene.Host.Get("bubble score").Transform.Position;
        var since = scene.Host.Messages.Count;
        // Seventeen taps, half a unit apart, sweep the width of the panel at its own height, so
        // that bubbles drifting behind it would be hit if taps passed through.
        for (var x = -4f; x <= 4f; x += 0.5f) scene.Host.Tap(new Vector2(panel.X + x, panel.Y));
        Assert.Empty(scene.Sent(since));
    }

    /// <summary>
    /// Route points are bubble centres, so the limits are moved by the radius wherever the whole
    /// bubble has to stay inside.
    /// </summary>
    [Fact]
    public void Every_route_starts_inside_the_play_area_keeps_below_the_question_and_clear_of_the_mascot_and_leaves_the_screen()
    {
        var halfWidth = 960f;
        for (var i = 0; i < BubbleRoutes.Count; i++)
        {
            var (points, seconds) = BubbleRoutes.Route(i);
            Assert.InRange(seconds, 8f, 13f);
            var start = points[0];
            Assert.InRange(start.X, GameSceneKit.PlayLeft + BubbleRoutes.Radius, GameSceneKit.PlayRight - BubbleRoutes.Radius);
            Assert.InRange(start.Y, GameSceneKit.PlayBottom + BubbleRoutes.Radius, 0);
            // The centre must end more than a radius past the edge; otherwise part of the bubble
            // would still show when it is hidden.
            Assert.True(MathF.Abs(points[^1].X) > halfWidth + BubbleRoutes.Radius, $"route {i} ends on screen at {points[^1]}");

            float onScreen = 0, length = 0;
            for (var k = 0; k < points.Length; k++)
            {
                var p = points[k];
                Assert.True(p.Y + BubbleRoutes.Radius <= GameSceneKit.PlayTop, $"route {i} reaches the question label at {p}");
                Assert.True(p.Y - BubbleRoutes.Radius >= GameSceneKit.PlayBottom, $"route {i} dips into the banner at {p}");
                if (p.X < BubbleRoutes.MascotRight) Assert.True(p.Y >= BubbleRoutes.MascotTop, $"route {i} crosses the mascot at {p}");
                // Neighbouring points must lie close together, or the bubble would appear to leap.
                if (k > 0) Assert.True(Vector3.Distance(points[k - 1], p) < 80, $"route {i} jumps at {p}");
                if (k == 0) continue;
                var step = Vector3.Distance(points[k - 1], p);
                length += step;
                // A step counts as on screen only if the whole bubble is inside the edges at the
                // end of that step.
                if (MathF.Abs(p.X) + BubbleRoutes.Radius <= halfWidth) onScreen += step;
            }
            Assert.True(onScreen > length * 0.8f, $"route {i} is fully on screen for {onScreen:0} of its {length:0} units");
        }
    }
}
