using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;

namespace Truckline.Game.TimeTrial;

/// <summary>
/// The ghost file: one run per level, "ghost-levelNN.bin" beside the progress file. A header of
/// 32 bytes (the letters "TLGH", the version, the sample rate, the truck, the level, the sample
/// count, the time in milliseconds, and the origin and step of the positions), then 14 bytes a
/// sample: the position as three 16-bit steps from the origin (under a centimetre on the largest
/// track) and the rotation as a quaternion of four 16-bit components. Ten samples a second make
/// some 8 KB a minute. Reading trusts nothing: the size is bounded before anything is read, and
/// every field is checked, so a damaged file is refused rather than replayed as nonsense.
/// </summary>
public static class GhostFile
{
    public const int Version = 1;
    public const int MaxRate = 30;
    public const int HeaderBytes = 32;
    public const int SampleBytes = 14;
    public const int MaxSamples = MaxRate * GhostRecorder.MaxSeconds + 2;
    public const int MaxBytes = HeaderBytes + MaxSamples * SampleBytes;

    private static ReadOnlySpan<byte> Magic => "TLGH"u8;

    public static string FileName(int level) => $"ghost-level{level:00}.bin";

    public static byte[] Encode(GhostRun run)
    {
        if (run.Count < 2 || run.Count > MaxSamples) throw new ArgumentException("a ghost run needs between 2 and " + MaxSamples + " samples", nameof(run));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < run.Count; i++)
        {
            min = Vector3.Min(min, run.Positions[i]);
            max = Vector3.Max(max, run.Positions[i]);
        }
        var origin = (min + max) * 0.5f;
        var half = max - origin;
        float step = MathF.Max(MathF.Max(half.X, half.Y), MathF.Max(half.Z, 1e-3f)) / 32767f;

