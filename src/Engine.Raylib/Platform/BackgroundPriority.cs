using System.Runtime.InteropServices;

namespace Truckline.Engine.Raylib.Platform;

/// <summary>
/// Puts a background thread behind the game's own threads in the scheduler's queue.
/// </summary>
/// <remarks>
/// On Linux the runtime leaves <see cref="Thread.Priority"/> where it is: a thread started at
/// <see cref="ThreadPriority.Lowest"/> still runs at the process's priority and takes its full
/// turn against the window's thread. The thread's own nice value is what the scheduler weighs,
/// and raising it needs no privilege.
/// </remarks>
public static partial class BackgroundPriority
{
    /// <summary>The nice value of the least favoured thread: it runs on what the others leave over.</summary>
    public const int Nice = 19;

    // PRIO_PROCESS with a thread's id sets that thread alone: Linux keeps a nice value per thread.
    private const int PrioProcess = 0;

    [LibraryImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int SetPriority(int which, uint who, int prio);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();

    /// <summary>
    /// Lowers the calling thread to <see cref="Nice"/> where the runtime's thread priority does
    /// not reach the scheduler; true when it was lowered. Elsewhere the thread's
    /// <see cref="Thread.Priority"/> is what counts, and this changes nothing.
    /// </summary>
    public static bool LowerCurrentThread()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return SetPriority(PrioProcess, (uint)GetThreadId(), Nice) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without gettid (older than glibc 2.30) leaves the thread as it was.
            return false;
        }
    }
}
