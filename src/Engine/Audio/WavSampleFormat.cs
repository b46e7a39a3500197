namespace Truckline.Engine.Audio;

/// <summary>Sample encodings the WAV writer can produce.</summary>
public enum WavSampleFormat
{
    Pcm16,
    Float32,
}
