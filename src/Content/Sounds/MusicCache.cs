using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Truckline.Engine.Audio;

namespace Truckline.Content.Sounds;

/// <summary>
/// Keeps rendered music between runs as 16-bit files in the user's cache folder, so that a start
/// reads a track in milliseconds instead of synthesizing it for seconds. A file is named after
/// its track and a key that hashes everything the render depends on (the sources that render it,
/// the track, the format), so a changed synthesizer never hears an old file; a file is used only
/// when its header, its length and the SHA-256 of its samples all check out, and is otherwise
/// rendered again and replaced. Two renders of a slot are kept, the current one and the last one
/// used before it.
/// </summary>
public sealed class MusicCache
{
    private const int Version = 1;
    private const int HeaderBytes = 4 + 4 + 16 + 4 + 4 + 4 + 32;
    private static readonly byte[] Magic = "TLMC"u8.ToArray();

    /// <summary>Longer than any track could be: five minutes of stereo.</summary>
    private const long MaxSamples = 5L * 60 * AudioClip.DefaultFrequency * 2;

    private readonly string directory;
    private readonly byte[] codeKey;

    /// <param name="directory">Where the files live; made when the first one is written.</param>
    /// <param name="codeKey">What the renders depend on beyond the track: by default the hash of the music's source files (<see cref="DefaultCodeKey"/>).</param>
    public MusicCache(string directory, string? codeKey = null)
    {
        this.directory = directory;
        this.codeKey = Encoding.UTF8.GetBytes(codeKey ?? DefaultCodeKey());
    }

    /// <summary>Says why a file was not used or could not be written; silent unless set.</summary>
    public Action<string>? Report { get; set; }

