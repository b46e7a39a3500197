using Truckline.Content.Sounds.Synthesis;
using Truckline.Engine.Audio;

namespace Truckline.Content.Sounds.Effects;

/// <summary>
/// The race and garage sound effects, synthesized. Each call renders a new clip in a few
/// milliseconds; render once at start-up and keep it. One-shots are mono; clips named "loop"
/// repeat without a seam when an <see cref="AudioSource"/> loops them.
/// </summary>
public static class GameSounds
{
    private const int Rate = Tone.Rate;

    /// <summary>How many different impact thumps <see cref="Impact"/> makes.</summary>
    public const int ImpactVariants = 4;

    /// <summary>The trucks that <see cref="EngineLoop"/> knows, numbered from 1.</summary>
    public const int EngineCount = 5;

    /// <summary>The "3", "2" and "1" of the start countdown: one short A5 beep, the same for each.</summary>
    public static AudioClip CountdownBeep() => Beep("countdown beep", 880f, 0.22f);

    /// <summary>The "GO": an octave above the countdown and held four times as long.</summary>
    public static AudioClip CountdownGo() => Beep("countdown go", 1760f, 0.85f);

    /// <summary>
    /// The win screen's stars, 0 to 2: bell chimes climbing a major triad, each brighter and
    /// longer than the last, with a sparkle of high grace notes.
    /// </summary>
    public static AudioClip Star(int index)
    {
        if (index is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(index), index, "there are three stars");
        float[] roots = [1046.5f, 1318.5f, 1568f];
        float length = 0.7f + 0.2f * index;
        var s = new float[(int)(Rate * length)];
        Bell(s, 0, roots[index], 0.55f, 5f);
        Bell(s, 0, roots[index] * 2f, 0.15f, 9f);
        for (int g = 0; g <= index + 1; g++)
            Bell(s, (int)(Rate * (0.05f + 0.045f * g)), roots[index] * (2f + 0.5f * g), 0.12f, 14f);
        return Finish($"star {index + 1}", s);
    }

    /// <summary>The purchase: a cash register's clack and drawer rattle, then its "ching".</summary>
    public static AudioClip Purchase()
    {
        var s = new float[(int)(Rate * 1.0f)];
        var noise = new Noise(61);
        var clack = new Svf(2200f, 2f);
        for (int i = 0; i < Rate * 0.12f; i++)
        {
            float t = i / (float)Rate;
            float hits = MathF.Exp(-t * 90f) + 0.7f * (t > 0.045f ? MathF.Exp(-(t - 0.045f) * 110f) : 0f);
            clack.Process(noise.Next());
            s[i] += 0.8f * clack.Band * hits;
        }
        int ching = (int)(Rate * 0.1f);
        Bell(s, ching, 2637f, 0.45f, 4.5f);
        Bell(s, ching, 3951f, 0.3f, 5.5f);
        Bell(s, ching + (int)(Rate * 0.012f), 5274f, 0.12f, 8f);
        return Finish("purchase", s);
    }

