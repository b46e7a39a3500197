namespace Truckline.Engine.Audio;

/// <summary>
/// A sound held in memory as interleaved PCM (mono or stereo), synthesized by the game's content
/// or decoded from a WAV file: as floats, or as 16-bit integers for long clips such as music,
/// which take half the memory and sound the same at the game's levels.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultFrequency = 44100;

    /// <summary>A 16-bit sample is the float times this, rounded and clamped; reading divides by it.</summary>
    public const float Pcm16Scale = 32768f;

    private readonly float[]? samples;
    private readonly short[]? pcm16;

    private AudioClip(string name, float[]? samples, short[]? pcm16, int channels, int frequency)
    {
        Name = name;
        this.samples = samples;
        this.pcm16 = pcm16;
        Channels = channels;
        Frequency = frequency;
        SampleFrames = (samples?.Length ?? pcm16!.Length) / channels;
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

    /// <summary>True when the clip keeps 16-bit samples (read them with <see cref="GetData"/> or <see cref="Pcm16"/>).</summary>
    public bool IsPcm16 => pcm16 != null;

    /// <summary>The interleaved samples of a float clip, left first on stereo clips.</summary>
    /// <exception cref="InvalidOperationException">The clip keeps 16-bit samples.</exception>
    public ReadOnlySpan<float> Samples => samples ?? throw new InvalidOperationException($"{Name} keeps 16-bit samples; read them with GetData or Pcm16");

    /// <summary>The interleaved samples of a 16-bit clip; empty on a float clip.</summary>
    public ReadOnlySpan<short> Pcm16 => pcm16;

    /// <summary>The mixer reads the arrays directly; exactly one of them is set.</summary>
    internal float[]? Data => samples;
    internal short[]? Data16 => pcm16;

    /// <summary>
    /// Makes a clip over <paramref name="samples"/>, which it keeps rather than copies, so the
    /// caller should not write to the array afterwards.
    /// </summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency = DefaultFrequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(samples.Length, channels, frequency);
        return new AudioClip(name, samples, null, channels, frequency);
    }

    /// <summary>Makes a 16-bit clip over <paramref name="samples"/>, kept rather than copied.</summary>
    public static AudioClip CreatePcm16(string name, short[] samples, int channels, int frequency = DefaultFrequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(samples.Length, channels, frequency);
        return new AudioClip(name, null, samples, channels, frequency);
    }

    private static void Check(int length, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must be positive");
        if (length % channels != 0) throw new ArgumentException("a stereo clip needs an even number of samples", "samples");
    }

    /// <summary>The float to 16-bit rule of the WAV encoder: rounded, clamped, NaN as silence.</summary>
    public static short ToPcm16(float x)
    {
        float v = MathF.Round(x * Pcm16Scale);
        return float.IsNaN(v) ? (short)0 : v >= 32767f ? short.MaxValue : v <= -32768f ? short.MinValue : (short)v;
    }

    /// <summary>
    /// This clip with 16-bit samples (itself when it already has them), so a long clip can be
    /// kept in half the memory; every sample comes back within half a step of 1/32768.
    /// </summary>
    public AudioClip ToPcm16Clip()
    {
        if (pcm16 != null) return this;
        var s = new short[samples!.Length];
        for (int i = 0; i < s.Length; i++) s[i] = ToPcm16(samples[i]);
        return new AudioClip(Name, null, s, Channels, Frequency);
    }

    /// <summary>Decodes a RIFF WAVE file: 8/16/24/32-bit integer PCM or 32/64-bit float, mono or stereo.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a WAV file this decoder reads.</exception>
    public static AudioClip FromWav(byte[] data, string name = "wav")
    {
        ArgumentNullException.ThrowIfNull(data);
        return WavFormat.Decode(data, name);
    }

    /// <summary>Encodes the clip as a WAV file.</summary>
    public byte[] ToWav(WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        if (samples != null) return WavFormat.Encode(samples, Channels, Frequency, format);
        var f = new float[pcm16!.Length];
        GetData(f, 0);
        return WavFormat.Encode(f, Channels, Frequency, format);
    }

    /// <summary>Writes the clip as a WAV file at <paramref name="path"/>.</summary>
    public void SaveWav(string path, WavSampleFormat format = WavSampleFormat.Pcm16) => File.WriteAllBytes(path, ToWav(format));

    /// <summary>Copies samples from frame <paramref name="offsetFrames"/> on into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        int total = SampleFrames * Channels;
        int start = Math.Clamp(offsetFrames, 0, SampleFrames) * Channels;
        int n = Math.Min(destination.Length, total - start);
        if (samples != null)
        {
            samples.AsSpan(start, n).CopyTo(destination);
            return n;
        }
        var src = pcm16.AsSpan(start, n);
        for (int i = 0; i < src.Length; i++) destination[i] = src[i] / Pcm16Scale;
        return n;
    }

    /// <summary>Overwrites samples from frame <paramref name="offsetFrames"/> on; the clip keeps its length.</summary>
    public void SetData(ReadOnlySpan<float> source, int offsetFrames)
    {
        int total = SampleFrames * Channels;
        int start = Math.Clamp(offsetFrames, 0, SampleFrames) * Channels;
        int n = Math.Min(source.Length, total - start);
        if (samples != null)
        {
            source[..n].CopyTo(samples.AsSpan(start, n));
            return;
        }
        var dst = pcm16.AsSpan(start, n);
        for (int i = 0; i < dst.Length; i++) dst[i] = ToPcm16(source[i]);
    }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s{(IsPcm16 ? ", 16-bit" : "")})";
}
