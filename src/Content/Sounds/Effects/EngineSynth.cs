using Truckline.Content.Sounds.Synthesis;
using Truckline.Engine.Audio;

namespace Truckline.Content.Sounds.Effects;

/// <summary>
/// Engine loops built from the firing itself: each cylinder's exhaust pulse is a short ringing
/// burst of the pipe's resonance over a low thump, placed where the firing order puts it, with
/// its own strength and a little timing wander; exhaust noise breathes with the pulses. The
/// loop holds a whole number of engine cycles and every event is written with wrap-around,
/// so it repeats without a seam at any playback pitch.
/// </summary>
internal static class EngineSynth
{
    /// <summary>Truck 1 to 5 as the garage has them: pickup, buggy, wagon, hauler, monster.</summary>
    public static readonly EngineVoice[] Voices =
    [
        new("pickup four", 4, 130f, 0.10f, 420f, 90f, 0.7f, 0.25f, 0.05f, 2.0f, 3200f, 101),
        new("buggy three", 3, 175f, 0.06f, 760f, 140f, 0.35f, 0.7f, 0.04f, 3.5f, 6000f, 303),
        new("wagon six", 6, 150f, 0.05f, 520f, 110f, 0.55f, 0.2f, 0.08f, 1.8f, 3800f, 202),
        new("diesel hauler eight", 8, 78f, 0.45f, 230f, 55f, 1.2f, 0.45f, 0.06f, 3.0f, 2000f, 505),
        new("monster big-block eight", 8, 95f, 0.35f, 300f, 70f, 1.0f, 0.3f, 0.03f, 2.6f, 2400f, 404),
    ];

    public static AudioClip Render(EngineVoice v)
    {
        const int rate = Tone.Rate;
        // A whole number of engine cycles close to one second.
        float cycleHz = v.FiringHz / v.Cylinders;
        int cycles = Math.Max(1, (int)MathF.Round(cycleHz));
        int frames = (int)MathF.Round(cycles * rate / cycleHz);
        int events = cycles * v.Cylinders;
        double interval = frames / (double)events;

        var s = new float[frames];
        var breath = new float[frames];
        var noise = new Noise(v.Seed);
        var strength = new float[v.Cylinders];
        var lean = new float[v.Cylinders];
        for (int c = 0; c < v.Cylinders; c++)
        {
            strength[c] = 1f - v.Lump * 0.6f * noise.Next01();
            lean[c] = v.Lump * 0.3f * noise.Next();
        }

        int pulseLength = (int)(rate * MathF.Min(0.06f, 5f / v.PipeDecay));
        float thumpHz = v.FiringHz;
        for (int e = 0; e < events; e++)
        {
            int c = e % v.Cylinders;
            float wander = 0.04f * noise.Next();
            double at = (e + lean[c] + wander) * interval;
            float amp = strength[c] * (1f + 0.12f * noise.Next());
            int start = (int)Math.Floor(at);
            float frac = (float)(at - start);
            float pipe = v.PipeHz * (1f + 0.05f * noise.Next());
            float kPipe = Osc.Decay(v.PipeDecay), kThump = Osc.Decay(v.PipeDecay * 0.45f);
            float ePipe = amp, eThump = amp * v.Thump;
            for (int i = 0; i < pulseLength; i++)
            {
                float t = (i - frac) / rate;
                if (t < 0f) continue;
                float x = ePipe * Osc.Sine(pipe * t) + eThump * Osc.Sine(thumpHz * t);
                int k = ((start + i) % frames + frames) % frames;
                s[k] += x * MathF.Min(1f, t * 4000f);
                breath[k] += ePipe;
                ePipe *= kPipe;
                eThump *= kThump;
            }
        }

        // Exhaust rasp: periodic noise, darkened, gated by the pulses.
        var rasp = Loop.WhiteNoise(frames, v.Seed + 1);
        Loop.BandPass(rasp, v.PipeHz * 2.5f, 0.8f);
        float breathPeak = Master.Peak(breath);
        for (int i = 0; i < frames; i++) s[i] += v.Rasp * rasp[i] * (0.25f + breath[i] / breathPeak);

        // Valve-train whine on crank harmonics: whole cycles per loop by construction.
        int crankTurns = cycles * 2;
        for (int i = 0; i < frames; i++)
        {
            float p = (float)i / frames;
            s[i] += v.Whine * (Osc.Sine(p * crankTurns * 6f) + 0.5f * Osc.Sine(p * crankTurns * 11f));
        }

        float peak = Master.Peak(s);
        for (int i = 0; i < frames; i++) s[i] = Osc.Saturate(s[i] / peak * v.Drive);
        Loop.LowPass(s, 1, 0, v.Tone);
        RemoveDc(s);
        Master.Normalize(s);
        return AudioClip.Create($"engine {v.Name}", s, 1);
    }

    private static void RemoveDc(float[] s)
    {
        double mean = 0;
        foreach (float x in s) mean += x;
        float m = (float)(mean / s.Length);
        for (int i = 0; i < s.Length; i++) s[i] -= m;
    }
}
