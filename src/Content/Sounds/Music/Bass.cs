using Truckline.Content.Sounds.Synthesis;

namespace Truckline.Content.Sounds.Music;

/// <summary>
/// A synth bass: a saw and a square an octave apart with a sine sub, through a resonant
/// low-pass whose cutoff jumps up on each note and falls back, the classic pluck.
/// </summary>
internal sealed class Bass : Instrument
{
    public float Cutoff = 380f, Sweep = 1800f, SweepDecay = 14f, Resonance = 1.4f, Sub = 0.6f, Square = 0.3f, Drive = 1.5f;
    public float Release = 0.05f;

    protected override float[] Render(float length, int midi, float velocity, int variant)
    {
        float f = Tone.MidiToHz(midi), dt = 1f / Tone.Rate, inc = f * dt;
        float held = length * 0.92f;
        int n = Frames(held + Release);
        var s = new float[n];
        var filter = new Svf(Cutoff + Sweep, Resonance);
        float saw = 0f, sub = 0f, norm = 1f / Osc.Saturate(Drive);
        float sweep = Sweep * velocity, kSweep = MathF.Pow(Osc.Decay(SweepDecay), 32f);
        for (int i = 0; i < n; i++)
        {
            if ((i & 31) == 0)
            {
                filter.Set(Cutoff + sweep, Resonance);
                sweep *= kSweep;
            }
            saw = Osc.Wrap(saw + inc);
            sub = Osc.Wrap(sub + inc * 0.5f);
            float x = Osc.Saw(saw, inc) + Square * Osc.Pulse(sub, inc * 0.5f);
            float y = filter.Process(x) + Sub * Osc.Sine(sub);
            float env = Tone.Adsr(i * dt, held, 0.004f, 0.2f, 0.8f, Release);
            s[i] = Osc.Saturate(y * Drive) * norm * env;
        }
        return s;
    }
}