    /// <summary><c>$XDG_CACHE_HOME/truckline</c>, else <c>~/.cache/truckline</c>.</summary>
    public static string DefaultDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "truckline");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "truckline");
    }

    /// <summary>The embedded list of the files that decide the music's samples, each with its SHA-256 (see Sounds/MusicInputs.targets).</summary>
    public const string InputsResource = "Truckline.Content.music-inputs.txt";

    /// <summary>
    /// The SHA-256 of the list of the music's input files and their hashes, made by the build: it
    /// changes exactly when a score, an instrument, the synthesis, the track slots or the engine's
    /// clip code do, and not when a rebuild for anything else gives the assembly a new identity
    /// (keyed by that, every build of the game rendered the music again, seconds of a start and a
    /// peak of memory). The 16-bit rule and the file layout are covered by the format version in
    /// the key. Without the list (a build that skipped it) the assembly's module version id
    /// stands in, which is never wrong, only renders more often.
    /// </summary>
    public static string DefaultCodeKey()
    {
        var assembly = typeof(MusicCache).Assembly;
        using var list = assembly.GetManifestResourceStream(InputsResource);
        if (list == null) return assembly.ManifestModule.ModuleVersionId.ToString("N");
        return Convert.ToHexStringLower(SHA256.HashData(list));
    }

    /// <summary>The file that holds track <paramref name="slot"/> ("menu", "race0" and so on).</summary>
    public string PathOf(string slot) => Path.Combine(directory, $"music-{slot}-{Convert.ToHexStringLower(Key(slot))[..16]}.pcm16");

    /// <summary>
    /// The track from its file when that file is whole and current; otherwise renders it with
    /// <paramref name="render"/>, keeps it as 16-bit and writes it for the next run.
    /// </summary>
    public AudioClip Get(string slot, Func<AudioClip> render)
    {
        var cached = TryLoad(slot);
        if (cached != null) return cached;
        var clip = render().ToPcm16Clip();
        Save(slot, clip);
        return clip;
    }

    /// <summary>The cached track, or null when its file is missing, stale or damaged.</summary>
    public AudioClip? TryLoad(string slot)
    {
        string path = PathOf(slot);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                if (Directory.Exists(path)) Report?.Invoke($"{path} is a folder, not a music file; the track is rendered every run");
                return null;
            }
            if (info.LinkTarget != null || info.Length < HeaderBytes || info.Length > HeaderBytes + MaxSamples * 2)
            {
                Report?.Invoke($"{path} is not a music file; rendering the track again");
                return null;
            }
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            file.ReadExactly(header);
            var key = Key(slot);
            int channels = BinaryPrimitives.ReadInt32LittleEndian(header[24..]);
            int frequency = BinaryPrimitives.ReadInt32LittleEndian(header[28..]);
            int count = BinaryPrimitives.ReadInt32LittleEndian(header[32..]);
            bool ok = header[..4].SequenceEqual(Magic)
                && BinaryPrimitives.ReadInt32LittleEndian(header[4..]) == Version
                && header.Slice(8, 16).SequenceEqual(key.AsSpan(0, 16))
                && channels is 1 or 2 && frequency > 0 && count > 0 && count <= MaxSamples && count % channels == 0
                && file.Length == HeaderBytes + 2L * count;
            if (!ok)
            {
                Report?.Invoke($"{path} does not match its track; rendering it again");
                return null;
            }
            var samples = new short[count];
            var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
            file.ReadExactly(bytes);
            if (!BitConverter.IsLittleEndian) ToLittleEndian(samples);
            Span<byte> hash = stackalloc byte[32];
            SHA256.HashData(bytes, hash);
            if (!hash.SequenceEqual(header.Slice(36, 32)))
            {
                Report?.Invoke($"{path} is damaged; rendering the track again");
                return null;
            }
            file.Dispose();
            // Marks it as the slot's most recently used file for the clean-up above.
            try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return AudioClip.CreatePcm16(slot, samples, channels, frequency);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report?.Invoke($"cannot read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Writes the track under a fresh temporary name and renames it into place, so a reader never
    /// sees half a file, then removes the files of older renders of the same slot. A failure only
    /// means the next run renders again.
    /// </summary>
    public bool Save(string slot, AudioClip clip)
    {
        var pcm = clip.ToPcm16Clip();
        string path = PathOf(slot);
        string tmp = $"{path}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}.tmp";
        try
        {
            Directory.CreateDirectory(directory);
            var samples = pcm.Pcm16.ToArray();
            if (!BitConverter.IsLittleEndian) ToLittleEndian(samples);
            var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
            var header = new byte[HeaderBytes];
            Magic.CopyTo(header, 0);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), Version);
            Key(slot).AsSpan(0, 16).CopyTo(header.AsSpan(8));
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), pcm.Channels);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), pcm.Frequency);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(32), samples.Length);
            SHA256.HashData(bytes, header.AsSpan(36, 32));
            using (var file = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                file.Write(header);
                file.Write(bytes);
            }
            File.Move(tmp, path, overwrite: true);
            RemoveStale(slot, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report?.Invoke($"cannot keep the music in {directory}: {e.Message}");
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>
    /// Keeps the current file and the most recently used one of another render of the slot, so
    /// that two builds run in turn (an old and a new one, compared) do not render on every start,
    /// and removes the rest.
    /// </summary>
    private void RemoveStale(string slot, string current)
    {
        var others = new List<FileInfo>();
        foreach (var f in new DirectoryInfo(directory).EnumerateFiles($"music-{slot}-*"))
        {
            if (f.FullName == Path.GetFullPath(current)) continue;
            // Another run may be writing its temporary file right now: leave young ones alone.
            if (f.Name.EndsWith(".tmp", StringComparison.Ordinal))
            {
                if (f.LastWriteTimeUtc < DateTime.UtcNow.AddMinutes(-1)) Delete(f);
                continue;
            }
            others.Add(f);
        }
        others.Sort((a, b) => b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc));
        for (int i = 1; i < others.Count; i++) Delete(others[i]);
    }

    private static void Delete(FileInfo f)
    {
        try { f.Delete(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private byte[] Key(string slot)
    {
        var input = new byte[codeKey.Length + 64];
        int n = Encoding.UTF8.GetBytes($"|{slot}|{Version}|{AudioClip.DefaultFrequency}", input.AsSpan(codeKey.Length));
        codeKey.CopyTo(input, 0);
        return SHA256.HashData(input.AsSpan(0, codeKey.Length + n));
    }

    private static void ToLittleEndian(short[] s)
    {
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReverseEndianness(s[i]);
    }
}
