using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Truckline.Engine.Physics;

/// <summary>Clipping a ray's parameter range to a slab, for the grids that rays walk.</summary>
internal static class RaySlab
{
    /// <summary>
    /// Narrows [<paramref name="t0"/>, <paramref name="t1"/>] to where p + t dp lies within
    /// [<paramref name="lo"/>, <paramref name="hi"/>]; false when nothing is left.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Clip(float p, float dp, float lo, float hi, ref float t0, ref float t1)
    {
        if (dp == 0f) return p >= lo && p <= hi;
        float ta = (lo - p) / dp, tb = (hi - p) / dp;
        if (ta > tb) (ta, tb) = (tb, ta);
        if (ta > t0) t0 = ta;
        if (tb < t1) t1 = tb;
        return t0 <= t1;
    }

    /// <summary>
    /// Whether o + t d for t in [0, <paramref name="length"/>] meets the box, with
    /// <paramref name="inverse"/> holding 1 / d worked out once for the ray. Every ray tests
    /// a box per body and per shape near it and per static shape in the cells it crosses; this
    /// is the test Jitter's segment check makes, without its calls for each axis.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Crosses(in JBoundingBox box, Vector3 o, Vector3 d, Vector3 inverse, float length)
    {
        float t0 = 0f, t1 = length;
        return ClipScaled(o.X, d.X, inverse.X, box.Min.X, box.Max.X, ref t0, ref t1)
            && ClipScaled(o.Y, d.Y, inverse.Y, box.Min.Y, box.Max.Y, ref t0, ref t1)
            && ClipScaled(o.Z, d.Z, inverse.Z, box.Min.Z, box.Max.Z, ref t0, ref t1);
    }

    /// <summary><see cref="Clip"/> with 1 / <paramref name="dp"/> given, for the three axes of a box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ClipScaled(float p, float dp, float inverse, float lo, float hi, ref float t0, ref float t1)
    {
        if (dp == 0f) return p >= lo && p <= hi;
        float ta = (lo - p) * inverse, tb = (hi - p) * inverse;
        if (ta > tb) (ta, tb) = (tb, ta);
        if (ta > t0) t0 = ta;
        if (tb < t1) t1 = tb;
        return t0 <= t1;
    }
}

/// <summary>
/// The cells of a flat grid in the order a ray crosses them, in grid units (cell (i, j) spans
/// [i, i+1] x [j, j+1]), starting where the ray is at parameter t0.
/// </summary>
internal struct GridWalk
{
    private readonly int stepI, stepJ, lastI, lastJ;
    private readonly float deltaX, deltaZ;
    private float nextX, nextZ;

    public GridWalk(float gx, float gz, float dx, float dz, float t0, int lastI, int lastJ)
    {
        this.lastI = lastI;
        this.lastJ = lastJ;
        I = Math.Clamp((int)MathF.Floor(gx + dx * t0), 0, lastI);
        J = Math.Clamp((int)MathF.Floor(gz + dz * t0), 0, lastJ);
        stepI = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        stepJ = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        nextX = stepI == 0 ? float.PositiveInfinity : (I + (stepI > 0 ? 1 : 0) - gx) / dx;
        nextZ = stepJ == 0 ? float.PositiveInfinity : (J + (stepJ > 0 ? 1 : 0) - gz) / dz;
        deltaX = stepI == 0 ? float.PositiveInfinity : MathF.Abs(1f / dx);
        deltaZ = stepJ == 0 ? float.PositiveInfinity : MathF.Abs(1f / dz);
    }

    public int I { get; private set; }
    public int J { get; private set; }

    /// <summary>The ray parameter where it leaves the current cell.</summary>
    public readonly float Exit => MathF.Min(nextX, nextZ);

    /// <summary>Moves on to the next cell; false once the ray has left the grid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Next()
    {
        if (nextX < nextZ) { I += stepI; nextX += deltaX; }
        else { J += stepJ; nextZ += deltaZ; }
        return I >= 0 && J >= 0 && I <= lastI && J <= lastJ;
    }
}
