/*
 * Shapes one run of band-passed noise with an envelope that restarts for each burst and then dies
 * away; the note's length, pitch and velocity have no effect.
 */
using Truckline.Content.Sounds.Synthesis;

namespace Truckline.Content.Sounds.Music;

/// <summary>A hand clap: three quick noise bursts and a short tail, band-passed around 1.2 kHz.</summary>
internal sealed class Clap : Instrument
{
    protected override float[] Render(float length, int midi, float velocity, int variant)
    {
        var noise = new Noise(53);
        var bp = new Svf(1200f, 1.2f);
        int n = Frames(0.3f), burst = Frames(0.01f), bursts = 3 * burst;
        var s = new float[n];
        float env = 1f, kBurst = Osc.Decay(300f), kTail = Osc.Decay(18f);
        for (int i = 0; i < n; i++)
        {
            // Restarts at 0, 10 and 20 ms; from 30 ms the slower tail decay runs on without a
            // reset.
            if (i < bursts && i % burst == 0) env = 1f;
            bp.Process(noise.Next());
            s[i] = bp.Band * env * 1.6f;
            env *= i < bursts ? kBurst : kTail;
        }
        return s;
    }
}
