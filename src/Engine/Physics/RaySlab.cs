namespace Truckline.Engine.Physics;

/// <summary>Clipping a ray's parameter range to a slab, for the grids that rays walk.</summary>
internal static class RaySlab
{
    /// <summary>
    /// Narrows [<paramref name="t0"/>, <paramref name="t1"/>] to where p + t dp lies within
    /// [<paramref name="lo"/>, <paramref name="hi"/>]; false when nothing is left.
    /// </summary>
    public static bool Clip(float p, float dp, float lo, float hi, ref float t0, ref float t1)
    {
        if (dp == 0f) return p >= lo && p <= hi;
        float ta = (lo - p) / dp, tb = (hi - p) / dp;
        if (ta > tb) (ta, tb) = (tb, ta);
        if (ta > t0) t0 = ta;
        if (tb < t1) t1 = tb;
        return t0 <= t1;
    }
}
