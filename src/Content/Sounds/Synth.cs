using Truckline.Engine.Audio;

namespace Truckline.Content.Sounds;

/// <summary>Small building blocks for the sounds the game makes up at start-up.</summary>
public static class Synth
{
    public const int Rate = AudioClip.DefaultFrequency;

    /// <summary>A short, bright interface click: a falling sine blip with a noisy attack.</summary>
    public static AudioClip Click()
    {
        int n = (int)(Rate * 0.07f);
        var s = new float[n];
        var rng = new Random(7);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float freq = 1800f - 9000f * t;
            phase += 2 * Math.PI * Math.Max(freq, 400f) / Rate;
            float env = MathF.Exp(-t * 60f);
            float noise = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 400f);
            s[i] = (0.6f * (float)Math.Sin(phase) + 0.3f * noise) * env;
        }
        return AudioClip.Create("click", s, 1);
    }

    /// <summary>A soft thud for things landing.</summary>
    public static AudioClip Thud()
    {
        int n = (int)(Rate * 0.18f);
        var s = new float[n];
        var rng = new Random(11);
        double phase = 0;
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            phase += 2 * Math.PI * (90f - 160f * t) / Rate;
            lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * 0.08f;
            s[i] = (0.8f * (float)Math.Sin(phase) + 0.5f * lp) * MathF.Exp(-t * 22f);
        }
        return AudioClip.Create("thud", s, 1);
    }
}
