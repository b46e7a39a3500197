using Truckline.Content.Sounds.Synthesis;

namespace Truckline.Content.Sounds.Music;

/// <summary>
/// An electric piano from two-operator FM: the modulator's depth falls after the strike, so the
/// note starts with a bark and mellows into a round tine; a little tremolo for the lounge feel.
/// </summary>
internal sealed class Keys : Instrument
{
    public float Index = 2.2f, Decay = 2.2f, Tremolo = 0.15f;

    protected override float[] Render(float length, int midi, float velocity, int variant)
    {
        float f = Tone.MidiToHz(midi), dt = 1f / Tone.Rate, inc = f * dt;
        float held = length;
        int n = Frames(held + 0.3f);
        var s = new float[n];
        float phase = 0f, trem = 0f;
        float bark = Index * velocity / Osc.TwoPi, kBark = Osc.Decay(6f), env = 1f, kEnv = Osc.Decay(Decay);
        for (int i = 0; i < n; i++)
        {
            phase = Osc.Wrap(phase + inc);
            trem = Osc.Wrap(trem + 4.5f * dt);
            float x = Osc.Sine(phase + (bark + 0.05f) * Osc.Sine(phase));
            float e = env * Tone.Adsr(i * dt, held, 0.002f, 0.1f, 1f, 0.3f);
            s[i] = x * e * (1f - Tremolo * (0.5f + 0.5f * Osc.Sine(trem)));
            bark *= kBark;
            env *= kEnv;
        }
        return s;
    }
}
