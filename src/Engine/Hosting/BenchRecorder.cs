using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Truckline.Engine.Hosting;

/// <summary>
/// Collects the frame timings of a run and summarises them as JSON: mean, median and 99th
/// percentile of the frame, update, physics and render times in milliseconds, and the bytes
/// allocated per physics step. The first frames are left out of those: they pay for start-up
/// and JIT. What a player would feel as a hitch is kept apart, over every frame since the last
/// scene load: the worst frame and how many took longer than one or two frames at 60 Hz. Beside
/// them the process's CPU time per frame (and so the cores it kept busy), its resident memory
/// and the garbage collections of each generation while the figures were taken.
/// </summary>
public sealed class BenchRecorder
{
    // Room for 18 minutes at 60 frames a second from the start, so that recording does not
    // allocate in the middle of what it measures.
    private const int Room = 1 << 16;
    private readonly List<double> frame = new(Room), update = new(Room), physics = new(Room), render = new(Room);
    private readonly List<double> wall = new(Room);
    private readonly List<double> allSinceLoad = new(Room);
    private long allocatedBytes;
    private long steps;
    private int seen;
    private double worstSinceLoad;
    private int over16SinceLoad, over33SinceLoad, framesSinceLoad;
    private double cpuAtStart, wallAtStart;
    private double firstFrameSeconds = double.NaN;

    /// <summary>Seconds from the start of the process to the end of its first frame (a window's first picture).</summary>
    public double FirstFrameSeconds => firstFrameSeconds;

    private static double SinceProcessStart()
    {
        using var p = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalSeconds;
    }
    private int gen0AtStart, gen1AtStart, gen2AtStart;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>One frame at 60 Hz, and two: a frame over the second is a hitch anyone sees.</summary>
    public const double FrameBudgetMs = 1000.0 / 60.0, HitchMs = 2000.0 / 60.0;

    public BenchRecorder(int warmupFrames = 120) => WarmupFrames = warmupFrames;

    /// <summary>
    /// Forgets what was recorded and warms up again: called when a scene has loaded, so that the
    /// figures describe the scene being played, not the loading before it.
    /// </summary>
    public void Restart()
    {
        seen = 0;
        frame.Clear(); update.Clear(); physics.Clear(); render.Clear(); wall.Clear();
        allocatedBytes = 0;
        steps = 0;
        worstSinceLoad = 0;
        over16SinceLoad = over33SinceLoad = framesSinceLoad = 0;
        allSinceLoad.Clear();
    }

    private void StartMeasuring()
    {
        cpuAtStart = CpuSeconds();
        wallAtStart = clock.Elapsed.TotalSeconds;
        gen0AtStart = GC.CollectionCount(0);
        gen1AtStart = GC.CollectionCount(1);
        gen2AtStart = GC.CollectionCount(2);
    }

    private static double CpuSeconds() => System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

    public int WarmupFrames { get; }
    public int Frames => frame.Count;

    /// <summary>Records one frame; <paramref name="wallSeconds"/> is the whole frame including presenting it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Record(FrameTimings t, double wallSeconds)
    {
        if (double.IsNaN(firstFrameSeconds)) firstFrameSeconds = SinceProcessStart();
        double ms = wallSeconds * 1000.0;
        framesSinceLoad++;
        if (allSinceLoad.Count < Room) allSinceLoad.Add(ms);
        if (ms > worstSinceLoad) worstSinceLoad = ms;
        if (ms > FrameBudgetMs) over16SinceLoad++;
        if (ms > HitchMs) over33SinceLoad++;
        if (seen++ < WarmupFrames) return;
        if (seen == WarmupFrames + 1) StartMeasuring();
        frame.Add(t.Frame * 1000.0);
        update.Add(t.Update * 1000.0);
        physics.Add(t.Physics * 1000.0);
        render.Add(t.Render * 1000.0);
        wall.Add(wallSeconds * 1000.0);
        allocatedBytes += t.PhysicsAllocatedBytes;
        steps += t.PhysicsSteps;
    }

    public JsonObject Summary(string mode)
    {
        double cpu = CpuSeconds() - cpuAtStart, wallSpan = clock.Elapsed.TotalSeconds - wallAtStart;
        var process = System.Diagnostics.Process.GetCurrentProcess();
        return new JsonObject
        {
            ["mode"] = mode,
            ["frames"] = frame.Count,
            ["processSecondsToFirstFrame"] = double.IsNaN(firstFrameSeconds) ? 0.0 : Math.Round(firstFrameSeconds, 3),
            ["warmupFrames"] = WarmupFrames,
            ["frameMs"] = Stats(wall),
            ["loopMs"] = Stats(frame),
            ["updateMs"] = Stats(update),
            ["physicsMs"] = Stats(physics),
            ["renderMs"] = Stats(render),
            ["physicsSteps"] = steps,
            ["bytesPerPhysicsStep"] = steps == 0 ? 0.0 : Math.Round((double)allocatedBytes / steps, 2),
            // Every frame since the scene loaded, the warm-up ones too: a hitch there is one.
            ["sinceLoad"] = new JsonObject
            {
                ["frames"] = framesSinceLoad,
                ["worstFrameMs"] = Math.Round(worstSinceLoad, 3),
                ["framesOver16_7Ms"] = over16SinceLoad,
                ["framesOver33Ms"] = over33SinceLoad,
                ["slowest"] = Slowest(8),
            },
            ["cpuMsPerFrame"] = frame.Count == 0 ? 0.0 : Math.Round(cpu * 1000.0 / frame.Count, 3),
            ["coresBusy"] = wallSpan <= 0 ? 0.0 : Math.Round(cpu / wallSpan, 2),
            ["residentMB"] = Math.Round(process.WorkingSet64 / 1048576.0, 1),
            ["peakResidentMB"] = Math.Round(process.PeakWorkingSet64 / 1048576.0, 1),
            ["managedHeapMB"] = Math.Round(GC.GetTotalMemory(false) / 1048576.0, 1),
            ["collections"] = new JsonObject
            {
                ["gen0"] = GC.CollectionCount(0) - gen0AtStart,
                ["gen1"] = GC.CollectionCount(1) - gen1AtStart,
                ["gen2"] = GC.CollectionCount(2) - gen2AtStart,
            },
        };
    }

    public string ToJson(string mode) => Summary(mode).ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    /// <summary>The slowest frames since the load as [frame number since the load, milliseconds], slowest first.</summary>
    private JsonArray Slowest(int count)
    {
        var order = Enumerable.Range(0, allSinceLoad.Count).OrderByDescending(i => allSinceLoad[i]).Take(count);
        var a = new JsonArray();
        foreach (int i in order) a.Add(new JsonArray(i, Math.Round(allSinceLoad[i], 1)));
        return a;
    }

    private static JsonObject Stats(List<double> values)
    {
        if (values.Count == 0) return new JsonObject { ["mean"] = 0.0, ["median"] = 0.0, ["p99"] = 0.0 };
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return new JsonObject
        {
            ["mean"] = Math.Round(values.Average(), 3),
            ["median"] = Math.Round(Percentile(sorted, 0.5), 3),
            ["p99"] = Math.Round(Percentile(sorted, 0.99), 3),
            ["max"] = Math.Round(sorted[^1], 3),
        };
    }

    private static double Percentile(double[] sorted, double q)
    {
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }
}
