/*
 * Renders a fixed 0.35 s hit from two decaying sines and filtered noise, with the variant choosing
 * the noise.
 */
using Truckline.Content.Sounds.Synthesis;

namespace Truckline.Content.Sounds.Music;

/// <summary>A snare: two drum-head modes for the body and band-passed noise for the wires.</summary>
internal sealed class Snare : Instrument
{
    public float Body = 185f, Snap = 0.8f, Decay = 14f, Brightness = 4200f;

    /// <summary>
    /// The variant is the step modulo 4: backbeats on steps 4 and 12 both use take 0, while a run
    /// over steps 8 to 11 uses 0, 1, 2 and 3.
    /// </summary>
    protected override int Variants => 4;

    protected override float[] Render(float length, int midi, float velocity, int variant)
    {
        var noise = new Noise(29 + variant * 7);
        var wires = new Svf(Brightness, 0.7f);
        int n = Frames(0.35f);
        var s = new float[n];
        float p1 = 0f, p2 = 0f, dt = 1f / Tone.Rate;
        float bend = 0.4f, head = 0.6f, snap = Snap;
        float kBend = Osc.Decay(60f), kHead = Osc.Decay(28f), kSnap = Osc.Decay(Decay);
        for (int i = 0; i < n; i++)
        {
            // By default the lower mode starts 40% sharp, at 259 Hz, and drops to 185.
            p1 = Osc.Wrap(p1 + Body * (1f + bend) * dt);
            p2 = Osc.Wrap(p2 + Body * 1.72f * dt);
            // Process is called for its effect on the filter state; Band and High are read just
            // below.
            wires.Process(noise.Next());
            float x = (Osc.Sine(p1) + 0.5f * Osc.Sine(p2)) * head + (wires.Band + 0.5f * wires.High) * snap;
            s[i] = MathF.Min(1f, i * (3000f / Tone.Rate)) * x;
            bend *= kBend;
            head *= kHead;
            snap *= kSnap;
        }
        return s;
    }
}
