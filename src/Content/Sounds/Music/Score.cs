using Truckline.Content.Sounds.Synthesis;

namespace Truckline.Content.Sounds.Music;

/// <summary>
/// One looping piece being rendered: tempo, length in bars, the stereo mix and the echo and
/// reverb sends. Every voice writes with wrap-around, so a note that rings past the last bar
/// sounds over the first, exactly as it will when the clip loops.
/// </summary>
internal sealed class Score
{
    public const int StepsPerBar = 16;

    public Score(float bpm, int bars, float swing = 0f)
    {
        Bpm = bpm;
        Bars = bars;
        Swing = swing;
        Frames = (int)Math.Round(bars * 4 * 60.0 / bpm * Tone.Rate);
        FramesPerStep = Frames / (double)(bars * StepsPerBar);
        Mix = new float[Frames * 2];
        Echo = new float[Frames * 2];
        Reverb = new float[Frames];
    }

    public float Bpm { get; }
    public int Bars { get; }

    /// <summary>How far the off-beat sixteenths lag, as a fraction of a sixteenth.</summary>
    public float Swing { get; }

    public int Frames { get; }
    public double FramesPerStep { get; }
    public float StepSeconds => (float)(FramesPerStep / Tone.Rate);

    public float[] Mix { get; }
    public float[] Echo { get; }
    public float[] Reverb { get; }

    public int FrameOf(double step)
    {
        int whole = (int)Math.Floor(step);
        double at = step;
        if ((whole & 1) == 1 && Math.Abs(step - whole) < 1e-9) at += Swing;
        long f = (long)Math.Round(at * FramesPerStep) % Frames;
        return (int)(f < 0 ? f + Frames : f);
    }

    /// <summary>Mixes a rendered note in at <paramref name="step"/>, wrapping past the end to the start.</summary>
    public void Add(float[] sound, double step, Instrument instrument, float velocity)
    {
        float g = instrument.Gain * velocity;
        float angle = (instrument.Pan + 1f) * MathF.PI / 4f;
        float left = g * MathF.Cos(angle), right = g * MathF.Sin(angle);
        float echo = instrument.EchoSend, reverb = instrument.ReverbSend * (left + right);
        int frame = FrameOf(step);
        int done = 0;
        while (done < sound.Length)
        {
            int run = Math.Min(sound.Length - done, Frames - frame);
            var src = sound.AsSpan(done, run);
            var mix = Mix.AsSpan(frame * 2, run * 2);
            for (int i = 0; i < src.Length; i++)
            {
                mix[2 * i] += src[i] * left;
                mix[2 * i + 1] += src[i] * right;
            }
            if (echo > 0f)
            {
                var e = Echo.AsSpan(frame * 2, run * 2);
                for (int i = 0; i < src.Length; i++)
                {
                    e[2 * i] += src[i] * left * echo;
                    e[2 * i + 1] += src[i] * right * echo;
                }
            }
            if (reverb > 0f)
            {
                var r = Reverb.AsSpan(frame, run);
                for (int i = 0; i < src.Length; i++) r[i] += src[i] * reverb;
            }
            done += run;
            frame = 0;
        }
    }

    /// <summary>A melody or riff in note names, one token per <paramref name="stepsPerToken"/> sixteenths.</summary>
    public void Play(Instrument instrument, int bar, string notes, int stepsPerToken = 2, int transpose = 0)
    {
        foreach (var n in Pattern.Notes(notes, stepsPerToken))
            instrument.Play(this, bar * StepsPerBar + n.Step, n.Length, n.Midi + transpose, n.Velocity);
    }

    /// <summary>A one-bar drum pattern repeated over <paramref name="bars"/> bars.</summary>
    public void Hits(Instrument drum, int fromBar, int bars, string pattern, int midi = 60)
    {
        var hits = Pattern.Hits(pattern);
        int length = Pattern.StepCount(pattern);
        for (int b = 0; b < bars * StepsPerBar; b += length)
            foreach (var (step, velocity) in hits)
                if (b + step < bars * StepsPerBar)
                    drum.Play(this, fromBar * StepsPerBar + b + step, 1, midi, velocity);
    }

    /// <summary>
    /// A one-bar rhythm that follows a chord per bar (the chords repeat if there are fewer than
    /// bars): R, 3, 5, 8 and b (the flat seventh) play that degree, x the whole triad.
    /// </summary>
    public void Follow(Instrument instrument, int fromBar, int bars, string[] chords, string rhythm, int octave)
    {
        var steps = Pattern.Rhythm(rhythm);
        for (int b = 0; b < bars; b++)
        {
            var chord = Chord.Parse(chords[b % chords.Length]);
            foreach (var (step, length, degree, velocity) in steps)
            {
                double at = (fromBar + b) * StepsPerBar + step;
                if (degree == 'x')
                    foreach (int m in chord.Triad(octave)) instrument.Play(this, at, length, m, velocity);
                else
                    instrument.Play(this, at, length, chord.Degree(degree, octave), velocity);
            }
        }
    }

    /// <summary>Adds the echo and reverb returns; call once, after every note is in.</summary>
    public void Finish(float echoSteps, float echoFeedback, float echoLevel, float reverbLevel)
    {
        Loop.PingPong(Echo, Mix, (int)Math.Round(echoSteps * FramesPerStep), echoFeedback, echoLevel, 3500f);
        Room.Add(Reverb, Mix, reverbLevel);
    }
}
