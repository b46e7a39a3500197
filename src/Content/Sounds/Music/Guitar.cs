using Truckline.Content.Sounds.Synthesis;

namespace Truckline.Content.Sounds.Music;

/// <summary>
/// A distorted power chord: root, fifth and octave saws driven hard into a soft clipper and
/// then through a speaker-like low-pass. Short notes decay like palm-muted chugs.
/// </summary>
internal sealed class Guitar : Instrument
{
    public float Drive = 6f, Cutoff = 2800f, Mute = 0.25f;

    /// <summary>A double-tracked part plays slightly off the other's tuning, as a second take would.</summary>
    public float Tuning = 1f;

    protected override float[] Render(float length, int midi, float velocity, int variant)
    {
        float f = Tone.MidiToHz(midi) * Tuning, dt = 1f / Tone.Rate;
        float held = length * 0.9f;
        int n = Frames(held + 0.06f);
        var s = new float[n];
        var cab = new Svf(Cutoff, 1.1f);
        var body = new OnePole(120f);
        float a = 0f, b = 0.2f, o = 0.45f;
        float ia = f * dt, ib = f * 1.4983f * dt, io = f * 2.003f * dt;
        float env = 1f, k = Osc.Decay(length < 0.3f ? 1f / Mute : 1.2f);
        for (int i = 0; i < n; i++)
        {
            a = Osc.Wrap(a + ia);
            b = Osc.Wrap(b + ib);
            o = Osc.Wrap(o + io);
            float x = Osc.Saw(a, ia) + 0.8f * Osc.Saw(b, ib) + 0.5f * Osc.Saw(o, io);
            float e = env * Tone.Adsr(i * dt, held, 0.003f, 0.05f, 1f, 0.06f);
            float y = body.High(Osc.Saturate(x * Drive * (0.4f + e)));
            s[i] = cab.Process(y) * 0.5f * (0.35f + 0.65f * e);
            env *= k;
        }
        return s;
    }
}
