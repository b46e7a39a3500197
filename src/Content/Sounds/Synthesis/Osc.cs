namespace Truckline.Content.Sounds.Synthesis;

/// <summary>
/// Band-limited oscillator shapes. The saw and square carry a polynomial correction at each
/// jump so that high notes do not fold back into audible whistles.
/// </summary>
internal static class Osc
{
    public const float TwoPi = MathF.PI * 2f;

    /// <summary>Correction for a unit step at phase 0, spread over one sample either side.</summary>
    public static float Blep(float phase, float dt)
    {
        if (phase < dt)
        {
            float x = phase / dt;
            return x + x - x * x - 1f;
        }
        if (phase > 1f - dt)
        {
            float x = (phase - 1f) / dt;
            return x * x + x + x + 1f;
        }
        return 0f;
    }

    /// <summary>Rising saw in [-1, 1] at <paramref name="phase"/> (0..1) advancing <paramref name="dt"/> cycles a sample.</summary>
    public static float Saw(float phase, float dt) => 2f * phase - 1f - Blep(phase, dt);

    /// <summary>Pulse wave with duty <paramref name="width"/>.</summary>
    public static float Pulse(float phase, float dt, float width = 0.5f)
    {
        float v = phase < width ? 1f : -1f;
        v += Blep(phase, dt);
        float p2 = phase - width;
        if (p2 < 0f) p2 += 1f;
        return v - Blep(p2, dt);
    }

    /// <summary>
    /// Sine of a phase in cycles, by a corrected parabola: within 0.1 % of the true sine, several
    /// times cheaper than <see cref="MathF.Sin(float)"/>, and voices call it every sample.
    /// </summary>
    public static float Sine(float phase)
    {
        float x = phase - MathF.Floor(phase);
        x = x < 0.5f ? x * 2f : x * 2f - 2f;
        float y = 4f * x * (1f - MathF.Abs(x));
        y = 0.225f * (y * MathF.Abs(y) - y) + y;
        return y;
    }

    /// <summary>A tanh-like soft clipper: a rational curve that reaches ±1 at ±3 and stays there.</summary>
    public static float Saturate(float x)
    {
        if (x <= -3f) return -1f;
        if (x >= 3f) return 1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>The per-sample factor of an exponential decay at <paramref name="rate"/> (1/s).</summary>
    public static float Decay(float rate) => MathF.Exp(-rate / Tone.Rate);

    /// <summary>Triangle in [-1, 1]; soft enough that it needs no correction.</summary>
    public static float Triangle(float phase) => 1f - 4f * MathF.Abs(phase - 0.5f);

    public static float Wrap(float phase) => phase >= 1f ? phase - (int)phase : phase;
}
