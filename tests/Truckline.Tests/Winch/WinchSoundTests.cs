/*
 * Checks the winch's two motor sounds by analysing their samples, with no world or audio playback
 * involved. The pitch and brightness of the first channel tell the stuck sound from the pulling
 * one, and a count of loudness peaks checks the drum's ticking. The last test checks that
 * SoundLibrary hands out the same clip on repeated reads.
 */
using Truckline.Content.Sounds;
using Truckline.Content.Sounds.Effects;
using Truckline.Tests.Sounds;

namespace Truckline.Tests.Winch;

public sealed class WinchSoundTests
{
    [Fact]
    public void The_stuck_motor_groans_lower_and_darker_than_the_pulling_one()
    {
        var pull = Signal.Channel(WinchSounds.Pull(), 0);
        var stuck = Signal.Channel(WinchSounds.Stuck(), 0);
        float pullHz = Signal.Fundamental(pull, 50f, 400f), stuckHz = Signal.Fundamental(stuck, 50f, 400f);
        Assert.InRange(pullHz, 150f, 180f);
        Assert.InRange(stuckHz, 60f, 85f);
        float pullBright = Signal.Centroid(pull), stuckBright = Signal.Centroid(stuck);
        Assert.True(stuckBright < pullBright, $"stuck centroid {stuckBright:0} Hz, pull {pullBright:0} Hz");
    }

    [Fact]
    public void The_pulling_drum_ticks_fourteen_times_a_second()
    {
        // The ticks are the loud moments of the pull: count the peaks of its short-time level.
        var pull = Signal.Channel(WinchSounds.Pull(), 0);
        // Integer division gives 220 samples, about 5 ms at 44100 Hz, short enough to keep
        // neighbouring ticks apart.
        int window = 44100 / 200;
        var level = new float[pull.Length / window];
        for (int w = 0; w < level.Length; w++)
        {
            double sum = 0;
            for (int i = 0; i < window; i++) sum += pull[w * window + i] * (double)pull[w * window + i];
            level[w] = (float)Math.Sqrt(sum / window);
        }
        float mean = level.Average();
        int peaks = 0;
        // A peak must stand 30% above the mean level. Comparing with >= on the left and > on the
        // right counts a flat top of equal windows once. The end windows are skipped because they
        // lack a neighbour.
        for (int w = 1; w < level.Length - 1; w++)
            if (level[w] > mean * 1.3f && level[w] >= level[w - 1] && level[w] > level[w + 1]) peaks++;
        // The count is for the whole clip and is not divided by its length, so changing the clip's
        // duration shifts it too.
        Assert.InRange(peaks, 12, 16);
    }

    [Fact]
    public void The_library_renders_each_winch_loop_once()
    {
        Assert.Same(SoundLibrary.WinchPull, SoundLibrary.WinchPull);
        Assert.Same(SoundLibrary.WinchStuck, SoundLibrary.WinchStuck);
        Assert.True(SoundLibrary.WinchPull.Length > 0.5f && SoundLibrary.WinchStuck.Length > 0.5f);
    }
}
