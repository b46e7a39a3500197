/*
 * Checks that a clip stored as 16-bit samples can stand in for its float original in conversion,
 * data access, WAV output and mixing. Three of the tests convert a float clip with ToPcm16Clip and
 * compare the two, within a rounding tolerance where one applies. For the mixer, Play runs each
 * clip in a fresh headless world and hands back what a CaptureOutput received.
 */
using Truckline.Engine.Audio;

namespace Truckline.Tests.Audio;

public class Pcm16ClipTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_16_bit_clip_gives_back_every_sample_within_half_a_step(int channels)
    {
        // An amplitude of 0.9 stays clear of +1, which would clamp to 32767 and miss by a whole
        // step.
        var f = TestTones.Sine(441, 0.25f, amplitude: 0.9f, channels: channels);
        var p = f.ToPcm16Clip();

        Assert.True(p.IsPcm16);
        Assert.Equal((f.Channels, f.Frequency, f.SampleFrames), (p.Channels, p.Frequency, p.SampleFrames));
        var back = new float[f.Samples.Length];
        Assert.Equal(back.Length, p.GetData(back, 0));
        for (int i = 0; i < back.Length; i++) Assert.Equal(f.Samples[i], back[i], 0.5f / 32768f + 1e-7f);
        Assert.Same(p, p.ToPcm16Clip());
        Assert.Throws<InvalidOperationException>(() => p.Samples.Length);
    }

    [Fact]
    public void Out_of_range_and_not_a_number_samples_clamp_and_fall_silent_as_the_wav_encoder_does()
    {
        var p = AudioClip.Create("x", [1.5f, -2f, float.NaN, 0.5f], 1).ToPcm16Clip();
        Assert.Equal(new short[] { short.MaxValue, short.MinValue, 0, 16384 }, p.Pcm16.ToArray());
        // Its WAV is the same bytes as the float clip's.
        Assert.Equal(AudioClip.Create("x", [1.5f, -2f, float.NaN, 0.5f], 1).ToWav(), p.ToWav());
    }

    [Fact]
    public void Setting_data_on_a_16_bit_clip_writes_from_the_offset_and_keeps_its_length()
    {
        var p = AudioClip.CreatePcm16("x", new short[6], 2);
        // The offset counts frames, so 1 means sample index 2 in this stereo clip. Four values fit
        // in the remaining room and the last three are dropped.
        p.SetData([0.25f, -0.25f, 1f, 1f, 1f, 1f, 1f], 1);
        var back = new float[6];
        p.GetData(back, 0);
        Assert.Equal(new[] { 0f, 0f, 0.25f, -0.25f, 32767f / 32768f, 32767f / 32768f }, back);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1f)]
    [InlineData(2, 0.73f)]
    public void The_mixer_plays_a_16_bit_clip_as_it_plays_the_float_one(int channels, float pitch)
    {
        var tone = TestTones.Sine(330, 0.5f, amplitude: 0.7f, channels: channels);
        var a = Play(tone, pitch);
        var b = Play(tone.ToPcm16Clip(), pitch);
        Assert.Equal(a.Count, b.Count);
        // Without this, two silent runs would compare equal and pass. A 0.7 sine has an RMS near
        // 0.49 before mixing.
        Assert.True(TestTones.Rms(a, 0) > 0.3f);
        for (int i = 0; i < a.Count; i++) Assert.Equal(a[i], b[i], 1f / 32768f);
    }

    private static List<float> Play(AudioClip clip, float pitch)
    {
        using var host = new Truckline.Engine.Hosting.HeadlessHost(0.05f);
        var output = new CaptureOutput();
        host.World.GetSystem<AudioSystem>().AttachOutput(output);
        var s = SourceStateTests.Source(host.World, clip, loop: true);
        s.Pitch = pitch;
        s.Play();
        // Eight frames of 0.05 s mix 0.4 s of sound.
        host.RunFrames(8);
        return output.Samples;
    }
}
