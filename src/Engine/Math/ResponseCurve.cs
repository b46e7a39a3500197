using System.Runtime.CompilerServices;

namespace Truckline.Engine;

/// <summary>One point of a response curve: where, what value, and the slopes either side.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A designer-made curve mapping an input (normally 0..1) to a factor. Between keys it runs as
/// a cubic Hermite spline through the keys' values with their tangents; outside the keys it
/// holds the first or last value.
/// </summary>
public sealed class ResponseCurve
{
    private readonly CurveKey[] keys;

    public ResponseCurve(params CurveKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        this.keys = keys.OrderBy(k => k.Time).ToArray();
        for (int i = 1; i < this.keys.Length; i++)
            if (this.keys[i].Time <= this.keys[i - 1].Time)
                throw new ArgumentException($"two keys share the time {this.keys[i].Time}", nameof(keys));
    }

    public IReadOnlyList<CurveKey> Keys => keys;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static ResponseCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = (v1 - v0) / (t1 - t0);
        return new ResponseCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>The same value everywhere.</summary>
    public static ResponseCurve Constant(float value) => new(new CurveKey(0f, value), new CurveKey(1f, value));

    /// <summary>Flat at both ends: starts and ends gently.</summary>
    public static ResponseCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>Smooth curve through the points, with slopes found from the neighbours.</summary>
    public static ResponseCurve Smooth(params (float time, float value)[] points)
    {
        var k = new CurveKey[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float slope = 0f;
            if (i > 0 && i < points.Length - 1)
                slope = (points[i + 1].value - points[i - 1].value) / (points[i + 1].time - points[i - 1].time);
            else if (points.Length > 1)
                slope = i == 0
                    ? (points[1].value - points[0].value) / (points[1].time - points[0].time)
                    : (points[i].value - points[i - 1].value) / (points[i].time - points[i - 1].time);
            k[i] = new CurveKey(points[i].time, points[i].value, slope, slope);
        }
        return new ResponseCurve(k);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Evaluate(float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        if (t >= keys[^1].Time) return keys[^1].Value;
        int i = 0;
        while (keys[i + 1].Time < t) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float dt = b.Time - a.Time;
        float u = (t - a.Time) / dt;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
