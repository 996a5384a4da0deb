using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

using Pipit.Engine.Raylib.Interop;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Per-scene frame figures for --stats: wall and main-thread CPU time of each frame's work (the
/// wait for the next frame left out), managed bytes allocated and collections, plus the time from
/// process start to the first shown frame, to the first frame of the first real scene (its content)
/// and to its first frame with every picture drawn (complete), and the process's memory. The
/// steady figures leave out the first <see cref="Settle"/> seconds of each scene and after each
/// press or release of the pointer: what a screen costs while it is merely shown. The late figures
/// are a scene's longest frame after its first seconds, presses and all: a stall while it is up. The
/// opening figures are each visit's first frame: the scene change itself (the left scene let go, the
/// heaps given back, the new pictures uploaded).
/// </summary>
public sealed class FrameStats
{
    private sealed class SceneFigures
    {
        public readonly FrameTimes WallMs = new();
        public readonly FrameTimes DrawnMs = new();
        public readonly FrameTimes OpeningMs = new();
        public int Frames => WallMs.Count;
        public int Drawn => DrawnMs.Count;
        public double CpuMs;
        public long Allocated;
        public int Gc0, Gc1, Gc2;
        public int SteadyFrames, SteadyDrawn;
        public long SteadyAllocated;
        public double SteadyCpuMs;
        public float LateWallMax, LateCpuMax;
    }

    private readonly Dictionary<string, SceneFigures> _scenes = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly DateTime _processStart;
    private long _frameStartTicks;
    private double _frameStartCpu;
    private long _frameStartAlloc;
    private int _gc0, _gc1, _gc2;
    private long _lastSampleTicks = Stopwatch.GetTimestamp();
    private string? _lastScene;
    private long _settledFromTicks;
    private long _sceneLateFromTicks;

    /// <summary>Wall time after a scene's start and after a press or release that is not yet steady.</summary>
    public TimeSpan Settle { get; init; } = TimeSpan.FromSeconds(3);

    public FrameStats(string bootSceneName = "Boot")
    {
        BootSceneName = bootSceneName;
        try { _processStart = Process.GetCurrentProcess().StartTime; }
        catch (InvalidOperationException) { _processStart = DateTime.Now; }
    }

    public string BootSceneName { get; }

    /// <summary>Where a memory line goes every <see cref="SampleEvery"/> of wall time, for watching a long run (the host: its debug log).</summary>
    public Action<string>? Samples { get; set; }

