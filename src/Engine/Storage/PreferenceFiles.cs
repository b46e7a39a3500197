using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Win32.SafeHandles;

namespace Truckline.Engine.Storage;

/// <summary>
/// What the preference store does to the disk, in one place: reading the progress file
/// safely whatever sits at its path, writing a temporary file that nobody else can have
/// prepared, replacing, setting aside and cleaning up. Tests derive from it to make the disk
/// refuse in ways a test running as root cannot arrange for real.
/// </summary>
internal class PreferenceFiles
{
    /// <summary>How a read of the progress file went when it did not fail outright.</summary>
    public enum ReadOutcome { Missing, Read, NotRegular, TooLarge }

    public readonly record struct ReadResult(ReadOutcome Outcome, byte[]? Bytes = null, string? What = null);

    public static readonly PreferenceFiles Disk = new();

    /// <summary>
    /// Reads the file at <paramref name="path"/> (following links) when it is a regular file of
    /// at most <paramref name="limit"/> bytes. Anything else comes back as a refusal without
    /// being read: a device would never end, a FIFO would wait for a writer.
    /// Throws <see cref="UnauthorizedAccessException"/> or <see cref="IOException"/> when the
    /// file is there but cannot be read.
    /// </summary>
    public virtual ReadResult Read(string path, int limit)
    {
        if (UnixFiles.Available) return ReadUnix(path, limit);
        if (Directory.Exists(path)) return new ReadResult(ReadOutcome.NotRegular, What: "a folder");
        if (!File.Exists(path)) return new ReadResult(ReadOutcome.Missing);
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (FileNotFoundException) { return new ReadResult(ReadOutcome.Missing); }
        catch (DirectoryNotFoundException) { return new ReadResult(ReadOutcome.Missing); }
        using (handle) return ReadBounded(handle, RandomAccess.GetLength(handle), limit);
    }

    private static ReadResult ReadUnix(string path, int limit)
    {
        var handle = UnixFiles.OpenForReading(path, out int errno);
        if (handle == null)
        {
            return errno switch
            {
                UnixFiles.ENOENT or UnixFiles.ENOTDIR => new ReadResult(ReadOutcome.Missing),
                UnixFiles.ELOOP => new ReadResult(ReadOutcome.NotRegular, What: "a loop of symbolic links"),
                UnixFiles.ENXIO => new ReadResult(ReadOutcome.NotRegular, What: "a socket or a missing device"),
                UnixFiles.EACCES or UnixFiles.EPERM => throw new UnauthorizedAccessException(Marshal(errno)),
                _ => throw new IOException(Marshal(errno), errno),
            };
        }
        using (handle)
        {
            if (UnixFiles.TryGetType(handle, out int type, out long size) && type != UnixFiles.S_IFREG)
                return new ReadResult(ReadOutcome.NotRegular, What: UnixFiles.Describe(type));
            // Without the type (an old C library, a sandbox that forbids the call) the bounded,
            // non-blocking read below still ends: a device fills the bound, a FIFO reads empty.
            return ReadBounded(handle, size, limit);
        }
    }

    private static string Marshal(int errno) => System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno);

    private static ReadResult ReadBounded(SafeFileHandle handle, long size, int limit)
    {
        if (size > limit) return new ReadResult(ReadOutcome.TooLarge);
        using var fs = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        var buffer = new byte[Math.Max(4096, (int)size + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > limit) return new ReadResult(ReadOutcome.TooLarge);
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)limit + 1));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > limit) return new ReadResult(ReadOutcome.TooLarge);
        Array.Resize(ref buffer, total);
        return new ReadResult(ReadOutcome.Read, buffer);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a new file beside <paramref name="target"/> with a name
    /// nobody can have guessed, created exclusively (an existing file or a planted link makes the
    /// creation fail instead of being written through), and flushed to disk. Returns its path.
    /// </summary>
    public virtual string WriteTemporary(string target, byte[] bytes)
    {
        for (int attempt = 0; ; attempt++)
        {
            var tmp = $"{target}.{RandomNumberGenerator.GetHexString(16, lowercase: true)}.tmp";
            try
            {
                using var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                try
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                catch
                {
                    fs.Dispose();
                    TryDelete(tmp);
                    throw;
                }
                return tmp;
            }
            catch (IOException) when (attempt < 3 && Path.Exists(tmp)) { }
        }
    }

    /// <summary>Renames <paramref name="tmp"/> over <paramref name="target"/> in one step.</summary>
    public virtual void Replace(string tmp, string target) => File.Move(tmp, target, overwrite: true);

    public virtual bool SyncFolder(string dir) => UnixFiles.SyncFolder(dir);

    /// <summary>
    /// Renames whatever is at <paramref name="path"/> (a file, a folder, a FIFO, a link: the
    /// link itself, never what it points to) to <paramref name="target"/>, which must not exist.
    /// </summary>
    public virtual void MoveAside(string path, string target)
    {
        var info = new FileInfo(path);
        bool folder = info.LinkTarget != null ? Directory.Exists(path) : (info.Attributes & FileAttributes.Directory) != 0;
        if (folder) Directory.Move(path, target);
        else File.Move(path, target, overwrite: false);
    }

    /// <summary>Keeps <paramref name="bytes"/> as a new file; fails rather than replace one.</summary>
    public virtual void WriteCopy(string target, byte[] bytes)
    {
        using var fs = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    public virtual void Pause(int milliseconds) => Thread.Sleep(milliseconds);

    public virtual DateTime UtcNow => DateTime.UtcNow;

    /// <summary>
    /// Removes temporary files that saves of this store (or of older builds, which used
    /// "prefs.json.tmp") left behind when they were cut short. A temporary file younger than
    /// <paramref name="minimumAge"/> may belong to another instance saving right now and is
    /// kept. Links of those names were never made by a save; they are removed as links, without
    /// touching what they point at. Folders are left alone.
    /// </summary>
    public virtual void RemoveStaleTemporaries(string target, TimeSpan minimumAge)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(target))!;
        var name = Path.GetFileName(target);
        var ours = new Regex($"^{Regex.Escape(name)}(\\.[0-9a-f]{{16}})?\\.tmp$", RegexOptions.CultureInvariant);
        IEnumerable<FileSystemInfo> entries;
        try
        {
            entries = new DirectoryInfo(dir).EnumerateFileSystemInfos(name + ".*tmp").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var entry in entries)
        {
            if (!ours.IsMatch(entry.Name)) continue;
            try
            {
                bool link = entry.LinkTarget != null;
                if (!link && (entry is DirectoryInfo || UtcNow - entry.LastWriteTimeUtc < minimumAge)) continue;
                File.Delete(entry.FullName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
