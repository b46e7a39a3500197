using Truckline.Content.Sounds.Synthesis;
using Truckline.Engine.Audio;

namespace Truckline.Content.Sounds.Effects;

/// <summary>
/// The winch's two loops, synthesized: its motor winding the cable in while the truck comes,
/// and the same motor bogged down and the cable groaning while the truck will not move.
/// Both repeat without a seam.
/// </summary>
public static class WinchSounds
{
    private const int Rate = Tone.Rate;

    /// <summary>About a second: a geared motor's whine over the drum's ratchet ticking 14 times a second.</summary>
    public static AudioClip Pull()
    {
        int frames = Rate;
        float motor = Loop.Fit(165f, frames), gear = Loop.Fit(660f, frames), wobble = Loop.Fit(4f, frames);
        var s = new float[frames];
        float pm = 0f, pg = 0f;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate;
            pm = Osc.Wrap(pm + motor / Rate);
            pg = Osc.Wrap(pg + gear / Rate);
            float hum = Osc.Saw(pm, motor / Rate) * 0.55f + Osc.Pulse(pm, motor / Rate, 0.3f) * 0.25f;
            s[i] = (hum + 0.22f * Osc.Sine(pg)) * (0.85f + 0.15f * Osc.Sine(wobble * t));
        }
        Loop.LowPass(s, 1, 0, 2400f);
        AddTicks(s, 14, 2600f, 2.2f);
        Master.Normalize(s, 0.7f);
        return AudioClip.Create("winch pull loop", s, 1);
    }

    /// <summary>About 1.2 s: the motor labouring low and uneven, the taut cable creaking over it.</summary>
    public static AudioClip Stuck()
    {
        int frames = (int)(Rate * 1.2f);
        float motor = Loop.Fit(72f, frames), labour = Loop.Fit(2.5f, frames), swell = Loop.Fit(0.83f, frames);
        var s = new float[frames];
        float pm = 0f;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate;
            pm = Osc.Wrap(pm + motor / Rate);
            float hum = Osc.Saw(pm, motor / Rate) * 0.7f + Osc.Pulse(pm, motor / Rate, 0.15f) * 0.3f;
            s[i] = hum * (0.7f + 0.3f * Osc.Sine(labour * t));
        }
        Loop.LowPass(s, 1, 0, 700f);
        Loop.LowPass(s, 1, 0, 900f);
        var creak = Loop.WhiteNoise(frames, 97);
        Loop.BandPass(creak, 950f, 6f);
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate;
            float groan = 0.5f + 0.5f * Osc.Sine(swell * t);
            s[i] += 1.1f * creak[i] * groan * groan;
        }
        Master.Normalize(s, 0.7f);
        return AudioClip.Create("winch stuck loop", s, 1);
    }

    /// <summary>Short bright ticks evenly through the loop, the seam half way between two of them.</summary>
    private static void AddTicks(float[] s, int count, float hz, float level)
    {
        var noise = new Noise(101);
        int length = Rate / 120;
        for (int k = 0; k < count; k++)
        {
            int start = (int)((2L * k + 1) * s.Length / (2 * count));
            var ring = new Svf(hz, 4f);
            for (int j = 0; j < length * 3; j++)
            {
                float env = MathF.Exp(-j / (float)length * 2.5f);
                ring.Process(j < length ? noise.Next() : 0f);
                s[(start + j) % s.Length] += level * ring.Band * env;
            }
        }
    }
}
