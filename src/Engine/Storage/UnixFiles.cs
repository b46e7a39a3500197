using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Truckline.Engine.Storage;

/// <summary>
/// The few system calls the progress file needs and .NET does not offer: opening without
/// blocking (a FIFO must not hang the start), learning what kind of file an open descriptor is
/// (.NET reports FIFOs and devices as plain files), and syncing a folder after a rename.
/// Linux only; callers fall back to .NET elsewhere and when a call is missing.
/// </summary>
internal static partial class UnixFiles
{
    // Linux's generic values (x86-64 and arm64 share them).
    private const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
    public const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFCHR = 0x2000,
        S_IFBLK = 0x6000, S_IFIFO = 0x1000, S_IFSOCK = 0xC000, S_IFLNK = 0xA000;
    public const int EPERM = 1, ENOENT = 2, ENXIO = 6, EAGAIN = 11, EACCES = 13, ENOTDIR = 20, ELOOP = 40;

    public static bool Available => OperatingSystem.IsLinux();

    /// <summary>
    /// Opens <paramref name="path"/> for reading without waiting for a FIFO's writer and
    /// without taking a terminal; null and the errno when it cannot be opened.
    /// </summary>
    public static SafeFileHandle? OpenForReading(string path, out int errno)
    {
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>The file type bits (S_IFMT) and size of an open file; false when the system cannot say.</summary>
    public static bool TryGetType(SafeFileHandle handle, out int type, out long size)
    {
        type = 0;
        size = 0;
        try
        {
            bool added = false;
            handle.DangerousAddRef(ref added);
            try
            {
                if (statx((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, out var st) != 0) return false;
                if ((st.Mask & STATX_TYPE) == 0) return false;
                type = st.Mode & S_IFMT;
                size = (st.Mask & STATX_SIZE) != 0 ? (long)Math.Min(st.Size, long.MaxValue) : 0;
                return true;
            }
            finally
            {
                if (added) handle.DangerousRelease();
            }
        }
        catch (EntryPointNotFoundException) { return false; }
        catch (DllNotFoundException) { return false; }
    }

    /// <summary>
    /// Flushes a folder's entries to disk, so that a rename done in it survives a power cut.
    /// False when it could not (any Unix; Windows has no such call and needs none).
    /// </summary>
    public static bool SyncFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            int fd = open(dir, O_RDONLY);
            if (fd < 0) return false;
            bool ok = fsync(fd) == 0;
            close(fd);
            return ok;
        }
        catch (EntryPointNotFoundException) { return false; }
        catch (DllNotFoundException) { return false; }
    }

    public static string Describe(int type) => type switch
    {
        S_IFDIR => "a folder",
        S_IFIFO => "a FIFO",
        S_IFCHR => "a character device",
        S_IFBLK => "a block device",
        S_IFSOCK => "a socket",
        S_IFLNK => "a symbolic link",
        _ => "not a regular file",
    };

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct Statx
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, out Statx buffer);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
