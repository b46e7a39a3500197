/*
 * Checks WavRecorder by writing real files and reading them back through AudioClip.FromWav. One
 * test records a mix through a headless host beside a CaptureOutput and compares the two sample by
 * sample; the other drives the recorder directly through write, flush and dispose.
 */
using Truckline.Engine.Audio;
using Truckline.Engine.Hosting;

namespace Truckline.Engine.Tests.Audio;

public sealed class WavRecorderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder. Nothing here creates
    /// it: the recorder has to make the missing folders, "sub" included.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "truckline-audio-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void A_recording_of_the_mix_reads_back_with_its_length_and_content()
    {
        string path = Path.Combine(dir, "sub", "mix.wav");
        var capture = new CaptureOutput();
        // The file is read only after this block, once disposing the host has closed the outputs
        // attached to it.
        using (var host = new HeadlessHost(1f / 60f))
        {
            var audio = host.World.GetSystem<AudioSystem>();
            audio.AttachOutput(capture);
            audio.AttachOutput(new WavRecorder(path));
            var s = SourceStateTests.Source(host.World, TestTones.Sine(330, 1f, amplitude: 0.6f), loop: true);
            s.PanStereo = 0.5f;
            s.Play();
            s.PlayOneShot(TestTones.Constant(0.9f, 0.1f));
            host.RunFrames(90);
            // 90 frames of 1/60 s are 1.5 s, and 1.5 × 44100 = 66150.
            Assert.Equal(66150, audio.FramesElapsed);
        }

        var clip = AudioClip.FromWav(File.ReadAllBytes(path));

        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        Assert.Equal(capture.Frames, clip.SampleFrames);
        Assert.Equal(1.5f, clip.Length, 4);
        Assert.Equal(1, capture.Disposals);
        // The one-shot pushes the sum past full scale: the file holds the clamped mix.
        Assert.Equal(1f, capture.Samples.Max());
        // The tolerance is one 16-bit step, plus a little for float rounding.
        for (int i = 0; i < capture.Samples.Count; i++)
            Assert.Equal(capture.Samples[i], clip.Samples[i], 1f / 32768f + 1e-7f);
    }

    [Fact]
    public void A_flushed_recording_is_a_valid_file_while_it_keeps_growing()
    {
        string path = Path.Combine(dir, "live.wav");
        using var recorder = new WavRecorder(path);
        recorder.Write([0.5f, -0.5f, 0.25f, -0.25f]);
        recorder.Flush();
        // The recorder still has the file open for writing, so this reader must share write
        // access.
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            var bytes = new byte[f.Length];
            f.ReadExactly(bytes);
            Assert.Equal(new[] { 0.5f, -0.5f, 0.25f, -0.25f }, AudioClip.FromWav(bytes).Samples.ToArray());
        }

        // Out-of-range input: 2 is held at the top step, 32767/32768, -2 at -1, and NaN becomes
        // silence.
        recorder.Write([2f, -2f, float.NaN, 0f]);
        recorder.Dispose();
        // The second call must do nothing.
        recorder.Dispose();

        var clip = AudioClip.FromWav(File.ReadAllBytes(path));
        // Two writes of four interleaved stereo samples make 8 samples, or 4 frames; the slice
        // from 4 below is the second write.
        Assert.Equal(4, clip.SampleFrames);
        Assert.Equal(4, recorder.FramesWritten);
        Assert.Equal(new[] { 32767f / 32768f, -1f, 0f, 0f }, clip.Samples[4..].ToArray());
        Assert.Throws<ObjectDisposedException>(() => recorder.Write([0f, 0f]));
    }
}
