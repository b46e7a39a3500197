using System.Numerics;
using Truckline.Engine.Paths;

namespace Truckline.Game.TimeTrial;

/// <summary>
/// How far along the track path something has come since it was reset, counting whole laps: the
/// nearest distance on the closed path, unwrapped across the line. Fed from a truck each frame,
/// or from a run's samples, it measures both the same way, so their progress compares.
/// </summary>
public sealed class TrackProgress
{
    private readonly Circuit track;
    private float last;

    public TrackProgress(Circuit track) => this.track = track;

    public float Distance { get; private set; }

    public void Reset(Vector3 position)
    {
        last = track.ClosestDistance(position);
        Distance = 0f;
    }

    public float Advance(Vector3 position)
    {
        float d = track.ClosestDistance(position);
        float step = d - last;
        float half = track.Length * 0.5f;
        if (step < -half) step += track.Length;
        else if (step > half) step -= track.Length;
        last = d;
        Distance += step;
        return Distance;
    }

    /// <summary>
    /// The progress of every sample of <paramref name="run"/>, never falling back (a truck that turns
    /// round does not undo the way it came): what the gap looks the player's progress up in.
    /// </summary>
    public static float[] Of(GhostRun run, Circuit track)
    {
        var p = new TrackProgress(track);
        p.Reset(run.Positions[0]);
        var a = new float[run.Count];
        float best = 0f;
        for (int i = 1; i < run.Count; i++)
        {
            best = MathF.Max(best, p.Advance(run.Positions[i]));
            a[i] = best;
        }
        return a;
    }

    /// <summary>
    /// The race time at which a run with sample progress <paramref name="progress"/> (from <see cref="Of"/>)
    /// first came <paramref name="distance"/> along; past its last sample, its last time.
    /// </summary>
    public static float TimeAt(float[] progress, int sampleRate, float distance)
    {
        if (!(distance > 0f)) return 0f;
        int lo = 0, hi = progress.Length - 1;
        if (progress[hi] < distance) return hi / (float)sampleRate;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (progress[mid] >= distance) hi = mid;
            else lo = mid + 1;
        }
        if (lo == 0) return 0f;
        float a = progress[lo - 1], b = progress[lo];
        float f = b > a ? (distance - a) / (b - a) : 1f;
        return (lo - 1 + f) / sampleRate;
    }
}
