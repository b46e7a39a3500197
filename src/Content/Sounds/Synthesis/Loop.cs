namespace Truckline.Content.Sounds.Synthesis;

/// <summary>
/// Tools for clips that loop. A loop is rendered as one period of a periodic signal: events
/// write with wrap-around, and recursive filters run over the period twice so that their state
/// at the start is the state the end leaves behind, which is what keeps the seam silent.
/// </summary>
internal static class Loop
{
    /// <summary>Low-passes one channel of an interleaved periodic buffer in place.</summary>
    public static void LowPass(float[] data, int channels, int channel, float cutoff)
    {
        var f = new OnePole(cutoff);
        for (int i = channel; i < data.Length; i += channels) f.Low(data[i]);
        for (int i = channel; i < data.Length; i += channels) data[i] = f.Low(data[i]);
    }

    /// <summary>Band-passes a mono periodic buffer in place with a resonant filter.</summary>
    public static void BandPass(float[] data, float cutoff, float q)
    {
        var f = new Svf(cutoff, q);
        foreach (float x in data) f.Process(x);
        for (int i = 0; i < data.Length; i++) { f.Process(data[i]); data[i] = f.Band; }
    }

    /// <summary>Periodic white noise: the same period repeats, so any filtering of it stays periodic.</summary>
    public static float[] WhiteNoise(int frames, int seed)
    {
        var noise = new Noise(seed);
        var s = new float[frames];
        for (int i = 0; i < s.Length; i++) s[i] = noise.Next();
        return s;
    }

    /// <summary>
    /// A frequency that completes a whole number of cycles in <paramref name="frames"/>, so an
    /// oscillator of it lines up with itself across the seam.
    /// </summary>
    public static float Fit(float hz, int frames)
    {
        float cycles = MathF.Max(1f, MathF.Round(hz * frames / Tone.Rate));
        return cycles * Tone.Rate / frames;
    }

    /// <summary>
    /// A stereo feedback echo over a periodic buffer: the left repeats after
    /// <paramref name="delayFrames"/>, the right after half as long again, each bouncing into the
    /// other. The last seconds of the loop run through it first, so the echoes of the end sound
    /// over the start.
    /// </summary>
    public static void PingPong(float[] send, float[] mix, int delayFrames, float feedback, float wet, float damp)
    {
        int frames = send.Length / 2;
        int dl = Math.Clamp(delayFrames, 1, frames - 1), dr = Math.Clamp(delayFrames * 3 / 2, 1, frames - 1);
        var left = new float[dl];
        var right = new float[dr];
        int il = 0, ir = 0;
        var lpL = new OnePole(damp);
        var lpR = new OnePole(damp);
        int preroll = Math.Min(frames, Tone.Rate * 5);
        for (int n = -preroll; n < frames; n++)
        {
            int i = n < 0 ? n + frames : n;
            float outL = left[il], outR = right[ir];
            left[il] = lpL.Low(send[2 * i] + feedback * outR);
            right[ir] = lpR.Low(send[2 * i + 1] + feedback * outL);
            if (++il == dl) il = 0;
            if (++ir == dr) ir = 0;
            if (n < 0) continue;
            mix[2 * i] += wet * outL;
            mix[2 * i + 1] += wet * outR;
        }
    }
}
