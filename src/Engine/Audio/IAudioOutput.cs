namespace Truckline.Engine.Audio;

/// <summary>
/// Where the mixer's output goes: a sound device, a file. It receives interleaved stereo
/// float frames at <see cref="AudioSystem.OutputFrequency"/>, once per game frame, as many as
/// the frame's real time calls for. An attached output belongs to the audio system, which
/// disposes it with the world; Dispose must therefore tolerate a second call.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Takes the frames; the span is reused after the call returns.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}
