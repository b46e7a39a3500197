/*
 * Turns waypoints into a closed route that can be queried by distance. The constructor drops
 * repeated waypoints, samples the spline through Evaluate and sums the chord lengths into a table.
 * From then on queries use only the samples and that table, treating the route as short straight
 * segments. GetRoutePoint goes from distance to position through Wrap and FindSample, and
 * ClosestDistance goes the other way by scanning the segments.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Truckline.Engine.Paths;

/// <summary>A point on a circuit: where it is and which way the route runs there.</summary>
public readonly record struct RoutePoint(Vector3 Position, Vector3 Direction);

/// <summary>
/// A closed smooth curve (centripetal Catmull-Rom) through ordered waypoints, with an
/// arc-length table so that positions can be asked for by distance along the route.
/// </summary>
public sealed class Circuit
{
    private const int SamplesPerSpan = 24;
    private readonly Vector3[] points;
    private readonly Vector3[] samples;
    /// <summary>
    /// Running chord length up to the sample of the same index; it starts at 0 and never decreases,
    /// which the binary search in FindSample relies on.
    /// </summary>
    private readonly float[] distances;

    public Circuit(IReadOnlyList<Vector3> waypoints)
    {
        if (waypoints.Count < 3) throw new ArgumentException("a circuit needs at least three waypoints", nameof(waypoints));
        var pts = new List<Vector3>();
        foreach (var p in waypoints)
            if (pts.Count == 0 || Vector3.DistanceSquared(pts[^1], p) > 1e-8f) pts.Add(p);
        // The modulo indexing already closes the loop, so a start point repeated at the end would
        // only add a degenerate span.
        if (pts.Count > 3 && Vector3.DistanceSquared(pts[0], pts[^1]) < 1e-8f) pts.RemoveAt(pts.Count - 1);
        if (pts.Count < 3) throw new ArgumentException("a circuit needs at least three distinct waypoints", nameof(waypoints));
        points = pts.ToArray();

        int n = points.Length * SamplesPerSpan;
        samples = new Vector3[n + 1];
        distances = new float[n + 1];
        for (int i = 0; i <= n; i++)
        {
            // With 24 samples per span, i = 30 falls in span 1 at t = 6 / 24 = 0.25.
            int span = (i / SamplesPerSpan) % points.Length;
            float t = (i % SamplesPerSpan) / (float)SamplesPerSpan;
            // The last sample copies the first exactly, so the route closes without a rounding
            // gap.
            samples[i] = i == n ? samples[0] : Evaluate(span, t);
            if (i > 0) distances[i] = distances[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
        }
        Length = distances[n];
    }

    public IReadOnlyList<Vector3> Waypoints => points;

    /// <summary>Total length of the closed route.</summary>
    public float Length { get; }

    /// <summary>Position and unit direction at a distance along the route; any distance wraps around.</summary>
    public RoutePoint GetRoutePoint(float distance)
    {
        float d = Wrap(distance);
        int i = FindSample(d);
        float seg = distances[i + 1] - distances[i];
        float k = seg > 1e-9f ? (d - distances[i]) / seg : 0f;
        var pos = Vector3.Lerp(samples[i], samples[i + 1], k);
        var dir = samples[i + 1] - samples[i];
        // Coincident samples give no direction to normalise, so look one sample further. The
        // modulo leaves out the last sample, which duplicates the first.
        if (dir.LengthSquared() < 1e-12f) dir = samples[(i + 2) % (samples.Length - 1)] - samples[i];
        return new RoutePoint(pos, Vector3.Normalize(dir));
    }

    public Vector3 GetRoutePosition(float distance) => GetRoutePoint(distance).Position;

    /// <summary>The distance along the route of the point of the route nearest to <paramref name="position"/>.</summary>
    public float ClosestDistance(Vector3 position)
    {
        float best = float.MaxValue, bestD = 0f;
        for (int i = 0; i < samples.Length - 1; i++)
        {
            var a = samples[i];
            var ab = samples[i + 1] - a;
            float len2 = ab.LengthSquared();
            // Projects the position onto the segment and clamps to its ends; a segment of no
            // length counts as its start point.
            float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(position - a, ab) / len2, 0f, 1f) : 0f;
            float d2 = Vector3.DistanceSquared(position, a + ab * t);
            // The strict comparison keeps the earliest segment when two are equally near.
            if (d2 < best)
            {
                best = d2;
                bestD = distances[i] + (distances[i + 1] - distances[i]) * t;
            }
        }
        return bestD;
    }

    private float Wrap(float d)
    {
        // The remainder keeps the sign of d, so on a route of length 100 a distance of -30 stays
        // -30 and becomes 70 below.
        d %= Length;
        if (d < 0f) d += Length;
        return d;
    }

    private int FindSample(float d)
    {
        // The search stops at the last segment's start, so callers can read index + 1 even when d
        // equals Length.
        int lo = 0, hi = distances.Length - 2;
        while (lo < hi)
        {
            // Rounds up because lo = mid must make progress: with lo = 4 and hi = 5, rounding down
            // would pick 4 forever.
            int mid = (lo + hi + 1) >> 1;
            if (distances[mid] <= d) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 Evaluate(int span, float t)
    {
        int n = points.Length;
        var p0 = points[(span - 1 + n) % n];
        var p1 = points[span];
        var p2 = points[(span + 1) % n];
        var p3 = points[(span + 2) % n];
        // Centripetal parameterisation: no cusps or loops between unevenly spaced waypoints.
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        // Only the middle knot interval is used, so t = 0 gives p1 and t = 1 gives p2; p0 and p3
        // just shape the bend.
        float u = t1 + (t2 - t1) * t;
        var a1 = Blend(p0, p1, t0, t1, u);
        var a2 = Blend(p1, p2, t1, t2, u);
        var a3 = Blend(p2, p3, t2, t3, u);
        var b1 = Blend(a1, a2, t0, t2, u);
        var b2 = Blend(a2, a3, t1, t3, u);
        return Blend(b1, b2, t1, t2, u);
    }

    /// <summary>
    /// The square root of the distance makes the spacing centripetal: points 9 apart get a knot
    /// step of 3. The minimum keeps the divisors in Blend above zero.
    /// </summary>
    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);

    /// <summary>
    /// Gives a at ta and b at tb, and extrapolates when u lies outside them, as happens for a1 and
    /// a3.
    /// </summary>
    private static Vector3 Blend(Vector3 a, Vector3 b, float ta, float tb, float u) =>
        (tb - u) / (tb - ta) * a + (u - ta) / (tb - ta) * b;
}
