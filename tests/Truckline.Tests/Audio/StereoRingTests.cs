/*
 * Exercises the ring that carries stereo frames from a writer to a reader, built with a capacity,
 * a cushion to reach before playing and a limit above which the backlog is cut. Frames builds
 * input with equal left and right values, so a test can tell which frame came out and whether the
 * channels stayed paired. The tests cover steady flow, running dry and overfilling.
 */
using Truckline.Engine.Raylib.Audio;

namespace Truckline.Tests.Audio;

public class StereoRingTests
{
    private static float[] Frames(int count, Func<int, float> value)
    {
        var s = new float[count * 2];
        for (int i = 0; i < count; i++) s[2 * i] = s[2 * i + 1] = value(i);
        return s;
    }

    [Fact]
    public void Frames_come_out_in_order_across_the_wrap_once_the_cushion_is_there()
    {
        var ring = new StereoRing(1024, 300, 900);
        var block = new float[2 * 128];
        var heard = new List<float>();
        // Values start at 1 so that a zero at the head of a block can only mean silence.
        int next = 1;
        for (int round = 0; round < 60; round++)
        {
            ring.Write(Frames(130, i => next + i));
            next += 130;
            ring.Read(block);
            if (heard.Count == 0 && block[0] == 0f)
            {
                Assert.All(block, v => Assert.Equal(0f, v));
                Assert.True(ring.Buffered < 300);
                continue;
            }
            for (int i = 0; i < 128; i++)
            {
                Assert.Equal(block[2 * i], block[2 * i + 1]);
                heard.Add(block[2 * i]);
            }
        }

        // After two writes 260 frames are buffered, under the cushion of 300, so two rounds are
        // silent and 58 are heard. The backlog then grows by 2 frames a round and stays far below
        // the limit.
        Assert.Equal(58 * 128, heard.Count);
        // Frame 1 has the value 1 but comes out much smaller, because playback fades in.
        Assert.InRange(heard[0], 1e-3f, 0.1f);
        for (int i = StereoRing.FadeFrames; i < heard.Count; i++) Assert.Equal(i + 1, heard[i]);
        Assert.Equal(0, ring.Underruns);
        Assert.Equal(0, ring.DroppedFrames);
    }

    [Fact]
    public void Running_dry_eases_to_silence_and_waits_for_a_new_cushion()
    {
        var ring = new StereoRing(1024, 256, 900);
        ring.Write(Frames(300, _ => 0.8f));
        var a = new float[2 * 200];
        ring.Read(a);
        var b = new float[2 * 200];
        ring.Read(b);

        Assert.Equal(1, ring.Underruns);
        // The first read left 100 frames, so index 99 is the last real one and the fade starts
        // after it.
        Assert.Equal(0.8f, b[2 * 99], 5);
        var tail = b.Where((_, i) => i % 2 == 0).Skip(100).ToArray();
        for (int i = 1; i < tail.Length; i++) Assert.InRange(tail[i - 1] - tail[i], 0f, 0.8f / StereoRing.FadeFrames + 1e-4f);
        Assert.Equal(0f, tail[^1]);

        ring.Write(Frames(100, _ => 0.5f));
        ring.Read(a);
        Assert.All(a, v => Assert.Equal(0f, v));
        // 100 frames are under the cushion of 256, so the read gives silence and consumes nothing.
        Assert.Equal(100, ring.Buffered);
    }

    [Fact]
    public void A_full_ring_drops_what_does_not_fit_and_a_pile_up_is_cut_back_to_the_cushion()
    {
        var ring = new StereoRing(1024, 200, 600);
        Assert.Equal(1000, ring.Write(Frames(1000, i => i)));
        Assert.Equal(24, ring.Write(Frames(100, i => 1000 + i)));
        // The ring holds 1024 frames and had 1000, so 24 of the 100 fit and 76 are lost.
        Assert.Equal(76, ring.DroppedFrames);

        var outBuf = new float[2 * 100];
        ring.Read(outBuf);
        Assert.Equal(1, ring.Skips);
        Assert.Equal(100, ring.Buffered);
        // The oldest 824 frames were skipped, so reading resumes at frame 824 (faded in at first).
        Assert.Equal(824f + 99f, outBuf[2 * 99]);
    }
}
