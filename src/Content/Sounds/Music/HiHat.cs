/*
 * Passes noise through two high-pass stages, then mixes in a resonance tuned 1.3 times higher, all
 * under one exponential decay.
 */
using Truckline.Content.Sounds.Synthesis;

namespace Truckline.Content.Sounds.Music;

/// <summary>A hi-hat or shaker: high-passed noise with a metallic ring; <see cref="Decay"/> opens or closes it.</summary>
internal sealed class HiHat : Instrument
{
    public float Decay = 55f, Cutoff = 7000f;

    protected override int Variants => 4;

    protected override float[] Render(float length, int midi, float velocity, int variant)
    {
        // A different seed for each variant gives repeated hits different noise.
        var noise = new Noise(41 + variant);
        var hp1 = new OnePole(Cutoff);
        var hp2 = new OnePole(Cutoff);
        var ring = new Svf(Cutoff * 1.3f, 3f);
        // A Decay of 60 gives 0.1 s; 3.5 would give 1.7 s, so the 1.5 s cap cuts it.
        int n = Math.Min(Frames(6f / Decay), Frames(1.5f));
        var s = new float[n];
        float env = 1f, k = Osc.Decay(Decay);
        for (int i = 0; i < n; i++)
        {
            float x = hp2.High(hp1.High(noise.Next()));
            ring.Process(x);
            s[i] = (x + 0.5f * ring.Band) * env;
            env *= k;
        }
        return s;
    }
}
