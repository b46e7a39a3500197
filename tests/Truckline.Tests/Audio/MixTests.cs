/*
 * Measures what the mixer sends to an attached output when sources play in a headless host. Most
 * tests follow one path: build a rig, set up a source with a test tone, run a number of host
 * frames, then compare the captured level or frequency with a value worked out by hand. The tones
 * are constants where single samples matter and sines where the RMS level or the pitch does. The
 * allocation test drives the audio system directly and uses an output of its own.
 */
using System.Numerics;
using Truckline.Engine.Audio;
using Truckline.Engine.Hosting;

namespace Truckline.Tests.Audio;

public class MixTests
{
    // Below the master limiter's threshold, so that the gains measured are the mixer's own.
    private const float Tone = 0.8f;

    /// <summary>
    /// At the default 0.05 s a host frame yields 2205 output frames, so 20 of them make one second.
    /// The caller disposes the host.
    /// </summary>
    private static (HeadlessHost host, AudioSystem audio, CaptureOutput output) Rig(float frameTime = 0.05f)
    {
        var host = new HeadlessHost(frameTime);
        var audio = host.World.GetSystem<AudioSystem>();
        var output = new CaptureOutput();
        audio.AttachOutput(output);
        return (host, audio, output);
    }

    [Theory]
    [InlineData(1f / 60f, 120)]
    [InlineData(0.01f, 100)]
    [InlineData(1f / 7f, 30)]
    [InlineData(0.0333f, 91)]
    public void Each_frame_yields_the_frames_its_real_time_calls_for_carrying_the_fractions(float frameTime, int frames)
    {
        var (host, audio, output) = Rig(frameTime);
        using var _ = host;
        host.RunFrames(frames);

        // 91 frames of 0.0333 s call for 133636.23 output frames, so 133636 are expected; dropping
        // the fraction of 1468.53 in each frame would give only 133588. The 1e-6 keeps a product
        // that lands just under a whole number from being floored to one less.
        long expected = (long)Math.Floor(frames * (double)frameTime * AudioSystem.OutputFrequency + 1e-6);
        Assert.Equal(expected, output.Frames);
        Assert.Equal(expected, audio.FramesElapsed);
        // Carried fractions may lengthen a block by one frame, never more: 1468 or 1469 in the
        // 0.0333 s case.
        Assert.InRange(output.BlockFrames.Max() - output.BlockFrames.Min(), 0, 1);
    }

    [Theory]
    [InlineData(0.5f, 0f, -6.0206f, 0f, 0.25f)]
    [InlineData(1f, -6.0206f, 0f, 0f, 0.5f)]
    [InlineData(0.8f, -20f, -6.0206f, -80f, 0.04f)]
    [InlineData(1f, -80f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 1f)]
    public void A_sine_comes_out_at_its_volume_times_its_group_gains(float volume, float masterDb, float sfxDb, float musicDb, float gain)
    {
        var (host, audio, output) = Rig();
        using var _ = host;
        audio.Mixer.SetFloat("masterVol", masterDb);
        audio.Mixer.SetFloat("sfxVol", sfxDb);
        audio.Mixer.SetFloat("musicVol", musicDb);
        var s = SourceStateTests.Source(host.World, TestTones.Sine(441, 1f, amplitude: 0.8f), loop: true);
        s.Volume = volume;
        s.OutputAudioMixerGroup = audio.Mixer.FindMatchingGroups("SFX")[0];
        s.Play();

        host.RunFrames(10);

        // The RMS of a sine is its amplitude divided by the square root of 2. In the third case
        // the gain is 0.8 * 0.1 * 0.5 = 0.04; the music group at -80 dB has no part in it, because
        // the source plays through SFX.
        float expected = 0.8f / MathF.Sqrt(2f) * gain;
        Assert.Equal(expected, TestTones.Rms(output.Samples, 0), 1e-3f);
        Assert.Equal(expected, TestTones.Rms(output.Samples, 1), 1e-3f);
    }

    [Fact]
    public void A_muted_source_is_silent_yet_keeps_playing()
    {
        var (host, _, output) = Rig();
        using var __ = host;
        var s = SourceStateTests.Source(host.World, TestTones.Sine(441, 1f), loop: true);
        s.Mute = true;
        s.Play();
        host.RunFrames(4);
        Assert.All(output.Samples, v => Assert.Equal(0f, v));
        // Four frames of 0.05 s have moved the play position on although nothing was heard.
        Assert.Equal(0.2f, s.Time, 4);
    }

