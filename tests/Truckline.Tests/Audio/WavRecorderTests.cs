/*
 * Tests recording the mix to a WAV file or stream, both when it works and when the disk fails.
 * WavRecorder is driven through an AudioSystem or written to directly, and the result is decoded
 * with AudioClip.FromWav for comparison. FullDisk stands in for a file that runs out of room,
 * breaks or cannot seek. Failures while recording or closing must arrive once through Failed,
 * while a path that cannot be opened must throw from the constructor.
 */
using Truckline.Engine.Audio;
using Truckline.Engine.Hosting;

namespace Truckline.Tests.Audio;

public sealed class WavRecorderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own folder. It
    /// is not created here: some tests rely on the recorder making it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "truckline-audio-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that record into a FullDisk leave no folder behind, hence the check.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void A_recording_of_the_mix_reads_back_with_its_length_and_content()
    {
        string path = Path.Combine(dir, "sub", "mix.wav");
        var capture = new CaptureOutput();
        // The file is read after this block because disposing the host also disposes the attached
        // outputs, which finishes the recording.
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
        // The one-shot pushes the sum past full scale: the file holds the limited mix.
        Assert.Equal(PeakLimiter.Threshold, capture.Samples.Max(), 1e-6f);
        // The capture holds floats and the file 16-bit samples, so up to one step of difference is
        // allowed.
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
        // The recorder still has the file open for writing, so this reader must share write access
        // or the open can be refused.
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            var bytes = new byte[f.Length];
            f.ReadExactly(bytes);
            // These values are exact multiples of 1/32768, so they survive 16 bits and can be
            // compared without a tolerance.
            Assert.Equal(new[] { 0.5f, -0.5f, 0.25f, -0.25f }, AudioClip.FromWav(bytes).Samples.ToArray());
        }

        recorder.Write([2f, -2f, float.NaN, 0f]);
        recorder.Dispose();
        // A second Dispose must do nothing.
        recorder.Dispose();

        var clip = AudioClip.FromWav(File.ReadAllBytes(path));
        Assert.Equal(4, clip.SampleFrames);
        Assert.Equal(4, recorder.FramesWritten);
        // Skips the four samples written before the flush. Of the rest, 2 clamps to 32767 steps,
        // -2 to full negative scale, and not-a-number becomes 0.
        Assert.Equal(new[] { 32767f / 32768f, -1f, 0f, 0f }, clip.Samples[4..].ToArray());
        Assert.Throws<ObjectDisposedException>(() => recorder.Write([0f, 0f]));
    }

    /// <summary>A disk that holds <paramref name="room"/> bytes: a write past it stores what fits and fails, as a full disk does.</summary>
    private sealed class FullDisk(long room, bool deadAfterFailure = false, bool seekable = true) : Stream
    {
        private readonly MemoryStream store = new();
        /// <summary>
        /// Once set, Check makes writes, flushes, length changes and moves of the position throw.
        /// </summary>
        private bool dead;

        /// <summary>
        /// Counts writes that ran out of room, not those refused afterwards because the disk is
        /// dead.
        /// </summary>
        public int Failures { get; private set; }
        public bool Closed { get; private set; }
        public override bool CanRead => false;
        public override bool CanSeek => seekable;
        public override bool CanWrite => true;
        public override long Length => seekable ? store.Length : throw new NotSupportedException("Stream does not support seeking.");

        public override long Position
        {
            get => seekable ? store.Position : throw new NotSupportedException("Stream does not support seeking.");
            set
            {
                if (!seekable) throw new NotSupportedException("Stream does not support seeking.");
                Check();
                store.Position = value;
            }
        }

        /// <summary>The bytes on the disk, readable after the recorder has closed its stream.</summary>
        public byte[] ToArray() => store.ToArray();

        /// <summary>From here on every operation fails, as when a device is pulled out or a pipe's reader leaves.</summary>
        public void Break() => dead = true;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Check();
            // Room is measured from the current position, so going back to rewrite a header still
            // works on a full disk. Max keeps a position beyond the room from giving a negative
            // count.
            long fits = Math.Max(0, room - store.Position);
            if (buffer.Length <= fits)
            {
                store.Write(buffer);
                return;
            }
            // Stores the part that fits before throwing, so a block may be left half written,
            // possibly in the middle of a frame.
            store.Write(buffer[..(int)fits]);
            Failures++;
            // Decides whether the recorder can still tidy up the file after the failure or finds
            // the device gone.
            dead = deadAfterFailure;
            throw new IOException("No space left on device");
        }

        public override void Flush() => Check();

        public override void SetLength(long value)
        {
            if (!seekable) throw new NotSupportedException("Stream does not support seeking.");
            Check();
            store.SetLength(value);
        }

        /// <summary>
        /// Throws even when CanSeek is true, so the stream can be moved only by setting Position.
        /// </summary>
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        /// <summary>
        /// Just notes the closing and leaves the store alone, so a test can still inspect the
        /// bytes.
        /// </summary>
        protected override void Dispose(bool disposing) => Closed = true;

        private void Check()
        {
            if (dead) throw new IOException("Input/output error");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_disk_that_fills_up_mid_race_stops_the_recording_once_and_the_game_plays_on(bool deviceGone)
    {
        // Room for the header and about a third of a second.
        var disk = new FullDisk(44 + 60_000, deadAfterFailure: deviceGone);
        var capture = new CaptureOutput();
        var reasons = new List<Exception>();
        using (var host = new HeadlessHost(1f / 60f))
        {
            var audio = host.World.GetSystem<AudioSystem>();
            var recorder = new WavRecorder(disk, "full.wav");
            recorder.Failed += reasons.Add;
            audio.AttachOutput(recorder);
            // The capture is attached after the recorder, so a full second in it shows that a
            // failing output does not cut off the others.
            audio.AttachOutput(capture);
            var s = SourceStateTests.Source(host.World, TestTones.Sine(330, 1f, amplitude: 0.5f), loop: true);
            s.Play();

            host.RunFrames(60);

            Assert.Single(reasons);
            Assert.IsType<IOException>(recorder.Failure);
            Assert.True(disk.Closed, "the recorder lets go of the file once it has stopped");
            Assert.True(s.IsPlaying);
            Assert.Equal(44100, capture.Frames);
            // Flushing a recorder that has already failed must not throw.
            recorder.Flush();
            Assert.InRange(recorder.FramesWritten, 1, 15_000);
        }
        // Checked again after the host is gone, since closing must not report the failure a second
        // time.
        Assert.Single(reasons);
        Assert.Equal(1, disk.Failures);

        // With the device gone the half-written block cannot be removed, so the contents are not
        // checked.
        if (deviceGone) return;
        // What fitted before the disk filled is a playable file, without the half-written block.
        var clip = AudioClip.FromWav(disk.ToArray());
        Assert.Equal(44 + clip.SampleFrames * 4, disk.ToArray().Length);
        // 60,000 bytes hold 15,000 stereo frames of 4 bytes. The host mixes about 735 per step, so
        // dropping one partial block still leaves over 14,000.
        Assert.InRange(clip.SampleFrames, 14_000, 15_000);
        for (int i = 0; i < clip.Samples.Length; i++)
            Assert.Equal(capture.Samples[i], clip.Samples[i], 1f / 32768f + 1e-7f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_that_breaks_by_the_time_the_recording_closes_is_reported_not_thrown(bool seekable)
    {
        var disk = new FullDisk(long.MaxValue, seekable: seekable);
        var reasons = new List<Exception>();
        var recorder = new WavRecorder(disk, "late.wav");
        recorder.Failed += reasons.Add;
        recorder.Write(new float[200]);
        // The write has succeeded by now, so the error can first show up while the recorder is
        // closing.
        disk.Break();

        recorder.Dispose();
        recorder.Dispose();

        Assert.Single(reasons);
        Assert.IsType<IOException>(recorder.Failure);
        Assert.True(disk.Closed);
    }

    [Fact]
    public void A_recording_into_a_pipe_is_a_stream_of_unknown_length_that_reads_back()
    {
        var pipe = new FullDisk(long.MaxValue, seekable: false);
        var recorder = new WavRecorder(pipe, "pipe");
        recorder.Write([0.5f, -0.5f, 0.25f, -0.25f]);
        recorder.Flush();
        recorder.Write([0.125f, 0f]);
        recorder.Dispose();

        Assert.Null(recorder.Failure);
        Assert.True(pipe.Closed);
        var bytes = pipe.ToArray();
        // A 44-byte header and six samples of two bytes each.
        Assert.Equal(44 + 12, bytes.Length);
        // Offset 40 is the data size field. A pipe cannot be rewound to fill in the real size, so
        // it holds the largest value, and the decoder takes the samples that are there.
        Assert.Equal(uint.MaxValue, BitConverter.ToUInt32(bytes, 40));
        Assert.Equal(new[] { 0.5f, -0.5f, 0.25f, -0.25f, 0.125f, 0f }, AudioClip.FromWav(bytes).Samples.ToArray());
    }

    /// <summary>
    /// The data is static and cannot know the folder of a test instance, so the marks in angle
    /// brackets are replaced inside the test.
    /// </summary>
    public static TheoryData<string> UnwritablePaths => new()
    {
        "/proc/version",
        "/dev/full",
        "<folder>",
        "<file>/inside.wav",
    };

    [Theory]
    [MemberData(nameof(UnwritablePaths))]
    public void A_path_that_cannot_be_written_is_refused_before_the_recording_starts(string path)
    {
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "plain");
        // A plain file used as a parent folder makes the path below it impossible to create.
        File.WriteAllText(file, "not a folder");
        path = path.Replace("<folder>", dir).Replace("<file>", file);

        // Dispose releases the file if the constructor unexpectedly succeeds; e is then null and
        // the next assertion fails.
        var e = Record.Exception(() => new WavRecorder(path).Dispose());

        // Which of the two types comes depends on how the system refuses the path. A missing
        // directory is an IOException as well.
        Assert.True(e is IOException or UnauthorizedAccessException, $"{path}: {e?.GetType().Name ?? "no exception"}");
        Assert.False(string.IsNullOrWhiteSpace(e!.Message));
    }

    [Fact]
    public void A_missing_folder_is_made_for_the_recording()
    {
        string path = Path.Combine(dir, "a", "b", "take.wav");
        using (var recorder = new WavRecorder(path)) recorder.Write([0.5f, 0.5f]);
        Assert.Equal(1, AudioClip.FromWav(File.ReadAllBytes(path)).SampleFrames);
    }
}
