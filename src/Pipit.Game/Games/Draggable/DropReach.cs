using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.UI;

namespace Pipit.Game.Games;

/// <summary>
/// Whether a drop reaches its target: the drop point (a piece's centre, the end of a line) lies on
/// the target as it is drawn, its rectangle with the corners rounded as drawn, or at most Margin
/// outside it. So a piece that covers its box counts however large the pieces are drawn, and a
/// drop beside another target does not.
/// </summary>
public static class DropReach
{
    /// <summary>World units outside the drawn edge that still count (about 7 px in a 1280 by 720 window).</summary>
    public const float Margin = 0.1f;

    public static bool Reaches(Vector3 point, SceneObject target) => Reaches(new Vector2(point.X, point.Y), target);

    public static bool Reaches(Vector2 point, SceneObject target) => DistanceOutside(point, target) <= Margin;

    /// <summary>How far the point lies outside the target's drawn shape, in world units; 0 or less on it.</summary>
    public static float DistanceOutside(Vector2 point, SceneObject target)
    {
        var half = target.Transform.WorldSize / 2;
        var centre = new Vector2(target.Transform.Position.X, target.Transform.Position.Y);
        var radius = Math.Min(CornerRadius(target), Math.Min(half.X, half.Y));
        var d = Vector2.Abs(point - centre) - (half - new Vector2(radius));
        return Vector2.Max(d, Vector2.Zero).Length() + Math.Min(Math.Max(d.X, d.Y), 0) - radius;
    }

    // The card's own picture or its rim, whichever draws the outline, gives the rounding.
    private static float CornerRadius(SceneObject target)
    {
        var outline = target.GetComponent<Image>() is { } own ? own : target.FindChild("Rim")?.GetComponent<Image>();
        if (outline is null || outline.Sprite != null) return 0; // a picture is drawn square-cornered
        var s = outline.Transform.LossyScale;
        return outline.CornerRadius * Math.Min(Math.Abs(s.X), Math.Abs(s.Y));
    }
}
