using System.Runtime;

namespace Truckline.Tests;

/// <summary>
/// What code allocates on the calling thread. <see cref="GC.GetAllocatedBytesForCurrentThread"/>
/// alone is not enough while other tests run: a collection that another thread's allocations set
/// off retires this thread's allocation buffer and counts its unused rest, some 8 KB, as
/// allocated, so a loop that allocates nothing now and then read as 2 to 8 KB. The code runs
/// with collections held off; if one happened all the same, it runs again.
/// </summary>
internal static class Allocations
{
    private const long Budget = 64L << 20;
    private const int Tries = 5;
    private static readonly Lock gate = new();

    /// <summary>Bytes <paramref name="run"/> allocates; it may be run more than once, so it must be repeatable.</summary>
    public static long Of(Action run) => Of(() =>
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    });

    /// <summary>
    /// For code with set-up of its own that must not be measured: <paramref name="attempt"/> sets
    /// up, measures and returns its bytes, and is called again whole when a collection spoilt it.
    /// </summary>
    public static long Of(Func<long> attempt)
    {
        // One held-off stretch at a time: the runtime has one for the whole process.
        lock (gate)
        {
            long bytes = 0;
            for (int i = 0; i < Tries; i++)
            {
                bool held = GC.TryStartNoGCRegion(Budget);
                bytes = attempt();
                if (!held) return bytes;
                bool kept = GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
                try { GC.EndNoGCRegion(); }
                catch (InvalidOperationException) { kept = false; }
                if (kept || bytes == 0) return bytes;
            }
            return bytes;
        }
    }
}
