/*
 * Pins down how an AudioSource's state (play head, playing and paused flags, one-shot count) moves
 * as frames are stepped. Each test builds a HeadlessHost with a fixed frame time, gets a source
 * from the Source helper or adds one by hand, and runs whole frames, so expected times are frames
 * × frame time × pitch. The last test steps a silent and a heard world side by side and demands
 * identical state.
 */
using Truckline.Engine.Audio;
using Truckline.Engine.Hosting;

namespace Truckline.Tests.Audio;

/// <summary>With no output attached nothing is mixed, yet sources must behave as if heard.</summary>
public class SourceStateTests
{
    /// <summary>
    /// Returns a source that has a clip but has not been started; the caller sets pitch and calls
    /// Play. Tests in other classes use it too.
    /// </summary>
    internal static AudioSource Source(World world, AudioClip clip, bool loop = false, string name = "source")
    {
        var s = new SceneObject(world, name).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(1.5f, 0f)]
    public void A_playing_source_moves_by_real_time_times_pitch_whatever_the_time_scale(float pitch, float timeScale)
    {
        using var host = new HeadlessHost(0.05f);
        Time.timeScale = timeScale;
        var s = Source(host.World, TestTones.Sine(100, 4f));
        s.Pitch = pitch;
        s.Play();

        // Ten frames of 0.05 s are 0.5 s of real time. At pitch 1.5 with a time scale of 0 the
        // head must still reach 0.75 s; the 4 s clip keeps the end out of reach.
        host.RunFrames(10);

        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f * pitch, s.Time, 4);
        Assert.False(host.World.GetSystem<AudioSystem>().HasOutput);
    }

    [Fact]
    public void A_loop_wraps_around_and_keeps_playing()
    {
        using var host = new HeadlessHost(0.05f);
        var s = Source(host.World, TestTones.Sine(100, 1f), loop: true);
        s.Play();
        // 25 frames are 1.25 s, which wraps in the 1 s clip to 0.25 s.
        host.RunFrames(25);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 4);

        s.Pitch = -1f;
        // Going back 0.5 s from 0.25 s gives -0.25 s, which wraps through the start to 0.75 s.
        host.RunFrames(10);
        Assert.Equal(0.75f, s.Time, 4);
    }

    /// <summary>
    /// The 1 s clip ends after 20 frames at pitch 1, 10 at pitch 2 and 40 at pitch 0.5. Each case
    /// looks one frame before and one after, so rounding at the exact end cannot decide the result.
    /// </summary>
    [Theory]
    [InlineData(1f, 19, 21)]
    [InlineData(2f, 9, 11)]
    [InlineData(0.5f, 39, 41)]
    public void A_clip_played_once_stops_at_its_end_and_rewinds(float pitch, int stillPlayingAfter, int stoppedAfter)
    {
        using var host = new HeadlessHost(0.05f);
        var s = Source(host.World, TestTones.Sine(100, 1f));
        s.Pitch = pitch;
        s.Play();

        host.RunFrames(stillPlayingAfter);
        Assert.True(s.IsPlaying);
        host.RunFrames(stoppedAfter - stillPlayingAfter);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);

        s.Play();
        host.RunFrames(1);
        Assert.Equal(0.05f * pitch, s.Time, 4);
    }

    [Fact]
    public void A_negative_pitch_plays_backwards_from_the_end_and_zero_holds_still()
    {
        using var host = new HeadlessHost(0.05f);
        var s = Source(host.World, TestTones.Sine(100, 1f));
        s.Pitch = -2f;
        s.Play();
        host.RunFrames(2);
        // With a negative pitch Play begins at the end of the clip: 1 s less 2 × 0.1 s leaves 0.8
        // s.
        Assert.Equal(0.8f, s.Time, 4);

        s.Pitch = 0f;
        host.RunFrames(10);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.8f, s.Time, 4);

        s.Pitch = -1f;
        // 17 frames cover 0.85 s, just more than the 0.8 s left before the start, where a clip
        // that doesn't loop stops.
        host.RunFrames(17);
        Assert.False(s.IsPlaying);

        s.Pitch = -99f;
        // The setter clamps, so reading the pitch back gives the limit and not the value assigned.
        Assert.Equal(-3f, s.Pitch);
    }

    [Fact]
    public void Pause_holds_the_play_head_across_frames_and_stop_rewinds()
    {
        using var host = new HeadlessHost(0.05f);
        var s = Source(host.World, TestTones.Sine(100, 2f));
        s.Play();
        host.RunFrames(4);
        s.Pause();
        host.RunFrames(20);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(0.2f, s.Time, 4);

        s.UnPause();
        host.RunFrames(2);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.3f, s.Time, 4);

        s.Stop();
        Assert.Equal(0f, s.Time);
        // A position set while stopped is where the next Play begins, so one frame later the head
        // is at 1.55 s.
        s.Time = 1.5f;
        s.Play();
        host.RunFrames(1);
        Assert.Equal(1.55f, s.Time, 4);

        // Play on a source that is already playing restarts it from zero.
        s.Play();
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void One_shots_sound_over_the_main_clip_and_end_on_their_own()
    {
        using var host = new HeadlessHost(0.05f);
        var s = Source(host.World, TestTones.Sine(100, 2f), loop: true);
        var blip = TestTones.Sine(1000, 0.2f);

        s.PlayOneShot(blip);
        // A one-shot counts as playing even though the main clip was not started, which is why
        // Time is still 0 below.
        Assert.True(s.IsPlaying);
        host.RunFrames(3);
        s.PlayOneShot(blip, 0.5f);
        Assert.Equal(2, s.OneShotCount);
        // A blip lasts four frames. After five frames in all the first has ended, while the
        // second, begun after the third frame, is halfway through.
        host.RunFrames(2);
        Assert.Equal(1, s.OneShotCount);
        Assert.Equal(0f, s.Time);
        host.RunFrames(3);
        Assert.Equal(0, s.OneShotCount);
        Assert.False(s.IsPlaying);

        s.Play();
        s.PlayOneShot(blip);
        host.RunFrames(10);
        Assert.Equal(0, s.OneShotCount);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 4);
    }

    [Fact]
    public void A_source_plays_on_awake_when_enabled_and_stops_when_disabled()
    {
        using var host = new HeadlessHost(0.05f);
        var o = new SceneObject(host.World, "engine");
        o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        s.Clip = TestTones.Sine(100, 1f);
        s.Loop = true;
        // Play has no effect while the object is inactive. Activating it below starts the source
        // with no further call, from the beginning: two frames give 0.1 s.
        s.Play();
        host.RunFrames(2);
        Assert.False(s.IsPlaying);

        o.SetActive(true);
        host.RunFrames(2);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.1f, s.Time, 4);

        s.Enabled = false;
        Assert.False(s.IsPlaying);
        // Disabling takes the source out of the system at once, with no frame run in between.
        Assert.DoesNotContain(s, host.World.GetSystem<AudioSystem>().Sources);
    }

    [Fact]
    public void Pausing_the_audio_holds_every_source_and_resuming_carries_on()
    {
        using var host = new HeadlessHost(0.05f);
        var a = Source(host.World, TestTones.Sine(100, 3f));
        var b = Source(host.World, TestTones.Sine(100, 3f), loop: true);
        a.Play();
        b.Play();
        host.RunFrames(2);
        // The flag is static and no source is paused by itself, so both heads must stay at 0.1 s
        // through these ten frames.
        AudioListener.Paused = true;
        host.RunFrames(10);
        Assert.Equal(0.1f, a.Time, 4);
        Assert.Equal(0.1f, b.Time, 4);
        AudioListener.Paused = false;
        host.RunFrames(2);
        Assert.Equal(0.2f, b.Time, 4);
    }

    [Fact]
    public void Sources_evolve_the_same_whether_or_not_an_output_listens()
    {
        using var silent = new HeadlessHost(1f / 60f, new World());
        using var heard = new HeadlessHost(1f / 60f, new World());
        heard.World.GetSystem<AudioSystem>().AttachOutput(new CaptureOutput());
        var clip = TestTones.Sine(220, 0.7f);
        var shot = TestTones.Sine(880, 0.13f);
        var pairs = new[] { silent, heard }.Select(h => (h, s: Source(h.World, clip, loop: false))).ToArray();

        // The fixed seed makes a failing run repeatable. Values are drawn once per frame, outside
        // the inner loop, so both worlds get the same input.
        var rng = new Random(7);
        for (int frame = 0; frame < 400; frame++)
        {
            float pitch = (float)(rng.NextDouble() * 5 - 1.5);
            bool play = rng.Next(25) == 0, shoot = rng.Next(15) == 0, pause = rng.Next(40) == 0;
            float frameTime = (float)(rng.NextDouble() * 0.05);
            foreach (var (h, s) in pairs)
            {
                s.Pitch = pitch;
                if (play) s.Play();
                if (shoot) s.PlayOneShot(shot);
                if (pause) { if (s.IsPaused) s.UnPause(); else s.Pause(); }
                // Two worlds are alive at once, so each has to be made current before its host
                // steps.
                h.World.MakeCurrent();
                h.Step(frameTime);
            }
            Assert.Equal(pairs[0].s.IsPlaying, pairs[1].s.IsPlaying);
            Assert.Equal(pairs[0].s.OneShotCount, pairs[1].s.OneShotCount);
            // No tolerance here: both heads must hold the very same float after the same steps.
            Assert.Equal(pairs[0].s.Time, pairs[1].s.Time);
        }
    }
}
