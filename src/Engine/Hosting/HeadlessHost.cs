using System.Runtime.CompilerServices;
using Truckline.Engine.Input;

namespace Truckline.Engine.Hosting;

/// <summary>
/// Runs a world with a fixed frame time, no window and injected input: for tests,
/// benchmarks and --headless runs.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private InputState previous = new();
    private InputState current = new();

    public HeadlessHost(float frameTime = 1f / 60f, World? world = null)
    {
        FrameTime = frameTime;
        World = world ?? new World();
        World.MakeCurrent();
    }

    public World World { get; }
    public float FrameTime { get; set; }

    /// <summary>The input the next frame will see; keys stay held until released, presses and releases added to it count for that frame only.</summary>
    public InputState NextInput { get; private set; } = new();

    public void Hold(KeyCode key) => NextInput.SetKey(key, true);
    public void Release(KeyCode key) => NextInput.SetKey(key, false);

    /// <summary>Holds a key for one frame, then releases it.</summary>
    public void Tap(KeyCode key)
    {
        Hold(key);
        Step();
        Release(key);
    }

    public void Step() => Step(FrameTime);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(float frameTime)
    {
        (previous, current) = (current, previous);
        current.CopyFrom(NextInput);
        current.FinishFrame(previous);
        NextInput.ClearPressesAndReleases();
        NextInput.MouseDelta = default;
        NextInput.MouseWheel = 0f;
        NextInput.TypedText.Clear();
        World.Step(frameTime, current);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++) Step();
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        RunFrames(frames);
    }

    /// <summary>Steps until the condition holds; false when <paramref name="maxSeconds"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        float t = 0f;
        while (!condition())
        {
            if (t >= maxSeconds || World.QuitRequested) return false;
            Step();
            t += FrameTime;
        }
        return true;
    }

    public void Dispose() => World.Dispose();
}
