using Truckline.Engine.Audio;

namespace Truckline.Tests.Sounds;

/// <summary>Measures over synthesized clips: levels, the seam of a loop, pitch and brightness.</summary>
internal static class Signal
{
    public static float Peak(AudioClip clip)
    {
        float p = 0f;
        foreach (float x in clip.Samples) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    public static float RmsDb(AudioClip clip)
    {
        double sum = 0;
        foreach (float x in clip.Samples) sum += x * (double)x;
        return (float)(10 * Math.Log10(sum / clip.Samples.Length));
    }

    /// <summary>One channel as a mono array.</summary>
    public static float[] Channel(AudioClip clip, int channel)
    {
        var s = clip.Samples;
        var m = new float[clip.SampleFrames];
        for (int i = 0; i < m.Length; i++) m[i] = s[i * clip.Channels + channel];
        return m;
    }

    /// <summary>
    /// How far the first sample is from where the last two point: the jump a listener hears as
    /// a click when the clip wraps around.
    /// </summary>
    public static float SeamJump(float[] s) => MathF.Abs(s[0] - (2f * s[^1] - s[^2]));

    /// <summary>The same jump at every point inside the clip, sorted, to say what is ordinary for this sound.</summary>
    public static float InteriorJump(float[] s, double quantile)
    {
        var jumps = new float[s.Length - 2];
        for (int i = 2; i < s.Length; i++) jumps[i - 2] = MathF.Abs(s[i] - (2f * s[i - 1] - s[i - 2]));
        Array.Sort(jumps);
        return jumps[(int)(quantile * (jumps.Length - 1))];
    }

    /// <summary>Spectral centroid from a DFT of a stretch of the clip, in Hz.</summary>
    public static float Centroid(float[] s, int from = 0, int length = 8192)
    {
        length = Math.Min(length, s.Length - from);
        double num = 0, den = 0;
        for (int k = 1; k < length / 2; k += 2)
        {
            double re = 0, im = 0, w = 2 * Math.PI * k / length;
            for (int n = 0; n < length; n++)
            {
                double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * n / length);
                re += s[from + n] * hann * Math.Cos(w * n);
                im -= s[from + n] * hann * Math.Sin(w * n);
            }
            double mag = Math.Sqrt(re * re + im * im);
            num += mag * k * 44100.0 / length;
            den += mag;
            if (k > length / 8) break;
        }
        return (float)(num / den);
    }

    /// <summary>
    /// The pitch a listener hears between <paramref name="minHz"/> and <paramref name="maxHz"/>:
    /// the shortest lag whose autocorrelation peak comes close to the strongest, so that a
    /// repetition over a whole engine cycle does not hide the firing rate.
    /// </summary>
    public static float Fundamental(float[] s, float minHz, float maxHz, int rate = 44100)
    {
        int minLag = (int)(rate / maxHz), maxLag = (int)(rate / minHz);
        int n = Math.Min(s.Length - maxLag - 1, rate / 2);
        var r = new double[maxLag + 2];
        for (int lag = minLag - 1; lag <= maxLag + 1; lag++)
        {
            double sum = 0;
            for (int i = 0; i < n; i++) sum += s[i] * s[i + lag];
            r[lag] = sum;
        }
        double best = r.Skip(minLag).Take(maxLag - minLag + 1).Max();
        for (int lag = minLag; lag <= maxLag; lag++)
            if (r[lag] >= 0.8 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) return rate / (float)lag;
        return 0f;
    }

    /// <summary>Pitch of a steady tone from its upward zero crossings.</summary>
    public static float ZeroCrossingHz(float[] s, int from, int to, int rate = 44100)
    {
        int first = -1, last = -1, count = 0;
        for (int i = from + 1; i < to; i++)
            if (s[i - 1] < 0f && s[i] >= 0f)
            {
                if (first < 0) first = i; else count++;
                last = i;
            }
        return count == 0 ? 0f : count * rate / (float)(last - first);
    }
}
