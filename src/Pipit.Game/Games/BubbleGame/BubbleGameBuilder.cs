/*
 * Builds the bubble game's objects once and wires them to a single BubbleGame component, which
 * runs the play afterwards. Build makes the twenty bubbles, each with its picture, button, route,
 * swelling and number label, then has BuildScorePanel add the panel and hand back its text and
 * stars. Control comes back through two callbacks: a tap calls bubblePop, and a route's end calls
 * bubbleComplete. Numbers and texts stay empty here, because BubbleGame writes them when a
 * question starts.
 */
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Input;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Games.BubbleGame;

public static class BubbleGameBuilder
{
    /// <summary>
    /// Taken from the routes' radius, so the picture is 200 units across and a centre at the
    /// highest allowed 255 puts its top at 355.
    /// </summary>
    public const float BubbleSize = BubbleRoutes.Radius * 2;

    /// <summary>Deep, cheerful colours that read well on a pale bubble.</summary>
    public static readonly Color[] NumberColors =
    [
        Color.FromHex("E6396F"),   // raspberry
        Color.FromHex("1E7FD8"),   // blue
        Color.FromHex("8A4FD8"),   // purple
        Color.FromHex("E8720C"),   // orange
        Color.FromHex("23A455"),   // green
    ];

    /// <summary>Soft tints, so that the bubbles shimmer in different colours.</summary>
    private static readonly Color[] BubbleTints =
    [
        Color.Lerp(Theme.Berry, Color.White, 0.7f), Color.Lerp(Theme.Sky, Color.White, 0.45f), Color.Lerp(Theme.Sun, Color.White, 0.6f),
        Color.Lerp(Theme.Grape, Color.White, 0.7f), Color.Lerp(Theme.Leaf, Color.White, 0.65f),
    ];

    // The score panel waits above the screen and comes down to the middle of the play area.
    private static readonly Vector2 PanelHome = new(110, 800);
    private static readonly Vector2 PanelSize = new(1000, 420);

    public static SceneObject Build(GameSceneKit kit)
    {
        var entry = kit.CreateEntry("BubbleGame pieces");
        var game = kit.CreateComponentHost(Msg.BubbleGame).AddComponent<BubbleGame>();
        game.questionText = kit.QuestionLabel;
        game.TextColor = NumberColors;
        game.popSound = game.SceneObject.AddComponent<AudioSource>(a => { a.Clip = kit.Resources.LoadClip("audio/fx/pop"); a.Kind = SoundKind.Effects; });

        var bubbleSprite = kit.Resources.LoadSprite("pictures/bubble");
        game.bubbles = new SceneObject[BubbleGame.BubbleCount];
        for (var i = 0; i < game.bubbles.Length; i++)
        {
            // A for loop shares one variable among its closures, so without this copy each
            // callback would see the final 20 and index past the last bubble.
            var index = i;
            var (points, seconds) = BubbleRoutes.Route(i);
            var bubble = entry.Child($"bubble {i}", points[0].X, points[0].Y, BubbleSize, BubbleSize);
            // Zero width and height keep the bubble unseen until its BubbleAppear is played;
            // BubbleGame releases them one at a time.
            bubble.Transform.LocalScale = new Vector3(0, 0, 1);
            bubble.AddImage(bubbleSprite, BubbleTints[i % BubbleTints.Length]);
            bubble.AddButton(() => game.bubblePop(index));
            var path = bubble.AddComponent<BubblePath>(p => { p.points = points; p.duration = seconds; });
            // Reaching the end only switches the bubble off; it counts neither as a pop nor as a
            // mistake.
            path.Finished += () => game.bubbleComplete(index);
            bubble.AddComponent<BubbleAppear>();
            // BubbleGame finds this label by searching the bubble's children for a TextLabel, and
            // bubblePop parses its text to judge the tap, so it must hold nothing but the number.
            var number = bubble.Child("Number", 0, 6, BubbleSize * 0.8f, BubbleSize * 0.7f).AddText("", 104, NumberColors[0], Theme.BoldFont);
            number.Outline = Color.White;
            number.OutlineWidth = 6;
            game.bubbles[i] = bubble;
        }

        game.bobbleScore = BuildScorePanel(entry, kit, out game.popText, out game.stars);
        game.litStar = kit.Resources.LoadSprite("pictures/ui/star");
        game.unlitStar = kit.Resources.LoadSprite("pictures/ui/star-empty");
        return entry;
    }

    private static SceneObject BuildScorePanel(SceneObject entry, GameSceneKit kit, out TextLabel popText, out Image[] stars)
    {
        var panel = entry.Child("bubble score", PanelHome.X, PanelHome.Y, PanelSize.X, PanelSize.Y);
        // Catches taps, so that bubbles drifting behind the panel cannot be popped through it.
        panel.AddComponent<BoxCollider2D>();
        var shadow = panel.Child("Shadow", 12, -16, PanelSize.X, PanelSize.Y).AddImage(null, new Color(61, 44, 94, 60), preserveAspect: false);
        shadow.CornerRadius = 70;
        var rim = panel.Child("Rim", 0, 0, PanelSize.X, PanelSize.Y).AddImage(null, Theme.Sea, preserveAspect: false);
        rim.CornerRadius = 70;
        // Being 28 smaller each way leaves a 14-unit rim showing all round.
        var face = panel.Child("Face", 0, 0, PanelSize.X - 28, PanelSize.Y - 28).AddImage(null, Theme.Cream, preserveAspect: false);
        face.CornerRadius = 58;

        // SetStars lights by array index, so the order below matters: with 4 of 7 popped, two are
        // lit, left and right.
        var star = kit.Resources.LoadSprite("pictures/ui/star");
        // One pop lights the left star, half of the right bubbles both outer ones; the big middle star is for all of them.
        stars =
        [
            panel.Child("Star left", -170, 55, 130, 130).AddImage(star),
            panel.Child("Star right", 170, 55, 130, 130).AddImage(star),
            panel.Child("Star middle", 0, 80, 170, 170).AddImage(star),
        ];

        popText = panel.Child("Pop text", 0, -95, 900, 150).AddText("", 84, Theme.Ink, Theme.BoldFont);
        return panel;
    }
}
