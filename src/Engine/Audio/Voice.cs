using System.Runtime.CompilerServices;

namespace Truckline.Engine.Audio;

/// <summary>
/// One clip being played: a play head in clip frames and the gains of its last mixed block.
/// Rendering only reads the play head and <see cref="Advance"/> alone moves it, so a source
/// evolves the same whether or not anything hears it.
/// </summary>
internal struct Voice
{
    public AudioClip? Clip;
    public double Position;
    public float VolumeScale;
    public float GainL;
    public float GainR;
    public bool HasGains;

    public void Start(AudioClip clip, double position, float volumeScale)
    {
        Clip = clip;
        Position = position;
        VolumeScale = volumeScale;
        HasGains = false;
    }

    /// <summary>Clip frames per output frame at this pitch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly double StepFor(float pitch, int outputFrequency) =>
        Clip == null ? 0.0 : (double)pitch * Clip.Frequency / outputFrequency;

    /// <summary>Moves the play head on by <paramref name="frames"/> output frames; false once a one-way voice runs off its end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Advance(int frames, double step, bool loop)
    {
        int len = Clip?.SampleFrames ?? 0;
        if (len == 0) return false;
        double p = Position + frames * step;
        if (loop)
        {
            p %= len;
            if (p < 0) p += len;
            Position = p;
            return true;
        }
        if (step > 0 ? p >= len : step < 0 && p <= 0)
        {
            Position = step > 0 ? len : 0;
            return false;
        }
        Position = p;
        return true;
    }

    /// <summary>
    /// Adds the next <paramref name="frames"/> frames to <paramref name="mix"/> (interleaved stereo),
    /// resampling by linear interpolation and ramping from last block's gains to these so that
    /// volume and pan changes do not click.
    /// </summary>
    public void Render(Span<float> mix, int frames, double step, bool loop, float gainL, float gainR)
    {
        float l0 = HasGains ? GainL : gainL;
        float r0 = HasGains ? GainR : gainR;
        GainL = gainL;
        GainR = gainR;
        HasGains = true;
        var clip = Clip;
        if (clip == null || frames <= 0 || step == 0.0) return;
        if (l0 == 0f && r0 == 0f && gainL == 0f && gainR == 0f) return;

        int len = clip.SampleFrames;
        if (len == 0) return;
        if (clip.Data is float[] f) Mix(new FloatSamples(f), clip.Channels == 2, mix, frames, step, loop, l0, r0, gainL, gainR);
        else Mix(new Pcm16Samples(clip.Data16!), clip.Channels == 2, mix, frames, step, loop, l0, r0, gainL, gainR);
    }

    // Generic over the storage so that each kind gets its own loop with the read inlined.
    private readonly void Mix<T>(T data, bool stereo, Span<float> mix, int frames, double step, bool loop, float l0, float r0, float gainL, float gainR)
        where T : struct, ISamples
    {
        int len = Clip!.SampleFrames;
        // Written as target plus the part still to go, so that the last frame lands exactly on
        // the new gain and a fade to zero ends in true silence.
        float spanL = l0 - gainL, spanR = r0 - gainR;
        float perFrame = 1f / frames;
        double p = Position;
        bool forward = step > 0;
        for (int i = 0; i < frames; i++)
        {
            if (loop)
            {
                while (p >= len) p -= len;
                while (p < 0) p += len;
            }
            else if (forward ? p >= len : p < 0) break;

            float rest = (frames - 1 - i) * perFrame;
            float l = gainL + spanL * rest;
            float r = gainR + spanR * rest;

            int i0 = (int)p;
            if (i0 >= len) i0 = len - 1;
            float frac = (float)(p - i0);
            int i1 = i0 + 1;
            if (i1 >= len) i1 = loop ? 0 : len - 1;
            if (stereo)
            {
                float a = data[2 * i0], b = data[2 * i1];
                float c = data[2 * i0 + 1], d = data[2 * i1 + 1];
                mix[2 * i] += (a + (b - a) * frac) * l;
                mix[2 * i + 1] += (c + (d - c) * frac) * r;
            }
            else
            {
                float a = data[i0], b = data[i1];
                float s = a + (b - a) * frac;
                mix[2 * i] += s * l;
                mix[2 * i + 1] += s * r;
            }
            p += step;
        }
    }

    private interface ISamples
    {
        float this[int i] { get; }
    }

    private readonly struct FloatSamples(float[] data) : ISamples
    {
        public float this[int i] => data[i];
    }

    private readonly struct Pcm16Samples(short[] data) : ISamples
    {
        public float this[int i] => data[i] * (1f / AudioClip.Pcm16Scale);
    }
}
