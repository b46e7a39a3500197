using System.Buffers.Binary;

namespace Truckline.Engine.Audio;

/// <summary>
/// Writes the mixer's output to a 16-bit stereo 44.1 kHz WAV file. It needs no sound device.
/// The header is written, and so the target tested, before the constructor returns; it is
/// patched with the final length on <see cref="Flush"/> and on Dispose. A target that cannot be
/// seeked (a pipe) gets a header that says "as long as the stream" and is never patched.
/// A write that fails later (a full disk) stops the recording, never the game: the file keeps
/// what was written, <see cref="Failure"/> says why, and <see cref="Failed"/> is raised once.
/// </summary>
public sealed class WavRecorder : IAudioOutput
{
    // A RIFF size field is 32 bits; beyond that the recording stops growing.
    private const long MaxDataBytes = uint.MaxValue - WavFormat.HeaderSize;

    private readonly Stream stream;
    private readonly bool seekable;
    private byte[] scratch = new byte[8192];
    private long dataBytes;
    private bool closed;
    private bool disposed;

    /// <summary>
    /// Creates (or replaces) the file and its folder and writes the header. Throws
    /// <see cref="IOException"/>, <see cref="UnauthorizedAccessException"/> or
    /// <see cref="ArgumentException"/> when the file cannot be written.
    /// </summary>
    public WavRecorder(string path)
        : this(OpenFile(path), System.IO.Path.GetFullPath(path))
    {
    }

    /// <summary>Records into <paramref name="stream"/>, which the recorder owns from here on.</summary>
    internal WavRecorder(Stream stream, string path)
    {
        this.stream = stream;
        Path = path;
        seekable = stream.CanSeek;
        try
        {
            Span<byte> header = stackalloc byte[WavFormat.HeaderSize];
            Header(header);
            stream.Write(header);
            stream.Flush();
        }
        catch
        {
            CloseQuietly();
            throw;
        }
    }

    public string Path { get; }

    /// <summary>Stereo frames written so far.</summary>
    public long FramesWritten => dataBytes / 4;

    /// <summary>Why the recording stopped early; null while it runs (and after a clean close).</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Raised once, on the thread that wrote, when a write or the closing patch fails.</summary>
    public event Action<Exception>? Failed;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (closed) return;
        int samples = (int)Math.Min(interleavedStereo.Length & ~1, (MaxDataBytes - dataBytes) / 2) & ~1;
        if (samples <= 0) return;
        if (scratch.Length < samples * 2) scratch = new byte[samples * 2];
        WavFormat.EncodePcm16(interleavedStereo[..samples], scratch);
        try
        {
            stream.Write(scratch, 0, samples * 2);
            dataBytes += samples * 2;
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Stop(e);
        }
    }

    /// <summary>Brings the header up to date and pushes everything to the file, leaving a playable file.</summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (closed) return;
        try
        {
            PatchHeader();
            stream.Flush();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Stop(e);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (closed) return;
        try
        {
            PatchHeader();
            stream.Flush();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Stop(e);
            return;
        }
        CloseQuietly();
    }

    private static FileStream OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = System.IO.Path.GetFullPath(path);
        // Said plainly: the system's answer for a folder is "access denied".
        if (Directory.Exists(full)) throw new IOException($"'{full}' is a folder, not a file");
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Unbuffered: every write reaches the system at once, so a target that takes no data
        // fails in the constructor, and nothing is left in a buffer for Dispose to fail on.
        return new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }

    private static bool IsWriteFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException;

    private void Stop(Exception reason)
    {
        Failure = reason;
        // Keep what was written playable: drop a half-written block and put the length in the
        // header. Rewriting the header's 44 bytes needs no new room, so this works on a full disk.
        try
        {
            if (seekable)
            {
                stream.SetLength(WavFormat.HeaderSize + dataBytes);
                PatchHeader();
            }
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
        }
        CloseQuietly();
        Failed?.Invoke(reason);
    }

    private void Header(Span<byte> header)
    {
        WavFormat.WriteHeader(header, 2, AudioSystem.OutputFrequency, WavSampleFormat.Pcm16, (uint)dataBytes);
        if (seekable) return;
        // The length is not known until the end and cannot be written back: readers take
        // these sizes as "to the end of the stream".
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], uint.MaxValue);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], uint.MaxValue);
    }

    private void PatchHeader()
    {
        if (!seekable) return;
        Span<byte> header = stackalloc byte[WavFormat.HeaderSize];
        Header(header);
        stream.Position = 0;
        stream.Write(header);
        stream.Position = WavFormat.HeaderSize + dataBytes;
    }

    private void CloseQuietly()
    {
        closed = true;
        try { stream.Dispose(); }
        catch (Exception e) when (IsWriteFailure(e)) { }
    }
}
