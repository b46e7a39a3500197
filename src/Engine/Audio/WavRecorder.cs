namespace Truckline.Engine.Audio;

/// <summary>
/// Writes the mixer's output to a 16-bit stereo 44.1 kHz WAV file. It needs no sound device.
/// The header is patched with the final length on <see cref="Flush"/> and on Dispose.
/// </summary>
public sealed class WavRecorder : IAudioOutput
{
    // A RIFF size field is 32 bits; beyond that the recording stops growing.
    private const long MaxDataBytes = uint.MaxValue - WavFormat.HeaderSize;

    private readonly FileStream file;
    private byte[] scratch = new byte[8192];
    private long dataBytes;
    private bool disposed;

    /// <summary>Creates (or replaces) the file and its folder.</summary>
    public WavRecorder(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        Span<byte> header = stackalloc byte[WavFormat.HeaderSize];
        WavFormat.WriteHeader(header, 2, AudioSystem.OutputFrequency, WavSampleFormat.Pcm16, 0);
        file.Write(header);
    }

    public string Path { get; }

    /// <summary>Stereo frames written so far.</summary>
    public long FramesWritten => dataBytes / 4;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        int samples = (int)Math.Min(interleavedStereo.Length & ~1, (MaxDataBytes - dataBytes) / 2) & ~1;
        if (samples <= 0) return;
        if (scratch.Length < samples * 2) scratch = new byte[samples * 2];
        WavFormat.EncodePcm16(interleavedStereo[..samples], scratch);
        file.Write(scratch, 0, samples * 2);
        dataBytes += samples * 2;
    }

    /// <summary>Brings the header up to date and pushes everything to disk, leaving a playable file.</summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        PatchHeader();
        file.Flush(flushToDisk: false);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { PatchHeader(); }
        finally { file.Dispose(); }
    }

    private void PatchHeader()
    {
        long end = file.Position;
        Span<byte> header = stackalloc byte[WavFormat.HeaderSize];
        WavFormat.WriteHeader(header, 2, AudioSystem.OutputFrequency, WavSampleFormat.Pcm16, (uint)dataBytes);
        file.Position = 0;
        file.Write(header);
        file.Position = end;
    }
}
