using System.Diagnostics;
using Pipit.Engine.Raylib.Interop;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Gives memory back at a scene change, once the left scene is let go. The managed heap first: the
/// collector lets its young generation grow by some 20 MB between its own collections, so it holds
/// several left scenes' dead objects, and what it committed for them stays committed after it
/// collects (a plain full collection gives nothing back). When the heap has grown well past what the
/// last full collection left, a full collection that also decommits (aggressive) gives that back.
/// Then the C heap: what a left scene freed in small and middling blocks (the software renderer's
/// and the decoders' own) lies between blocks still in use, where the C library never returns it by
/// itself: over hours of scene changes it only adds up.
/// </summary>
internal static class HeapTrim
{
    /// <summary>How far the managed heap may grow past what the last full collection left before a scene change collects it.</summary>
    public const long Headroom = 8L << 20;

    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Whether a scene change collects the managed heap: it grew past what the last full collection
    /// left by more than the headroom, and by more than that heap itself, so a large live heap (whose
    /// collection pauses longer) is collected less often.
    /// </summary>
    public static bool CollectionDue(long inUse, long leftByLastFull)
        => inUse - leftByLastFull > Math.Max(Headroom, leftByLastFull);

    /// <summary>What the managed heap held after the last full collection; 0 before the first.</summary>
    private static long LeftByLastFull()
    {
        var full = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        return full.Index == 0 ? 0 : full.HeapSizeBytes - full.FragmentedBytes;
    }

    /// <summary>Gives back what the left scene held; the line for the debug log when the managed heap was collected, else null.</summary>
    public static string? Run()
    {
        string? collected = null;
        var inUse = GC.GetTotalMemory(false);
        if (CollectionDue(inUse, LeftByLastFull()))
        {
            var paused = GC.GetTotalPauseDuration();
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            paused = GC.GetTotalPauseDuration() - paused;
            var after = GC.GetGCMemoryInfo();
            collected = FormattableString.Invariant(
                $"heap collected at a scene change: in use {inUse / 1048576.0:0.0} -> {after.HeapSizeBytes / 1048576.0:0.0} MB, {after.TotalCommittedBytes / 1048576.0:0.0} MB committed, paused {paused.TotalMilliseconds:0.0} ms");
        }
        if (_unavailable) return collected;
        var started = collected is null ? 0 : Stopwatch.GetTimestamp();
        try { Libc.MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true; // another C library (musl): nothing to give back this way
        }
        return collected is null ? null : FormattableString.Invariant($"{collected}, C heap trimmed in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
    }
}
