/*
 * Makes rolling ground variation from integer grid corners: Fractal sums octaves of Value, which
 * blends four Hash results. No state is kept, so call order does not matter.
 */
namespace Truckline.Content.Levels;

/// <summary>Smooth, seeded value noise: the same seed always gives the same ground.</summary>
internal static class TerrainNoise
{
    private static float Hash(int x, int z, int seed)
    {
        // Products must wrap and negative cells must cast to uint, even in a checked build.
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)z * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Noise in 0..1 with features about one unit across.</summary>
    public static float Value(float x, float z, int seed)
    {
        // Floor keeps fx in 0..1 below zero too: x = -0.25 gives cell -1 and fx 0.75.
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        float u = fx * fx * (3f - 2f * fx), v = fz * fz * (3f - 2f * fz);
        float a = Hash(ix, iz, seed), b = Hash(ix + 1, iz, seed), c = Hash(ix, iz + 1, seed), d = Hash(ix + 1, iz + 1, seed);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    /// <summary>Three octaves of noise, -1..1, with features about <paramref name="scale"/> across.</summary>
    public static float Fractal(float x, float z, float scale, int seed)
    {
        float sum = 0f, amp = 1f, norm = 0f, f = 1f / scale;
        for (int o = 0; o < 3; o++)
        {
            sum += (Value(x * f, z * f, seed + o * 131) * 2f - 1f) * amp;
            norm += amp;
            amp *= 0.45f;
            f *= 2.1f;
        }
        // The weights sum to 1 + 0.45 + 0.2025 = 1.6525; dividing by that keeps the result within
        // -1..1.
        return sum / norm;
    }

    public static float SmoothStep(float a, float b, float v)
    {
        // The edges must differ; a above b gives a falling ramp.
        float t = Math.Clamp((v - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
