using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Per-scene frame figures for --stats: wall and main-thread CPU time of each frame's work (the
/// wait for the next frame left out), managed bytes allocated and collections, plus the time from
/// process start to the first shown frame and to the first frame of the first real scene.
/// </summary>
public sealed class FrameStats
{
    private sealed class SceneFigures
    {
        public float[] WallMs = new float[1024];
        public int Frames;
        public int Drawn;
        public double CpuMs;
        public long Allocated;
        public int Gc0, Gc1, Gc2;
    }

    private readonly Dictionary<string, SceneFigures> _scenes = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly DateTime _processStart;
    private long _frameStartTicks;
    private double _frameStartCpu;
    private long _frameStartAlloc;
    private int _gc0, _gc1, _gc2;

    public FrameStats(string bootSceneName = "Boot")
    {
        BootSceneName = bootSceneName;
        try { _processStart = Process.GetCurrentProcess().StartTime; }
        catch (InvalidOperationException) { _processStart = DateTime.Now; }
    }

    public string BootSceneName { get; }
    public double? FirstFrameMs { get; private set; }
    public double? FirstSceneMs { get; private set; }
    public string? FirstSceneName { get; private set; }

    public void BeginFrame()
    {
        _frameStartTicks = Stopwatch.GetTimestamp();
        _frameStartCpu = ThreadCpu.Milliseconds();
        _frameStartAlloc = GC.GetAllocatedBytesForCurrentThread();
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
    }

    public void EndFrame(string scene, bool drawn)
    {
        var wall = (float)Stopwatch.GetElapsedTime(_frameStartTicks).TotalMilliseconds;
        var cpu = ThreadCpu.Milliseconds() - _frameStartCpu;
        var alloc = GC.GetAllocatedBytesForCurrentThread() - _frameStartAlloc;
        if (!_scenes.TryGetValue(scene, out var f))
        {
            _scenes[scene] = f = new SceneFigures();
            _order.Add(scene);
        }
        if (f.Frames == f.WallMs.Length) Array.Resize(ref f.WallMs, f.WallMs.Length * 2);
        f.WallMs[f.Frames++] = wall;
        if (drawn) f.Drawn++;
        f.CpuMs += cpu;
        f.Allocated += alloc;
        f.Gc0 += GC.CollectionCount(0) - _gc0;
        f.Gc1 += GC.CollectionCount(1) - _gc1;
        f.Gc2 += GC.CollectionCount(2) - _gc2;
        if (drawn) Presented(scene);
    }

    /// <summary>Notes a frame shown on screen (also the very first, drawn before the world runs).</summary>
    public void Presented(string scene)
    {
        var sinceStart = (DateTime.Now - _processStart).TotalMilliseconds;
        FirstFrameMs ??= sinceStart;
        if (FirstSceneMs is null && scene.Length > 0 && scene != BootSceneName)
        {
            FirstSceneMs = sinceStart;
            FirstSceneName = scene;
        }
    }

    /// <summary>One parseable line per scene, then one for start-up.</summary>
    public IEnumerable<string> Report()
    {
        var ci = CultureInfo.InvariantCulture;
        foreach (var name in _order)
        {
            var f = _scenes[name];
            var sorted = f.WallMs.AsSpan(0, f.Frames).ToArray();
            Array.Sort(sorted);
            var sb = new StringBuilder();
            sb.Append(ci, $"stats scene={name} frames={f.Frames} drawn={f.Drawn}");
            sb.Append(ci, $" wall_ms_median={Percentile(sorted, 0.5):0.000} wall_ms_p95={Percentile(sorted, 0.95):0.000}");
            sb.Append(ci, $" cpu_ms_per_frame={(f.Frames > 0 ? f.CpuMs / f.Frames : 0):0.000}");
            sb.Append(ci, $" alloc_bytes_per_frame={(f.Frames > 0 ? (double)f.Allocated / f.Frames : 0):0.0}");
            sb.Append(ci, $" gc0={f.Gc0} gc1={f.Gc1} gc2={f.Gc2}");
            yield return sb.ToString();
        }
        yield return string.Create(ci, $"stats start first_frame_ms={FirstFrameMs ?? -1:0.0} first_scene_ms={FirstSceneMs ?? -1:0.0} first_scene={FirstSceneName ?? "none"}");
    }

    private static double Percentile(float[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        var i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }
}

/// <summary>CPU time used by the calling thread, in milliseconds.</summary>
internal static class ThreadCpu
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec value);

    [DllImport("kernel32.dll")]
    private static extern IntPtr GetCurrentThread();

    [DllImport("kernel32.dll")]
    private static extern bool GetThreadTimes(IntPtr thread, out long created, out long exited, out long kernel, out long user);

    private static readonly int ThreadClock = OperatingSystem.IsMacOS() ? 16 : 3;

    public static double Milliseconds()
    {
        try
        {
            if (OperatingSystem.IsWindows())
                return GetThreadTimes(GetCurrentThread(), out _, out _, out var kernel, out var user) ? (kernel + user) / 10_000.0 : 0;
            return ClockGetTime(ThreadClock, out var ts) == 0 ? ts.Seconds * 1000.0 + ts.Nanoseconds / 1e6 : 0;
        }
        catch (DllNotFoundException) { return 0; }
        catch (EntryPointNotFoundException) { return 0; }
    }
}
