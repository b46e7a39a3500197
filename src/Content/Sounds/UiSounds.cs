using Truckline.Engine.Audio;

namespace Truckline.Content.Sounds;

/// <summary>The interface's own sounds beyond the click.</summary>
public static class UiSounds
{
    /// <summary>A bright two-note chime, as of a coin picked up: a fifth up, with a bell-like overtone.</summary>
    public static AudioClip Coin()
    {
        int rate = Synth.Rate;
        int n = (int)(rate * 0.42f);
        var s = new float[n];
        double p1 = 0, p2 = 0;
        const float second = 0.07f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float f = t < second ? 1318.5f : 1975.5f;
            float local = t < second ? t : t - second;
            p1 += 2 * Math.PI * f / rate;
            p2 += 2 * Math.PI * f * 2.76f / rate;
            float env = MathF.Exp(-local * (t < second ? 30f : 9f)) * MathF.Min(local * 600f, 1f);
            s[i] = (0.5f * (float)Math.Sin(p1) + 0.12f * (float)Math.Sin(p2)) * env;
        }
        return AudioClip.Create("coin", s, 1);
    }
}
