using System.Collections.Concurrent;
using Raylib_cs;
using Truckline.Engine.Raylib.Platform;

namespace Truckline.Tests.Support;

/// <summary>
/// One real raylib window for the whole test run (raylib has a single global window), on a
/// thread of its own because its GL context belongs to the thread that made it. Tests run
/// their drawing code through <see cref="Run{T}"/>.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;

    public WindowFixture()
    {
        var ready = new ManualResetEventSlim();
        thread = new Thread(() =>
        {
            Unavailable = DisplayProbe.WhyNoDisplay();
            if (Unavailable == null)
            {
                Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib_cs.Raylib.InitWindow(Width, Height, "Truckline tests");
                if (!Raylib_cs.Raylib.IsWindowReady()) Unavailable = "the window did not open";
            }
            ready.Set();
            foreach (var a in work.GetConsumingEnumerable()) a();
            if (Unavailable == null) Raylib_cs.Raylib.CloseWindow();
        }) { IsBackground = true, Name = "raylib window" };
        thread.Start();
        ready.Wait();
    }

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

    public void Run(Action a) => Run(() => { a(); return 0; });

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "raylib window";
}
