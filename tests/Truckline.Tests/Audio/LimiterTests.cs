/*
 * Plays sines and constants through a headless host and reads the limited mix back from a
 * CaptureOutput; two tests call PeakLimiter directly on a block instead, to control single
 * samples. Together they pin down its contract: quiet audio passes unchanged, loud audio is held
 * at the threshold and no lower, the gain recovers within the release time, and samples that are
 * not finite are silenced.
 */
using Truckline.Engine.Audio;
using Truckline.Engine.Hosting;

namespace Truckline.Tests.Audio;

/// <summary>The master bus's limiter, heard through the mixer's outputs.</summary>
public class LimiterTests
{
    private const float T = PeakLimiter.Threshold;
    /// <summary>
    /// The release time in output frames, the unit in which the burst test counts.
    /// </summary>
    private static readonly int ReleaseFrames = (int)MathF.Round(PeakLimiter.ReleaseSeconds * AudioSystem.OutputFrequency);

    private static (HeadlessHost host, CaptureOutput output) Rig()
    {
        var host = new HeadlessHost(1f / 60f);
        var output = new CaptureOutput();
        host.World.GetSystem<AudioSystem>().AttachOutput(output);
        return (host, output);
    }

    public static TheoryData<string> LoudMixes => new() { "two full-scale sines", "sine, hum and a one-shot", "panned pair", "sixteen voices" };

    [Theory]
    [MemberData(nameof(LoudMixes))]
    public void A_mix_that_sums_past_full_scale_is_held_at_the_threshold(string mix)
    {
        var (host, output) = Rig();
        using var _ = host;
        var w = host.World;
        switch (mix)
        {
            case "two full-scale sines":
                SourceStateTests.Source(w, TestTones.Sine(220, 1f), loop: true).Play();
                SourceStateTests.Source(w, TestTones.Sine(331, 1f), loop: true).Play();
                break;
            case "sine, hum and a one-shot":
                var s = SourceStateTests.Source(w, TestTones.Sine(440, 1f, amplitude: 0.7f), loop: true);
                s.Play();
                SourceStateTests.Source(w, TestTones.Constant(-0.4f, 1f), loop: true).Play();
                s.PlayOneShot(TestTones.Sine(880, 0.3f, amplitude: 0.9f));
                break;
            case "panned pair":
                var a = SourceStateTests.Source(w, TestTones.Sine(150, 1f, amplitude: 0.9f), loop: true);
                a.PanStereo = -0.6f;
                a.Play();
                var b = SourceStateTests.Source(w, TestTones.Sine(97, 1f, amplitude: 0.9f, channels: 2), loop: true);
                b.PanStereo = 0.6f;
                b.Play();
                break;
            default:
                // The voices run from 100 to 655 Hz, so their peaks drift against each other;
                // their amplitudes of 0.5 could sum to 8.
                for (int i = 0; i < 16; i++)
                    SourceStateTests.Source(w, TestTones.Sine(100 + 37 * i, 1f, amplitude: 0.5f), loop: true).Play();
                break;
        }

        host.RunFrames(60);

        float peak = output.Samples.Max(MathF.Abs);
        Assert.True(peak <= T * (1f + 1e-6f), $"peak {peak} is above the threshold");
        // Staying under the threshold is not enough, since a silent mix would too: the loudest
        // sample must also come within 0.1 % of it.
        Assert.True(peak >= T * 0.999f, $"peak {peak}: the limiter pulled the mix down further than it needed to");
        Assert.All(output.Samples, v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void A_mix_below_the_threshold_passes_bit_for_bit()
    {
        var (host, output) = Rig();
        using var _ = host;
        SourceStateTests.Source(host.World, TestTones.Constant(0.5f, 1f), loop: true).Play();
        SourceStateTests.Source(host.World, TestTones.Constant(0.375f, 1f), loop: true).Play();
        host.RunFrames(30);

        Assert.Equal(22050, output.Frames);
        // 0.5, 0.375 and their sum 0.875 are exact in binary, so the comparison needs no tolerance
        // and the slightest gain change would show.
        Assert.All(output.Samples, v => Assert.Equal(0.875f, v));
    }

    [Fact]
    public void Anything_up_to_the_threshold_is_left_exactly_as_it_was_while_at_rest()
    {
        var limiter = new PeakLimiter(AudioSystem.OutputFrequency);
        var rng = new Random(7);
        var block = new float[2 * 4096];
        for (int i = 0; i < block.Length; i++) block[i] = (float)(rng.NextDouble() * 2 - 1) * T;
        // The random values need not hit the limits themselves, so both are planted: 100 is a left
        // sample, 301 a right one.
        block[100] = T;
        block[301] = -T;
        var before = block.ToArray();

        limiter.Process(block);

        Assert.Equal(before, block);
        Assert.Equal(1f, limiter.Gain);
    }

    [Fact]
    public void After_a_loud_burst_the_gain_comes_back_smoothly_and_fully_within_the_release_time()
    {
        var (host, output) = Rig();
        using var _ = host;
        var s = SourceStateTests.Source(host.World, TestTones.Constant(0.5f, 2f), loop: true);
        s.Play();
        int burst = 4410;
        s.PlayOneShot(TestTones.Constant(0.9f, burst / 44100f));
        host.RunFrames(30);

        var left = output.Samples.Where((_, i) => i % 2 == 0).ToArray();
        // The burst sums to 1.4 and is held at the threshold.
        for (int i = 0; i < burst; i++) Assert.Equal(T, left[i], 1e-6f);
        // Then the gain rises back without a step, never overshooting...
        float reduced = T / 1.4f;
        // The one-shot is over but the gain has not recovered yet, so the 0.5 tone alone still
        // comes out scaled by T / 1.4.
        Assert.Equal(0.5f * reduced, left[burst], 1e-4f);
        for (int i = burst + 1; i < burst + ReleaseFrames; i++)
        {
            Assert.True(left[i] >= left[i - 1], $"the gain fell back at frame {i}");
            Assert.True(left[i] - left[i - 1] < 1e-3f, $"the gain stepped at frame {i}");
            Assert.True(left[i] <= 0.5f);
        }
        // Halfway through the release the level must be at least 0.05 from both ends, which rules
        // out a gain that recovers at once or only at the last moment.
        Assert.InRange(left[burst + ReleaseFrames / 2], 0.5f * reduced + 0.05f, 0.5f - 0.05f);
        // ...and once the release time is over the mix is untouched again.
        for (int i = burst + ReleaseFrames; i < left.Length; i++) Assert.Equal(0.5f, left[i]);
    }

    [Fact]
    public void A_sample_that_is_not_a_number_becomes_silence_and_leaves_the_gain_alone()
    {
        var limiter = new PeakLimiter(AudioSystem.OutputFrequency);
        float[] block = [0.5f, float.NaN, float.PositiveInfinity, 0.25f, -0.5f, float.NegativeInfinity, 0.5f, -0.5f];

        limiter.Process(block);

        // The block holds left and right pairs. One bad sample silences its whole frame, so the
        // good 0.5, 0.25 and -0.5 beside them become 0 too; only the last pair is untouched.
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0.5f, -0.5f }, block);
        Assert.Equal(1f, limiter.Gain);
    }
}
