namespace Truckline.Content.Sounds.Synthesis;

/// <summary>Final levels: every clip leaves here with its peak at a known height.</summary>
internal static class Master
{
    /// <summary>Peak −1 dBFS, leaving the mixer headroom for resampling overshoot.</summary>
    public const float Ceiling = 0.891f;

    public static float Peak(float[] s)
    {
        float p = 0f;
        foreach (float x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    public static float Rms(float[] s)
    {
        double sum = 0;
        foreach (float x in s) sum += x * (double)x;
        return s.Length == 0 ? 0f : (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>Scales so that the peak sits at <paramref name="peak"/>.</summary>
    public static void Normalize(float[] s, float peak = Ceiling)
    {
        float p = Peak(s);
        if (p <= 0f) return;
        float g = peak / p;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    /// <summary>
    /// A gentle lift of everything above <paramref name="corner"/> Hz on an interleaved stereo
    /// loop, for presence: synthesized mixes come out dark next to recorded ones. The filter
    /// state is primed on the loop's last second so that the seam stays clean.
    /// </summary>
    public static void Presence(float[] s, float corner, float boost)
    {
        int frames = s.Length / 2;
        int preroll = Math.Min(frames, Tone.Rate);
        for (int c = 0; c < 2; c++)
        {
            var lp = new OnePole(corner);
            for (int n = frames - preroll; n < frames; n++) lp.Low(s[2 * n + c]);
            for (int n = 0; n < frames; n++)
            {
                float x = s[2 * n + c];
                s[2 * n + c] = x + boost * (x - lp.Low(x));
            }
        }
    }

    /// <summary>
    /// Brings a music mix to a common loudness: a gain to <paramref name="rms"/>, then a soft
    /// knee that rounds off the few drum peaks that would stick out, then the ceiling. Tracks
    /// with spiky drums and tracks with dense pads end up sounding equally loud.
    /// </summary>
    public static void Loudness(float[] s, float rms)
    {
        float now = Rms(s);
        if (now <= 0f) return;
        float g = rms / now;
        const float knee = 0.6f;
        const float room = 1f - knee;
        for (int i = 0; i < s.Length; i++)
        {
            float x = s[i] * g;
            float a = MathF.Abs(x);
            if (a > knee) x = MathF.CopySign(knee + room * MathF.Tanh((a - knee) / room), x);
            s[i] = x;
        }
        Normalize(s);
    }
}
