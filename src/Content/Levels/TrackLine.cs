using System.Numerics;
using Truckline.Engine.Paths;

namespace Truckline.Content.Levels;

/// <summary>
/// The circuit sampled densely on the ground plane, with the road's width, height profile and
/// banking at every sample, and a bucket grid to find the nearest piece of road quickly.
/// </summary>
internal sealed class TrackLine
{
    public const float Step = 0.5f;
    private const float BucketSize = 6f;

    public readonly Circuit Circuit;
    public readonly int Count;
    public readonly Vector2[] Points;
    public readonly Vector2[] Directions;
    public readonly float[] HalfWidth;
    public readonly float[] Yaw;

    /// <summary>Height of the road's centre line, filled in by the terrain.</summary>
    public readonly float[] Height;

    /// <summary>Height gained per unit to the right (banking).</summary>
    public readonly float[] Slope;

    /// <summary>How muddy and rutted the road is, 0..1.</summary>
    public readonly float[] Mud;

    public readonly float[] WaypointDistances;

    private readonly float minX, minZ;
    private readonly int bucketsX, bucketsZ;
    private readonly List<int>[] buckets;

    public TrackLine(TrackLayout track)
    {
        var wps = track.Waypoints;
        Circuit = new Circuit(wps.Select(w => new Vector3(w.X, 0f, w.Z)).ToArray());
        Count = Math.Max(8, (int)MathF.Ceiling(Circuit.Length / Step));
        float step = Circuit.Length / Count;
        Points = new Vector2[Count];
        Directions = new Vector2[Count];
        HalfWidth = new float[Count];
        Yaw = new float[Count];
        Height = new float[Count];
        Slope = new float[Count];
        Mud = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            var rp = Circuit.GetRoutePoint(i * step);
            Points[i] = new Vector2(rp.Position.X, rp.Position.Z);
            var d = Vector2.Normalize(new Vector2(rp.Direction.X, rp.Direction.Z));
            Directions[i] = d;
            Yaw[i] = MathF.Atan2(d.X, d.Y) * (180f / MathF.PI);
        }

        WaypointDistances = wps.Select(w => Circuit.ClosestDistance(new Vector3(w.X, 0f, w.Z))).ToArray();
        for (int i = 0; i < Count; i++)
            HalfWidth[i] = 0.5f * Interpolate(i * step, k => wps[k].Width ?? track.Width, _ => true);