    /// <summary>
    /// The frequency heard is the tone times the pitch, whatever the clip's rate: 300 Hz at pitch
    /// 1.5 gives 450 Hz, even from an 11025 Hz clip that has to be resampled.
    /// </summary>
    [Theory]
    [InlineData(44100, 441f, 1f, 441f)]
    [InlineData(44100, 441f, 2f, 882f)]
    [InlineData(44100, 441f, 0.5f, 220.5f)]
    [InlineData(22050, 441f, 1f, 441f)]
    [InlineData(11025, 300f, 1.5f, 450f)]
    public void Pitch_and_the_clip_rate_set_the_frequency_heard(int clipRate, float toneHz, float pitch, float heardHz)
    {
        var (host, _, output) = Rig();
        using var __ = host;
        var s = SourceStateTests.Source(host.World, TestTones.Sine(toneHz, 1f, amplitude: Tone, rate: clipRate), loop: true);
        s.Pitch = pitch;
        s.Play();
        host.RunFrames(20);
        Assert.Equal(heardHz, TestTones.Frequency(output.Samples, 0), 1.5f);
        Assert.Equal(Tone / MathF.Sqrt(2f), TestTones.Rms(output.Samples, 0), 0.005f);
    }

    /// <summary>
    /// The side is relative to where the listener faces. Turned by 180 degrees, it hears a source
    /// at +x on the left; turned by 90 it faces +x, so a source at +z is on its left. Straight
    /// ahead, both channels get the full level.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0f, 0f, 1f)]
    [InlineData(-5f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 5f, 0f, 1f, 1f)]
    [InlineData(5f, 0f, 180f, 1f, 0f)]
    [InlineData(0f, 5f, 90f, 1f, 0f)]
    public void A_3d_source_pans_toward_its_side_of_the_listener(float x, float z, float listenerYaw, float left, float right)
    {
        var (host, _, output) = Rig();
        using var __ = host;
        var ears = new SceneObject(host.World, "camera").AddComponent<AudioListener>();
        ears.Transform.Rotation = Quat.Euler(0f, listenerYaw, 0f);
        var s = SourceStateTests.Source(host.World, TestTones.Sine(450, 1f, amplitude: Tone), loop: true);
        s.Transform.Position = new Vector3(x, 0f, z);
        s.SpatialBlend = 1f;
        // The source is 5 units away, inside the minimum distance, so rolloff leaves its level
        // alone and only the panning is measured.
        s.MinDistance = 10f;
        s.Play();

        host.RunFrames(4);

        float full = Tone / MathF.Sqrt(2f);
        Assert.Equal(left * full, TestTones.Rms(output.Samples, 0), 1e-3f);
        Assert.Equal(right * full, TestTones.Rms(output.Samples, 1), 1e-3f);
    }

    [Fact]
    public void Spatial_blend_mixes_the_2d_and_3d_sound()
    {
        var (host, _, output) = Rig();
        using var __ = host;
        new SceneObject(host.World, "camera").AddComponent<AudioListener>();
        var s = SourceStateTests.Source(host.World, TestTones.Sine(450, 1f), loop: true);
        s.Transform.Position = new Vector3(4f, 0f, 0f);
        s.MinDistance = 1f;
        s.SpatialBlend = 0.5f;
        s.Play();
        host.RunFrames(4);

        // Half of full pan right and half of 1/4 attenuation: gain 0.625, left side 0.5 of that.
        float full = 1f / MathF.Sqrt(2f);
        Assert.Equal(0.625f * 0.5f * full, TestTones.Rms(output.Samples, 0), 1e-3f);
        Assert.Equal(0.625f * full, TestTones.Rms(output.Samples, 1), 1e-3f);
    }

    /// <summary>
    /// Logarithmic rolloff is the minimum distance over the distance, 2 / 20 = 0.1, and stops
    /// falling at the maximum: at 400 with a maximum of 50 it stays 1 / 50 = 0.02. Linear rolloff
    /// falls from 1 at the minimum to 0 at the maximum: (11 - 6) / (11 - 1) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 500f, 20f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 50f, 400f, 0.02f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 11f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 30f, 0f)]
    public void Far_sources_are_quieter_by_their_rolloff(AudioRolloffMode mode, float min, float max, float distance, float gain)
    {
        var (host, _, output) = Rig();
        using var __ = host;
        new SceneObject(host.World, "camera").AddComponent<AudioListener>();
        var s = SourceStateTests.Source(host.World, TestTones.Sine(450, 1f, amplitude: Tone), loop: true);
        // Straight ahead of the listener, so panning takes nothing from the left channel measured
        // below.
        s.Transform.Position = new Vector3(0f, 0f, distance);
        s.SpatialBlend = 1f;
        s.RolloffMode = mode;
        s.MinDistance = min;
        s.MaxDistance = max;
        s.Play();
        host.RunFrames(4);
        Assert.Equal(Tone * gain / MathF.Sqrt(2f), TestTones.Rms(output.Samples, 0), 1e-3f);
        Assert.Equal(gain, s.Attenuation(distance), 5);
    }

