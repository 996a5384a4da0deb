using Pipit.Engine;
using Pipit.Engine.Raylib;
using Layer = Pipit.Engine.Raylib.StillLayers.Layer;

namespace Pipit.Program.Tests;

/// <summary>When the unchanging bottom of a scene is drawn once into a held copy, and when that copy is let go.</summary>
public sealed class StillLayersTests
{
    private static readonly object Background = new(), Board = new(), Band = new(), Bubble = new(), Text = new();
    private static readonly StillLayers.Stamp View = new(7, 0, 0, 1280, 720);

    private static Layer L(int obj, object piece, float x = 0) => new(obj, piece, null, x, 0, 100, 100, Color.White, 0, false);

    /// <summary>The background, the board and a panel, then a bubble that moves every frame.</summary>
    private static List<Layer> Frame(int f) => [L(1, Background), L(2, Board), L(3, Band), L(4, Bubble, f)];

    [Fact]
    public void The_still_bottom_is_copied_once_it_stays_the_same_and_drawn_from_the_copy_after()
    {
        var still = new StillLayers();
        Assert.Equal((0, false), still.Plan(Frame(1), 5, View));   // nothing to compare with yet
        Assert.Equal((4, true), still.Plan(Frame(2), 5, View));    // the canvas and three layers; the bubble moved
        for (var f = 3; f < 40; f++) Assert.Equal((4, false), still.Plan(Frame(f), 5, View));

        // The bubble stops: it is taken in with the next copy, not sooner than the last one allows.
        var stopped = Frame(40);
        Assert.Equal((4, false), still.Plan(stopped, 5, View));
        Assert.Equal((5, true), still.Plan(stopped, 5, View));
        Assert.Equal((5, false), still.Plan(stopped, 5, View));
    }

    public static TheoryData<string> Changes => ["a held layer moved", "a picture was made or freed", "the view changed", "a held object draws text", "a held object has one more picture"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_copy_is_let_go_when_anything_it_holds_changes_and_made_again_later(string change)
    {
        var still = new StillLayers();
        for (var f = 1; f <= 2; f++) still.Plan(Frame(f), 5, View);
        Assert.Equal(4, still.HeldObjects);

        var layers = Frame(3);
        var run = 5;
        var stamp = View;
        switch (change)
        {
            case "a held layer moved": layers[1] = L(2, Board, 3); break;
            case "a picture was made or freed": stamp = View with { Textures = 8 }; break;
            case "the view changed": stamp = View with { Y = 90 }; break;
            case "a held object draws text": layers.RemoveRange(2, 2); run = 3; break;
            case "a held object has one more picture": layers.Insert(2, L(2, Text)); break;
        }
        Assert.Equal((0, false), still.Plan(layers, run, stamp));
        Assert.Equal(0, still.HeldObjects);

        // The same again: copied anew once the frames between copies have passed, never with the moving bubble.
        var planned = new List<(int Objects, bool Make)>();
        for (var f = 0; f < StillLayers.FramesBetweenCopies; f++)
        {
            if (run == 5) layers[^1] = L(4, Bubble, 100 + f);
            planned.Add(still.Plan(layers, run, stamp));
        }
        var copied = planned.FindIndex(p => p.Make);
        Assert.InRange(copied, 0, StillLayers.FramesBetweenCopies - 1);
        Assert.All(planned.Take(copied), p => Assert.Equal((0, false), p));
        Assert.Equal(run == 5 ? 4 : 3, planned[copied].Objects);
    }

    [Fact]
    public void The_background_alone_is_never_copied()
    {
        var still = new StillLayers();
        for (var f = 1; f < 50; f++)
            Assert.Equal((0, false), still.Plan([L(1, Background), L(2, Bubble, f)], 3, View));
    }

    // A screen's background is laid over the view a rounding off its edges (1280 by 720 lands at
    // x 0.00006, 1279.9999 wide); a rectangle short of the view by a part of a pixel row does not cover it.
    [Theory]
    [InlineData(6.1035156E-05f, 0, 1279.9999f, 720, 0, 0, 1280, 720, true)]
    [InlineData(-10, -10, 1300, 740, 0, 0, 1280, 720, true)]
    [InlineData(0, 90, 1280, 720, 0, 90, 1280, 720, true)]
    [InlineData(0, 74.2f, 801, 450.56f, 0, 74, 801, 451, false)]
    [InlineData(0.5f, 0, 1280, 720, 0, 0, 1280, 720, false)]
    [InlineData(0, 0, 1280, 719, 0, 0, 1280, 720, false)]
    public void A_picture_covers_the_view_when_it_reaches_every_pixel(float x, float y, float w, float h, float vx, float vy, float vw, float vh, bool covers)
        => Assert.Equal(covers, SceneDrawer.Covers(new Raylib_cs.Rectangle(x, y, w, h), (vx, vy, vw, vh)));
}