        var all = Points.Aggregate((min: new Vector2(float.MaxValue), max: new Vector2(float.MinValue)),
            (a, p) => (Vector2.Min(a.min, p), Vector2.Max(a.max, p)));
        minX = all.min.X - BucketSize;
        minZ = all.min.Y - BucketSize;
        bucketsX = (int)((all.max.X - minX) / BucketSize) + 2;
        bucketsZ = (int)((all.max.Y - minZ) / BucketSize) + 2;
        buckets = new List<int>[bucketsX * bucketsZ];
        for (int i = 0; i < Count; i++)
        {
            int bx = (int)((Points[i].X - minX) / BucketSize), bz = (int)((Points[i].Y - minZ) / BucketSize);
            (buckets[bx * bucketsZ + bz] ??= new List<int>()).Add(i);
        }
    }

    public float Length => Circuit.Length;
    public float SampleStep => Circuit.Length / Count;

    public int Index(float distance)
    {
        float d = distance % Length;
        if (d < 0f) d += Length;
        return Math.Min((int)MathF.Round(d / SampleStep), Count) % Count;
    }

    public static Vector2 RightOf(Vector2 dir) => new(dir.Y, -dir.X);

    /// <summary>A ground-plane point at a distance along the track and an offset to its right.</summary>
    public Vector2 At(float distance, float offset)
    {
        var rp = Circuit.GetRoutePoint(distance);
        var d = Vector2.Normalize(new Vector2(rp.Direction.X, rp.Direction.Z));
        return new Vector2(rp.Position.X, rp.Position.Z) + RightOf(d) * offset;
    }

    /// <summary>
    /// The nearest point of the centre line within <paramref name="radius"/>: its sample index,
    /// its distance along the track and the signed offset to the right of it.
    /// </summary>
    public bool Nearest(Vector2 p, float radius, out int index, out float distance, out float offset)
    {
        index = -1; distance = 0f; offset = 0f;
        int reach = (int)MathF.Ceiling(radius / BucketSize);
        int cx = (int)MathF.Floor((p.X - minX) / BucketSize), cz = (int)MathF.Floor((p.Y - minZ) / BucketSize);
        float best = radius * radius;
        for (int bx = cx - reach; bx <= cx + reach; bx++)
        {
            if (bx < 0 || bx >= bucketsX) continue;
            for (int bz = cz - reach; bz <= cz + reach; bz++)
            {
                if (bz < 0 || bz >= bucketsZ) continue;
                var list = buckets[bx * bucketsZ + bz];
                if (list == null) continue;
                foreach (int i in list)
                {
                    float d2 = Vector2.DistanceSquared(p, Points[i]);
                    if (d2 < best) { best = d2; index = i; }
                }
            }
        }
        if (index < 0) return false;
        // Refine on the two pieces either side of the nearest sample.
        float step = SampleStep;
        float bestD2 = float.MaxValue;
        for (int k = -1; k <= 0; k++)
        {
            int a = (index + k + Count) % Count, b = (a + 1) % Count;
            var ab = Points[b] - Points[a];
            float t = Math.Clamp(Vector2.Dot(p - Points[a], ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
            var q = Points[a] + ab * t;
            float d2 = Vector2.DistanceSquared(p, q);
            if (d2 < bestD2)
            {
                bestD2 = d2;
                distance = (a + t) * step;
                var dir = Vector2.Normalize(ab);
                offset = Vector2.Dot(p - q, RightOf(dir));
            }
        }
        return bestD2 <= radius * radius;
    }

    /// <summary>A per-sample value interpolated linearly along the track between waypoints that have one.</summary>
    public float Interpolate(float distance, Func<int, float> value, Func<int, bool> has)
    {
        int n = WaypointDistances.Length;
        var idx = Enumerable.Range(0, n).Where(has).ToArray();
        if (idx.Length == 0) return 0f;
        if (idx.Length == 1) return value(idx[0]);
        for (int j = 0; j < idx.Length; j++)
        {
            int a = idx[j], b = idx[(j + 1) % idx.Length];
            float da = WaypointDistances[a], db = WaypointDistances[b];
            float span = db - da;
            if (span <= 0f) span += Length;
            float rel = distance - da;
            if (rel < 0f) rel += Length;
            if (rel <= span) return value(a) + (value(b) - value(a)) * (rel / span);
        }
        return value(idx[0]);
    }

    /// <summary>Moving average over a closed loop of samples.</summary>
    public static void Smooth(float[] values, int radius)
    {
        if (radius <= 0) return;
        int n = values.Length;
        var copy = (float[])values.Clone();
        double sum = 0;
        for (int k = -radius; k <= radius; k++) sum += copy[((k % n) + n) % n];
        for (int i = 0; i < n; i++)
        {
            values[i] = (float)(sum / (2 * radius + 1));
            sum += copy[(i + radius + 1) % n] - copy[((i - radius) % n + n) % n];
        }
    }

    /// <summary>Heading change in degrees from one distance to another, positive to the right.</summary>
    public float Turn(float from, float to)
    {
        float total = 0f;
        int a = Index(from), steps = Math.Max(1, (int)MathF.Round((to - from) / SampleStep));
        for (int k = 0; k < steps; k++)
        {
            int i = (a + k) % Count, j = (i + 1) % Count;
            float d = Yaw[j] - Yaw[i];
            while (d > 180f) d -= 360f;
            while (d < -180f) d += 360f;
            total += d;
        }
        return total;
    }
}