    public TimeSpan SampleEvery { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>What the host holds (textures, fonts, sounds), appended to each memory line.</summary>
    public Func<string>? Holdings { get; set; }
    public double? FirstFrameMs { get; private set; }
    public double? FirstSceneMs { get; private set; }
    public string? FirstSceneName { get; private set; }
    public double? FirstCompleteMs { get; private set; }

    /// <summary>The pointer went down or up: the frames of the next <see cref="Settle"/> are not steady.</summary>
    public void Unsettle() => _settledFromTicks = Stopwatch.GetTimestamp() + (long)(Settle.TotalSeconds * Stopwatch.Frequency);

    public void BeginFrame()
    {
        _frameStartTicks = Stopwatch.GetTimestamp();
        _frameStartCpu = ThreadCpu.Milliseconds();
        _frameStartAlloc = GC.GetAllocatedBytesForCurrentThread();
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
    }

    public void EndFrame(string scene, bool drawn, bool complete = true)
    {
        var wall = (float)Stopwatch.GetElapsedTime(_frameStartTicks).TotalMilliseconds;
        var cpu = ThreadCpu.Milliseconds() - _frameStartCpu;
        var alloc = GC.GetAllocatedBytesForCurrentThread() - _frameStartAlloc;
        if (!_scenes.TryGetValue(scene, out var f))
        {
            _scenes[scene] = f = new SceneFigures();
            _order.Add(scene);
        }
        f.WallMs.Add(wall);
        if (drawn) f.DrawnMs.Add(wall);
        f.CpuMs += cpu;
        f.Allocated += alloc;
        f.Gc0 += GC.CollectionCount(0) - _gc0;
        f.Gc1 += GC.CollectionCount(1) - _gc1;
        f.Gc2 += GC.CollectionCount(2) - _gc2;
        if (scene != _lastScene)
        {
            _lastScene = scene;
            f.OpeningMs.Add(wall);
            Unsettle();
            _sceneLateFromTicks = _settledFromTicks;
        }
        else
        {
            if (_frameStartTicks >= _settledFromTicks)
            {
                f.SteadyFrames++;
                if (drawn) f.SteadyDrawn++;
                f.SteadyAllocated += alloc;
                f.SteadyCpuMs += cpu;
            }
            // A stall in the middle of a screen (a panel opening, a read), its presses counted.
            if (_frameStartTicks >= _sceneLateFromTicks)
            {
                f.LateWallMax = Math.Max(f.LateWallMax, wall);
                f.LateCpuMax = Math.Max(f.LateCpuMax, (float)cpu);
            }
        }
        if (drawn) Presented(scene, complete);
        if (Samples is not null && Stopwatch.GetElapsedTime(_lastSampleTicks) >= SampleEvery)
        {
            _lastSampleTicks = Stopwatch.GetTimestamp();
            Samples(MemoryLine(scene));
        }
    }

    /// <summary>
    /// One parseable line: seconds since start, the scene, resident memory, managed memory now and
    /// as the last collection left it (no collection is forced: that would show in the frame figures),
    /// the collections so far, and the host's holdings.
    /// </summary>
    public string MemoryLine(string scene)
    {
        var ci = CultureInfo.InvariantCulture;
        var (rss, _) = Memory.ResidentMegabytes();
        var last = GC.GetGCMemoryInfo();
        var held = Holdings?.Invoke();
        var native = Memory.NativeHeap() is { } h
            ? string.Create(ci, $" native_used_mb={h.Used / 1048576.0:0.0} native_free_mb={h.Free / 1048576.0:0.0} native_mmap_mb={h.Mapped / 1048576.0:0.0}")
            : "";
        return string.Create(ci, $"memory t_s={(DateTime.Now - _processStart).TotalSeconds:0} scene={scene} rss_mb={rss:0.0} managed_mb={GC.GetTotalMemory(false) / 1048576.0:0.0} after_gc_mb={last.HeapSizeBytes / 1048576.0:0.0} gc={GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}{native}{(held is null ? "" : " " + held)}");
    }

    /// <summary>Notes a frame shown on screen (also the very first, drawn before the world runs); complete when no picture was missing.</summary>
    public void Presented(string scene, bool complete = true)
    {
        var sinceStart = (DateTime.Now - _processStart).TotalMilliseconds;
        FirstFrameMs ??= sinceStart;
        if (FirstSceneMs is null && scene.Length > 0 && scene != BootSceneName)
        {
            FirstSceneMs = sinceStart;
            FirstSceneName = scene;
        }
        if (FirstCompleteMs is null && complete && scene == FirstSceneName) FirstCompleteMs = sinceStart;
    }

    /// <summary>One parseable line per scene, then one for start-up.</summary>
    public IEnumerable<string> Report()
    {
        var ci = CultureInfo.InvariantCulture;
        foreach (var name in _order)
        {
            var f = _scenes[name];
            var sb = new StringBuilder();
            sb.Append(ci, $"stats scene={name} frames={f.Frames} drawn={f.Drawn}");
            sb.Append(ci, $" wall_ms_median={f.WallMs.Percentile(0.5):0.000} wall_ms_p95={f.WallMs.Percentile(0.95):0.000}");
            sb.Append(ci, $" drawn_ms_p50={f.DrawnMs.Percentile(0.5):0.000} drawn_ms_p95={f.DrawnMs.Percentile(0.95):0.000} drawn_ms_max={f.DrawnMs.Max:0.000}");
            sb.Append(ci, $" cpu_ms_per_frame={(f.Frames > 0 ? f.CpuMs / f.Frames : 0):0.000}");
            sb.Append(ci, $" alloc_bytes_per_frame={(f.Frames > 0 ? (double)f.Allocated / f.Frames : 0):0.0}");
            sb.Append(ci, $" alloc_bytes_per_1000_frames={(f.Frames > 0 ? 1000.0 * f.Allocated / f.Frames : 0):0}");
            sb.Append(ci, $" gc0={f.Gc0} gc1={f.Gc1} gc2={f.Gc2}");
            sb.Append(ci, $" steady_frames={f.SteadyFrames} steady_alloc_bytes_per_1000_frames={(f.SteadyFrames > 0 ? 1000.0 * f.SteadyAllocated / f.SteadyFrames : 0):0}");
            sb.Append(ci, $" steady_cpu_ms_per_frame={(f.SteadyFrames > 0 ? f.SteadyCpuMs / f.SteadyFrames : 0):0.000}");
            sb.Append(ci, $" late_wall_ms_max={f.LateWallMax:0.000} late_cpu_ms_max={f.LateCpuMax:0.000}");
            sb.Append(ci, $" steady_drawn={f.SteadyDrawn}");
            sb.Append(ci, $" openings={f.OpeningMs.Count} opening_ms_p50={f.OpeningMs.Percentile(0.5):0.000} opening_ms_p95={f.OpeningMs.Percentile(0.95):0.000} opening_ms_max={f.OpeningMs.Max:0.000}");
            yield return sb.ToString();
        }
        var (rss, peak) = Memory.ResidentMegabytes();
        yield return string.Create(ci, $"stats start first_frame_ms={FirstFrameMs ?? -1:0.0} first_scene_ms={FirstSceneMs ?? -1:0.0} first_complete_ms={FirstCompleteMs ?? -1:0.0} first_scene={FirstSceneName ?? "none"} rss_mb={rss:0.0} rss_peak_mb={peak:0.0} managed_mb={GC.GetTotalMemory(false) / 1048576.0:0.0}");
    }
}

/// <summary>
/// Frame times in buckets 1 % wide, from 0.01 ms to beyond a minute: percentiles to within 1 % in a
/// fixed 7 kB however long the run (keeping every frame's time grew by about a megabyte an hour).
/// </summary>
internal sealed class FrameTimes
{
    private const double Smallest = 0.01, Step = 1.01;
    private static readonly double LogStep = Math.Log(Step);
    private readonly int[] _counts = new int[1700];

