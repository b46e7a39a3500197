using System.Text.Json;
using System.Text.Json.Nodes;

namespace Truckline.Engine.Hosting;

/// <summary>
/// Collects the frame timings of a run and summarises them as JSON: mean, median and 99th
/// percentile of the frame, update, physics and render times in milliseconds, and the bytes
/// allocated per physics step. The first frames are left out: they pay for start-up and JIT.
/// </summary>
public sealed class BenchRecorder
{
    // Room for 18 minutes at 60 frames a second from the start, so that recording does not
    // allocate in the middle of what it measures.
    private const int Room = 1 << 16;
    private readonly List<double> frame = new(Room), update = new(Room), physics = new(Room), render = new(Room);
    private readonly List<double> wall = new(Room);
    private long allocatedBytes;
    private long steps;
    private int seen;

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
    }

    public int WarmupFrames { get; }
    public int Frames => frame.Count;

    /// <summary>Records one frame; <paramref name="wallSeconds"/> is the whole frame including presenting it.</summary>
    public void Record(FrameTimings t, double wallSeconds)
    {
        if (seen++ < WarmupFrames) return;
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
        return new JsonObject
        {
            ["mode"] = mode,
            ["frames"] = frame.Count,
            ["warmupFrames"] = WarmupFrames,
            ["frameMs"] = Stats(wall),
            ["loopMs"] = Stats(frame),
            ["updateMs"] = Stats(update),
            ["physicsMs"] = Stats(physics),
            ["renderMs"] = Stats(render),
            ["physicsSteps"] = steps,
            ["bytesPerPhysicsStep"] = steps == 0 ? 0.0 : Math.Round((double)allocatedBytes / steps, 2),
        };
    }

    public string ToJson(string mode) => Summary(mode).ToJsonString(new JsonSerializerOptions { WriteIndented = true });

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
