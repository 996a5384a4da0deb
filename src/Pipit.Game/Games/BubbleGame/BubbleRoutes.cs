using System.Numerics;

namespace Pipit.Game.Games.BubbleGame;

/// <summary>
/// The twenty routes the bubbles float along, in the game entry's interface units. Every bubble
/// is blown at the bottom of the play area and drifts out through the left or right edge of the
/// screen, below the question label and clear of the mascot's corner. Four kinds take turns:
/// a wavy drift across, a rise then a turn, a rise with a loop, and an S across the screen.
/// </summary>
public static class BubbleRoutes
{
    public const int Count = 20;
    public const float Radius = 100;
    public const float StartY = -320;
    /// <summary>The highest a bubble's centre goes: its top stays below the play area's top edge.</summary>
    public const float HighestY = 255;
    /// <summary>Past the screen's side edges, so a bubble is gone before it is hidden.</summary>
    public const float ExitX = 1075;
    /// <summary>Left of this, a bubble keeps above the mascot.</summary>
    public const float MascotRight = -600, MascotTop = -130;
    public const float Speed = 165;

    // Start lanes jump from side to side so that bubbles blown one after another are far apart.
    private static readonly float[] Lanes = [-470, 630, 60, -250, 790, 330, -580, 190, 500, -120, 700, -390, 560, 0, -520, 380, -200, 820, 140, -330];
    private static readonly float[] ExitHeights = [120, 210, -40, 160, 60, 230, 0, 140, -80, 190, 90, 30, 220, -20, 150, 70, 240, 110, -60, 180];

    public static (Vector3[] points, float seconds) Route(int index)
    {
        var x0 = Lanes[index % Lanes.Length];
        var start = new Vector2(x0, StartY);
        var kind = index % 4;
        // Every bubble leaves through the far edge, so that it stays on screen for most of its way.
        var toRight = x0 < 110;
        var exitY = ExitHeights[index % ExitHeights.Length];
        if (!toRight) exitY = MathF.Max(exitY, MascotTop + 40);
        var exit = new Vector2(toRight ? ExitX : -ExitX, exitY);
        var phase = index * 0.9f;

        const int samples = 72;
        var points = new Vector3[samples + 1];
        for (var s = 0; s <= samples; s++)
        {
            var t = s / (float)samples;
            var p = kind switch
            {
                0 => Drift(start, exit, t, phase),
                1 => RiseAndTurn(start, exit, t, phase),
                2 => RiseWithLoop(start, exit, t, phase, toRight),
                _ => Across(start, exit, t, phase),
            };
            points[s] = new Vector3(Keep(p, s == samples), 0);
        }
        var length = 0f;
        for (var i = 1; i < points.Length; i++) length += Vector3.Distance(points[i - 1], points[i]);
        return (points, Math.Clamp(length / Speed, 8f, 13f));
    }

    private static Vector2 Drift(Vector2 a, Vector2 b, float t, float phase)
    {
        var line = Vector2.Lerp(a, b, t);
        var dir = Vector2.Normalize(b - a);
        var across = new Vector2(-dir.Y, dir.X);
        return line + across * Sway(t, 70, 2.5f, phase);
    }

    private static Vector2 RiseAndTurn(Vector2 a, Vector2 b, float t, float phase)
    {
        var corner = new Vector2(a.X, MathF.Max(b.Y, 40) + 60);
        var p = Bezier(a, corner, b, t);
        return p + new Vector2(Sway(t, 55, 3f, phase), 0) * (1 - t);
    }

    private static Vector2 RiseWithLoop(Vector2 a, Vector2 b, float t, float phase, bool toRight)
    {
        var corner = new Vector2(a.X, MathF.Min(b.Y, 0));
        var p = Bezier(a, corner, b, t);
        const float from = 0.3f, to = 0.55f, r = 90;
        if (t > from && t < to)
        {
            var u = (t - from) / (to - from) * MathF.PI * 2;
            p += new Vector2((toRight ? -1 : 1) * MathF.Sin(u) * r, (1 - MathF.Cos(u)) * r);
        }
        return p + new Vector2(0, Sway(t, 30, 2f, phase));
    }

    private static Vector2 Across(Vector2 a, Vector2 b, float t, float phase)
    {
        var c1 = new Vector2(a.X, 200);
        var c2 = new Vector2((a.X + b.X) / 2, -200);
        var u = 1 - t;
        var p = u * u * u * a + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * b;
        return p + new Vector2(0, Sway(t, 40, 2f, phase));
    }

    private static Vector2 Bezier(Vector2 a, Vector2 c, Vector2 b, float t)
        => (1 - t) * (1 - t) * a + 2 * (1 - t) * t * c + t * t * b;

    private static float Sway(float t, float amplitude, float waves, float phase)
        => MathF.Sin(t * waves * MathF.PI * 2 + phase) * amplitude * MathF.Min(1f, MathF.Min(t, 1 - t) * 5f);

    /// <summary>Keeps a point below the question label, above the bottom strip and clear of the mascot.</summary>
    private static Vector2 Keep(Vector2 p, bool last)
    {
        var y = Math.Clamp(p.Y, StartY, HighestY);
        if (p.X < MascotRight) y = MathF.Max(y, MascotTop);
        var x = last ? p.X : Math.Clamp(p.X, -ExitX, ExitX);
        return new Vector2(x, y);
    }
}
