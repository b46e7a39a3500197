/*
 * Generates test clips and measures captured output. Sine and Constant write the same value to
 * each channel of a frame, while Rms and Frequency expect interleaved stereo and look at one
 * channel of it.
 */
using Truckline.Engine.Audio;

namespace Truckline.Tests.Audio;

/// <summary>Known signals to feed the mixer and measures to check what comes out.</summary>
internal static class TestTones
{
    public static AudioClip Sine(float hz, float seconds, float amplitude = 1f, int channels = 1, int rate = 44100)
    {
        int frames = (int)MathF.Round(seconds * rate);
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            float v = amplitude * MathF.Sin(2f * MathF.PI * hz * i / rate);
            for (int c = 0; c < channels; c++) s[i * channels + c] = v;
        }
        return AudioClip.Create($"sine{hz}", s, channels, rate);
    }

    public static AudioClip Constant(float value, float seconds, int channels = 1, int rate = 44100)
    {
        var s = new float[(int)MathF.Round(seconds * rate) * channels];
        Array.Fill(s, value);
        return AudioClip.Create($"dc{value}", s, channels, rate);
    }

    /// <summary>
    /// Steps by two samples to stay on one channel and sums in double to limit rounding error. A
    /// range with no frames gives 0 instead of dividing by zero.
    /// </summary>
    public static float Rms(IReadOnlyList<float> interleaved, int channel, int fromFrame = 0)
    {
        double sum = 0;
        int n = 0;
        for (int i = fromFrame * 2 + channel; i < interleaved.Count; i += 2, n++) sum += interleaved[i] * (double)interleaved[i];
        return n == 0 ? 0f : (float)Math.Sqrt(sum / n);
    }

    /// <summary>Upward zero crossings of one channel per second of output.</summary>
    public static float Frequency(IReadOnlyList<float> interleaved, int channel)
    {
        int crossings = 0;
        // Starts at the channel's second sample because each is compared with the one before it.
        // Pairing a strict test with an inclusive one counts a sample of exactly zero once.
        for (int i = channel + 2; i < interleaved.Count; i += 2)
            if (interleaved[i - 2] < 0f && interleaved[i] >= 0f) crossings++;
        return crossings / (interleaved.Count / 2f / AudioSystem.OutputFrequency);
    }
}
