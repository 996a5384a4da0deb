using System.Reflection;

namespace Pipit.Smoke.Tests;

/// <summary>
/// A smoke test that needs a display skips where there is none, as a newcomer's `dotnet test`
/// without Xvfb must: a plain [Fact] or [Theory] reports the skip as a failure, so none may reach
/// the display, directly, through a lambda or through a helper of its class.
/// </summary>
public sealed class SkippableSmokeTests
{
    private static readonly HashSet<(Type, string)> NeedADisplay =
    [
        (typeof(TestDisplay), nameof(TestDisplay.Require)),
        (typeof(TestDisplay), nameof(TestDisplay.StartPrivate)),
        (typeof(SmokeRunner), nameof(SmokeRunner.Run)),
        (typeof(SmokeRunner), nameof(SmokeRunner.RunScript)),
        (typeof(SmokeRunner), nameof(SmokeRunner.Launch)),
    ];

    [Fact]
    public void Every_smoke_test_that_opens_a_display_can_be_skipped()
    {
        var plain = typeof(SkippableSmokeTests).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttributes().Any(a => a.GetType() == typeof(FactAttribute) || a.GetType() == typeof(TheoryAttribute)));
        var offenders = plain.Where(m => ReachesDisplay(m, [])).Select(m => $"{m.DeclaringType!.Name}.{m.Name}").ToList();

        Assert.True(offenders.Count == 0, "mark these [SkippableFact] or [SkippableTheory]: " + string.Join(", ", offenders));
    }

    private static bool ReachesDisplay(MethodBase method, HashSet<MethodBase> seen)
    {
        if (!seen.Add(method)) return false;
        var type = method.DeclaringType!;
        foreach (var called in Calls(method))
        {
            if (called.DeclaringType is { } owner && NeedADisplay.Contains((owner, called.Name))) return true;
            // Helpers, lambdas and local functions of the test's own class (closures are nested classes).
            if (called.DeclaringType is { } declaring && (declaring == type || declaring.DeclaringType == type) && ReachesDisplay(called, seen))
                return true;
        }
        return false;
    }

    /// <summary>The methods a method's IL calls (call, callvirt, newobj, ldftn), read from their tokens.</summary>
    private static IEnumerable<MethodBase> Calls(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray() ?? [];
        for (var i = 0; i + 4 < il.Length; i++)
        {
            var opcode = il[i];
            var ldftn = opcode == 0xFE && il[i + 1] == 0x06;
            if (opcode is not (0x28 or 0x6F or 0x73) && !ldftn) continue;
            var at = ldftn ? i + 2 : i + 1;
            if (at + 4 > il.Length) break;
            MethodBase? target = null;
            try { target = method.Module.ResolveMethod(BitConverter.ToInt32(il, at), method.DeclaringType?.GetGenericArguments(), null); }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException) { }
            if (target is not null) yield return target;
        }
    }
}
