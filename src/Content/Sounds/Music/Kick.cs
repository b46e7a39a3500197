/*
 * Builds one drum hit of fixed length from a falling sine and a noise click, ignoring the held
 * length, pitch and velocity passed in; velocity scales the hit only when the score mixes it.
 */
using Truckline.Content.Sounds.Synthesis;

namespace Truckline.Content.Sounds.Music;

/// <summary>A synthesized bass drum: a sine that drops from a punch to a low boom, with a beater click.</summary>
internal sealed class Kick : Instrument
{
    public float Top = 160f, Bottom = 48f, Drop = 28f, Decay = 6.5f, Click = 0.25f, Drive = 1.6f;

    protected override float[] Render(float length, int midi, float velocity, int variant)
    {
        var noise = new Noise(17);
        int n = Frames(0.45f);
        var s = new float[n];
        // Dividing by Saturate(Drive) brings an input of 1 back to 1, so Drive can change the
        // colour without moving that level.
        float phase = 0f, dt = 1f / Tone.Rate, norm = 1f / Osc.Saturate(Drive);
        float sweep = 1f, body = 1f, click = Click;
        float kSweep = Osc.Decay(Drop), kBody = Osc.Decay(Decay), kClick = Osc.Decay(350f);
        for (int i = 0; i < n; i++)
        {
            phase = Osc.Wrap(phase + (Bottom + (Top - Bottom) * sweep) * dt);
            // The ramp fades the sine in over 0.5 ms, while the click starts at full level.
            float x = Osc.Sine(phase) * body * MathF.Min(1f, i * (2000f / Tone.Rate)) + noise.Next() * click;
            s[i] = Osc.Saturate(x * Drive) * norm;
            sweep *= kSweep;
            body *= kBody;
            click *= kClick;
        }
        return s;
    }
}