    /// <summary>A purchase refused: two short, low, sour buzzes.</summary>
    public static AudioClip Refused()
    {
        var s = new float[(int)(Rate * 0.5f)];
        var tone = new Svf(1400f, 0.8f);
        float a = 0f, b = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float gate = t < 0.17f ? Gate(t, 0.17f) : t > 0.24f ? Gate(t - 0.24f, 0.24f) : 0f;
            a = Osc.Wrap(a + 98f / Rate);
            b = Osc.Wrap(b + 104f / Rate);
            float x = Osc.Saw(a, 98f / Rate) + Osc.Pulse(b, 104f / Rate, 0.4f);
            s[i] = tone.Process(x) * gate;
        }
        return Finish("refused", s);
    }

    /// <summary>Nitro lighting up: a pop, then a whoosh that opens into the loop's roar.</summary>
    public static AudioClip NitroStart()
    {
        var s = new float[(int)(Rate * 0.6f)];
        var noise = new Noise(71);
        var jet = new Svf(400f, 1.2f);
        var roar = new OnePole(250f);
        float thump = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float u = t / 0.6f;
            if ((i & 31) == 0) jet.Set(400f + 1400f * MathF.Sqrt(u), 1.2f);
            float n = noise.Next();
            jet.Process(n);
            thump = Osc.Wrap(thump + (140f - 80f * u) / Rate);
            float pop = Osc.Sine(thump) * MathF.Exp(-t * 25f) + 0.6f * n * MathF.Exp(-t * 60f);
            float whoosh = (jet.Band * 0.9f + roar.Low(n) * 1.6f) * MathF.Min(1f, t * 6f);
            s[i] = 0.9f * pop + whoosh * 0.8f;
        }
        return Finish("nitro start", s);
    }

    /// <summary>The nitro burning, about 1.5 s, seamless: a jet hiss over a low roar with a flame flutter.</summary>
    public static AudioClip NitroLoop()
    {
        int frames = (int)(Rate * 1.5f);
        var hiss = Loop.WhiteNoise(frames, 73);
        var rumble = Loop.WhiteNoise(frames, 79);
        Loop.BandPass(hiss, 1800f, 1.2f);
        Loop.LowPass(rumble, 1, 0, 250f);
        Loop.LowPass(rumble, 1, 0, 250f);
        float flutter = Loop.Fit(13f, frames), slow = Loop.Fit(2f, frames);
        var s = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate;
            float am = 0.8f + 0.12f * Osc.Sine(flutter * t) + 0.08f * Osc.Sine(slow * t + 0.3f);
            s[i] = (0.9f * hiss[i] + 1.6f * rumble[i]) * am;
        }
        Master.Normalize(s, 0.7f);
        return AudioClip.Create("nitro loop", s, 1);
    }

    /// <summary>The nitro running out: the whoosh falls and closes with a soft puff.</summary>
    public static AudioClip NitroEnd()
    {
        var s = new float[(int)(Rate * 0.7f)];
        var noise = new Noise(83);
        var jet = new Svf(1800f, 1.2f);
        var roar = new OnePole(250f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float u = t / 0.7f;
            if ((i & 31) == 0) jet.Set(1800f - 1500f * u, 1.2f);
            float n = noise.Next();
            jet.Process(n);
            float fade = (1f - u) * (1f - u) * MathF.Min(1f, t * 200f);
            s[i] = (0.9f * jet.Band + 1.6f * roar.Low(n)) * fade;
        }
        return Finish("nitro end", s);
    }

    /// <summary>Tyres sliding, about 1.2 s, seamless: a wavering rubber squeal over a scrubbing hiss.</summary>
    public static AudioClip SkidLoop()
    {
        int frames = (int)(Rate * 1.2f);
        var scrub = Loop.WhiteNoise(frames, 89);
        Loop.BandPass(scrub, 2600f, 1.5f);
        float w1 = Loop.Fit(5f, frames), w2 = Loop.Fit(11f, frames), w3 = Loop.Fit(1f, frames);
        // The squeal's pitch wavers; scale it so its phase also returns to the start.
        var hz = new float[frames];
        double cycles = 0;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate;
            hz[i] = 920f * (1f + 0.03f * Osc.Sine(w1 * t) + 0.015f * Osc.Sine(w2 * t + 0.2f) + 0.04f * Osc.Sine(w3 * t));
            cycles += hz[i] / Rate;
        }
        float fit = (float)(Math.Round(cycles) / cycles);
        var s = new float[frames];
        float p = 0f;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate;
            p = Osc.Wrap(p + hz[i] * fit / Rate);
            float squeal = Osc.Saturate(2.2f * (Osc.Sine(p) + 0.3f * Osc.Sine(2f * p))) * (0.75f + 0.25f * Osc.Sine(w2 * t));
            s[i] = 0.5f * squeal + 1.4f * scrub[i];
        }
        Master.Normalize(s, 0.7f);
        return AudioClip.Create("skid loop", s, 1);
    }

    /// <summary>
    /// A truck body hitting something, variant 0 to <see cref="ImpactVariants"/> − 1: a heavy
    /// low thump, the clank of sheet steel and a crunch, each variant with its own panel ring.
    /// </summary>
    public static AudioClip Impact(int variant)
    {
        if (variant < 0 || variant >= ImpactVariants) throw new ArgumentOutOfRangeException(nameof(variant), variant, $"there are {ImpactVariants} impacts");
        var s = new float[(int)(Rate * 0.6f)];
        var noise = new Noise(97 + variant * 13);
        float low = 55f + 12f * variant;
        var modes = new float[5];
        var phases = new float[5];
        for (int m = 0; m < modes.Length; m++) modes[m] = 180f * (1f + m * 1.37f) * (0.85f + 0.3f * noise.Next01());
        var crunch = new Svf(900f + 300f * variant, 0.9f);
        float thump = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            thump = Osc.Wrap(thump + low * (1f + 1.5f * MathF.Exp(-t * 30f)) / Rate);
            float body = Osc.Sine(thump) * MathF.Exp(-t * 11f);
            float clank = 0f;
            for (int m = 0; m < modes.Length; m++)
            {
                phases[m] = Osc.Wrap(phases[m] + modes[m] / Rate);
                clank += Osc.Sine(phases[m]) * MathF.Exp(-t * (18f + 9f * m)) / (1f + m);
            }
            crunch.Process(noise.Next());
            float grit = crunch.Band * (MathF.Exp(-t * 40f) + 0.3f * MathF.Exp(-t * 9f));
            s[i] = MathF.Min(1f, t * 3000f) * (1.1f * body + 0.45f * clank + 0.8f * grit);
        }
        for (int i = 0; i < s.Length; i++) s[i] = Osc.Saturate(s[i] * 1.5f);
        return Finish($"impact {variant + 1}", s);
    }

    /// <summary>
    /// One truck's engine, 1 to <see cref="EngineCount"/>, as a seamless loop of about a second,
    /// meant to be played looped with the source's pitch from 0.5 (idle) to 1.4 (flat out):
    /// 1 the pickup's straight four, 2 the light buggy's rough, high-revving three, 3 the wagon's
    /// smooth six, 4 the heavy hauler's deep, loping diesel V8, 5 the monster truck's lumpy big-block V8.
    /// </summary>
    public static AudioClip EngineLoop(int carNumber)
    {
        if (carNumber < 1 || carNumber > EngineCount) throw new ArgumentOutOfRangeException(nameof(carNumber), carNumber, $"trucks are numbered 1 to {EngineCount}");
        return EngineSynth.Render(EngineSynth.Voices[carNumber - 1]);
    }

    private static AudioClip Beep(string name, float hz, float length)
    {
        var s = new float[(int)(Rate * length)];
        float p = 0f, dt = hz / Rate;
        var soften = new OnePole(hz * 4f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            p = Osc.Wrap(p + dt);
            float x = 0.6f * Osc.Sine(p) + 0.4f * soften.Low(Osc.Pulse(p, dt, 0.5f));
            s[i] = x * Gate(t, length);
        }
        return Finish(name, s);
    }

    /// <summary>Full level between a 4 ms rise and a 40 ms fall, so beeps start and stop without clicks.</summary>
    private static float Gate(float t, float length) => MathF.Min(1f, MathF.Min(t / 0.004f, (length - t) / 0.04f)) is var g && g > 0f ? g : 0f;

    /// <summary>Adds a struck bell: a fundamental and inharmonic partials, the high ones dying first.</summary>
    private static void Bell(float[] s, int start, float hz, float level, float decay)
    {
        float[] ratios = [1f, 2.76f, 5.4f];
        float[] levels = [1f, 0.35f, 0.15f];
        for (int k = 0; k < ratios.Length; k++)
        {
            float f = hz * ratios[k];
            if (f > Rate * 0.45f) continue;
            float p = 0f, env = level * levels[k], kd = Osc.Decay(decay * (1f + k));
            for (int i = start; i < s.Length; i++)
            {
                p = Osc.Wrap(p + f / Rate);
                s[i] += Osc.Sine(p) * env * MathF.Min(1f, (i - start) * (1f / 40f));
                env *= kd;
            }
        }
    }

    /// <summary>Peaks at −1 dBFS with a short fade at the end, so no one-shot stops on a click.</summary>
    private static AudioClip Finish(string name, float[] s)
    {
        int fade = Math.Min(s.Length, Rate / 100);
        for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
        Master.Normalize(s);
        return AudioClip.Create(name, s, 1);
    }
}
