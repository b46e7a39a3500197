/*
 * Tests the WAV decoder against the project's own encoder and against files assembled byte by
 * byte. Wav builds a well-formed file with optional extras, and tests then cut it short, alter a
 * field or ask for an unsupported format. Valid input must decode to floats in the range -1 to
 * just under or at 1, and files the decoder cannot read must raise InvalidDataException with a
 * message.
 */
using System.Buffers.Binary;
using System.Text;
using Truckline.Engine.Audio;

namespace Truckline.Tests.Audio;

public class WavTests
{
    [Theory]
    [InlineData(1, 44100, WavSampleFormat.Pcm16)]
    [InlineData(2, 44100, WavSampleFormat.Pcm16)]
    [InlineData(1, 22050, WavSampleFormat.Float32)]
    [InlineData(2, 48000, WavSampleFormat.Float32)]
    public void A_clip_written_as_wav_reads_back_with_its_shape_and_samples(int channels, int rate, WavSampleFormat format)
    {
        var samples = new float[1001 * channels];
        // Every third sample uses the full swing and the others 0.3 of it, so loud and quiet
        // values sit side by side.
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.37f) * (i % 3 == 0 ? 1f : 0.3f);
        // Full negative scale is exact in 16 bits, unlike +1.
        samples[0] = -1f;
        var clip = AudioClip.Create("t", samples, channels, rate);

        var back = AudioClip.FromWav(clip.ToWav(format), "back");

        Assert.Equal(channels, back.Channels);
        Assert.Equal(rate, back.Frequency);
        Assert.Equal(1001, back.SampleFrames);
        Assert.Equal(1001f / rate, back.Length, 6);
        // Full scale is 32768 steps, and +1 has to clamp to the largest positive one.
        float tolerance = format == WavSampleFormat.Pcm16 ? 1f / 32768f + 1e-7f : 0f;
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], back.Samples[i], tolerance);
    }

    /// <summary>
    /// 8-bit samples are unsigned with 128 as zero, so 255 gives 127/128. Wider ones are signed and
    /// little-endian: bytes 00 40 are 0x4000, or 16384/32768 = 0.5, and 00 00 C0 are
    /// -4194304/8388608 = -0.5.
    /// </summary>
    [Theory]
    [InlineData(8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 127f / 128f })]
    [InlineData(16, new byte[] { 0x00, 0x80, 0xFF, 0x7F, 0x00, 0x40 }, new[] { -1f, 32767f / 32768f, 0.5f })]
    [InlineData(24, new byte[] { 0x00, 0x00, 0x80, 0x00, 0x00, 0xC0 }, new[] { -1f, -0.5f })]
    public void Integer_pcm_of_each_width_decodes_to_full_scale_floats(int bits, byte[] data, float[] expected)
    {
        var clip = AudioClip.FromWav(Wav(format: 1, channels: 1, bits: bits, data: data));
        Assert.Equal(expected, clip.Samples.ToArray());
    }

    [Fact]
    public void Chunks_before_the_data_are_skipped_with_their_padding_and_extensible_headers_are_read()
    {
        var data = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(data, 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(4), -0.75f);
        // The text has five bytes, an odd number, so a pad byte follows it. A decoder that ignored
        // the padding would look for the next chunk one byte early.
        var bytes = Wav(format: 3, channels: 2, bits: 32, data: data, extensible: true, extraChunk: "note!");

        var clip = AudioClip.FromWav(bytes);

        Assert.Equal(2, clip.Channels);
        Assert.Equal(1, clip.SampleFrames);
        Assert.Equal(new[] { 0.25f, -0.75f }, clip.Samples.ToArray());
    }

    [Fact]
    public void A_data_size_larger_than_the_file_takes_the_samples_that_are_there()
    {
        var bytes = Wav(format: 1, channels: 1, bits: 16, data: [0x00, 0x40, 0x00, 0xC0]);
        // In a plain file the data size is at offset 40: 12 bytes of RIFF header, 24 of format
        // chunk and the 4-byte data tag. An extra chunk or an extensible header would move it.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), 0xFFFFFFFF);
        Assert.Equal(new[] { 0.5f, -0.5f }, AudioClip.FromWav(bytes).Samples.ToArray());
    }

    /// <summary>
    /// Cutting at 36 removes the data chunk, header included, since the RIFF header and the format
    /// chunk take 12 + 24 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles() => new()
    {
        { "not riff", Encoding.ASCII.GetBytes("OggS this is not a wave file at all") },
        { "three channels", Wav(1, 3, 16, new byte[6]) },
        { "12-bit", Wav(1, 1, 12, new byte[4]) },
        { "mu-law", Wav(7, 1, 8, new byte[4]) },
        { "no data chunk", Wav(1, 1, 16, new byte[4])[..36] },
        { "data before format", DataFirst() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Files_the_decoder_cannot_read_are_refused_with_a_reason(string why, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(bytes));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), why);
    }

    /// <summary>
    /// Puts the data chunk straight after the RIFF header with no format chunk, so the decoder has
    /// nothing to interpret the samples with.
    /// </summary>
    private static byte[] DataFirst()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("data"u8); w.Write(2); w.Write((short)0);
        return ms.ToArray();
    }

    /// <summary>A WAV file put together by hand, so the decoder is not only checked against our own writer.</summary>
    private static byte[] Wav(int format, int channels, int bits, byte[] data, bool extensible = false, string? extraChunk = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The zero holds the place of the RIFF size, which is filled in at the end when the length
        // is known.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (extraChunk != null)
        {
            // An odd-sized chunk is followed by one pad byte that is not counted in its size.
            var body = Encoding.ASCII.GetBytes(extraChunk);
            w.Write("LIST"u8); w.Write(body.Length); w.Write(body);
            if (body.Length % 2 == 1) w.Write((byte)0);
        }
        // Bytes per frame: two channels of 32 bits give 8.
        int blockAlign = channels * bits / 8;
        w.Write("fmt "u8); w.Write(extensible ? 40 : 16);
        // An extensible header carries a marker here, and the real format code moves to the start
        // of the subformat field further down.
        w.Write((short)(extensible ? 0xFFFE : format));
        w.Write((short)channels); w.Write(44100); w.Write(44100 * blockAlign);
        w.Write((short)blockAlign); w.Write((short)bits);
        if (extensible)
        {
            // The extension is 2 bytes of valid bits, 4 of channel mask and 16 of subformat, 22 in
            // all. With its own 2-byte size and the 16 basic bytes this makes the chunk size of
            // 40.
            w.Write((short)22); w.Write((short)bits); w.Write(3);
            w.Write((short)format);
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        var bytes = ms.ToArray();
        // The RIFF size leaves out the tag and the size field itself, 8 bytes together.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