    [Fact]
    public void A_one_shot_adds_to_the_main_clip_for_its_length_only()
    {
        var (host, _, output) = Rig();
        using var __ = host;
        var s = SourceStateTests.Source(host.World, TestTones.Constant(0.25f, 1f), loop: true);
        s.Volume = 0.5f;
        s.Play();
        // The source's volume applies to the shot as well as its own scale: 0.5 * 2 * 0.5 = 0.5,
        // on top of the main clip's 0.25 * 0.5 = 0.125.
        s.PlayOneShot(TestTones.Constant(0.5f, 0.1f), 2f);
        host.RunFrames(4);

        int shotFrames = 4410;
        Assert.Equal(0.125f + 0.5f, output.Samples[0], 5);
        // Samples are interleaved, so frame n has its left sample at 2 * n. The shot lasts 0.1 s,
        // making 4409 its last frame and 4410 the first without it.
        Assert.Equal(0.125f + 0.5f, output.Samples[2 * (shotFrames - 1)], 5);
        Assert.Equal(0.125f, output.Samples[2 * shotFrames], 5);
        Assert.Equal(0.125f, output.Samples[^1], 5);
    }

    [Fact]
    public void Volume_changes_ramp_across_a_frame_instead_of_stepping()
    {
        var (host, _, output) = Rig();
        using var __ = host;
        var s = SourceStateTests.Source(host.World, TestTones.Constant(0.5f, 1f), loop: true);
        s.Play();
        host.RunFrames(1);
        // The first frame brought the source to its full level; dropping it leaves just the frame
        // that holds the ramp.
        output.Clear();
        s.Volume = 0f;
        host.RunFrames(1);

        var left = output.Samples.Where((_, i) => i % 2 == 0).ToArray();
        Assert.Equal(0.5f, left[0], 2);
        Assert.Equal(0f, left[^1], 2);
        // An even ramp from 0.5 to 0 over 2205 frames falls by about 0.00023 a frame, well within
        // the limit; a step would exceed it.
        for (int i = 1; i < left.Length; i++) Assert.InRange(left[i - 1] - left[i], 0f, 1e-3f);
    }

    [Fact]
    public void While_audio_is_paused_the_outputs_get_silence_in_real_time()
    {
        var (host, audio, output) = Rig();
        using var __ = host;
        SourceStateTests.Source(host.World, TestTones.Constant(0.5f, 1f), loop: true).Play();
        audio.Paused = true;
        host.RunFrames(2);
        Assert.Equal(4410, output.Frames);
        Assert.All(output.Samples, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void The_sound_off_snapshot_fades_the_mix_to_silence()
    {
        var (host, audio, output) = Rig();
        using var __ = host;
        Time.timeScale = 0f;
        SourceStateTests.Source(host.World, TestTones.Constant(0.5f, 1f), loop: true).Play();
        audio.Mixer.FindSnapshot("SoundOff")!.TransitionTo(0.5f);
        host.RunFrames(5);
        // Halfway through the fade the master is at -40 dB, a gain of 0.01, so the 0.5 tone is
        // down to 0.005. The fade runs although the time scale is 0.
        Assert.InRange(output.Samples[^1], 0.004f, 0.006f);
        host.RunFrames(5);
        Assert.Equal(0f, output.Samples[^1]);
    }

    [Fact]
    public void Mixing_allocates_nothing_once_running()
    {
        using var host = new HeadlessHost(1f / 60f);
        var audio = host.World.GetSystem<AudioSystem>();
        var sink = new SumOutput();
        audio.AttachOutput(sink);
        new SceneObject(host.World, "camera").AddComponent<AudioListener>();
        var shot = TestTones.Sine(900, 0.05f);
        // The sources differ on purpose, to reach several mixing paths: mono and stereo clips,
        // looping and not, and blends from fully 2D to fully 3D.
        var sources = Enumerable.Range(0, 8).Select(i =>
        {
            var s = SourceStateTests.Source(host.World, TestTones.Sine(100 + i * 50, 1f, channels: 1 + i % 2), loop: i % 3 != 0);
            s.SpatialBlend = i / 7f;
            s.Transform.Position = new Vector3(i, 0, 3);
            s.Play();
            return s;
        }).ToArray();
        for (int f = 0; f < 30; f++) { sources[f % 8].PlayOneShot(shot); audio.Advance(1f / 60f); }
        // Allocations.Of may run this more than once, so it has to be repeatable.
        void Mix()
        {
            for (int f = 0; f < 200; f++)
            {
                sources[f % 8].Pitch = 0.5f + f % 10 * 0.2f;
                if (f % 5 == 0) sources[f % 8].PlayOneShot(shot);
                audio.Advance(1f / 60f);
            }
        }
        // Once unmeasured, so that what a first round sets up is not counted.
        Mix();

        Assert.Equal(0, Allocations.Of(Mix));
        // Guards against a hollow pass: a mixer that produced only silence might allocate nothing
        // either.
        Assert.True(sink.Energy > 0);
    }

    /// <summary>
    /// Keeps a running sum instead of the samples, since the growing lists of CaptureOutput would
    /// allocate during the measurement.
    /// </summary>
    private sealed class SumOutput : IAudioOutput
    {
        public double Energy;

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            foreach (var v in interleavedStereo) Energy += v * v;
        }

        public void Dispose() { }
    }
}
