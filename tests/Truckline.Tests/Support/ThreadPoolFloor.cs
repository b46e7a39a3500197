using System.Runtime.CompilerServices;

namespace Truckline.Tests.Support;

/// <summary>
/// The runner executes each test on a pool thread, and a race or a render test holds its thread
/// for seconds. With one test per core under way, every pool thread can be taken, and the loopback
/// servers' and web clients' continuations then wait for the pool to grow (about two threads a
/// second) until their ten-second time-outs expire. A floor well above the number of tests that
/// run at once keeps threads free for them from the start.
/// </summary>
internal static class ThreadPoolFloor
{
#pragma warning disable CA2255 // the test assembly is the program here: this must run before any test
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Raise()
    {
        int floor = Math.Max(64, Environment.ProcessorCount * 4);
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, floor), Math.Max(io, floor));
    }
}
