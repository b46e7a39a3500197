namespace Truckline.Engine;

/// <summary>
/// The clocks of the world running on this thread. Scaled time stops at time scale 0;
/// unscaled time is real time since start. Inside FixedUpdate deltaTime is the fixed step.
/// </summary>
public static class Time
{
    private static TimeState S => World.Require().Clock;

    public static float time => S.InFixedStep ? S.FixedTime : S.Time;
    public static float unscaledTime => S.UnscaledTime;
    public static float deltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float fixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float fixedTime => S.FixedTime;
    public static int frameCount => S.FrameCount;
    public static float realtimeSinceStartup => S.UnscaledTime;

    public static float timeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = Math.Max(0f, value);
    }
}
