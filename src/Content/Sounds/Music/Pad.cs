/*
 * Renders one note of a chord; the score plays each chord tone as a separate note and mixes them.
 */
using Truckline.Content.Sounds.Synthesis;

namespace Truckline.Content.Sounds.Music;

/// <summary>A soft chord pad: three detuned saws per note, darkened by two poles, slow in and out.</summary>
internal sealed class Pad : Instrument
{
    public float Cutoff = 1500f, Attack = 0.25f, Release = 0.5f;

    protected override float[] Render(float length, int midi, float velocity, int variant)
    {
        float f = Tone.MidiToHz(midi), dt = 1f / Tone.Rate;
        float held = length;
        // The buffer outlasts the held time by Release, so a fading chord overlaps the start of
        // the next.
        int n = Frames(held + Release);
        var s = new float[n];
        var lp1 = new OnePole(Cutoff);
        var lp2 = new OnePole(Cutoff);
        float p0 = 0f, p1 = 0.31f, p2 = 0.67f;
        // The slight detuning makes the saws beat slowly: at 440 Hz the outer two sit near 442.6
        // and 437.8 Hz.
        float i0 = f * dt, i1 = f * 1.006f * dt, i2 = f * 0.995f * dt;
        for (int i = 0; i < n; i++)
        {
            float t = i * dt;
            p0 = Osc.Wrap(p0 + i0);
            p1 = Osc.Wrap(p1 + i1);
            p2 = Osc.Wrap(p2 + i2);
            float x = (Osc.Saw(p0, i0) + Osc.Saw(p1, i1) + Osc.Saw(p2, i2)) * 0.33f;
            s[i] = lp2.Low(lp1.Low(x)) * Tone.Adsr(t, held, Attack, 0.3f, 0.85f, Release);
        }
        return s;
    }
}
