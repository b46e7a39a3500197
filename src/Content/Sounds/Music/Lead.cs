/*
 * Renders one melody note by running two oscillators a little apart in pitch through a shared
 * filter whose cutoff falls after the strike, then shaping the result with an envelope.
 */
using Truckline.Content.Sounds.Synthesis;

namespace Truckline.Content.Sounds.Music;

/// <summary>
/// The melody voice: two detuned saws (or pulses) with delayed vibrato through a low-pass
/// that opens on the attack; a short slide into each note keeps it singing.
/// </summary>
internal sealed class Lead : Instrument
{
    /// <summary>
    /// Set these before the first note: takes are cached by note and not by these values, so a
    /// later change misses notes already rendered for the same score.
    /// </summary>
    public float Detune = 0.007f, Cutoff = 2600f, Sweep = 2500f, Resonance = 0.9f, Vibrato = 0.012f, PulseWidth;
    public float Attack = 0.01f, Decay = 0.3f, Sustain = 0.7f, Release = 0.12f;

    protected override float[] Render(float length, int midi, float velocity, int variant)
    {
        float f = Tone.MidiToHz(midi), dt = 1f / Tone.Rate;
        float held = length * 0.95f;
        int n = Frames(held + Release);
        var s = new float[n];
        var filter = new Svf(Cutoff + Sweep, Resonance);
        float a = 0f, b = 0.37f, vib = 0f;
        // The cutoff moves once per 32 samples, so the per-sample factor is raised to the 32nd
        // power to keep the same fall in time.
        float sweep = Sweep, kSweep = MathF.Pow(Osc.Decay(8f), 32f);
        float slide = 0.03f, kSlide = Osc.Decay(70f);
        for (int i = 0; i < n; i++)
        {
            float t = i * dt;
            if ((i & 31) == 0)
            {
                filter.Set(Cutoff + sweep, Resonance);
                sweep *= kSweep;
            }
            vib = Osc.Wrap(vib + 5.5f * dt);
            // Vibrato is absent for 0.18 s and reaches full depth 0.25 s later, so short notes
            // stay steady.
            float depth = Vibrato * MathF.Min(1f, MathF.Max(0f, t - 0.18f) * 4f);
            // Each note starts 3% flat and glides up as slide decays.
            float hz = f * (1f - slide) * (1f + depth * Osc.Sine(vib));
            slide *= kSlide;
            float ia = hz * (1f - Detune) * dt, ib = hz * (1f + Detune) * dt;
            a = Osc.Wrap(a + ia);
            b = Osc.Wrap(b + ib);
            float x = PulseWidth > 0f
                ? Osc.Pulse(a, ia, PulseWidth) + Osc.Pulse(b, ib, PulseWidth)
                : Osc.Saw(a, ia) + Osc.Saw(b, ib);
            s[i] = filter.Process(x * 0.5f) * Tone.Adsr(t, held, Attack, Decay, Sustain, Release);
        }
        return s;
    }
}
