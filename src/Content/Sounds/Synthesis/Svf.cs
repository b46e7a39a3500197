namespace Truckline.Content.Sounds.Synthesis;

/// <summary>
/// A two-pole state-variable filter in trapezoidal form: stable when its cutoff moves every
/// sample, which the sweeps of the bass and the whooshes need.
/// </summary>
internal struct Svf
{
    private float g, k, a1, a2, a3;
    private float ic1, ic2;

    public float Low, Band, High;

    public Svf(float cutoff, float q) : this() => Set(cutoff, q);

    public void Set(float cutoff, float q)
    {
        cutoff = Math.Clamp(cutoff, 10f, Tone.Rate * 0.45f);
        g = MathF.Tan(MathF.PI * cutoff / Tone.Rate);
        k = 1f / q;
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public float Process(float x)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
        return v2;
    }
}
