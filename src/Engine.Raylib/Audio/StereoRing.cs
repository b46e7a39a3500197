namespace Truckline.Engine.Raylib.Audio;

/// <summary>
/// A single-producer, single-consumer ring of stereo float frames between the main loop
/// (which writes each frame's mix) and the sound device's thread (which reads what it needs).
/// No locks: each side owns one counter and only reads the other's. The reader waits for a
/// cushion before it starts, eases to silence instead of stepping when the writer falls
/// behind, and skips ahead when too much has piled up, which keeps latency bounded.
/// </summary>
internal sealed class StereoRing
{
    /// <summary>Length of the fades around an underrun: about 1.5 ms, enough to stop a click.</summary>
    public const int FadeFrames = 64;

    private readonly float[] samples;
    private readonly int mask;
    private long written;
    private long read;

    // Reader-side state.
    private bool running;
    private int fadeIn;
    private float lastL;
    private float lastR;
    private int underruns;
    private int skips;

    // Writer-side state.
    private long droppedFrames;

    /// <param name="capacityFrames">Rounded up to a power of two.</param>
    /// <param name="startFrames">Frames buffered before the reader starts (and restarts after an underrun).</param>
    /// <param name="highFrames">Above this the reader drops the oldest frames down to <paramref name="startFrames"/>.</param>
    public StereoRing(int capacityFrames, int startFrames, int highFrames)
    {
        int capacity = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(capacityFrames, 2 * FadeFrames));
        samples = new float[capacity * 2];
        mask = capacity - 1;
        Capacity = capacity;
        StartFrames = Math.Clamp(startFrames, 0, capacity);
        HighFrames = Math.Clamp(highFrames, StartFrames, capacity);
    }

    public int Capacity { get; }
    public int StartFrames { get; }
    public int HighFrames { get; }

    /// <summary>Frames written and not yet read.</summary>
    public int Buffered => (int)(Volatile.Read(ref written) - Volatile.Read(ref read));

    public int Underruns => Volatile.Read(ref underruns);
    public int Skips => Volatile.Read(ref skips);
    public long DroppedFrames => droppedFrames;

    /// <summary>Main loop side: appends as many frames as fit; the rest are dropped and counted.</summary>
    public int Write(ReadOnlySpan<float> interleaved)
    {
        int frames = interleaved.Length / 2;
        long w = written;
        int free = Capacity - (int)(w - Volatile.Read(ref read));
        int n = Math.Min(frames, free);
        int at = (int)(w & mask);
        int first = Math.Min(n, Capacity - at);
        interleaved[..(first * 2)].CopyTo(samples.AsSpan(at * 2));
        interleaved.Slice(first * 2, (n - first) * 2).CopyTo(samples);
        // Publish the samples before the counter that lets the reader see them.
        Volatile.Write(ref written, w + n);
        droppedFrames += frames - n;
        return n;
    }

    /// <summary>Device side: fills <paramref name="output"/> entirely, with silence where there is nothing to play.</summary>
    public void Read(Span<float> output)
    {
        int frames = output.Length / 2;
        long r = read;
        int available = (int)(Volatile.Read(ref written) - r);
        if (!running)
        {
            if (available < StartFrames || available == 0)
            {
                output.Clear();
                return;
            }
            running = true;
            fadeIn = FadeFrames;
        }
        if (available > HighFrames)
        {
            r += available - StartFrames;
            available = StartFrames;
            skips++;
        }

        int n = Math.Min(frames, available);
        int at = (int)(r & mask);
        int first = Math.Min(n, Capacity - at);
        samples.AsSpan(at * 2, first * 2).CopyTo(output);
        samples.AsSpan(0, (n - first) * 2).CopyTo(output[(first * 2)..]);
        Volatile.Write(ref read, r + n);

        for (int i = 0; i < n && fadeIn > 0; i++, fadeIn--)
        {
            float k = 1f - fadeIn / (float)(FadeFrames + 1);
            output[2 * i] *= k;
            output[2 * i + 1] *= k;
        }
        if (n > 0)
        {
            lastL = output[2 * n - 2];
            lastR = output[2 * n - 1];
        }
        if (n == frames) return;

        // Ran dry: ease from the last sample to zero, then wait for a cushion again.
        int fade = Math.Min(FadeFrames, frames - n);
        for (int i = 0; i < fade; i++)
        {
            float k = 1f - (i + 1) / (float)fade;
            output[2 * (n + i)] = lastL * k;
            output[2 * (n + i) + 1] = lastR * k;
        }
        output[(2 * (n + fade))..].Clear();
        lastL = lastR = 0f;
        running = false;
        underruns++;
    }
}
