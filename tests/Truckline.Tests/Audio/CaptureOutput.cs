/*
 * Records the blocks the mixer writes, so that a test can run its frames first and examine the
 * sound afterwards.
 */
using Truckline.Engine.Audio;

namespace Truckline.Tests.Audio;

/// <summary>An output that keeps everything the mixer sends it.</summary>
internal sealed class CaptureOutput : IAudioOutput
{
    public List<float> Samples { get; } = new();
    public List<int> BlockFrames { get; } = new();
    public int Disposals { get; private set; }
    public int Frames => Samples.Count / 2;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        BlockFrames.Add(interleavedStereo.Length / 2);
        // A span cannot be stored in a field, so the samples are copied out.
        foreach (var v in interleavedStereo) Samples.Add(v);
    }

    public void Clear()
    {
        Samples.Clear();
        BlockFrames.Clear();
    }

    public void Dispose() => Disposals++;
}
