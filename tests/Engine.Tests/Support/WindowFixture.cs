using System.Collections.Concurrent;
using Raylib_cs;
using Truckline.Engine.Raylib.Platform;

namespace Truckline.Engine.Tests.Support;

/// <summary>
/// One real raylib window for the whole test run (raylib has a single global window), on a
/// thread of its own because its GL context belongs to the thread that made it. Tests run
/// their drawing code through <see cref="Run{T}"/>. The window opens when the test assembly
/// loads, before any test runs: opened as the first render test started, beside tests
/// already running on other threads, it now and then crashed the test host inside
/// InitWindow.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private static WindowThread? shared;

    // Only starts the thread: the thread runs this assembly's code, which waits for the
    // module's initialisers to end, so waiting for the window here would never end.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void OpenEarly() => shared ??= new WindowThread();

    private readonly WindowThread window;

    public WindowFixture()
    {
        window = shared ??= new WindowThread();
        window.WaitUntilOpen();
    }

    /// <summary>Why no window could open, or null.</summary>
    public string? Unavailable => window.Unavailable;

    public T Run<T>(Func<T> f) => window.Run(f);

    public void Run(Action a) => Run(() => { a(); return 0; });

    // The window stays open until the test process ends; xunit disposes the fixture once, at the end.
    public void Dispose() { }
}

internal sealed class WindowThread
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private readonly ManualResetEventSlim ready = new();

    public WindowThread()
    {
        thread = new Thread(() =>
        {
            Unavailable = DisplayProbe.WhyNoDisplay();
            if (Unavailable == null)
            {
                Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib_cs.Raylib.InitWindow(WindowFixture.Width, WindowFixture.Height, "Truckline tests");
                if (!Raylib_cs.Raylib.IsWindowReady()) Unavailable = "the window did not open";
            }
            ready.Set();
            foreach (var a in work.GetConsumingEnumerable()) a();
        }) { IsBackground = true, Name = "raylib window" };
        thread.Start();
    }

    public void WaitUntilOpen() => ready.Wait();

    /// <summary>Why no window could open, or null.</summary>
    public string? Unavailable { get; private set; }

    public T Run<T>(Func<T> f)
    {
        if (Unavailable != null) throw new InvalidOperationException("no window for render tests: " + Unavailable);
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try { result = f(); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
        return result;
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "raylib window";
}
