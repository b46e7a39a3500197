/*
 * Renders a pulse wave through a closing filter for a fixed 0.35 s whatever the held length, so
 * quick arpeggio notes ring over each other.
 */
using Truckline.Content.Sounds.Synthesis;

namespace Truckline.Content.Sounds.Music;

/// <summary>A short square pluck for arpeggios: bright on the strike, closed a moment later.</summary>
internal sealed class Pluck : Instrument
{
    public float Width = 0.3f, Cutoff = 900f, Sweep = 4000f, Decay = 9f;

    protected override float[] Render(float length, int midi, float velocity, int variant)
    {
        float f = Tone.MidiToHz(midi), inc = f / Tone.Rate;
        int n = Frames(0.35f);
        var s = new float[n];
        var filter = new Svf(Cutoff + Sweep, 1.2f);
        // The filter is updated every 32 samples, hence the 32nd power; by default its cutoff
        // falls from 4900 Hz towards 900.
        float p = 0f, sweep = Sweep, kSweep = MathF.Pow(Osc.Decay(25f), 32f), env = 1f, k = Osc.Decay(Decay);
        for (int i = 0; i < n; i++)
        {
            if ((i & 31) == 0)
            {
                filter.Set(Cutoff + sweep, 1.2f);
                sweep *= kSweep;
            }
            p = Osc.Wrap(p + inc);
            // The 1 ms ramp keeps the strike from starting with a click.
            s[i] = filter.Process(Osc.Pulse(p, inc, Width)) * env * MathF.Min(1f, i * (1000f / Tone.Rate));
            env *= k;
        }
        return s;
    }
}