        var bytes = new byte[HeaderBytes + run.Count * SampleBytes];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        s[4] = Version;
        s[5] = (byte)run.SampleRate;
        s[6] = (byte)Math.Clamp(run.CarNumber, 0, 255);
        s[7] = 0;
        BinaryPrimitives.WriteUInt16LittleEndian(s[8..], (ushort)Math.Clamp(run.Level, 0, ushort.MaxValue));
        BinaryPrimitives.WriteUInt16LittleEndian(s[10..], (ushort)run.Count);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], Milliseconds(run.RaceTime));
        BinaryPrimitives.WriteSingleLittleEndian(s[16..], origin.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[20..], origin.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[24..], origin.Z);
        BinaryPrimitives.WriteSingleLittleEndian(s[28..], step);
        for (int i = 0; i < run.Count; i++)
        {
            var o = s.Slice(HeaderBytes + i * SampleBytes, SampleBytes);
            var p = (run.Positions[i] - origin) / step;
            BinaryPrimitives.WriteInt16LittleEndian(o, Steps(p.X));
            BinaryPrimitives.WriteInt16LittleEndian(o[2..], Steps(p.Y));
            BinaryPrimitives.WriteInt16LittleEndian(o[4..], Steps(p.Z));
            var q = Quaternion.Normalize(run.Rotations[i]);
            // q and -q are the same turn: keep w non-negative so neighbours interpolate the short way.
            if (q.W < 0f) q = -q;
            BinaryPrimitives.WriteInt16LittleEndian(o[6..], Steps(q.X * 32767f));
            BinaryPrimitives.WriteInt16LittleEndian(o[8..], Steps(q.Y * 32767f));
            BinaryPrimitives.WriteInt16LittleEndian(o[10..], Steps(q.Z * 32767f));
            BinaryPrimitives.WriteInt16LittleEndian(o[12..], Steps(q.W * 32767f));
        }
        return bytes;
    }

    /// <summary>The run in <paramref name="bytes"/>, or null with what is wrong with them.</summary>
    public static GhostRun? Decode(ReadOnlySpan<byte> bytes, out string why)
    {
        why = "";
        if (bytes.Length > MaxBytes) { why = "is larger than a ghost can be"; return null; }
        if (bytes.Length < HeaderBytes || !bytes[..4].SequenceEqual(Magic)) { why = "is not a ghost file"; return null; }
        if (bytes[4] != Version) { why = $"is of an unknown version {bytes[4]}"; return null; }
        int rate = bytes[5];
        int car = bytes[6];
        int level = BinaryPrimitives.ReadUInt16LittleEndian(bytes[8..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(bytes[10..]);
        int ms = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        var origin = new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(bytes[16..]),
            BinaryPrimitives.ReadSingleLittleEndian(bytes[20..]),
            BinaryPrimitives.ReadSingleLittleEndian(bytes[24..]));
        float step = BinaryPrimitives.ReadSingleLittleEndian(bytes[28..]);
        if (rate < 1 || rate > MaxRate) { why = $"has a sample rate of {rate}"; return null; }
        if (count < 2 || count > MaxSamples) { why = $"has {count} samples"; return null; }
        if (bytes.Length != HeaderBytes + count * SampleBytes) { why = "is cut short or has bytes past its end"; return null; }
        if (ms <= 0 || ms > GhostRecorder.MaxSeconds * 1000) { why = $"has a race time of {ms} ms"; return null; }
        // The recorder keeps every sample up to the finish and one past it, so the count follows from the time.
        long covered = (long)ms * rate;
        if (covered < (count - 2) * 1000L - rate || covered > (count - 1) * 1000L + rate) { why = "has a race time that does not match its samples"; return null; }
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z) || !float.IsFinite(step) || !(step > 0f) || step > 1f)
        {
            why = "has no usable origin";
            return null;
        }
        var positions = new Vector3[count];
        var rotations = new Quaternion[count];
        for (int i = 0; i < count; i++)
        {
            var o = bytes.Slice(HeaderBytes + i * SampleBytes, SampleBytes);
            positions[i] = origin + step * new Vector3(
                BinaryPrimitives.ReadInt16LittleEndian(o),
                BinaryPrimitives.ReadInt16LittleEndian(o[2..]),
                BinaryPrimitives.ReadInt16LittleEndian(o[4..]));
            var q = new Quaternion(
                BinaryPrimitives.ReadInt16LittleEndian(o[6..]),
                BinaryPrimitives.ReadInt16LittleEndian(o[8..]),
                BinaryPrimitives.ReadInt16LittleEndian(o[10..]),
                BinaryPrimitives.ReadInt16LittleEndian(o[12..])) * (1f / 32767f);
            float norm = q.Length();
            if (norm < 0.98f || norm > 1.02f) { why = $"has a rotation that is not one at sample {i}"; return null; }
            rotations[i] = q * (1f / norm);
        }
        return new GhostRun(level, car, rate, ms / 1000f, positions, rotations, count);
    }

    /// <summary>
    /// Writes the run as the ghost of its level in <paramref name="folder"/>: a new file under a name
    /// nobody can have prepared, flushed, then renamed over the old ghost, so a crash leaves either.
    /// </summary>
    public static void Save(string folder, GhostRun run)
    {
        var bytes = Encode(run);
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, FileName(run.Level));
        var tmp = $"{target}.{RandomNumberGenerator.GetHexString(16, lowercase: true)}.tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// The ghost of <paramref name="level"/> in <paramref name="folder"/>, or null: when there is none,
    /// or when what is there cannot be used. Such a file is renamed aside ("….bad-&lt;time&gt;"), never
    /// deleted, with one line to <paramref name="report"/>; the trial then runs without a ghost. Never throws.
    /// </summary>
    public static GhostRun? Load(string folder, int level, Action<string>? report, DateTime? now = null)
    {
        var path = Path.Combine(folder, FileName(level));
        string why;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists && info.LinkTarget == null && !Directory.Exists(path)) return null;
            if (Directory.Exists(path)) why = "is a folder";
            else if (!info.Exists) why = "is a link to nothing";
            else if (info.Length > MaxBytes) why = "is larger than a ghost can be";
            else
            {
                var bytes = ReadBounded(path);
                if (bytes == null) why = "is larger than a ghost can be";
                else
                {
                    var run = Decode(bytes, out why);
                    if (run != null && run.Level != level) why = $"holds level {run.Level}";
                    else if (run != null) return run;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report?.Invoke($"the ghost '{path}' could not be read ({e.Message}); the trial runs without it");
            return null;
        }
        SetAside(path, why, report, now ?? DateTime.UtcNow);
        return null;
    }

    private static byte[]? ReadBounded(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        var buffer = new byte[MaxBytes + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > MaxBytes) return null;
        Array.Resize(ref buffer, total);
        return buffer;
    }

    private static void SetAside(string path, string why, Action<string>? report, DateTime now)
    {
        var stem = $"{path}.bad-{now:yyyyMMdd-HHmmss}";
        var target = stem;
        for (int n = 1; Path.Exists(target) || new FileInfo(target).LinkTarget != null; n++) target = $"{stem}-{n}";
        try
        {
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Move(path, target);
            else File.Move(path, target, overwrite: false);
            report?.Invoke($"the ghost '{path}' {why}; it was kept as '{target}' and the trial runs without a ghost");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report?.Invoke($"the ghost '{path}' {why} and could not be moved aside ({e.Message}); the trial runs without a ghost");
        }
    }

    public static int Milliseconds(float seconds) => (int)MathF.Round(Math.Clamp(seconds, 0f, GhostRecorder.MaxSeconds) * 1000f);

    private static short Steps(float v) => (short)Math.Clamp(MathF.Round(v), -32767f, 32767f);
}
