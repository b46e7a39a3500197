namespace Truckline.Engine;

/// <summary>The clocks of one world. <see cref="Time"/> reads them for the world on this thread.</summary>
public sealed class TimeState
{
    public const float MaxDeltaTime = 1f / 3f;

    public float Time;
    public float UnscaledTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float FixedDeltaTime = 0.02f;
    public float FixedTime;
    public float TimeScale = 1f;
    public int FrameCount;
    public bool InFixedStep;
    internal float Accumulator;
}
