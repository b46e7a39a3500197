namespace Truckline.Engine.Audio;

/// <summary>
/// A sound held in memory as interleaved float PCM (mono or stereo), synthesized by the
/// game's content or decoded from a WAV file.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultFrequency = 44100;

    private readonly float[] samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        this.samples = samples;
        Channels = channels;
        Frequency = frequency;
        SampleFrames = samples.Length / channels;
    }

    public string Name { get; set; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Frames, each one sample per channel.</summary>
    public int SampleFrames { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length => SampleFrames / (float)Frequency;

    /// <summary>The interleaved samples, left first on stereo clips.</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>The mixer reads the array directly.</summary>
    internal float[] Data => samples;

    /// <summary>
    /// Makes a clip over <paramref name="samples"/>, which it keeps rather than copies, so the
    /// caller should not write to the array afterwards.
    /// </summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency = DefaultFrequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must be positive");
        if (samples.Length % channels != 0) throw new ArgumentException("a stereo clip needs an even number of samples", nameof(samples));
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>Decodes a RIFF WAVE file: 8/16/24/32-bit integer PCM or 32/64-bit float, mono or stereo.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a WAV file this decoder reads.</exception>
    public static AudioClip FromWav(byte[] data, string name = "wav")
    {
        ArgumentNullException.ThrowIfNull(data);
        return WavFormat.Decode(data, name);
    }

    /// <summary>Encodes the clip as a WAV file.</summary>
    public byte[] ToWav(WavSampleFormat format = WavSampleFormat.Pcm16) => WavFormat.Encode(samples, Channels, Frequency, format);

    /// <summary>Writes the clip as a WAV file at <paramref name="path"/>.</summary>
    public void SaveWav(string path, WavSampleFormat format = WavSampleFormat.Pcm16) => File.WriteAllBytes(path, ToWav(format));

    /// <summary>Copies samples from frame <paramref name="offsetFrames"/> on into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        int start = Math.Clamp(offsetFrames, 0, SampleFrames) * Channels;
        int n = Math.Min(destination.Length, samples.Length - start);
        samples.AsSpan(start, n).CopyTo(destination);
        return n;
    }

    /// <summary>Overwrites samples from frame <paramref name="offsetFrames"/> on; the clip keeps its length.</summary>
    public void SetData(ReadOnlySpan<float> source, int offsetFrames)
    {
        int start = Math.Clamp(offsetFrames, 0, SampleFrames) * Channels;
        int n = Math.Min(source.Length, samples.Length - start);
        source[..n].CopyTo(samples.AsSpan(start, n));
    }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
