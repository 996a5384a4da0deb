using System.Globalization;
using Pipit.Engine;
using Pipit.Game.Core;

namespace Pipit.Game.Parent;

/// <summary>
/// What keeps a child who taps on and on from passing the gate by chance: after three wrong
/// entries in a row each further try waits, 10 s and then twice as long each time up to a minute,
/// and a right year starts over. Kept in the stored settings by the wall clock, so closing the
/// gate, another gate (the window's close has its own) or a restart does not cut the wait short.
/// </summary>
public static class GateWait
{
    public const string MissesKey = "parent.gateMisses", UntilKey = "parent.gateWaitUntil";
    public const int FreeTries = 3;
    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(10), LongestWait = TimeSpan.FromSeconds(60);

    /// <summary>The wait after this many wrong entries in a row.</summary>
    public static TimeSpan After(int misses)
    {
        if (misses < FreeTries) return TimeSpan.Zero;
        var doublings = Math.Min(misses - FreeTries, 6);
        var wait = FirstWait * (1 << doublings);
        return wait < LongestWait ? wait : LongestWait;
    }

    /// <summary>How long the next try must still wait; never longer than the wait itself, should the clock have gone back.</summary>
    public static TimeSpan Remaining(World world)
    {
        var misses = world.Settings.GetInt(MissesKey);
        if (misses < FreeTries) return TimeSpan.Zero;
        if (!long.TryParse(world.Settings.GetString(UntilKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)) return TimeSpan.Zero;
        var left = new DateTime(ticks, DateTimeKind.Utc) - world.Platform.Now.ToUniversalTime();
        if (left <= TimeSpan.Zero) return TimeSpan.Zero;
        var longest = After(misses);
        return left < longest ? left : longest;
    }

    public static void Miss(World world)
    {
        var misses = world.Settings.GetInt(MissesKey) + 1;
        var until = world.Platform.Now.ToUniversalTime() + After(misses);
        world.Settings.WriteBatch(b =>
        {
            b.SetInt(MissesKey, misses);
            b.SetString(UntilKey, until.Ticks.ToString(CultureInfo.InvariantCulture));
        });
    }

    public static void Passed(World world)
    {
        if (world.Settings.GetInt(MissesKey) == 0) return;
        world.Settings.WriteBatch(b =>
        {
            b.SetInt(MissesKey, 0);
            b.SetString(UntilKey, "");
        });
    }

    /// <summary>The panel's line while a try must wait, in whole seconds rounded up.</summary>
    public static string Countdown(TimeSpan left, Texts texts)
        => texts.Plural("Too many wrong tries. Try again in {0} second.", "Too many wrong tries. Try again in {0} seconds.", (int)Math.Ceiling(left.TotalSeconds));
}
