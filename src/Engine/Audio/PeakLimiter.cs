namespace Truckline.Engine.Audio;

/// <summary>
/// The master bus's limiter. Countdown beeps, every truck's engine and the music land on the
/// same moment at a race's start, and their sum goes past full scale; this holds the stereo
/// peak at <see cref="Threshold"/> instead of letting the output clip.
/// There is no look-ahead (that would delay the sound): the gain drops at once to what the
/// loudest channel of a frame needs, then comes back to 1 along a smooth curve over
/// <see cref="ReleaseSeconds"/>, starting flat, so that it barely moves between the peaks of a
/// sustained loud sound. Both channels get the same gain, which keeps the stereo image.
/// At rest (gain 1) anything at or below the threshold passes untouched, bit for bit.
/// </summary>
internal sealed class PeakLimiter
{
    /// <summary>-1 dBFS.</summary>
    public const float Threshold = 0.8912509f;

    public const float ReleaseSeconds = 0.1f;

    private readonly int releaseFrames;
    private readonly float releaseStep;
    // The gain at the last reduction, and output frames since then; at rest once
    // sinceReduction reaches releaseFrames.
    private float reducedTo = 1f;
    private int sinceReduction;

    public PeakLimiter(int frequency)
    {
        releaseFrames = Math.Max(1, (int)MathF.Round(ReleaseSeconds * frequency));
        releaseStep = 1f / releaseFrames;
        sinceReduction = releaseFrames;
    }

    /// <summary>The gain the next frame starts from: 1 at rest.</summary>
    public float Gain => sinceReduction >= releaseFrames ? 1f : ReleaseGain(sinceReduction);

    /// <summary>Limits interleaved stereo frames in place.</summary>
    public void Process(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            float l = stereo[2 * i], r = stereo[2 * i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float gain = 1f;
            if (sinceReduction < releaseFrames) gain = ReleaseGain(sinceReduction++);
            // Also true for NaN, so that a broken source cannot reach the speakers.
            if (!(peak * gain <= Threshold))
            {
                if (!float.IsFinite(peak))
                {
                    stereo[2 * i] = 0f;
                    stereo[2 * i + 1] = 0f;
                    continue;
                }
                gain = Threshold / peak;
                reducedTo = gain;
                sinceReduction = 1;
            }
            if (gain == 1f) continue;
            stereo[2 * i] = l * gain;
            stereo[2 * i + 1] = r * gain;
        }
    }

    private float ReleaseGain(int frame)
    {
        float x = frame * releaseStep;
        return reducedTo + (1f - reducedTo) * (x * x * (3f - 2f * x));
    }
}