    public int Count { get; private set; }
    public float Max { get; private set; }

    public void Add(float ms)
    {
        var i = ms > Smallest ? Math.Min(_counts.Length - 1, 1 + (int)(Math.Log(ms / Smallest) / LogStep)) : 0;
        _counts[i]++;
        Count++;
        if (ms > Max) Max = ms;
    }

    /// <summary>The time at the nearest rank of quantile <paramref name="q"/>, as the middle of its bucket (never above the longest); 0 without frames.</summary>
    public double Percentile(double q)
    {
        if (Count == 0) return 0;
        var rank = Math.Clamp((int)Math.Ceiling(q * Count), 1, Count);
        var seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return Math.Min(Max, i == 0 ? Smallest / 2 : Smallest * Math.Pow(Step, i - 0.5));
        }
        return Max;
    }
}

/// <summary>The process's resident memory now and at its peak, in megabytes (Linux; elsewhere the working set).</summary>
internal static class Memory
{
    public static (double Now, double Peak) ResidentMegabytes()
    {
        try
        {
            double now = -1, peak = -1;
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) now = Kilobytes(line) / 1024.0;
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line) / 1024.0;
            }
            if (now >= 0) return (now, peak);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        using var self = Process.GetCurrentProcess();
        return (self.WorkingSet64 / 1048576.0, self.PeakWorkingSet64 / 1048576.0);
    }

    private static bool _noMallInfo = !OperatingSystem.IsLinux();

    public static (double Used, double Free, double Mapped)? NativeHeap()
    {
        if (_noMallInfo) return null;
        try
        {
            var m = Libc.GetMallInfo2();
            return ((double)m.Uordblks + m.Hblkhd, m.Fordblks, m.Hblkhd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noMallInfo = true; // another C library (musl) or an old glibc
            return null;
        }
    }

    private static long Kilobytes(string line)
        => long.TryParse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb : -1;
}

/// <summary>CPU time used by the calling thread, in milliseconds.</summary>
internal static class ThreadCpu
{
    private static readonly int ThreadClock = OperatingSystem.IsMacOS() ? 16 : 3;

    public static double Milliseconds()
    {
        try
        {
            if (OperatingSystem.IsWindows())
                return Kernel32.GetThreadTimes(Kernel32.GetCurrentThread(), out _, out _, out var kernel, out var user) ? (kernel + user) / 10_000.0 : 0;
            return Libc.ClockGetTime(ThreadClock, out var ts) == 0 ? ts.Seconds * 1000.0 + ts.Nanoseconds / 1e6 : 0;
        }
        catch (DllNotFoundException) { return 0; }
        catch (EntryPointNotFoundException) { return 0; }
    }
}
