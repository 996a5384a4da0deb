using Pipit.Engine.Raylib;

namespace Pipit.Program.Tests;

/// <summary>When a screen's background covers the whole view, so the view's colour is not filled in under it.</summary>
public sealed class ViewCoverTests
{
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
