/*
 * Turns WAV bytes into an AudioClip and float samples back into WAV bytes, holding no state
 * between calls. Decode walks the file's chunks, keeps what the format chunk says, and passes the
 * first data chunk to DecodeSamples, which scales the samples to floats. Input it cannot interpret
 * ends in InvalidDataException. Encode builds a whole file in memory from WriteHeader and the
 * sample body, while WavRecorder calls WriteHeader and EncodePcm16 itself to stream the same
 * layout block by block.
 */
using System.Buffers.Binary;
using System.Text;

namespace Truckline.Engine.Audio;

/// <summary>Reading and writing RIFF WAVE data: integer PCM of 8 to 32 bits and IEEE float.</summary>
internal static class WavFormat
{
    /// <summary>
    /// Samples start at this offset: 12 bytes of RIFF/WAVE, 8 + 16 for the format chunk, 8 for the
    /// data chunk's tag and size. WavRecorder also seeks by it, so it must match what WriteHeader
    /// lays out.
    /// </summary>
    public const int HeaderSize = 44;
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE"))
            throw new InvalidDataException("not a WAV file: the RIFF/WAVE header is missing");

        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int frequency = 0, blockAlign = 0;
        bool haveFormat = false;
        // A chunk needs 8 bytes for its tag and size; a shorter tail ends the walk. This also
        // keeps body within the data, so the subtraction below cannot go negative.
        while (pos + 8 <= data.Length)
        {
            // Read unsigned, so that a size of 0xFFFFFFFF, as WavRecorder writes to a pipe, is cut
            // to the bytes present instead of turning negative.
            uint declared = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int body = pos + 8;
            // Files written by streaming tools often leave the size at a placeholder; take what is there.
            int size = (int)Math.Min(declared, (uint)(data.Length - body));
            if (Tag(data, pos, "fmt "))
            {
                if (size < 16) throw new InvalidDataException("WAV format chunk is too short");
                var f = data.Slice(body, size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                frequency = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    // The real format code is the first two bytes of the sub-format GUID.
                    if (size < 40) throw new InvalidDataException("WAV extensible format chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (Tag(data, pos, "data"))
            {
                if (!haveFormat) throw new InvalidDataException("WAV data comes before its format chunk");
                return DecodeSamples(data.Slice(body, size), name, format, channels, frequency, bits, blockAlign);
            }
            // Chunks are padded to an even length that the size leaves out: a 5-byte body moves
            // the position on by 6.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException(haveFormat ? "WAV file has no data chunk" : "WAV file has no format chunk");
    }

    private static AudioClip DecodeSamples(ReadOnlySpan<byte> pcm, string name, ushort format, int channels, int frequency, int bits, int blockAlign)
    {
        if (channels is not (1 or 2)) throw new InvalidDataException($"WAV has {channels} channels; only mono and stereo are supported");
        if (frequency <= 0) throw new InvalidDataException("WAV sample rate is not positive");
        int bytesPerSample = bits / 8;
        bool valid = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!valid) throw new InvalidDataException($"WAV encoding {format} with {bits} bits is not supported");
        // The size computed from bits and channels wins over the header's, so a header value of 0
        // cannot reach the division below. The check above has already ruled out bits of 0.
        if (blockAlign != bytesPerSample * channels) blockAlign = bytesPerSample * channels;

        // Whole frames only: 10 bytes of 16-bit stereo give 2 frames, and the last 2 bytes are
        // dropped.
        int frames = pcm.Length / blockAlign;
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = pcm.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. The 24-bit
            // case shifts up and back down by 8 to spread the sign bit: FF FF FF becomes -1 before
            // scaling. Float samples are not clamped.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return AudioClip.Create(name, samples, channels, frequency);
    }

    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int frequency, WavSampleFormat sampleFormat)
    {
        int bytesPerSample = sampleFormat == WavSampleFormat.Pcm16 ? 2 : 4;
        // Computed as long because the product can pass the int range: 600 million floats take 2.4
        // billion bytes.
        long dataBytes = (long)samples.Length * bytesPerSample;
        if (dataBytes > uint.MaxValue - HeaderSize) throw new InvalidOperationException("clip is too long for a WAV file");
        var bytes = new byte[HeaderSize + dataBytes];
        WriteHeader(bytes, channels, frequency, sampleFormat, (uint)dataBytes);
        var body = bytes.AsSpan(HeaderSize);
        if (sampleFormat == WavSampleFormat.Pcm16) EncodePcm16(samples, body);
        else
            for (int i = 0; i < samples.Length; i++)
                BinaryPrimitives.WriteSingleLittleEndian(body[(i * 4)..], samples[i]);
        return bytes;
    }

    /// <summary>Writes a canonical 44-byte header for <paramref name="dataBytes"/> bytes of samples.</summary>
    public static void WriteHeader(Span<byte> header, int channels, int frequency, WavSampleFormat sampleFormat, uint dataBytes)
    {
        int bits = sampleFormat == WavSampleFormat.Pcm16 ? 16 : 32;
        int blockAlign = channels * bits / 8;
        Encoding.ASCII.GetBytes("RIFF", header);
        // The RIFF size leaves out its own tag and size field: 1000 sample bytes give 1036. Both
        // callers cap dataBytes so that this sum does not wrap.
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], dataBytes + HeaderSize - 8);
        Encoding.ASCII.GetBytes("WAVEfmt ", header[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], sampleFormat == WavSampleFormat.Pcm16 ? FormatPcm : FormatFloat);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], frequency);
        // Bytes per second: 16-bit stereo at 44100 Hz gives 44100 * 4 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], frequency * blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], (ushort)bits);
        Encoding.ASCII.GetBytes("data", header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], dataBytes);
    }

    /// <summary>Clamps to [-1, 1] and scales by 32768 so that decoding by 32768 gives the sample back.</summary>
    public static void EncodePcm16(ReadOnlySpan<float> samples, Span<byte> destination)
    {
        // The destination needs two bytes per sample and may be longer; the rest is left
        // untouched, which lets WavRecorder reuse a larger buffer.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(destination[(i * 2)..], AudioClip.ToPcm16(samples[i]));
    }

    /// <summary>
    /// The length test comes first, so data that ends early gives false instead of throwing.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> data, int at, string tag) =>
        at + 4 <= data.Length && data[at] == tag[0] && data[at + 1] == tag[1] && data[at + 2] == tag[2] && data[at + 3] == tag[3];
}
